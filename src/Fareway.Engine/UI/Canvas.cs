using System.Numerics;

namespace Fareway.Engine;

/// <summary>Root of a UI tree, laid out on a 1280×720 reference that scales with the window.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;
    public int SortOrder;
    /// <summary>Multiplies the alpha of everything under it.</summary>
    public float Alpha = 1f;
    public bool BlocksPointer = true;

    public const float MinUserScale = 0.75f, MaxUserScale = 1.5f;
    private static float _userScale = 1f;

    /// <summary>The player's interface scale on top of the window fit: bigger means fewer canvas units across the window.</summary>
    public static float UserScale
    {
        get => _userScale;
        set => _userScale = float.IsFinite(value) ? Math.Clamp(value, MinUserScale, MaxUserScale) : 1f;
    }

    /// <summary>Canvas units per window pixel is 1/Scale.</summary>
    public static float ScaleFor(int width, int height) =>
        MathF.Max(0.01f, MathF.Min(width / ReferenceWidth, height / ReferenceHeight) * _userScale);

    public static Vector2 SizeFor(int width, int height)
    {
        float s = ScaleFor(width, height);
        return new Vector2(width / s, height / s);
    }
}
