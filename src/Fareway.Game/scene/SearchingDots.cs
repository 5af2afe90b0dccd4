using Fareway.Engine;

namespace Fareway.Game;

/// <summary>A row of dots that light one after another: the phone is still searching.</summary>
public sealed class SearchingDots : Component
{
    public Image[] dots = [];
    public float StepSeconds = 0.35f;
    public float DimAlpha = 0.2f;
    private double _t;

    /// <summary>The dot lit now.</summary>
    public int Lit { get; private set; }

    protected override void OnFrame()
    {
        if (dots.Length == 0) return;
        // Real time: it keeps searching while a panel slows the game down.
        _t += Time.UnscaledDelta;
        Lit = (int)(_t / StepSeconds) % dots.Length;
        for (int k = 0; k < dots.Length; k++) dots[k].Alpha = k == Lit ? 1f : DimAlpha;
    }
}
