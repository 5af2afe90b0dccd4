namespace Fareway.Packages.Vehicles;

/// <summary>
/// What a driver asks of a car in one moment. Throttle -1..1 (negative drives backwards; against the motion it
/// brakes first), Brake 0..1, Steer -1 (full left) .. 1 (full right), Handbrake.
/// </summary>
public readonly record struct VehicleInput(float Throttle, float Brake, float Steer, bool Handbrake = false)
{
    public static readonly VehicleInput None = new(0, 0, 0);
    public static readonly VehicleInput Hold = new(0, 1, 0);

    /// <summary>The same input with every figure inside its range (NaN counts as 0).</summary>
    public VehicleInput Clamped() => new(Clamp(Throttle, -1), Clamp(Brake, 0), Clamp(Steer, -1), Handbrake);

    private static float Clamp(float v, float min) => float.IsFinite(v) ? Math.Clamp(v, min, 1f) : 0f;
}
