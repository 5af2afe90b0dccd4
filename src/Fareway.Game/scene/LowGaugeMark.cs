using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// A warning mark beside a gauge, shown on the colour-blind-safe HUD while the gauge is low, blinking on real
/// time (a failure's slow motion does not freeze it). It sits on an object that stays shown.
/// </summary>
public sealed class LowGaugeMark : Component
{
    public const float BlinkSeconds = 0.45f;
    public Slider? Gauge;
    public Image? Mark;
    private double _clock;

    /// <summary>Whether the mark is up; it blinks by fading, so it stays up between blinks.</summary>
    public bool Showing => Mark != null && Mark.gameObject.ActiveSelf;

    protected override void OnAfterFrame()
    {
        if (Gauge == null || Mark == null) return;
        bool want = GameOptions.ColourSafeHud && Gauge.IsLow;
        if (Mark.gameObject.ActiveSelf != want) Mark.gameObject.SetActive(want);
        if (!want)
        {
            _clock = 0;
            return;
        }
        _clock += Time.UnscaledDelta;
        bool bright = (int)(_clock / BlinkSeconds) % 2 == 0;
        Mark.Color = Mark.Color.WithAlpha(bright ? 1f : 0.25f);
    }
}
