using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes.City;

namespace Fareway.Scenes.Traffic;

/// <summary>
/// People walking the pavements: round the blocks, pausing now and then, and over the zebra crossings of
/// signalled junctions while the traffic along them is held at red. Placed and taken away only out of sight,
/// around the taxi. Whoever is on a crossing is handed to the traffic, which waits for them.
/// </summary>
public sealed class Pedestrians : Component
{
    public const int DefaultCount = 64;
    public const float MinSpawnDistance = 30f, MaxSpawnDistance = 170f, RecycleDistance = 200f;
    /// <summary>Distance of the pavement's middle from a street's centre line.</summary>
    public const float PavementLine = CityPlan.RoadWidth / 2 + CityPlan.Sidewalk / 2 + 0.1f;
    /// <summary>A crossing is only started with at least this much of the walk phase left.</summary>
    public const float CrossingSeconds = 9f;
    private const float StepHz = 1.9f;
    /// <summary>Frames between two looks at whether a person should be taken away.</summary>
    private const int RecycleEvery = 15;
    private int _frame;

    public RoadGraph? Graph;
    public Transform[] Taxis = [];
    public TrafficSystem? Traffic;
    public int Count = DefaultCount;
    public Material? Material;

    /// <summary>A pavement corner: a junction and which of its four corners (x and z side, ±1).</summary>
    public readonly record struct Corner(int Node, int Qx, int Qz);

    public sealed class Walker
    {
        public GameObject? Go;
        public MeshRenderer? Renderer;
        public int Look;
        public Corner From, To;
        public float T, Length, Speed;
        public bool Crossing, Active;
        public double WaitUntil;
        public float Phase;
        public Vector3 Position;
        internal Vector3 Heading;
        internal int Pose = -1;
    }

    private readonly List<Walker> _walkers = new();
    private readonly Dictionary<Corner, List<Corner>> _links = new();
    private readonly List<Corner> _corners = new();
    private readonly Random _rng = new(CityBuilder.Seed + 23);

    public IReadOnlyList<Walker> Walkers => _walkers;
    /// <summary>Raised when a person is placed (again): the person and the spot they left, null the first time.</summary>
    public event Action<Walker, Vector3?>? Placed;

    /// <summary>People to go with a traffic density: none in an empty city, more in a busier one.</summary>
    public static int CountFor(int cars) =>
        Math.Clamp((int)MathF.Round(DefaultCount * cars / (float)TrafficSettings.DefaultDensity), 0, 2 * DefaultCount);

    public Vector3 PointOf(Corner c) => Graph!.Nodes[c.Node] + new Vector3(c.Qx * PavementLine, CityPlan.KerbHeight, c.Qz * PavementLine);

    /// <summary>Whether walking from <paramref name="a"/> to <paramref name="b"/> crosses a street.</summary>
    public static bool IsCrossing(Corner a, Corner b) => a.Node == b.Node;

    protected override void OnStart()
    {
        if (Graph == null) return;
        BuildNetwork();
        Material ??= new Material("pedestrians", Color.White);
        for (int k = 0; k < Count; k++)
        {
            var w = new Walker { Look = k, Speed = 1.15f + (float)_rng.NextDouble() * 0.45f, Phase = (float)_rng.NextDouble() };
            w.Go = new GameObject($"Pedestrian_{k}", transform);
            w.Renderer = w.Go.AddComponent<MeshRenderer>().Set(PedestrianMeshes.Get(k, 0), Material);
            _walkers.Add(w);
            Place(w, null);
        }
    }

    private void BuildNetwork()
    {
        var g = Graph!;
        for (int node = 0; node < g.Nodes.Length; node++)
            foreach (int qx in (ReadOnlySpan<int>)[-1, 1])
                foreach (int qz in (ReadOnlySpan<int>)[-1, 1])
                {
                    var c = new Corner(node, qx, qz);
                    _corners.Add(c);
                    _links[c] = new List<Corner>(3);
                }
        for (int node = 0; node < g.Nodes.Length; node++)
        {
            int i = node % CityPlan.Streets, j = node / CityPlan.Streets;
            bool east = g.HasEdge(node, RoadGraph.Id(Math.Min(i + 1, CityPlan.Blocks), j)) && i < CityPlan.Blocks;
            bool north = j < CityPlan.Blocks && g.HasEdge(node, RoadGraph.Id(i, j + 1));
            bool west = i > 0 && g.HasEdge(node, RoadGraph.Id(i - 1, j));
            bool south = j > 0 && g.HasEdge(node, RoadGraph.Id(i, j - 1));
            // Along the pavements to the next junction.
            if (east)
                foreach (int qz in (ReadOnlySpan<int>)[-1, 1]) Link(new Corner(node, 1, qz), new Corner(RoadGraph.Id(i + 1, j), -1, qz));
            if (north)
                foreach (int qx in (ReadOnlySpan<int>)[-1, 1]) Link(new Corner(node, qx, 1), new Corner(RoadGraph.Id(i, j + 1), qx, -1));
            // Over a street, or round the corner where no street leaves on that side.
            Link(new Corner(node, -1, 1), new Corner(node, 1, 1));
            Link(new Corner(node, -1, -1), new Corner(node, 1, -1));
            Link(new Corner(node, 1, -1), new Corner(node, 1, 1));
            Link(new Corner(node, -1, -1), new Corner(node, -1, 1));
            _ = west || south;
        }
    }

    private void Link(Corner a, Corner b)
    {
        _links[a].Add(b);
        _links[b].Add(a);
    }

    /// <summary>The street a walk from <paramref name="a"/> to <paramref name="b"/> crosses, or false when it runs round a corner with no street.</summary>
    private bool CrossesStreet(Corner a, Corner b, out bool northSouthStreet)
    {
        northSouthStreet = a.Qz == b.Qz;
        var g = Graph!;
        int i = a.Node % CityPlan.Streets, j = a.Node / CityPlan.Streets;
        // Walking along z = ±: across the street leaving north or south; along x = ±: east or west.
        int ni = northSouthStreet ? i : i + a.Qx, nj = northSouthStreet ? j + a.Qz : j;
        if (ni < 0 || nj < 0 || ni > CityPlan.Blocks || nj > CityPlan.Blocks) return false;
        return g.HasEdge(a.Node, RoadGraph.Id(ni, nj));
    }

    private Transform? Taxi
    {
        get
        {
            int i = GUIManager.carIndex;
            return i >= 0 && i < Taxis.Length ? Taxis[i] : null;
        }
    }

    private bool Place(Walker w, Vector3? from)
    {
        var taxi = Taxi?.Position ?? CityPlan.TaxiStart;
        for (int attempt = 0; attempt < 30; attempt++)
        {
            var a = _corners[_rng.Next(_corners.Count)];
            var links = _links[a];
            var b = links[_rng.Next(links.Count)];
            if (IsCrossing(a, b) && CrossesStreet(a, b, out _)) continue;
            var pa = PointOf(a);
            var pb = PointOf(b);
            float len = Vector3.Distance(pa, pb);
            float t = (float)_rng.NextDouble() * len;
            var p = Vector3.Lerp(pa, pb, len < 0.01f ? 0 : t / len);
            float d = Vector3.Distance(MathUtil.Flat(p), MathUtil.Flat(taxi));
            if (d < MinSpawnDistance || d > MaxSpawnDistance) continue;
            if (ViewCheck.Seen(p, 0.6f, 1.9f)) continue;
            w.From = a;
            w.To = b;
            w.Length = len;
            w.T = t;
            w.Crossing = false;
            w.WaitUntil = 0;
            w.Active = true;
            w.Position = p;
            w.Go!.SetActive(true);
            Pose(w, pb - pa, 0);
            Placed?.Invoke(w, from);
            return true;
        }
        w.Active = false;
        w.Go!.SetActive(false);
        return false;
    }

    protected override void OnFrame()
    {
        if (Graph == null) return;
        float dt = Time.Delta;
        double now = Time.Now;
        var taxi = Taxi;
        var onRoad = Traffic?.PeopleOnRoad;
        onRoad?.Clear();
        _frame++;
        for (int k = 0; k < _walkers.Count; k++)
        {
            var w = _walkers[k];
            if (!w.Active)
            {
                if (_rng.NextDouble() < 0.02) Place(w, null);
                continue;
            }
            Walk(w, now, dt);
            if (w.Crossing) onRoad?.Add(w.Position);
            if (!w.Crossing && taxi != null && (_frame + k) % RecycleEvery == 0 && Vector3.Distance(MathUtil.Flat(w.Position), MathUtil.Flat(taxi.Position)) > RecycleDistance
                && !ViewCheck.Seen(w.Position, 0.6f, 1.9f))
                Place(w, w.Position);
        }
    }

    private void Walk(Walker w, double now, float dt)
    {
        var pa = PointOf(w.From);
        var pb = PointOf(w.To);
        if (now < w.WaitUntil)
        {
            Pose(w, pb - pa, 0);
            return;
        }
        w.T += w.Speed * dt;
        w.Phase += dt * StepHz;
        if (w.T >= w.Length)
        {
            w.Crossing = false;
            Next(w, now);
            pa = PointOf(w.From);
            pb = PointOf(w.To);
        }
        w.Position = Vector3.Lerp(pa, pb, w.Length < 0.01f ? 1 : Math.Clamp(w.T / w.Length, 0, 1));
        if (w.Crossing) w.Position.Y = 0;
        Pose(w, pb - pa, now < w.WaitUntil ? 0 : 1 + (int)(w.Phase * 2) % 4);
    }

    /// <summary>At a corner: on along the pavement, round the corner, or over the street when the signals allow it.</summary>
    private void Next(Walker w, double now)
    {
        var at = w.To;
        var links = _links[at];
        Corner next = links[0];
        for (int tries = 0; tries < 4; tries++)
        {
            next = links[_rng.Next(links.Count)];
            if (next != w.From || links.Count == 1) break;
        }
        w.T = 0;
        bool street = IsCrossing(at, next) && CrossesStreet(at, next, out bool northSouthStreet);
        if (street && !SignalTiming.IsSignalled(Graph!, at.Node))
        {
            // No signals here: keep to this side.
            foreach (var l in links)
                if (!IsCrossing(at, l)) { next = l; break; }
            street = false;
        }
        w.From = at;
        w.To = next;
        w.Length = Vector3.Distance(PointOf(at), PointOf(next));
        if (street)
        {
            CrossesStreet(at, next, out northSouthStreet);
            w.Crossing = true;
            w.WaitUntil = WalkStarts(at.Node, northSouthStreet, now);
        }
        else if (_rng.NextDouble() < 0.08)
            w.WaitUntil = now + 2 + _rng.NextDouble() * 5; // a look in a shop window
    }

    /// <summary>When a person at the kerb may step out: now if enough of the walk phase is left, else at its next start.</summary>
    private static double WalkStarts(int node, bool northSouthStreet, double now)
    {
        for (double t = now; t < now + SignalTiming.Cycle + 1; t += 0.25)
            if (SignalTiming.WalkAcross(node, northSouthStreet, t) && SignalTiming.WalkAcross(node, northSouthStreet, t + CrossingSeconds)) return t;
        return now;
    }

    private static void Pose(Walker w, Vector3 heading, int pose)
    {
        var t = w.Go!.Transform;
        t.Position = w.Position;
        // Turned and re-posed only when that changes: a crowd is cheap to move.
        if (heading.LengthSquared() > 1e-4f && Vector3.DistanceSquared(heading, w.Heading) > 1e-4f)
        {
            w.Heading = heading;
            t.Rotation = MathUtil.YawRotation(MathUtil.Yaw(heading));
        }
        if (pose != w.Pose)
        {
            w.Pose = pose;
            w.Renderer!.Mesh = PedestrianMeshes.Get(w.Look, pose);
        }
    }
}
