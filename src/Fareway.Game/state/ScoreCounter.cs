/*
 * Runs a sequence that writes a whole number moving from start to target into the caller's text
 * each frame, mirrored in score.
 */
using System.Collections;
using System.Globalization;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Counts a number up on a text over a duration of game time (the fare of a ride).</summary>
public sealed class ScoreCounter : Component
{
    public static ScoreCounter? Instance;
    public int score;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        // A newer counter may hold the slot by now, so only the current holder clears it.
        if (Instance == this) Instance = null;
    }

    public void StartCount(int start, int Target, Text txt, float duration) =>
        StartSequence(Count(start, Target, txt, duration));

    private IEnumerator Count(int start, int target, Text txt, float duration)
    {
        float elapsed = 0;
        while (elapsed <= duration)
        {
            float fraction = duration > 0 ? MathUtil.Clamp01(elapsed / duration) : 1f;
            // The cast drops the fraction: 0 to 50 at a quarter of the time shows 12.
            score = (int)MathUtil.LerpUnclamped(start, target, fraction);
            txt.Content = score.ToString(CultureInfo.InvariantCulture);
            yield return Wait.Frame;
            elapsed += Time.Delta;
        }
        // The last frame usually overshoots the duration, leaving the loop short of the target, so
        // it is set exactly here.
        score = target;
        txt.Content = target.ToString(CultureInfo.InvariantCulture);
    }
}
