using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes.City;

namespace Fareway.Scenes.Traffic;

/// <summary>
/// Drives the city's traffic: each car follows its lane, keeps a gap to what is ahead (another car, the
/// taxi, a person crossing), stops at red and at amber when it can, gives way before turning across the
/// oncoming lane, and picks a new street at every junction. Cars are placed and taken away only where no
/// camera sees them, in a ring around the taxi, so the traffic is where the player drives.
/// </summary>
public sealed class TrafficSystem : Component
{
    // Car following: desired gap at a stop, time headway, comfortable acceleration and braking.
    public const float MinGap = 2.2f, Headway = 1.3f, Accel = 2.0f, ComfortBrake = 3.0f, MaxBrake = 8f;
    public const float TurnSpeed = 6f, LookAhead = 48f;
    /// <summary>
    /// Cars are placed this far from the taxi (off the phone's map, which shows some 90 m round it), and taken
    /// away beyond <see cref="RecycleDistance"/>.
    /// </summary>
    public const float MinSpawnDistance = 95f, MaxSpawnDistance = 300f, RecycleDistance = 330f;
    /// <summary>A car stood this long is taken away (once unseen); one held up by the taxi backs off first.</summary>
    public const float StuckSeconds = 25f, BackOffAfter = 6f, BackOffMetres = 3f;
    public const int MaxCars = GameOptions.MaxTraffic;
    /// <summary>
    /// Held this long behind a taxi that stands still in its lane, a car goes round it through the oncoming lane
    /// when that is clear and there is room to get back before the junction; it swerves at this rate and speed.
    /// </summary>
    public const float PassAfter = 4f, PassOffset = 2 * TrafficLanes.LaneOffset, SwerveRate = 1.6f, PassSpeed = 6f, PassRoom = 12f;
    /// <summary>Tall enough for the trucks' cargo boxes, when asking whether a car is in sight.</summary>
    public const float CarHeight = 3.4f;

    public RoadGraph? Graph;
    public Transform[] Taxis = [];
    public int CarCount;
    public Material? CarMaterial, LampMaterial;
    /// <summary>People on the road this step (on a crossing): cars wait for them.</summary>
    public readonly List<Vector3> PeopleOnRoad = new();

    private TrafficLanes? _lanes;
    private readonly List<TrafficCar> _cars = new();
    private readonly List<LanePiece> _laneList = new();
    private readonly Random _rng = new(CityBuilder.Seed + 16);
    private readonly LanePiece?[] _ahead = new LanePiece?[3];

    public IReadOnlyList<TrafficCar> Cars => _cars;
    /// <summary>Cars taken away because they had stood too long, since the level started.</summary>
    public int StuckRemoved { get; private set; }

    /// <summary>How many cars on the road have stood still for more than <paramref name="seconds"/>.</summary>
    public int StandingLongerThan(float seconds)
    {
        int n = 0;
        foreach (var c in _cars)
            if (c.Piece != null && c.StillFor > seconds) n++;
        return n;
    }
    public TrafficLanes Lanes => _lanes ??= new TrafficLanes(Graph!);
    /// <summary>Raised when a car is placed (again): the car and the spot it left, null the first time.</summary>
    public event Action<TrafficCar, Vector3?>? Placed;

    public static TrafficSystem? Instance { get; private set; }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        if (Graph == null) return;
        _laneList.AddRange(Lanes.Lanes);
        for (int k = 0; k < Math.Min(CarCount, MaxCars); k++) _cars.Add(MakeCar(k));
        foreach (var car in _cars) Place(car, null);
    }

    private Transform? Taxi
    {
        get
        {
            int i = GUIManager.carIndex;
            return i >= 0 && i < Taxis.Length ? Taxis[i] : null;
        }
    }

    private TrafficCar MakeCar(int id)
    {
        var body = (TrafficBody)(id % 13 switch { < 4 => 0, < 6 => 1, < 8 => 2, < 10 => 3, < 12 => 4, _ => 5 });
        var shape = TrafficCarMeshes.ShapeOf(body);
        var go = new GameObject($"TrafficCar_{id}", transform);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.FreezeRotation = true;
        var box = go.AddComponent<BoxCollider>();
        float height = body == TrafficBody.Truck ? 3.3f : shape.Roof;
        box.Center = new Vector3(0, height / 2 + 0.1f, 0);
        box.Size = new Vector3(shape.Width, height - 0.2f, shape.Length);
        // Hitting a car costs the taxi health as every other obstacle does.
        go.AddComponent<FailedScript>();
        var car = go.AddComponent<TrafficCar>();
        car.Id = id;
        car.Body = body;
        car.HalfLength = shape.Length / 2;
        car.HalfWidth = shape.Width / 2;
        car.Rb = rb;
        var look = new GameObject("Body", go.Transform);
        CarMaterial ??= new Material("traffic car", Color.White);
        LampMaterial ??= new Material("traffic lamps", Color.White) { Unlit = true };
        car.BodyRenderer = look.AddComponent<MeshRenderer>().Set(TrafficCarMeshes.Body(body, _rng.Next(TrafficCarMeshes.Paints.Length)), CarMaterial);
        var lamps = new GameObject("Lamps", go.Transform);
        car.LampRenderer = lamps.AddComponent<MeshRenderer>().Set(TrafficCarMeshes.BrakeLamps(body), LampMaterial);
        lamps.SetActive(false);
        car.DesiredSpeed = body == TrafficBody.Truck ? 9.5f + (float)_rng.NextDouble() * 1.5f : 11.5f + (float)_rng.NextDouble() * 2.5f;
        return car;
    }

    /// <summary>Puts one more car on the lane <paramref name="from"/> → <paramref name="to"/>, <paramref name="s"/> metres in, turning towards <paramref name="next"/>.</summary>
    public TrafficCar Add(int from, int to, float s, int next, float speed = 0)
    {
        var car = MakeCar(_cars.Count);
        _cars.Add(car);
        car.Piece = Lanes.Lane(from, to);
        car.S = s;
        car.Speed = speed;
        car.Q[0] = from;
        car.Q[1] = to;
        car.Q[2] = next;
        var (p, dir) = car.Piece.At(s);
        Pose(car, p, dir);
        return car;
    }

    // ---- placing ----

    /// <summary>Puts a car on a free lane spot in the ring around the taxi that no camera sees; false if none was found this time.</summary>
    private bool Place(TrafficCar car, Vector3? from)
    {
        var taxi = Taxi?.Position ?? CityPlan.TaxiStart;
        for (int attempt = 0; attempt < 40; attempt++)
        {
            var lane = _laneList[_rng.Next(_laneList.Count)];
            if (lane.Length < 30) continue;
            float s = 6 + (float)_rng.NextDouble() * (lane.Length - 28);
            var (p, dir) = lane.At(s);
            float d = Vector3.Distance(MathUtil.Flat(p), MathUtil.Flat(taxi));
            if (d < MinSpawnDistance || d > MaxSpawnDistance) continue;
            if (ViewCheck.Seen(p, car.HalfLength + 0.5f, CarHeight)) continue;
            if (Crowded(car, p)) continue;
            car.Piece = lane;
            car.S = s;
            car.Speed = car.DesiredSpeed * 0.6f;
            car.Q[0] = lane.From;
            car.Q[1] = lane.To;
            car.Q[2] = NextNode(lane.From, lane.To);
            car.StillFor = 0;
            car.HazardUntil = 0;
            car.BackedOff = false;
            car.BackOffLeft = 0;
            car.Passing = false;
            car.Offset = 0;
            car.gameObject.SetActive(true);
            Pose(car, p, dir);
            Placed?.Invoke(car, from);
            return true;
        }
        car.Piece = null;
        car.gameObject.SetActive(false);
        return false;
    }

    private bool Crowded(TrafficCar car, Vector3 p)
    {
        foreach (var o in _cars)
            if (o != car && o.Piece != null && Vector3.DistanceSquared(o.Pos, p) < 18f * 18f) return true;
        return false;
    }

    /// <summary>The street after <paramref name="via"/> coming from <paramref name="from"/>: straight on twice as often as a turn, never back.</summary>
    private int NextNode(int from, int via)
    {
        var g = Graph!;
        var din = Vector3.Normalize(g.Nodes[via] - g.Nodes[from]);
        var next = g.Neighbours(via);
        float total = 0;
        foreach (int n in next) total += Weight(n);
        double pick = _rng.NextDouble() * total;
        foreach (int n in next)
        {
            pick -= Weight(n);
            if (pick <= 0 && Weight(n) > 0) return n;
        }
        return next[0] == from && next.Count > 1 ? next[1] : next[0];

        float Weight(int n)
        {
            if (n == from) return next.Count == 1 ? 1 : 0;
            return Vector3.Dot(Vector3.Normalize(g.Nodes[n] - g.Nodes[via]), din) > 0.7f ? 2 : 1;
        }
    }

    // ---- driving ----

    /// <summary>Physics steps between two looks at whether a car should be taken away.</summary>
    private const int RecycleEvery = 10;
    private int _step;
    private Vector3 _taxiVelocity;

    protected override void OnPhysicsStep()
    {
        float dt = Time.PhysicsStep;
        double now = Time.Now;
        var taxi = Taxi;
        _taxiVelocity = taxi?.GameObject.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
        _step++;
        Bin();
        foreach (var car in _cars)
        {
            if (car.Piece == null)
            {
                // Waiting for a free unseen spot.
                if (_rng.NextDouble() < 0.05) Place(car, null);
                continue;
            }
            Drive(car, taxi, now, dt);
            // Each car is looked at in its own step of the round, so the sight checks spread out.
            if ((_step + car.Id) % RecycleEvery == 0) Recycle(car, taxi);
        }
    }

    // Cars binned in a coarse grid each step, so a car looks only at those in its own and the next cells.
    private const float CellSize = LookAhead + 2f;
    private static readonly int GridSide = (int)MathF.Ceiling((CityPlan.Max - CityPlan.Min + 40f) / CellSize) + 1;
    private readonly List<TrafficCar>[] _grid = Enumerable.Range(0, GridSide * GridSide).Select(_ => new List<TrafficCar>(8)).ToArray();
    private readonly List<int> _usedCells = new();

    private static (int X, int Z) CellOf(Vector3 p) =>
        (Math.Clamp((int)((p.X - CityPlan.Min + 20f) / CellSize), 0, GridSide - 1), Math.Clamp((int)((p.Z - CityPlan.Min + 20f) / CellSize), 0, GridSide - 1));

    private void Bin()
    {
        foreach (int c in _usedCells) _grid[c].Clear();
        _usedCells.Clear();
        foreach (var car in _cars)
        {
            if (car.Piece == null) continue;
            var (x, z) = CellOf(car.Pos);
            int c = z * GridSide + x;
            if (_grid[c].Count == 0) _usedCells.Add(c);
            _grid[c].Add(car);
        }
    }

    private void Recycle(TrafficCar car, Transform? taxi)
    {
        var p = car.Pos;
        bool far = taxi != null && Vector3.Distance(MathUtil.Flat(p), MathUtil.Flat(taxi.Position)) > RecycleDistance;
        bool stuck = car.StillFor > StuckSeconds && !car.HazardsOn;
        if (!far && !stuck) return;
        if (ViewCheck.Seen(p, car.HalfLength + 0.5f, CarHeight)) return;
        if (stuck) StuckRemoved++;
        Place(car, p);
    }

    private void Drive(TrafficCar car, Transform? taxi, double now, float dt)
    {
        if (car.HazardsOn)
        {
            car.Speed = 0;
            car.StillFor = 0;
            Lamps(car, hazard: (now % 0.8) < 0.45, brake: false);
            if (car.Rb != null) car.Rb.Velocity = Vector3.Zero;
            return;
        }
        AheadPieces(car);
        GoRound(car, taxi, dt);
        float gap = Gap(car, taxi, now, out float leaderSpeed);
        float v = car.Speed;
        float v0 = DesiredFor(car);
        if (car.Offset > 0.05f) v0 = MathF.Min(v0, PassSpeed);
        float acc = Accel * (1 - MathF.Pow(MathF.Min(v / MathF.Max(0.5f, v0), 2f), 4));
        if (gap < float.MaxValue)
        {
            float sStar = MinGap + MathF.Max(0, v * Headway + v * (v - leaderSpeed) / (2 * MathF.Sqrt(Accel * ComfortBrake)));
            float g = MathF.Max(0.05f, gap);
            acc -= Accel * (sStar / g) * (sStar / g);
        }
        acc = Math.Clamp(acc, -MaxBrake, Accel);
        v = MathF.Max(0, v + acc * dt);
        if (gap < 0.3f) v = MathF.Min(v, MathF.Max(0, gap) * 2f);
        // Close enough behind something standing: stop rather than creep the last centimetres.
        if (gap < MinGap + 0.4f && leaderSpeed < 0.3f && v < 1f) v = 0;

        // Held up by the taxi for a while: back off a little, so a player can get out again.
        if (car.Leader == -2 && car.StillFor > BackOffAfter && !car.BackedOff && !car.Passing && RoomBehind(car) is var room and > 1.5f + 1f)
        {
            car.BackedOff = true;
            car.BackOffLeft = MathF.Min(BackOffMetres, room - 1.5f);
        }
        if (car.Leader != -2) car.BackedOff = false;
        float move = v * dt;
        if (car.BackOffLeft > 0)
        {
            move = -MathF.Min(car.BackOffLeft, 1.2f * dt);
            car.BackOffLeft += move;
            v = 0;
        }
        car.Speed = v;
        car.StillFor = v < 0.2f ? car.StillFor + dt : 0;
        car.Braking = acc < -1f || v < 0.3f;
        Advance(car, move);
        var (p, dir) = car.Piece!.At(car.S);
        Pose(car, p - CityPlan.RightOf(dir) * car.Offset, dir);
        if (car.Rb != null) car.Rb.Velocity = dir * v;
        Lamps(car, hazard: false, brake: car.Braking);
    }

    /// <summary>Starts, steers and ends going round a taxi that stands in the car's lane.</summary>
    private void GoRound(TrafficCar car, Transform? taxi, float dt)
    {
        var piece = car.Piece!;
        if (car.Passing && (piece.IsTurn || car.S > car.PassEnd)) car.Passing = false;
        if (!car.Passing && taxi != null && !piece.IsTurn && car.Leader == -2 && car.StillFor > PassAfter
            && _taxiVelocity.LengthSquared() < 0.25f)
        {
            var (along, side) = piece.Project(taxi.Position);
            float end = along + TaxiHalfLength + car.HalfLength + 3f;
            if (side < TrafficLanes.LaneOffset + 0.5f && along > car.S && end < piece.Length - TrafficLanes.StopLineBack - PassRoom
                && OncomingClear(car, piece, end))
            {
                car.Passing = true;
                car.PassEnd = end;
            }
        }
        float target = car.Passing ? PassOffset : 0;
        car.Offset = car.Offset < target ? MathF.Min(target, car.Offset + SwerveRate * dt) : MathF.Max(target, car.Offset - SwerveRate * dt);
    }

    /// <summary>Whether nothing comes the other way along the stretch the car would borrow, nor will before it is back.</summary>
    private bool OncomingClear(TrafficCar car, LanePiece piece, float end)
    {
        var oncoming = Lanes.Lane(piece.To, piece.From);
        float from = oncoming.Length - end, to = oncoming.Length - car.S + car.HalfLength;
        float seconds = (end - car.S) / PassSpeed + PassOffset / SwerveRate;
        foreach (var o in _cars)
        {
            if (o == car || o.Piece == null) continue;
            if (o.Piece == oncoming && o.S + o.HalfLength > from - o.DesiredSpeed * seconds && o.S - o.HalfLength < to) return false;
            // Another car already round the same taxi, or on its way: one at a time.
            if (o.Piece == piece && o.Offset > 0.05f) return false;
        }
        return true;
    }

    private float DesiredFor(TrafficCar car)
    {
        var piece = car.Piece!;
        if (piece.IsTurn) return piece.Turn == 0 ? car.DesiredSpeed : TurnSpeed;
        var next = _ahead[1];
        if (next == null || next.Turn == 0) return car.DesiredSpeed;
        float toTurn = MathF.Max(0, piece.Length - car.S - car.HalfLength);
        return MathF.Min(car.DesiredSpeed, MathF.Sqrt(TurnSpeed * TurnSpeed + 2 * 1.5f * toTurn));
    }

    private void Advance(TrafficCar car, float move)
    {
        car.S += move;
        if (car.S < 0) car.S = 0;
        while (car.S > car.Piece!.Length)
        {
            car.Passing = false;
            car.S -= car.Piece.Length;
            var q = car.Q;
            if (!car.Piece.IsTurn)
            {
                car.Piece = Lanes.Through(q[0], q[1], q[2]);
                q[3] = NextNode(q[1], q[2]);
            }
            else
            {
                car.Piece = Lanes.Lane(q[1], q[2]);
                q[0] = q[1];
                q[1] = q[2];
                q[2] = q[3];
            }
        }
    }

    private void AheadPieces(TrafficCar car)
    {
        var q = car.Q;
        _ahead[0] = car.Piece;
        if (!car.Piece!.IsTurn)
        {
            _ahead[1] = Lanes.Through(q[0], q[1], q[2]);
            _ahead[2] = Lanes.Lane(q[1], q[2]);
        }
        else
        {
            _ahead[1] = Lanes.Lane(q[1], q[2]);
            _ahead[2] = Lanes.Through(q[1], q[2], q[3]);
        }
    }

    /// <summary>Bumper-to-bumper distance to whatever the car must stay behind, with that thing's speed along the lane.</summary>
    private float Gap(TrafficCar car, Transform? taxi, double now, out float leaderSpeed)
    {
        float best = float.MaxValue;
        leaderSpeed = 0;
        int leader = -1;
        var pos = car.Pos;
        var fwd = car.Fwd;
        var (cx, cz) = CellOf(pos);
        for (int gz = Math.Max(0, cz - 1); gz <= Math.Min(GridSide - 1, cz + 1); gz++)
        for (int gx = Math.Max(0, cx - 1); gx <= Math.Min(GridSide - 1, cx + 1); gx++)
        foreach (var o in _grid[gz * GridSide + gx])
        {
            if (o == car || o.Piece == null) continue;
            var op = o.Pos;
            var rel = op - pos;
            if (rel.LengthSquared() > LookAhead * LookAhead || Vector3.Dot(rel, fwd) < -2f) continue;
            // Two cars each waiting for the other: the lower number goes first.
            if (o.Leader == car.Id && car.Id < o.Id) continue;
            float ahead = AlongPath(car, op, o.HalfWidth);
            if (ahead <= 0) continue;
            float g = ahead - car.HalfLength - o.HalfLength;
            if (g < best)
            {
                best = g;
                leaderSpeed = MathF.Max(0, o.Speed * Vector3.Dot(o.Fwd, fwd));
                leader = o.Id;
            }
        }
        if (taxi != null && taxi.GameObject.ActiveInHierarchy && !ClearOfTaxi(car, taxi.Position))
        {
            var tp = taxi.Position;
            var rel = tp - pos;
            if (rel.LengthSquared() < LookAhead * LookAhead && Vector3.Dot(rel, fwd) > -3f)
            {
                float ahead = AlongPath(car, tp, TaxiHalfWidth);
                float g = ahead - car.HalfLength - TaxiHalfLength;
                // Right at the bumper, whatever the lane says (the taxi across a junction's turn): never creep into it.
                float straight = Vector3.Dot(rel, fwd), side = MathF.Abs(rel.X * fwd.Z - rel.Z * fwd.X);
                if (ahead <= 0 && straight > 0 && straight < car.HalfLength + TaxiHalfLength + NearTaxi && side < car.HalfWidth + TaxiHalfLength)
                {
                    ahead = straight;
                    g = MathF.Max(0, straight - car.HalfLength - TaxiHalfWidth - 0.3f);
                }
                if (ahead > 0 && g < best)
                {
                    best = g;
                    leaderSpeed = MathF.Max(0, Vector3.Dot(_taxiVelocity, fwd));
                    leader = -2;
                }
            }
        }
        foreach (var person in PeopleOnRoad)
        {
            var rel = person - pos;
            if (rel.LengthSquared() > 30f * 30f || Vector3.Dot(rel, fwd) < 0) continue;
            float ahead = AlongPath(car, person, 0.6f);
            if (ahead > 0 && ahead - car.HalfLength - 0.5f < best)
            {
                best = ahead - car.HalfLength - 0.5f;
                leaderSpeed = 0;
                leader = -4;
            }
        }
        float stop = StopLineGap(car, taxi, now);
        if (stop < best)
        {
            best = stop;
            leaderSpeed = 0;
            leader = -3;
        }
        car.Leader = leader;
        return best;
    }

    public const float TaxiHalfWidth = 1f, TaxiHalfLength = 2.3f;

    /// <summary>Swerved out far enough to pass the taxi by its side.</summary>
    private static bool ClearOfTaxi(TrafficCar car, Vector3 taxi)
    {
        if (car.Offset < 0.05f) return false;
        var left = -CityPlan.RightOf(car.Fwd);
        // How far the car's middle is to the left of the taxi's, against both half widths and a little room.
        return Vector3.Dot(car.Pos - taxi, left) > car.HalfWidth + TaxiHalfWidth + 0.3f;
    }
    /// <summary>Beyond the two half lengths: the taxi this close in front of a car's bumper holds it, lane or not.</summary>
    private const float NearTaxi = 1.5f;

    /// <summary>How far ahead along the car's path <paramref name="p"/> lies, if it is in the car's way; 0 if it is not.</summary>
    private float AlongPath(TrafficCar car, Vector3 p, float otherHalfWidth)
    {
        float width = car.HalfWidth + otherHalfWidth + 0.15f;
        float start = -car.S;
        for (int k = 0; k < _ahead.Length; k++)
        {
            var piece = _ahead[k]!;
            float r = piece.Reach + width + 0.5f;
            if (Vector3.DistanceSquared(piece.Centre, p) > r * r)
            {
                start += piece.Length;
                if (start > LookAhead) break;
                continue;
            }
            var (along, side) = piece.Project(p);
            if (side < width && along >= -0.5f && along <= piece.Length + 0.5f)
            {
                float ahead = start + along;
                return ahead > 0 ? ahead : 0;
            }
            start += piece.Length;
            if (start > LookAhead) break;
        }
        return 0;
    }

    /// <summary>Distance to the stop line when the car must stop there: red, amber it can stop for, a blocked exit, or a left turn giving way.</summary>
    private float StopLineGap(TrafficCar car, Transform? taxi, double now)
    {
        var piece = car.Piece!;
        if (piece.IsTurn) return float.MaxValue;
        var g = Graph!;
        int node = piece.To;
        float toLine = piece.Length - TrafficLanes.StopLineBack - car.S - car.HalfLength;
        float toBox = piece.Length - car.S - car.HalfLength;
        if (toBox > LookAhead) return float.MaxValue;
        float v = car.Speed;
        if (toLine > -0.5f)
        {
            var light = SignalTiming.LightFor(g, piece.From, node, now);
            if (light == SignalLight.Red && toLine > v * v / (2 * MaxBrake)) return MathF.Max(0.05f, toLine);
            if (light == SignalLight.Amber && toLine > v * v / (2 * ComfortBrake)) return MathF.Max(0.05f, toLine);
            // Don't drive into the junction when the street beyond is queued up to it.
            var exit = _ahead[2]!;
            foreach (var o in _cars)
                if (o != car && o.Piece == exit && o.S - o.HalfLength < car.HalfLength * 2 + MinGap && o.Speed < 2f)
                    return MathF.Max(0.05f, toLine);
        }
        var turn = _ahead[1]!;
        if (turn.Turn == -1 && toBox > -0.5f && MustGiveWay(car, turn, taxi)) return MathF.Max(0.05f, toBox);
        return float.MaxValue;
    }

    /// <summary>A left turn waits while oncoming traffic is coming through the junction.</summary>
    private bool MustGiveWay(TrafficCar car, LanePiece turn, Transform? taxi)
    {
        var g = Graph!;
        int via = turn.Via;
        var din = Vector3.Normalize(g.Nodes[via] - g.Nodes[turn.From]);
        int across = -1;
        foreach (int n in g.Neighbours(via))
            if (Vector3.Dot(Vector3.Normalize(g.Nodes[n] - g.Nodes[via]), din) > 0.7f) across = n;
        if (across < 0) return false;
        var oncoming = Lanes.Lane(across, via);
        foreach (var o in _cars)
        {
            if (o == car || o.Piece == null) continue;
            if (o.Piece == oncoming && oncoming.Length - o.S < 40f && (o.Speed > 1f || o.Leader != -3)) return true;
            if (o.Piece.IsTurn && o.Piece.From == across && o.Piece.Via == via && o.Piece.Turn >= 0) return true;
        }
        if (taxi != null)
        {
            var (along, side) = oncoming.Project(taxi.Position);
            var tv = _taxiVelocity;
            if (side < 5f && along > oncoming.Length - 45f && along < oncoming.Length + 8f && Vector3.Dot(tv, oncoming.Direction) > 1f) return true;
        }
        return false;
    }

    /// <summary>Metres the car could back along its piece: to the piece's start (a turn's entry), or to the car behind on it.</summary>
    private float RoomBehind(TrafficCar car)
    {
        float room = car.S - (car.Piece!.IsTurn ? 0 : car.HalfLength);
        foreach (var o in _cars)
            if (o != car && o.Piece == car.Piece && o.S < car.S) room = MathF.Min(room, car.S - o.S - car.HalfLength - o.HalfLength);
        return room;
    }

    private static void Pose(TrafficCar car, Vector3 p, Vector3 dir)
    {
        car.Pos = new Vector3(p.X, 0, p.Z);
        car.Fwd = MathUtil.Flat(dir);
        car.transform.Position = car.Pos;
        car.transform.Rotation = MathUtil.YawRotation(MathUtil.Yaw(dir));
    }

    private static void Lamps(TrafficCar car, bool hazard, bool brake)
    {
        var r = car.LampRenderer;
        if (r == null) return;
        bool on = hazard || brake;
        if (r.gameObject.ActiveSelf != on) r.gameObject.SetActive(on);
        if (on) r.Mesh = hazard ? TrafficCarMeshes.HazardLamps(car.Body) : TrafficCarMeshes.BrakeLamps(car.Body);
    }
}
