using System.Numerics;
using Fareway.Scenes.City;

namespace Fareway.Scenes.Traffic;

public enum SignalLight { Green, Amber, Red }

/// <summary>
/// When each junction's signals show what. A cycle gives the north–south streets green, amber and an
/// all-red clearance, then the same to the east–west streets. Each junction runs the cycle shifted so a
/// car leaving one avenue junction on green at <see cref="WaveSpeed"/> meets the next one green too:
/// northbound on even avenues, southbound on odd ones.
/// </summary>
public static class SignalTiming
{
    public const float GreenSeconds = 14f, AmberSeconds = 3f, AllRedSeconds = 1.5f;
    public const float HalfCycle = GreenSeconds + AmberSeconds + AllRedSeconds;
    public const float Cycle = 2 * HalfCycle;
    /// <summary>The speed the avenues' green wave is timed for (45 km/h).</summary>
    public const float WaveSpeed = 12.5f;

    /// <summary>Junctions of three or more streets have signals; the city's corners do not.</summary>
    public static bool IsSignalled(RoadGraph graph, int node) => graph.Neighbours(node).Count >= 3;

    /// <summary>Seconds the junction's cycle runs ahead of the city clock.</summary>
    public static float Offset(int node)
    {
        int i = node % CityPlan.Streets, j = node / CityPlan.Streets;
        int blocks = i % 2 == 0 ? j : CityPlan.Blocks - j;
        float shift = -blocks * CityPlan.Pitch / WaveSpeed;
        return ((shift % Cycle) + Cycle) % Cycle;
    }

    /// <summary>Whether a street along <paramref name="dir"/> runs north–south.</summary>
    public static bool IsNorthSouth(Vector3 dir) => MathF.Abs(dir.Z) > MathF.Abs(dir.X);

    /// <summary>Seconds into the junction's cycle at <paramref name="time"/>.</summary>
    public static float CycleTime(int node, double time) => (float)(((time + Offset(node)) % Cycle + Cycle) % Cycle);

    /// <summary>What the junction shows to traffic on its north–south or east–west streets.</summary>
    public static SignalLight Light(int node, bool northSouth, double time)
    {
        float t = CycleTime(node, time);
        if (!northSouth) t = (t + HalfCycle) % Cycle;
        return t < GreenSeconds ? SignalLight.Green : t < GreenSeconds + AmberSeconds ? SignalLight.Amber : SignalLight.Red;
    }

    // Where in the cycle either street's light changes: north–south to amber, to red, east–west to green, to amber, to red, and round.
    private static readonly float[] Changes =
        [GreenSeconds, GreenSeconds + AmberSeconds, HalfCycle, HalfCycle + GreenSeconds, HalfCycle + GreenSeconds + AmberSeconds, Cycle];

    /// <summary>The first time after <paramref name="time"/> at which the junction's signals show something else.</summary>
    public static double NextChange(int node, double time)
    {
        float t = CycleTime(node, time);
        foreach (float c in Changes)
            if (c > t) return time + (c - t);
        return time + (Cycle - t);
    }

    /// <summary>What a car driving from <paramref name="from"/> into junction <paramref name="node"/> sees; green where there are no signals.</summary>
    public static SignalLight LightFor(RoadGraph graph, int from, int node, double time) =>
        IsSignalled(graph, node) ? Light(node, IsNorthSouth(graph.Nodes[node] - graph.Nodes[from]), time) : SignalLight.Green;

    /// <summary>Whether people may cross the streets along this axis: while the other axis has green.</summary>
    public static bool WalkAcross(int node, bool northSouthStreet, double time) =>
        Light(node, !northSouthStreet, time) == SignalLight.Green;
}
