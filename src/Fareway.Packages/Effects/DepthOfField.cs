using Fareway.Engine;

namespace Fareway.Packages.Effects;

/// <summary>
/// A depth-of-field image effect on a camera: what lies near the focal plane stays sharp, the rest blurs with
/// its distance from it. Switched on and off as a component; the backend applies it to the camera it sits on.
/// </summary>
public sealed class DepthOfField : Component
{
    public const float MinFocalLength = 0.1f;
    private float _focalLength = 10f;

    /// <summary>Distance of the focal plane in world units.</summary>
    public float FocalLength
    {
        get => _focalLength;
        set => _focalLength = float.IsFinite(value) ? Math.Max(MinFocalLength, value) : _focalLength;
    }

    /// <summary>Depth of the sharp band around the focal plane, in world units.</summary>
    public float FocalSize = 2.5f;
    /// <summary>How fast the blur grows with distance from the sharp band (larger is blurrier).</summary>
    public float Aperture = 1.4f;
    /// <summary>The widest blur, in pixels of a 720-pixel-high picture.</summary>
    public float MaxBlur = 9f;

    /// <summary>Blur of a point at <paramref name="depth"/>, 0 (sharp) to 1 (<see cref="MaxBlur"/>), as the backend draws it.</summary>
    public float BlurAt(float depth)
    {
        float outside = Math.Max(Math.Abs(depth - FocalLength) - FocalSize * 0.5f, 0f);
        return Math.Clamp(outside / Math.Max(depth, 0.001f) * Aperture, 0f, 1f);
    }
}
