using System.Globalization;
using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Vehicles;

namespace Fareway.Packages.Racing;

public enum RacePhase { Grid, Countdown, Racing, Finished }

/// <summary>
/// Runs a race on its track: puts the racers on the grid, counts down 3-2-1, watches every car through the
/// checkpoint gates, keeps laps, positions and the race type's rules (through <see cref="RaceSession"/>),
/// warns a player going the wrong way, puts stuck cars back at their last checkpoint, and at the end keeps
/// the best time and unlocks the next track.
/// </summary>
public sealed class RaceManager : Component
{
    public const string BestTimePrefix = "BestTime", PlayerNameKey = "PlayerName";
    public const int MaxRacers = 8, MaxPlayerName = 16;
    public const float GridSeconds = 1f, GateReach = 3f, WrongWayDegrees = 120f, WrongWaySeconds = 1f;
    public const float StuckSpeed = 2f, StuckSeconds = 4f, OffTrackMargin = 5f, OffTrackSeconds = 3f;

    public static RaceManager? instance;

    // What the race preferences hand over.
    public Prefab? playerVehicle;
    public string playerName = "Player";
    public int totalLaps = 3;
    /// <summary>Racers on the grid, the player included.</summary>
    public int totalRacers = 6;
    public AiDifficulty aiDifficulty = AiDifficulty.Meduim;
    public RaceType raceType = RaceType.Circuit;
    public bool loadRacePreferences = true;

    // Scene data.
    public RaceTrack track = null!;
    public Prefab[] aiVehicles = [];
    public string[] aiNames = [];
    public ChaseCamera? chaseCamera;
    /// <summary>The track scene's name: the best time is kept under "BestTime" followed by it.</summary>
    public string sceneName = "";
    /// <summary>The index of the track the player opens by winning here, or -1.</summary>
    public int unlockOnWin = -1;
    public bool includePlayer = true;
    /// <summary>The player's car is driven by the kit's own driver (demo and test runs).</summary>
    public bool autoplayPlayer;
    public float countdownSeconds = 3f;
    /// <summary>Opponents race cars as fast as the player's, so the difficulty alone decides their pace.</summary>
    public bool matchPlayerTopSpeed = true;
    /// <summary>Bakes each car's small parts together: a field of cars would otherwise cost a hundred draw calls.</summary>
    public bool mergeCarParts = true;
    public Key resetKey = Key.R;
    /// <summary>The opponents' driving under the Custom difficulty.</summary>
    public AiProfile customProfile = new(0.84f, 5.6f, 20f, 1.2f, 0.25f, 0.45f);
    /// <summary>
    /// Checkpoints race: each checkpoint adds the time to drive to the next one at this speed (m/s), times the
    /// difficulty's share (Custom, Easy, Meduim, Hard).
    /// </summary>
    public float checkpointPace = 24f;
    public float[] checkpointShare = [1.15f, 1.25f, 1.1f, 1f];

    private readonly List<RaceCar> _cars = new();
    private float _phaseTime;
    private float _wrongCheckpointShown;

    public RacePhase Phase { get; private set; } = RacePhase.Grid;
    public RaceSession? Session { get; private set; }
    public IReadOnlyList<RaceCar> Cars => _cars;
    public RaceCar? PlayerCar { get; private set; }
    public Racer? Player => PlayerCar?.Racer;
    /// <summary>Whole seconds left of the countdown (3, 2, 1), 0 once the race is on.</summary>
    public int CountdownNumber => Phase == RacePhase.Countdown ? (int)MathF.Ceiling(countdownSeconds - _phaseTime) : 0;
    /// <summary>Seconds since the start signal.</summary>
    public float SinceStart => Phase == RacePhase.Racing ? _phaseTime : 0;
    public bool WrongWay { get; private set; }
    public bool WrongCheckpoint => _wrongCheckpointShown > 0;
    /// <summary>The last announcement (a racer out, a lap time) and when it was made.</summary>
    public string Announcement { get; private set; } = "";
    public double AnnouncedAt { get; private set; } = double.NegativeInfinity;
    /// <summary>The standings once the race is over.</summary>
    public List<Racer> Results { get; private set; } = new();

    /// <summary>A racer's car is on the grid, before the race is set up around it.</summary>
    public event Action<RaceCar>? CarSpawned;
    public event Action<RaceManager>? RaceStarted;
    public event Action<RaceManager>? RaceEnded;

    protected override void OnCreate()
    {
        instance = this;
        if (!loadRacePreferences) return;
        var loader = FindObjectOfType<IRacePreferenceLoader>(includeInactive: true);
        loader?.LoadRacePreferences();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        if (track == null) throw new InvalidOperationException($"Race manager '{name}' has no track.");
        if (track.GateCount < 2) throw new InvalidOperationException($"Track '{track.trackName}' needs at least two gates.");
        totalLaps = Math.Clamp(totalLaps, 1, 1000);
        int count = raceType == RaceType.TimeTrial ? 1 : Math.Clamp(totalRacers, 1, MaxRacers);
        if (!HasPlayerName()) SavePlayerName(playerName);

        var racers = new List<Racer>();
        int aiIndex = 0;
        for (int slot = 0; slot < count; slot++)
        {
            // The player starts from the back of the grid.
            bool isPlayer = includePlayer && slot == count - 1;
            string name = isPlayer ? playerName : AiName(aiIndex);
            var racer = new Racer(name, slot, isPlayer);
            var prefab = isPlayer ? playerVehicle ?? FallbackVehicle() : AiVehicle(aiIndex);
            if (!isPlayer) aiIndex++;
            if (prefab == null)
            {
                Log.Error($"Race: no vehicle for {name}; racing without it.");
                continue;
            }
            var (pos, yaw) = track.GridSlot(slot);
            var go = Instantiate(prefab, pos, MathUtil.YawRotation(yaw));
            go.Name = name;
            var controller = go.GetComponent<VehicleController>();
            if (controller == null)
            {
                Log.Error($"Race: the vehicle of {name} has no VehicleController; racing without it.");
                Destroy(go);
                continue;
            }
            if (mergeCarParts) CarPartMerge.Merge(go);
            var car = new RaceCar(racer, controller, track.GateCount);
            controller.PlayerControlled = isPlayer && !autoplayPlayer;
            controller.ScriptedInput = VehicleInput.Hold;
            if (!controller.EngineRunning) controller.ToggleEngine();
            if (isPlayer) PlayerCar = car;
            if (!isPlayer || autoplayPlayer) AddDriver(car, isPlayer ? AiProfile.Autoplay : Profile());
            controller.Crashed += (_, _) => Session?.Impact(racer);
            Measure(car, fullSearch: true);
            _cars.Add(car);
            CarSpawned?.Invoke(car);
            racers.Add(racer);
        }

        if (matchPlayerTopSpeed && PlayerCar != null)
            foreach (var c in _cars)
                if (c != PlayerCar)
                {
                    c.Controller.SetMaxSpeed(PlayerCar.Controller.MaxSpeed);
                    c.Controller.SetMaxBrake(PlayerCar.Controller.MaxBrake);
                }

        float share = (int)aiDifficulty >= 0 && (int)aiDifficulty < checkpointShare.Length ? checkpointShare[(int)aiDifficulty] : 1f;
        float bonus = track.Centre.Length / track.GateCount / MathF.Max(1f, checkpointPace) * share;
        Session = new RaceSession(raceType, totalLaps, track.GateCount, track.Centre.Length, racers, bonus)
        {
            IsTrap = track.IsSpeedTrap,
        };
        Session.Announced += (r, why) => Announce($"{r.Name} {why}");
        Session.LapCompleted += r =>
        {
            if (r.IsPlayer) Announce($"Lap {RaceSession.FormatTime(r.LastLap)}");
        };
        Session.RacerFinished += r =>
        {
            if (r.IsPlayer && PlayerCar != null && PlayerCar.Driver == null) AddDriver(PlayerCar, AiProfile.Easy);
        };
        if (chaseCamera != null)
        {
            chaseCamera.Target = (PlayerCar ?? _cars.LastOrDefault())?.Transform;
            chaseCamera.Snap();
        }
        Log.Info($"Race: {raceType} on {track.trackName}, {totalLaps} laps, {racers.Count} racers, {aiDifficulty}");
    }

    private bool HasPlayerName() => Settings.HasKey(PlayerNameKey) && Settings.GetString(PlayerNameKey).Length > 0;

    private AiProfile Profile() => AiProfile.For(aiDifficulty, customProfile);

    private void AddDriver(RaceCar car, AiProfile profile)
    {
        var go = car.Controller.gameObject;
        if (go.GetComponent<AutoDriver>() == null) go.AddComponent<AutoDriver>();
        var ai = go.AddComponent<RaceAI>();
        ai.Setup(this, car, profile, seed: 7919 * (car.Racer.Grid + 1) + Rand.Range(0, 1000));
        car.Driver = ai;
        car.Controller.PlayerControlled = false;
    }

    private string AiName(int k) => k < aiNames.Length ? aiNames[k] : $"Racer {k + 1}";
    private Prefab? AiVehicle(int k) => aiVehicles.Length == 0 ? null : aiVehicles[k % aiVehicles.Length];

    private Prefab? FallbackVehicle()
    {
        Log.Error("Race: no player vehicle was handed over; the player drives the first opponent's car.");
        return AiVehicle(0);
    }

    protected override void OnFrame()
    {
        if (Phase == RacePhase.Racing && PlayerCar != null && PlayerCar.Racer.Running && Input.GetKeyDown(resetKey))
            ResetPlayer();
        if (_wrongCheckpointShown > 0) _wrongCheckpointShown -= Time.Delta;
    }

    protected override void OnPhysicsStep()
    {
        if (Session == null) return;
        float dt = Time.PhysicsStep;
        _phaseTime += dt;
        switch (Phase)
        {
            case RacePhase.Grid:
                if (_phaseTime >= GridSeconds) Enter(RacePhase.Countdown);
                return;
            case RacePhase.Countdown:
                if (_phaseTime >= countdownSeconds)
                {
                    Enter(RacePhase.Racing);
                    foreach (var c in _cars)
                        if (c.Driver == null) c.Controller.ScriptedInput = null;
                    Session.Begin();
                    RaceStarted?.Invoke(this);
                }
                return;
            case RacePhase.Finished:
                return;
        }

        Session.Tick(dt);
        foreach (var car in _cars) Follow(car, dt);
        if (Session.Over) EndRace();
    }

    private void Enter(RacePhase phase)
    {
        Phase = phase;
        _phaseTime = 0;
    }

    /// <summary>One physics step of one car: where it is, gates crossed, drift, wrong way, stuck.</summary>
    private void Follow(RaceCar car, float dt)
    {
        var r = car.Racer;
        var pos = car.Transform.Position;
        var before = car.PrevSide;
        Array.Copy(car.GateSide, before, before.Length);
        Measure(car, fullSearch: false);
        float v = car.Controller.ForwardSpeed;
        if (!r.Running) return;
        r.Distance += MathF.Abs(v) * dt;

        for (int g = 0; g < track.GateCount; g++)
        {
            if (!(before[g] < 0 && car.GateSide[g] >= 0)) continue;
            if (MathF.Abs(before[g]) > 20f) continue;
            float lateral = Vector3.Dot(pos - track.GatePoint(g), track.Centre.RightAt(track.gates[g]));
            if (MathF.Abs(lateral) > track.width / 2 + GateReach) continue;
            bool counted = Session!.Gate(r, g, MathF.Abs(v) * 3.6f);
            if (!counted && r.IsPlayer && g != (r.LastGate + track.GateCount) % track.GateCount)
                _wrongCheckpointShown = 2f;
        }
        UpdateFraction(car);
        Session!.Drift(r, MathF.Abs(v), car.Controller.SlipAngle, dt);

        var dir = track.Centre.DirectionAt(car.Arc);
        var fwd = MathUtil.Flat(car.Transform.Forward);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(fwd), dir), -1f, 1f)) * MathUtil.Rad2Deg;
        car.WrongWaySeconds = angle > WrongWayDegrees && v > StuckSpeed ? car.WrongWaySeconds + dt : 0;
        if (r.IsPlayer) WrongWay = car.WrongWaySeconds >= WrongWaySeconds;

        if (car.Driver == null) return;
        car.StuckSeconds = MathF.Abs(v) < StuckSpeed ? car.StuckSeconds + dt : 0;
        car.OffTrackSeconds = MathF.Abs(car.Lateral) > track.width / 2 + OffTrackMargin ? car.OffTrackSeconds + dt : 0;
        if (car.StuckSeconds > StuckSeconds || car.OffTrackSeconds > OffTrackSeconds || car.WrongWaySeconds > 3f)
            ResetToCheckpoint(car);
    }

    private void Measure(RaceCar car, bool fullSearch)
    {
        var pos = car.Transform.Position;
        if (fullSearch) car.Segment = -1;
        car.Arc = track.Centre.Project(pos, ref car.Segment);
        car.Lateral = track.Centre.Lateral(pos, car.Arc);
        for (int g = 0; g < track.GateCount; g++)
            car.GateSide[g] = Vector3.Dot(MathUtil.Flat(pos) - track.GatePoint(g), track.GateDirection(g));
    }

    private void UpdateFraction(RaceCar car)
    {
        var r = car.Racer;
        var line = track.Centre;
        int last = r.LastGate >= 0 ? r.LastGate : track.GateCount - 1;
        float from = track.gates[last], span = line.Ahead(from, track.gates[r.NextGate]);
        if (span < 1e-3f) span = line.Length;
        float d = line.Ahead(from, car.Arc);
        // Just behind the last gate reads as the start of the stretch, not its end.
        if (d > span) d = d > span + (line.Length - span) / 2 ? 0 : span * 0.999f;
        r.Fraction = Math.Clamp(d / span, 0f, 0.999f);
    }

    /// <summary>The reset key and button: the player's car back at its last checkpoint.</summary>
    public void ResetPlayer()
    {
        if (Phase != RacePhase.Racing || PlayerCar == null || !PlayerCar.Racer.Running) return;
        ResetToCheckpoint(PlayerCar);
    }

    public void ResetToCheckpoint(RaceCar car)
    {
        var r = car.Racer;
        var (pos, yaw) = r.LastGate >= 0 ? track.AfterGate(r.LastGate) : track.GridSlot(r.Grid);
        car.Transform.Position = pos;
        car.Transform.Rotation = MathUtil.YawRotation(yaw);
        if (car.Controller.Body != null) car.Controller.Body.Velocity = Vector3.Zero;
        car.Controller.speed = 0;
        car.StuckSeconds = car.OffTrackSeconds = car.WrongWaySeconds = 0;
        Measure(car, fullSearch: true);
        car.Driver?.Reroute();
        if (r.IsPlayer) WrongWay = false;
    }

    private void Announce(string text)
    {
        Announcement = text;
        AnnouncedAt = Time.Now;
        Log.Info("Race: " + text);
    }

    /// <summary>Ends the race at once (the results button while others are still driving).</summary>
    public void FinishNow()
    {
        if (Phase == RacePhase.Racing && Session != null) Session.EndNow();
    }

    private void EndRace()
    {
        Enter(RacePhase.Finished);
        Results = Session!.Standings();
        var player = Player;
        if (player != null && player.Finished && !player.Estimated && sceneName.Length > 0)
        {
            SaveBestTime(sceneName, player.BestLap);
        }
        // A win needs someone to beat: a time trial alone opens nothing.
        if (player != null && unlockOnWin >= 0 && Results.Count > 1 && Results[0] == player && !player.Estimated)
            UnlockTrack(unlockOnWin);
        foreach (var c in _cars)
            if (c.Driver == null) c.Controller.ScriptedInput = VehicleInput.Hold;
        Log.Info("Race: over; winner " + (Results.Count > 0 ? Results[0].Name : "none"));
        RaceEnded?.Invoke(this);
    }

    /// <summary>What a racer's result reads: its time, or its score in the scored races, or why it is out.</summary>
    public string ResultText(Racer r)
    {
        if (Session == null) return "";
        if (raceType == RaceType.Drift) return r.DriftPoints.ToString("0", CultureInfo.InvariantCulture) + " pts";
        if (raceType == RaceType.SpeedTrap) return r.TrapSum.ToString("0", CultureInfo.InvariantCulture) + " km/h";
        if (r.Out) return "OUT";
        if (r.Finished) return RaceSession.FormatTime(r.FinishTime);
        return "--:--:--";
    }

    // ---- the kit's stored operations ----

    /// <summary>Keeps <paramref name="seconds"/> as the track's best time when it beats the stored one.</summary>
    public static bool SaveBestTime(string sceneName, double seconds)
    {
        if (double.IsNaN(seconds) || seconds <= 0) return false;
        string key = BestTimePrefix + sceneName;
        if (Settings.HasKey(key))
        {
            if (RaceSession.TryParseTime(Settings.GetString(key), out double stored))
            {
                if (stored <= seconds) return false;
            }
            else Log.Error($"Race: stored best time '{Settings.GetString(key)}' for {sceneName} is unreadable; replacing it.");
        }
        Settings.SetString(key, RaceSession.FormatTime(seconds));
        return true;
    }

    /// <summary>Opens a track: 1 under its index.</summary>
    public static void UnlockTrack(int index) => Settings.SetInt(index.ToString(CultureInfo.InvariantCulture), 1);

    /// <summary>Stores the racer's name, trimmed to printable characters; an empty name is not stored.</summary>
    public static bool SavePlayerName(string name)
    {
        var clean = new string((name ?? "").Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        if (clean.Length > MaxPlayerName) clean = clean[..MaxPlayerName].TrimEnd();
        if (clean.Length == 0) return false;
        Settings.SetString(PlayerNameKey, clean);
        return true;
    }
}
