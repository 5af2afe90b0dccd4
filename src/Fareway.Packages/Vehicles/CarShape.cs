namespace Fareway.Packages.Vehicles;

/// <summary>
/// Measurements of a body style, in metres, car frame (+Z forward, ground at 0): overall length and width,
/// the belt line, how far the bonnet drops to the nose, where the glasshouse meets the body (bottom) and the
/// roof (top), the roof height and the axle positions.
/// </summary>
public readonly record struct CarShape(
    float Length, float Width, float Belt, float NoseDrop,
    float CabinRearBottom, float CabinFrontBottom, float CabinRearTop, float CabinFrontTop,
    float Roof, float Axle, bool CentrePillar = true)
{
    public const float Sill = 0.3f;
    public const float ColliderBottom = 0.2f;

    public static CarShape For(CarBodyStyle style) => style switch
    {
        CarBodyStyle.Hatchback => new(3.95f, 1.76f, 0.98f, 0.14f, -1.85f, 0.6f, -1.72f, 0.05f, 1.52f, 1.25f),
        CarBodyStyle.Van => new(4.9f, 1.95f, 1.05f, 0.2f, -2.42f, 1.35f, -2.42f, 0.85f, 2.05f, 1.6f),
        CarBodyStyle.Estate => new(4.7f, 1.8f, 0.98f, 0.12f, -2.25f, 0.85f, -2.2f, 0.3f, 1.48f, 1.4f),
        CarBodyStyle.Coupe => new(4.4f, 1.84f, 0.88f, 0.12f, -1.05f, 0.7f, -0.65f, 0.05f, 1.3f, 1.32f, CentrePillar: false),
        // Racers: low belts and roofs, wide tracks, the cabin pushed about to give each its own profile.
        CarBodyStyle.RaceGT => new(4.55f, 1.95f, 0.74f, 0.2f, -1.0f, 0.55f, -0.6f, -0.05f, 1.16f, 1.42f, CentrePillar: false),
        CarBodyStyle.Roadster => new(4.1f, 1.86f, 0.72f, 0.18f, -0.85f, 0.25f, -0.6f, 0.0f, 1.06f, 1.3f, CentrePillar: false),
        CarBodyStyle.Wedge => new(4.6f, 2.0f, 0.68f, 0.24f, -0.7f, 0.75f, -0.45f, 0.15f, 1.05f, 1.45f, CentrePillar: false),
        CarBodyStyle.Prototype => new(4.9f, 2.02f, 0.66f, 0.2f, -0.3f, 1.2f, -0.1f, 0.7f, 1.02f, 1.55f, CentrePillar: false),
        CarBodyStyle.Muscle => new(4.8f, 1.92f, 0.86f, 0.08f, -1.2f, 0.2f, -0.85f, -0.25f, 1.26f, 1.45f, CentrePillar: false),
        // Off-roaders and utility bodies: high belts, tall boxy glasshouses, long axles.
        CarBodyStyle.OffRoader => new(4.5f, 1.98f, 1.15f, 0.06f, -2.0f, 0.75f, -1.95f, 0.5f, 2.0f, 1.4f),
        CarBodyStyle.Pickup => new(5.3f, 1.98f, 1.12f, 0.08f, -0.55f, 0.95f, -0.5f, 0.6f, 1.98f, 1.7f),
        CarBodyStyle.Utility => new(5.2f, 2.05f, 1.2f, 0.1f, -2.5f, 1.5f, -2.5f, 1.05f, 2.45f, 1.65f),
        CarBodyStyle.Suv => new(4.85f, 1.95f, 1.08f, 0.1f, -2.25f, 0.95f, -2.1f, 0.35f, 1.88f, 1.48f),
        CarBodyStyle.Jeep => new(3.95f, 1.9f, 1.1f, 0.05f, -1.75f, 0.55f, -1.7f, 0.35f, 1.98f, 1.2f),
        _ => new(4.5f, 1.8f, 0.98f, 0.12f, -1.25f, 0.85f, -0.9f, 0.3f, 1.46f, 1.35f),
    };
}
