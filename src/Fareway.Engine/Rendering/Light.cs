namespace Fareway.Engine;

public enum LightKind { Directional, Point, Spot }

/// <summary>A sun, or a point or spot lamp (car lights, street lamps). Directional lights shine along the forward axis.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    public float SpotAngle = 45f;
}
