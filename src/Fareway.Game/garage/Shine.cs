/*
 * Moves a shine effect by 0.01 per frame, so a sweep takes about 100 frames whatever their length,
 * then resets it and waits five seconds before the next.
 */
using System.Collections;
using Fareway.Engine;
using Fareway.Packages.Effects;

namespace Fareway.Game;

/// <summary>Sweeps the shine on its object across the element every five seconds.</summary>
public class Shine : Component
{
    public const float Pause = 5f, Step = 0.01f;

    public bool Move;
    private UIShineEffect? _effect;
    /// <summary>
    /// OnFrame reaches its else branch on every frame of the pause; this flag stops it starting
    /// another sequence each time.
    /// </summary>
    private bool _pausing;

    protected override void OnCreate() => _effect = GetComponent<UIShineEffect>();

    protected override void OnFrame()
    {
        if (_effect == null) return;
        if (_effect.Position < 1f && Move) _effect.Position += Step;
        else
        {
            _effect.Position = 0f;
            Move = false;
            if (!_pausing) StartSequence(PauseThenSweep());
        }
    }

    private IEnumerator PauseThenSweep()
    {
        _pausing = true;
        yield return Wait.Seconds(Pause);
        Move = true;
        _pausing = false;
    }
}
