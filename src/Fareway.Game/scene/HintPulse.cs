/*
 * Moves the element up and down on a sine of unscaled time around the offset read once in
 * OnCreate, so an offset set elsewhere later is overwritten on the next frame.
 */
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Nudges a UI hint back and forth so the eye finds it.</summary>
public sealed class HintPulse : Component
{
    public float Amplitude = 10f;
    public float Hz = 1.2f;
    private UIElement? _element;
    private Vector2 _base;
    private float _t;

    protected override void OnCreate()
    {
        _element = GetComponent<UIElement>();
        if (_element != null) _base = _element.Offset;
    }

    protected override void OnFrame()
    {
        if (_element == null) return;
        _t += Time.UnscaledDelta;
        _element.Offset = _base + new Vector2(0, MathF.Sin(_t * Hz * MathF.Tau) * Amplitude);
    }
}
