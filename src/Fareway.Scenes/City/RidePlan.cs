using System.Numerics;

namespace Fareway.Scenes.City;

/// <summary>One level's ride: where the fare waits and where it goes, both as street spots on the kerb side.</summary>
public readonly record struct Ride(int Level, StreetSpot PickUp, StreetSpot DropOff, float Length);

/// <summary>
/// Places the twenty rides. Lengths grow from about 300 m to about 1.5 km by road; pick-ups stay within
/// reach of the taxi's start and of the previous drop-off, and drop-offs spread over the city.
/// Deterministic: the same city every run.
/// </summary>
public static class RidePlan
{
    public const int LevelCount = 20;
    public const float ShortestRide = 300f, LongestRide = 1500f;
    /// <summary>How far a pick-up may be from where the taxi waits for the offer.</summary>
    public const float PickUpReach = 700f;
    private const float StandAlong = 55f;

    public static IReadOnlyList<Ride> Build(RoadGraph graph)
    {
        var rng = new Random(CityBuilder.Seed + 7);
        var spots = CandidateSpots(graph);
        var kerbs = spots.Select(k => (k.From, k.To)).ToHashSet();
        var used = new HashSet<(int, int)>();
        var start = graph.Nearest(CityPlan.TaxiStart, Vector3.UnitZ);
        var rides = new List<Ride>();
        StreetSpot? previousDrop = null;
        for (int level = 1; level <= LevelCount; level++)
        {
            float want = ShortestRide + (LongestRide - ShortestRide) * (level - 1) / (LevelCount - 1f);
            Ride? best = null;
            float bestScore = float.PositiveInfinity;
            for (int attempt = 0; attempt < 400; attempt++)
            {
                // Each stand faces the way the taxi comes: on the kerb of its own side of the street, not across it.
                var origin = previousDrop is { } came && level <= 10 ? came : start;
                var pick = Facing(graph, kerbs, origin, spots[rng.Next(spots.Count)]);
                var drop = Facing(graph, kerbs, pick, spots[rng.Next(spots.Count)]);
                // A stand that could only face away (a river or a station on the near side) is not used.
                if (Across(graph, origin, pick) || Across(graph, pick, drop)) continue;
                if (used.Contains((pick.From, pick.To)) || used.Contains((drop.From, drop.To))) continue;
                if (pick.From == drop.From && pick.To == drop.To) continue;
                float reach = graph.Distance(start, pick);
                float fromLast = previousDrop is { } pd && level <= 10 ? graph.Distance(pd, pick) : 0;
                if (reach > PickUpReach || fromLast > PickUpReach) continue;
                float length = graph.Distance(pick, drop);
                // Close to the wanted length, and crossing the city rather than circling a block.
                float straight = Vector3.Distance(graph.PointOf(pick), graph.PointOf(drop));
                float score = MathF.Abs(length - want) + MathF.Max(0, length * 0.5f - straight) * 0.5f + fromLast * 0.05f;
                if (score < bestScore)
                {
                    bestScore = score;
                    best = new Ride(level, pick, drop, length);
                }
            }
            var ride = best ?? throw new InvalidOperationException($"No ride fits level {level}.");
            used.Add((ride.PickUp.From, ride.PickUp.To));
            used.Add((ride.DropOff.From, ride.DropOff.To));
            rides.Add(ride);
            previousDrop = ride.DropOff;
        }
        return rides;
    }

    /// <summary>
    /// The spot, or the same place on the other side of its street when that kerb may hold a stand too,
    /// whichever the taxi reaches sooner from <paramref name="from"/>.
    /// </summary>
    private static StreetSpot Facing(RoadGraph graph, HashSet<(int, int)> kerbs, StreetSpot from, StreetSpot spot)
    {
        var other = Opposite(graph, spot);
        if (!kerbs.Contains((other.From, other.To))) return spot;
        return graph.Distance(from, other) < graph.Distance(from, spot) ? other : spot;
    }

    private static bool Across(RoadGraph graph, StreetSpot from, StreetSpot spot) =>
        graph.Distance(from, Opposite(graph, spot)) < graph.Distance(from, spot);

    public static StreetSpot Opposite(RoadGraph graph, StreetSpot s) => new(s.To, s.From, graph.Length(s.From, s.To) - s.Along);

    /// <summary>Mid-block kerb spots on streets with buildings or parks on the right; no bridges, no station fronts.</summary>
    private static List<StreetSpot> CandidateSpots(RoadGraph graph)
    {
        var list = new List<StreetSpot>();
        for (int a = 0; a < graph.Nodes.Length; a++)
            foreach (int b in graph.Neighbours(a))
            {
                var pa = graph.Nodes[a];
                var dir = Vector3.Normalize(graph.Nodes[b] - pa);
                var kerbSide = pa + dir * StandAlong + CityPlan.RightOf(dir) * (CityPlan.RoadWidth / 2 + 8f);
                var (bx, bz) = BlockAt(kerbSide);
                if (bx < 0 || bz < 0 || bx >= CityPlan.Blocks || bz >= CityPlan.Blocks) continue;
                var kind = CityPlan.Kind(bx, bz);
                if (kind is BlockKind.River or BlockKind.FuelStation or BlockKind.RepairStation) continue;
                list.Add(new StreetSpot(a, b, StandAlong));
            }
        return list;
    }

    public static (int X, int Z) BlockAt(Vector3 p) =>
        ((int)MathF.Floor((p.X - CityPlan.Origin) / CityPlan.Pitch), (int)MathF.Floor((p.Z - CityPlan.Origin) / CityPlan.Pitch));
}
