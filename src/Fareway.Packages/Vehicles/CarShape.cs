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
        _ => new(4.5f, 1.8f, 0.98f, 0.12f, -1.25f, 0.85f, -0.9f, 0.3f, 1.46f, 1.35f),
    };
}
