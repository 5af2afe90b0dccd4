using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Racing;

/// <summary>
/// A track as the race manager sees it: the centre line and road width, the racing line the opponents follow,
/// the checkpoint gates (gate 0 is the start and finish line) and which gates time a speed trap.
/// </summary>
public sealed class RaceTrack : Component
{
    public const float GridFirstGap = 8f, GridRowGap = 8f;

    public string trackName = "";
    public RaceLine Centre = null!;
    public RaceLine RacingLine = null!;
    /// <summary>Road width in metres, kerb to kerb.</summary>
    public float width = 12f;
    /// <summary>Distance of each gate along the centre line; gate 0 is the start/finish line.</summary>
    public float[] gates = [];
    /// <summary>Indices of the gates that measure the speed through them.</summary>
    public int[] speedTraps = [];

    public int GateCount => gates.Length;
    public Vector3 GatePoint(int g) => Centre.PointAt(gates[g]);
    public Vector3 GateDirection(int g) => Centre.DirectionAt(gates[g]);
    public bool IsSpeedTrap(int g) => Array.IndexOf(speedTraps, g) >= 0;

    /// <summary>Grid slot <paramref name="k"/> behind the start line, two abreast: position and heading.</summary>
    public (Vector3 Position, float Yaw) GridSlot(int k)
    {
        float s = gates[0] - GridFirstGap - GridRowGap * (k / 2) - (k % 2) * GridRowGap / 2;
        float side = (k % 2 == 0 ? -1 : 1) * width / 4;
        var dir = Centre.DirectionAt(s);
        return (Centre.PointAt(s) + Centre.RightAt(s) * side, MathUtil.Yaw(dir));
    }

    /// <summary>A place just past gate <paramref name="g"/>, on the centre, facing along the track.</summary>
    public (Vector3 Position, float Yaw) AfterGate(int g, float metres = 4f)
    {
        float s = gates[g] + metres;
        return (Centre.PointAt(s), MathUtil.Yaw(Centre.DirectionAt(s)));
    }
}
