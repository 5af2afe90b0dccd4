using System.Numerics;
using Fareway.Packages.Racing;
using Fareway.Scenes.City;

namespace Fareway.Scenes.Racing;

public enum TrackTheme { Harbour, Hills, City }

/// <summary>
/// One race track: its scene, the points its centre line is drawn through (the first stretch runs north,
/// where the start line and gantry stand), road width, number of checkpoint gates and which are speed traps.
/// </summary>
public sealed record TrackDesign(int Index, string Scene, string Name, TrackTheme Theme, Vector3[] Controls, float Width,
    float StartZ, int Gates, int[] SpeedTraps)
{
    private RaceLine? _centre;

    /// <summary>The centre line, a smooth loop through the control points.</summary>
    public RaceLine Centre => _centre ??= RaceLine.Spline(Controls, 4f);

    public string LengthText => $"{Centre.Length / 1000f:0.0} km".Replace(',', '.');
}

/// <summary>The game's three tracks, in the order of the race setup screen.</summary>
public static class RaceTracks
{
    public const string Harbour = "HarbourCircuit", Hills = "HillRoad", City = "CityStreets";

    public static readonly TrackDesign HarbourTrack = new(0, Harbour, "Harbour Circuit", TrackTheme.Harbour,
    [
        new(0, 0, -120), new(0, 0, -40), new(0, 0, 40), new(0, 0, 100), new(15, 0, 140), new(60, 0, 158), new(110, 0, 150),
        new(140, 0, 115), new(135, 0, 70), new(105, 0, 45), new(95, 0, 10), new(120, 0, -25), new(170, 0, -40),
        new(205, 0, -75), new(200, 0, -125), new(165, 0, -160), new(100, 0, -175), new(40, 0, -170), new(10, 0, -150),
    ], 13f, 20f, 10, [1, 4, 7]);

    public static readonly TrackDesign HillTrack = new(1, Hills, "Hill Road", TrackTheme.Hills,
    [
        new(0, 0, -100), new(0, 0, -20), new(0, 0, 60), new(20, 0, 110), new(70, 0, 130), new(120, 0, 110), new(150, 0, 150),
        new(200, 0, 170), new(250, 0, 140), new(260, 0, 80), new(225, 0, 40), new(250, 0, -10), new(240, 0, -70),
        new(190, 0, -90), new(150, 0, -60), new(110, 0, -90), new(80, 0, -150), new(30, 0, -160), new(5, 0, -135),
    ], 11f, 10f, 12, [2, 6, 9]);

    public static readonly TrackDesign CityTrack = new(2, City, "City Streets", TrackTheme.City, CityLoop(), CityPlan.RoadWidth,
        CityPlan.StreetZ(6) - 20f, 10, [1, 4, 8]);

    public static readonly TrackDesign[] All = [HarbourTrack, HillTrack, CityTrack];

    public static TrackDesign? Find(string scene) => Array.Find(All, t => t.Scene == scene);

    /// <summary>
    /// A loop through the taxi city's own streets: north up one avenue, east along a street, then back
    /// south and west round a dog-leg, turning at the junctions.
    /// </summary>
    private static Vector3[] CityLoop()
    {
        (int I, int J)[] corners = [(3, 5), (3, 7), (5, 7), (5, 6), (6, 6), (6, 5)];
        const float round = 16f, step = 40f;
        var pts = new List<Vector3>();
        for (int k = 0; k < corners.Length; k++)
        {
            var a = CityPlan.Node(corners[k].I, corners[k].J);
            var b = CityPlan.Node(corners[(k + 1) % corners.Length].I, corners[(k + 1) % corners.Length].J);
            var dir = Vector3.Normalize(b - a);
            float len = Vector3.Distance(a, b);
            pts.Add(a + dir * round);
            for (float s = round + step; s < len - round - step / 2; s += step) pts.Add(a + dir * s);
            pts.Add(b - dir * round);
        }
        return pts.ToArray();
    }
}
