using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Vehicles;

namespace Fareway.Packages.Racing;

/// <summary>
/// An opponent's driver: hands the vehicle package's <see cref="AutoDriver"/> the racing line (which looks
/// ahead and brakes for corners), sets its pace from the difficulty, makes the odd mistake, and pulls out to
/// pass a slower car ahead instead of running into it.
/// </summary>
public sealed class RaceAI : Component
{
    public const float PassLookAhead = 16f, PassWidth = 3.2f, PassOffset = 3.2f, PassHold = 2.5f;
    public const float FollowGap = 7f, OffsetRate = 2.5f, MistakePace = 0.6f, CoolDownPace = 0.5f;
    public const int RouteLaps = 2;
    /// <summary>Drift races: the handbrake is pulled into corners taken above this speed, for at most this long.</summary>
    public const float DriftEntrySpeed = 12f, DriftPull = 0.9f, DriftSteer = 0.25f, DriftCornerGrip = 1.4f;
    public const float RerouteWithin = 150f;

    private RaceManager _manager = null!;
    private RaceCar _car = null!;
    private AutoDriver _driver = null!;
    private Random _rng = new(1);
    private float _startDelay, _nextMistake, _mistakeLeft, _offset, _targetOffset, _passLeft;
    private bool _rolling;
    private float _handbrakeFor;
    private bool _cornerTaken;

    public AiProfile Profile { get; private set; }
    public bool InMistake => _mistakeLeft > 0;

    internal void Setup(RaceManager manager, RaceCar car, AiProfile profile, int seed)
    {
        _manager = manager;
        _car = car;
        Profile = profile;
        _rng = new Random(seed);
        _driver = GetComponent<AutoDriver>()!;
        _driver.Car = car.Controller;
        _driver.Enabled = false;
        _startDelay = profile.StartDelayMin + (float)_rng.NextDouble() * (profile.StartDelayMax - profile.StartDelayMin);
        _nextMistake = NextMistakeIn();
    }

    private float NextMistakeIn() =>
        Profile.MistakeEvery <= 0 ? float.PositiveInfinity : Profile.MistakeEvery * (0.5f + (float)_rng.NextDouble());

    protected override void OnPhysicsStep()
    {
        if (_manager == null) return;
        float dt = Time.PhysicsStep;
        var controller = _car.Controller;
        if (_manager.Phase is RacePhase.Grid or RacePhase.Countdown || (_manager.Phase == RacePhase.Finished && !_rolling))
        {
            Hold();
            return;
        }
        if (_startDelay > 0)
        {
            _startDelay -= dt;
            Hold();
            return;
        }
        if (!_rolling)
        {
            _rolling = true;
            _driver.Enabled = true;
            Reroute();
        }

        float top = controller.TopSpeed;
        float pace = Profile.Pace;
        float grip = Profile.CornerGrip;
        _nextMistake -= dt;
        if (_nextMistake <= 0)
        {
            _mistakeLeft = Profile.MistakeSeconds;
            _nextMistake = NextMistakeIn();
        }
        if (_mistakeLeft > 0)
        {
            // A lift, a wide line: the car loses time but stays on the road.
            _mistakeLeft -= dt;
            pace *= MistakePace;
            grip *= 0.85f;
        }
        if (!_car.Racer.Running) pace = MathF.Min(pace, CoolDownPace);
        // Drifters carry more speed into the corners than grip allows; the slide takes up the rest.
        if (_manager.raceType == RaceType.Drift) grip *= DriftCornerGrip;
        float cruise = pace * top;

        Traffic(ref cruise);
        _passLeft -= dt;
        if (_passLeft <= 0) _targetOffset = 0;
        _offset = MathUtil.MoveTowards(_offset, _targetOffset, OffsetRate * dt);
        _driver.LateralOffset = _offset;
        _driver.CruiseSpeed = MathF.Max(4f, cruise);
        _driver.CornerAccel = grip;
        if (!_driver.HasRoute || _driver.Arrived || _driver.RemainingDistance < RerouteWithin) Reroute();
        if (_manager.raceType == RaceType.Drift && _car.Racer.Running) Slide(dt);
    }

    /// <summary>In a drift race the driver kicks the tail out into each fast corner with a tug of the handbrake.</summary>
    private void Slide(float dt)
    {
        var c = _car.Controller;
        if (c.ScriptedInput is not { } input) return;
        bool corner = MathF.Abs(input.Steer) > DriftSteer && c.ForwardSpeed > DriftEntrySpeed;
        if (!corner) _cornerTaken = false;
        else if (!_cornerTaken)
        {
            _cornerTaken = true;
            _handbrakeFor = DriftPull * (0.6f + 0.4f * Profile.Pace);
        }
        if (_handbrakeFor <= 0) return;
        _handbrakeFor -= dt;
        c.ScriptedInput = input with { Handbrake = true };
    }

    private void Hold()
    {
        if (_driver.Enabled) _driver.Enabled = false;
        _car.Controller.ScriptedInput = VehicleInput.Hold;
    }

    /// <summary>Looks for a car just ahead: pulls out to pass it, or follows it if there is no room.</summary>
    private void Traffic(ref float cruise)
    {
        var me = _car.Transform.Position;
        var fwd = MathUtil.Flat(_car.Transform.Forward);
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float mySpeed = _car.Controller.ForwardSpeed;
        foreach (var other in _manager.Cars)
        {
            if (other == _car) continue;
            var rel = other.Transform.Position - me;
            float along = Vector3.Dot(rel, fwd), lat = Vector3.Dot(rel, right) - _offset;
            if (along <= 0 || along > PassLookAhead || MathF.Abs(lat) > PassWidth) continue;
            float theirs = other.Controller.ForwardSpeed;
            if (theirs > mySpeed + 1f) continue;
            // Pass on the side away from it, if the road has room there.
            float half = _manager.track.width / 2 - 1.6f;
            float side = lat > 0 ? -1 : 1;
            float wanted = side * PassOffset;
            if (MathF.Abs(_car.Lateral + wanted) > half) wanted = -wanted;
            if (MathF.Abs(_car.Lateral + wanted) <= half)
            {
                _targetOffset = wanted;
                _passLeft = PassHold;
            }
            if (along < FollowGap && MathF.Abs(lat) < 2.2f) cruise = MathF.Min(cruise, MathF.Max(0, theirs - 0.5f));
        }
    }

    /// <summary>A fresh route along the racing line from where the car is now.</summary>
    public void Reroute()
    {
        var line = _manager.track.RacingLine;
        int seg = -1;
        line.Project(_car.Transform.Position, ref seg);
        var points = new List<Vector3>(line.Count * RouteLaps);
        for (int k = 2; k < line.Count * RouteLaps; k++) points.Add(line.Points[(seg + k) % line.Count]);
        _driver.SetRoute(points);
    }
}
