using Fareway.Packages.Vehicles;

namespace Fareway.Scenes.City;

/// <summary>
/// The city's surface for the cars: streets at 0, every block's pavement (and the quays and bridge
/// walkways) at kerb height, the kerb itself a short ramp so a car climbs and drops it (a car drifting into
/// it at speed at a shallow angle is turned along it instead: see the vehicle's kerb glance).
/// </summary>
public sealed class CityGround : IGroundSurface
{
    /// <summary>Width of the kerb's slope for the physics; to the eye it stays a step.</summary>
    public const float KerbRamp = 0.35f;

    public float HeightAt(float x, float z)
    {
        if (!float.IsFinite(x) || !float.IsFinite(z)) return 0;
        int bx = (int)MathF.Floor((x - CityPlan.Origin) / CityPlan.Pitch);
        int bz = (int)MathF.Floor((z - CityPlan.Origin) / CityPlan.Pitch);
        if (bx < 0 || bz < 0 || bx >= CityPlan.Blocks || bz >= CityPlan.Blocks) return 0;
        float half = CityPlan.RoadWidth / 2;
        float x0 = CityPlan.StreetX(bx) + half, x1 = CityPlan.StreetX(bx + 1) - half;
        float z0 = CityPlan.StreetZ(bz) + half, z1 = CityPlan.StreetZ(bz + 1) - half;
        float inZ = MathF.Min(z - z0, z1 - z);
        float inside;
        if (CityPlan.Kind(bx, bz) == BlockKind.River)
        {
            // Quays along both banks (across the ends of the streets that stop at the river) and the bridges' walkways.
            float left = CityPlan.IsBridge(bx) ? x - x0 : float.PositiveInfinity;
            float right = CityPlan.IsBridge(bx + 1) ? x1 - x : float.PositiveInfinity;
            bool quay = inZ <= CityPlan.Sidewalk;
            bool walkway = left <= CityPlan.Sidewalk || right <= CityPlan.Sidewalk;
            if (!quay && !walkway) return 0;
            inside = MathF.Min(MathF.Min(left, right), quay ? inZ : float.PositiveInfinity);
        }
        else inside = MathF.Min(inZ, MathF.Min(x - x0, x1 - x));
        return inside <= 0 ? 0 : CityPlan.KerbHeight * MathF.Min(1, inside / KerbRamp);
    }
}
