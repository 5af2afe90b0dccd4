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
    /// <summary>
    /// A taxi that would reach a person on a crossing within this many seconds, passing this close, is a danger:
    /// one just off the kerb steps back to it, one further out hurries across.
    /// </summary>
    public const float DangerSeconds = 2.5f, DangerWidth = 2.2f, StepBackBefore = 0.3f, HurryFactor = 2.2f, StepBackFactor = 1.4f;
    /// <summary>The taxi moving slower than this is no danger: people cross in front of a car edging along.</summary>
    public const float DangerSpeed = 2.5f;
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
        /// <summary>Hurrying over the rest of a crossing, or stepping back to the kerb, because the taxi came at them.</summary>
        public bool Hurrying, SteppingBack;
        internal bool CrossNorthSouth;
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
            w.Hurrying = w.SteppingBack = false;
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
        _taxiPos = taxi?.Position ?? Vector3.Zero;
        _taxiVel = taxi != null && taxi.GameObject.ActiveInHierarchy ? Body(taxi)?.Velocity ?? Vector3.Zero : Vector3.Zero;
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

    private Vector3 _taxiPos, _taxiVel;
    private Transform? _bodyOf;
    private Rigidbody? _body;

    private Rigidbody? Body(Transform taxi)
    {
        if (_bodyOf != taxi)
        {
            _bodyOf = taxi;
            _body = taxi.GameObject.GetComponent<Rigidbody>();
        }
        return _body;
    }

    private void Walk(Walker w, double now, float dt)
    {
        var pa = PointOf(w.From);
        var pb = PointOf(w.To);
        if (w.Crossing && (now >= w.WaitUntil || w.SteppingBack) && Dodge(w, pa, pb, now, dt)) return;
        if (now < w.WaitUntil)
        {
            Pose(w, pb - pa, 0);
            return;
        }
        w.T += w.Speed * (w.Hurrying ? HurryFactor : 1) * dt;
        w.Phase += dt * (w.Hurrying ? StepHz * HurryFactor : StepHz);
        if (w.T >= w.Length)
        {
            w.Crossing = false;
            w.Hurrying = false;
            Next(w, now);
            pa = PointOf(w.From);
            pb = PointOf(w.To);
        }
        w.Position = Vector3.Lerp(pa, pb, w.Length < 0.01f ? 1 : Math.Clamp(w.T / w.Length, 0, 1));
        if (w.Crossing) w.Position.Y = 0;
        Pose(w, pb - pa, now < w.WaitUntil ? 0 : 1 + (int)(w.Phase * 2) % 4);
    }

    /// <summary>
    /// On a crossing with the taxi coming at them: back to the kerb while only just off it (and wait there),
    /// else hurry over. True when this frame's move was the step back or the wait at the kerb.
    /// </summary>
    private bool Dodge(Walker w, Vector3 pa, Vector3 pb, double now, float dt)
    {
        var dir = w.Length > 0.01f ? (pb - pa) / w.Length : Vector3.Zero;
        bool danger = false;
        // Where they stand and the next couple of metres of their way.
        for (float ahead = 0; ahead <= 2.5f && !danger; ahead += 1.25f)
            danger = TaxiComing(w.Position + dir * ahead);
        if (!danger)
        {
            if (!w.SteppingBack) return false;
            // Gone by: off again, unless the walk phase ran out meanwhile.
            w.SteppingBack = false;
            w.WaitUntil = w.T <= 0 ? WalkStarts(w.From.Node, w.CrossNorthSouth, now) : now;
            return now < w.WaitUntil;
        }
        if (!w.SteppingBack && (w.Hurrying || w.T > w.Length * StepBackBefore))
        {
            w.Hurrying = true;
            return false;
        }
        w.SteppingBack = true;
        w.T = MathF.Max(0, w.T - w.Speed * StepBackFactor * dt);
        if (w.T > 0) w.Phase += dt * StepHz;
        w.Position = Vector3.Lerp(pa, pb, w.Length < 0.01f ? 0 : w.T / w.Length);
        w.Position.Y = 0;
        // Backing away still facing the road, watching the taxi.
        Pose(w, pb - pa, w.T > 0 ? 1 + (int)(w.Phase * 2) % 4 : 0);
        return true;
    }

    /// <summary>Whether the taxi, moving, would pass over <paramref name="p"/> within <see cref="DangerSeconds"/>.</summary>
    private bool TaxiComing(Vector3 p)
    {
        var v = MathUtil.Flat(_taxiVel);
        float speed = v.Length();
        if (speed < DangerSpeed) return false;
        var dir = v / speed;
        var rel = MathUtil.Flat(p - _taxiPos);
        float ahead = Vector3.Dot(rel, dir);
        if (ahead < -TrafficSystem.TaxiHalfLength || ahead > speed * DangerSeconds + TrafficSystem.TaxiHalfLength) return false;
        return (rel - dir * ahead).Length() < DangerWidth;
    }

    /// <summary>Puts one more person on the walk <paramref name="from"/> → <paramref name="to"/>, <paramref name="t"/> metres along it, walking now.</summary>
    public Walker Add(Corner from, Corner to, float t)
    {
        var w = new Walker { Look = _walkers.Count, Speed = 1.3f, Active = true, From = from, To = to, T = t };
        w.Go = new GameObject($"Pedestrian_{w.Look}", transform);
        Material ??= new Material("pedestrians", Color.White);
        w.Renderer = w.Go.AddComponent<MeshRenderer>().Set(PedestrianMeshes.Get(w.Look, 0), Material);
        w.Length = Vector3.Distance(PointOf(from), PointOf(to));
        w.Crossing = IsCrossing(from, to) && CrossesStreet(from, to, out w.CrossNorthSouth);
        w.Position = Vector3.Lerp(PointOf(from), PointOf(to), w.T / w.Length);
        _walkers.Add(w);
        return w;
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
            w.CrossNorthSouth = northSouthStreet;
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
