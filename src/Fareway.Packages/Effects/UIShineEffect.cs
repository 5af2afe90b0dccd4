using Fareway.Engine;

namespace Fareway.Packages.Effects;

/// <summary>
/// A slanted band of light across the UI element it is stretched over, drawn clipped to that element. Only
/// its sweep position is driven from outside: 0 puts the band before the element's left edge, 1 past its right.
/// </summary>
public sealed class UIShineEffect : UIElement
{
    private float _position;

    /// <summary>Sweep position, kept within 0 to 1.</summary>
    public float Position
    {
        get => _position;
        set => _position = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Band width as a share of the element's height.</summary>
    public float BandWidth = 0.9f;
    /// <summary>Slant in degrees from vertical.</summary>
    public float Slant = 22f;
    public Color Color = new(1f, 1f, 1f, 0.55f);

    public UIShineEffect() => Stretch();

    /// <summary>True while the band lies over the element; nothing is drawn at the very start or end of a sweep.</summary>
    public bool Visible => _position > 0f && _position < 1f;
}
