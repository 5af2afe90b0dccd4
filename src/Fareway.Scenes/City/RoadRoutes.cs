using System.Numerics;

namespace Fareway.Scenes.City;

/// <summary>Road paths and distances between places of the city (stands, stations) and the taxi.</summary>
public static class RoadRoutes
{
    /// <summary>The street spot beside a place at the kerb: on the nearest street, travelling with the place on the right.</summary>
    public static StreetSpot SpotBeside(RoadGraph g, Vector3 place)
    {
        var s = g.Nearest(place, Vector3.UnitZ);
        var dir = Vector3.Normalize(g.Nodes[s.To] - g.Nodes[s.From]);
        if (Vector3.Dot(place - g.PointOf(s), CityPlan.RightOf(dir)) >= 0) return s;
        return new StreetSpot(s.To, s.From, g.Length(s.From, s.To) - s.Along);
    }

    /// <summary>The driving line from a car at <paramref name="from"/> heading <paramref name="heading"/> to the place, ending on it.</summary>
    public static List<Vector3> Path(RoadGraph g, Vector3 from, Vector3 heading, Vector3 place)
    {
        var points = new List<Vector3> { from };
        points.AddRange(g.Route(from, heading, SpotBeside(g, place), CityPlan.DriveOffset));
        points.Add(place);
        return points;
    }

    /// <summary>Metres by road from a car at <paramref name="from"/> heading <paramref name="heading"/> to the place.</summary>
    public static float Distance(RoadGraph g, Vector3 from, Vector3 heading, Vector3 place) =>
        g.Distance(g.Nearest(from, heading), SpotBeside(g, place));

    /// <summary>Metres by road from one place at the kerb to another (a ride from its pick-up to its drop-off).</summary>
    public static float Distance(RoadGraph g, Vector3 fromPlace, Vector3 toPlace) =>
        g.Distance(SpotBeside(g, fromPlace), SpotBeside(g, toPlace));

    /// <summary>"620 m": distances are shown in whole tens of metres.</summary>
    public static string Metres(float metres) => $"{MathF.Round(metres / 10f) * 10f:0} m";
}
