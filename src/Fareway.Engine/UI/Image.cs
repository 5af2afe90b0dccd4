namespace Fareway.Engine;

public enum ImageShape { Rectangle, Rounded, Circle, Arrow, Star, Triangle, Cross }

/// <summary>A filled shape, a generated texture or a camera's render target. Alpha can cross-fade over game time.</summary>
public sealed class Image : UIElement
{
    public Color Color = Color.White;
    public ImageShape Shape = ImageShape.Rectangle;
    public float CornerRadius = 12;
    public TextureSpec? Texture;
    public RenderTarget? Source;
    /// <summary>0..1 share drawn from the left (bars) .</summary>
    public float Fill = 1f;
    public Color? Outline;
    /// <summary>Rotation in degrees, clockwise on screen; 0 points an arrow, star or triangle straight up. Rounded rectangles, circles and crosses ignore it.</summary>
    public float Rotation;

    private float _fadeFrom, _fadeTo, _fadeTime, _fadeDuration;
    private bool _fadeUnscaled;
    private bool _fading;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(MathUtil.Clamp01(value));
    }

    /// <summary>Fades the alpha to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    public void CrossFadeAlpha(float target, float duration, bool ignoreTimeScale = false)
    {
        _fadeFrom = Alpha;
        _fadeTo = MathUtil.Clamp01(target);
        _fadeTime = 0;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
        _fading = true;
        if (duration <= 0) { Alpha = _fadeTo; _fading = false; }
    }

    public bool IsFading => _fading;

    protected override void OnFrame()
    {
        if (!_fading) return;
        _fadeTime += _fadeUnscaled ? Time.UnscaledDelta : Time.Delta;
        float t = _fadeDuration <= 0 ? 1 : MathUtil.Clamp01(_fadeTime / _fadeDuration);
        Alpha = MathUtil.LerpUnclamped(_fadeFrom, _fadeTo, t);
        if (t >= 1) _fading = false;
    }
}
