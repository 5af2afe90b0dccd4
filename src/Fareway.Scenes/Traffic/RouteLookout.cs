using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Vehicles;
using Fareway.Scenes.City;

namespace Fareway.Scenes.Traffic;

/// <summary>
/// What a driver following a route must stop for, looked for along the route a few dozen metres ahead:
/// the stop line of a junction showing red (or amber, when there is room to stop), a traffic car in the
/// way, a person crossing. Used by the built-in taxi driver.
/// </summary>
public static class RouteLookout
{
    public const float Range = 60f, Step = 1f;
    /// <summary>How far past the nose the straight-ahead look reaches at most (it reaches what the taxi needs to stop).</summary>
    public const float NoseReach = 12f;
    /// <summary>From the taxi's centre to its front bumper.</summary>
    public const float Front = TrafficSystem.TaxiHalfLength;
    /// <summary>Clearance kept from a traffic car's box, measured from the route's line: half the taxi and a little more.</summary>
    private const float CarMargin = 1.3f;

    /// <summary>Metres from the taxi's front to the first thing to stop for, or infinity.</summary>
    public static float ClearAhead(AutoDriver driver, RoadGraph graph, TrafficSystem? traffic, double now)
    {
        if (!driver.HasRoute || driver.Arrived) return float.PositiveInfinity;
        float along = driver.Along;
        float end = MathF.Min(along + driver.RemainingDistance, along + Range);
        var pos = driver.transform.Position;
        float v = MathF.Abs(driver.Car?.ForwardSpeed ?? 0);
        // Only the cars within reach of the look are tried at each point.
        Near.Clear();
        var fwd = MathUtil.Flat(driver.transform.Forward);
        var heading = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.Zero;
        // A car behind the taxi's middle is not in its way, even where the route, which the taxi ran wide of
        // and which catches up behind it, passes that car.
        if (traffic != null)
            foreach (var car in traffic.Cars)
                if (car.Piece != null && Vector3.DistanceSquared(car.Pos, pos) < (Range + 10f) * (Range + 10f) && Vector3.Dot(car.Pos - pos, heading) > 0)
                    Near.Add(car);
        // Straight ahead of the nose too, where the taxi goes if it drifts off its line (wide out of a turn).
        // Only when moving: a standing taxi waits on its route alone, so it never waits for a car waiting for it.
        float reach = MathF.Min(NoseReach, v * v / (2 * 5f) + 2f);
        if (traffic != null && v > 2f && fwd.LengthSquared() > 1e-4f)
        {
            fwd = Vector3.Normalize(fwd);
            for (float d = Front; d <= Front + reach; d += Step)
                if (InTheWay(traffic, pos + fwd * d, pos)) return MathF.Max(0, d - Front);
        }
        var prev = driver.PointAtArc(along);
        bool prevIn = InJunctionZone(prev, out _);
        for (float s = along + Step; s <= end; s += Step)
        {
            var p = driver.PointAtArc(s);
            float dist = s - along - Front;
            bool inZone = InJunctionZone(p, out int node);
            if (inZone && !prevIn && SignalTiming.IsSignalled(graph, node) && MustStop(node, p - prev, dist, v, now)) return MathF.Max(0, dist);
            prevIn = inZone;
            prev = p;
            if (traffic != null && InTheWay(traffic, p, pos)) return MathF.Max(0, dist);
        }
        return float.PositiveInfinity;
    }

    private static bool MustStop(int node, Vector3 travel, float dist, float v, double now)
    {
        var light = SignalTiming.Light(node, SignalTiming.IsNorthSouth(travel), now);
        return light switch
        {
            SignalLight.Red => dist > v * v / (2 * 7f),
            SignalLight.Amber => dist > v * v / (2 * 4f),
            _ => false,
        };
    }

    /// <summary>Whether <paramref name="p"/> is inside a junction or on the approach to it, before its stop line.</summary>
    public static bool InJunctionZone(Vector3 p, out int node)
    {
        int i = Math.Clamp((int)MathF.Round((p.X - CityPlan.Origin) / CityPlan.Pitch), 0, CityPlan.Blocks);
        int j = Math.Clamp((int)MathF.Round((p.Z - CityPlan.Origin) / CityPlan.Pitch), 0, CityPlan.Blocks);
        node = RoadGraph.Id(i, j);
        var n = CityPlan.Node(i, j);
        float reach = TrafficLanes.BoxHalf + TrafficLanes.StopLineBack;
        return MathF.Abs(p.X - n.X) < reach && MathF.Abs(p.Z - n.Z) < reach;
    }

    private static readonly List<TrafficCar> Near = new();

    private static bool InTheWay(TrafficSystem traffic, Vector3 p, Vector3 taxi)
    {
        foreach (var car in Near)
        {
            var rel = p - car.Pos;
            if (MathF.Abs(rel.X) > 8 || MathF.Abs(rel.Z) > 8) continue;
            const float margin = CarMargin;
            var f = car.Fwd;
            float x = MathF.Abs(rel.X * f.Z - rel.Z * f.X), z = MathF.Abs(Vector3.Dot(rel, f));
            if (x < car.HalfWidth + margin && z < car.HalfLength + 0.4f) return true;
        }
        foreach (var person in traffic.PeopleOnRoad)
            if (Vector3.DistanceSquared(MathUtil.Flat(person), MathUtil.Flat(p)) < 1.6f * 1.6f) return true;
        return false;
    }
}
