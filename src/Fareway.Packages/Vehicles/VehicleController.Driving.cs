using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>The arcade driving model on the ground plane, run every physics step.</summary>
public partial class VehicleController
{
    public const float Wheelbase = 2.6f;
    public const float MaxSteerDegrees = 32f;
    /// <summary>Steering tightens no further than this sideways acceleration allows.</summary>
    public const float SteerLateralAccel = 8.5f;
    /// <summary>Beyond this sideways acceleration the tyres let go a little.</summary>
    public const float GripLimit = 8.0f, HandbrakeGripLimit = 3.5f;
    public const float GripRate = 10f, HandbrakeGripRate = 1.5f;
    public const float HandbrakeSteerShare = 0.7f, HandbrakeYawBoost = 1.4f;
    public const float HandbrakeDecel = 4f, EngineBrakeDecel = 0.5f, CoastDecel = 0.3f;
    /// <summary>Pulled down at this rate when above the (lowered) top speed.</summary>
    public const float OverspeedDecel = 3f;
    public const float StandingSpeed = 0.5f / 3.6f;
    /// <summary>
    /// Seconds for the player's wheel to go from straight to full lock, and back to straight. Keys are all or
    /// nothing, so the lock builds up: a short tap is a small correction, a held key still reaches full lock,
    /// and letting go straightens the wheels quickly so the car stops turning.
    /// </summary>
    public const float PlayerSteerInSeconds = 0.5f, PlayerSteerOutSeconds = 0.2f;
    private const float ScriptedSteerSeconds = 0.12f;

    /// <summary>Litres per 100 km at full throttle share (scaled 0.3..1 by throttle), and while idling per hour.</summary>
    public float FuelPer100Km = 250f;
    public float IdleLitresPerHour = 6f;

    /// <summary>The surface the car rides on; none keeps it on flat ground at height 0.</summary>
    public IGroundSurface? Ground;
    private const float Gravity = 9.81f;
    /// <summary>Where the wheels touch, as shares of the collider's half width and half length.</summary>
    private const float TrackShare = 0.8f, AxleShare = 0.62f;

    public Drivetrain Drivetrain { get; } = new(DefaultMaxSpeed / 3.6f);
    private Rigidbody? _body;
    private float _steer;
    private float _published = float.NaN;
    private float _wheelSpin;

    public Rigidbody? Body => _body;
    public float Rpm => Drivetrain.Rpm;
    public int Gear => Drivetrain.Gear;
    /// <summary>Forward and sideways speed in m/s, in the car's own frame.</summary>
    public float ForwardSpeed { get; private set; }
    public float SideSpeed { get; private set; }
    /// <summary>Slip angle in radians: how far the motion points away from the nose.</summary>
    public float SlipAngle => MathF.Abs(ForwardSpeed) < 0.5f && MathF.Abs(SideSpeed) < 0.5f ? 0 : MathF.Atan2(SideSpeed, MathF.Abs(ForwardSpeed));
    /// <summary>Front wheels' angle in degrees (positive to the right).</summary>
    public float SteerAngle { get; private set; }
    /// <summary>Wheel turn in radians, for the visuals.</summary>
    public float WheelSpin => _wheelSpin;
    /// <summary>The input the car used in its last step.</summary>
    public VehicleInput LastInput { get; private set; }
    public bool Braking { get; private set; }
    /// <summary>Top speed in m/s after damage.</summary>
    public float TopSpeed => MaxSpeed / 3.6f * (1f - DamageSpeedLoss * Damage / 100f);
    public float BrakeDecel => BrakeDecelFor(MaxBrake);
    public bool IsStanding => MathF.Abs(speed) < 0.5f;

    /// <summary>Braking deceleration in m/s² for a brake figure 0..5000.</summary>
    public static float BrakeDecelFor(float brake) => 3f + 7f * Math.Clamp(brake / MaxBrakeLimit, 0f, 1f);

    /// <summary>The tightest front-wheel angle (radians) that speed allows.</summary>
    public static float SteerLimit(float v)
    {
        float minRadius = Wheelbase / MathF.Sin(MaxSteerDegrees * MathUtil.Deg2Rad);
        float radius = MathF.Max(minRadius, v * v / SteerLateralAccel);
        return MathF.Asin(Wheelbase / radius);
    }

    protected override void OnCreate()
    {
        _body = GetComponent<Rigidbody>();
        if (_body == null) Log.Error($"Vehicle '{name}' has no Rigidbody; it cannot drive.");
        EngineRunning = EngineRunningAtStart && fuelTank > 0;
        Drivetrain.Configure(MaxSpeed / 3.6f);
        SetUpSounds();
        Publish(0);
    }

    protected override void OnPhysicsStep()
    {
        if (_body == null) return;
        float dt = Time.PhysicsStep;
        if (_body.IsKinematic || !_body.IsActiveAndEnabled)
        {
            // Held in place: nothing moves, nothing burns.
            _body.Velocity = Vector3.Zero;
            ForwardSpeed = SideSpeed = 0;
            Drivetrain.Step(EngineRunning, 0, 0, dt);
            Publish(0);
            return;
        }

        var t = transform;
        var fwd = MathUtil.Flat(t.Forward);
        fwd = fwd.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var vel = _body.Velocity;
        float vf = Vector3.Dot(vel, fwd), vl = Vector3.Dot(vel, right);
        if (TakeWrittenSpeed(out float written)) { vf = written; if (written == 0) vl = 0; }

        var input = (ScriptedInput ?? (PlayerControlled ? ReadPlayerInput() : VehicleInput.None)).Clamped();
        LastInput = input;
        _steer = ScriptedInput != null ? MathUtil.MoveTowards(_steer, input.Steer, dt / ScriptedSteerSeconds) : PlayerSteer(input.Steer, dt);

        // Longitudinal: throttle against the motion brakes first, then the gearbox takes it backwards.
        float throttle = input.Throttle, brake = input.Brake;
        if ((throttle < 0 && vf > StandingSpeed * 2) || (throttle > 0 && vf < -StandingSpeed * 2))
        {
            brake = MathF.Max(brake, MathF.Abs(throttle));
            throttle = 0;
        }
        float drive = Drivetrain.Step(EngineRunning, throttle, vf, dt);
        Braking = brake > 0.05f;
        float top = TopSpeed;
        float cap = vf >= 0 ? top : top * Drivetrain.ReverseShare;
        if (MathF.Abs(vf) >= cap && MathF.Sign(drive) == MathF.Sign(vf)) drive = 0;

        float resist = Drivetrain.Resistance(vf) + brake * BrakeDecel + (input.Handbrake ? HandbrakeDecel : 0);
        if (drive == 0) resist += EngineRunning && Drivetrain.Gear != 0 ? EngineBrakeDecel : CoastDecel;
        float vNew = vf + drive * dt;
        if (vf != 0 || vNew != 0)
        {
            float sign = MathF.Sign(vNew != 0 ? vNew : vf);
            float slowed = vNew - sign * resist * dt;
            // Resistance stops the car; it never pushes it the other way.
            vNew = MathF.Sign(slowed) != sign ? 0 : slowed;
        }
        vNew = Climb(vNew);
        float absNew = MathF.Abs(vNew);
        if (absNew > cap)
        {
            // Drive alone never passes the cap; a car already above it (damage, lower maximum) eases down.
            float prior = MathF.Abs(vf);
            float limit = prior > cap ? MathF.Max(cap, prior - OverspeedDecel * dt) : cap;
            vNew = MathF.Sign(vNew) * MathF.Min(absNew, limit);
        }
        if (MathF.Abs(vNew) < 0.02f && drive == 0) vNew = 0;

        // Lateral and yaw: bicycle model with speed-sensitive lock and grip that gives at the limit.
        // On the handbrake the tail steps out, so the nose may turn in harder than grip would allow.
        float delta = _steer * SteerLimit(MathF.Abs(vNew) * (input.Handbrake ? HandbrakeSteerShare : 1f));
        SteerAngle = delta * MathUtil.Rad2Deg;
        float yawRate = vNew * MathF.Tan(delta) / Wheelbase;
        if (input.Handbrake) yawRate *= HandbrakeYawBoost;
        float grip = input.Handbrake ? HandbrakeGripLimit : GripLimit;
        float need = MathF.Abs(vNew * yawRate);
        vl *= MathF.Exp(-(input.Handbrake ? HandbrakeGripRate : GripRate) * dt);
        if (need > grip) vl -= MathF.Sign(yawRate * vNew) * (need - grip) * dt;

        float yaw = MathUtil.Yaw(fwd) + yawRate * dt * MathUtil.Rad2Deg;
        t.Rotation = MathUtil.YawRotation(yaw);
        var fwd2 = MathUtil.Flat(t.Forward);
        fwd2 = fwd2.LengthSquared() < 1e-8f ? fwd : Vector3.Normalize(fwd2);
        var right2 = new Vector3(fwd2.Z, 0, -fwd2.X);
        var velocity = fwd2 * vNew + right2 * vl;
        if (GlanceOffKerb(ref velocity, dt))
        {
            fwd2 = Vector3.Normalize(MathUtil.Flat(t.Forward));
            right2 = new Vector3(fwd2.Z, 0, -fwd2.X);
            vNew = Vector3.Dot(velocity, fwd2);
            vl = Vector3.Dot(velocity, right2);
        }
        _body.Velocity = velocity;
        _body.AngularVelocity = Vector3.Zero;

        ForwardSpeed = vNew;
        SideSpeed = vl;
        _wheelSpin = (_wheelSpin + vNew / Drivetrain.WheelRadius * dt) % MathF.Tau;
        BurnFuel(MathF.Sqrt(vNew * vNew + vl * vl) * dt, MathF.Abs(throttle), dt);
        Publish(vNew);
        UpdateEngineSound();
    }

    protected override void OnFrame()
    {
        if (_body != null && !TakeWrittenSpeed(out _))
        {
            // Contacts may have changed the velocity after the step; the readout shows what is left.
            if (!_body.IsKinematic)
            {
                var fwd = MathUtil.Flat(transform.Forward);
                if (fwd.LengthSquared() > 1e-8f) Publish(Vector3.Dot(_body.Velocity, Vector3.Normalize(fwd)));
            }
        }
        WriteReadouts();
    }

    /// <summary>
    /// Rides the surface under the wheels: the body takes the mean height of its four contact points, so a
    /// kerb is climbed one axle at a time. Climbing costs the speed the height takes (v² − 2gΔh); dropping
    /// gives nothing back.
    /// </summary>
    private float Climb(float v)
    {
        if (Ground == null) return v;
        var t = transform;
        var half = ContactHalf();
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            var p = t.TransformPoint(Contact(half, i % 2 == 0 ? -1 : 1, i < 2 ? 1 : -1));
            float h = Ground.HeightAt(p.X, p.Z);
            sum += float.IsFinite(h) ? h : 0;
        }
        float height = sum / 4;
        float rise = height - t.Position.Y;
        t.Position = t.Position with { Y = height };
        if (rise <= 0 || v == 0) return v;
        float v2 = v * v - 2 * Gravity * rise;
        return v2 <= 0 ? 0 : MathF.Sign(v) * MathF.Sqrt(v2);
    }

    /// <summary>Half the car's box: the wheels' contact points are laid out over it.</summary>
    private Vector3 ContactHalf() => (GetComponent<BoxCollider>()?.Size ?? new Vector3(1.8f, 1.4f, 4.4f)) * 0.5f;

    /// <summary>A wheel's contact point in the car's space: <paramref name="side"/> −1 left, 1 right; <paramref name="end"/> 1 front, −1 rear.</summary>
    private static Vector3 Contact(Vector3 half, float side, float end) =>
        new(side * half.X * TrackShare, 0, end * half.Z * AxleShare);

    /// <summary>The player's wheel one step on: out towards the lock slowly, back towards straight quickly.</summary>
    private float PlayerSteer(float target, float dt)
    {
        if (_steer != 0 && MathF.Sign(target) != MathF.Sign(_steer))
        {
            // Straighten first, then build up the other way.
            return MathUtil.MoveTowards(_steer, 0, dt / PlayerSteerOutSeconds);
        }
        bool outward = MathF.Abs(target) > MathF.Abs(_steer);
        return MathUtil.MoveTowards(_steer, target, dt / (outward ? PlayerSteerInSeconds : PlayerSteerOutSeconds));
    }

    /// <summary>Below this speed (m/s) a kerb is climbed at any angle.</summary>
    public const float KerbClimbSpeed = 12f / 3.6f;
    /// <summary>Met at a shallower angle than this (degrees off its line) at speed, a kerb turns the car along itself like a low wall.</summary>
    public const float KerbGlanceDegrees = 25f;
    /// <summary>Ground this steep under a wheel is a kerb's face.</summary>
    private const float KerbFaceSlope = 0.15f, SlopeProbe = 0.05f;
    /// <summary>A wheel higher than the lowest by this much is already up the kerb: the car is climbing, not glancing.</summary>
    private const float ClimbedRise = 0.06f;
    private static readonly float KerbGlanceSin = MathF.Sin(KerbGlanceDegrees * MathUtil.Deg2Rad);

    /// <summary>
    /// A drifting car that meets a kerb at a shallow angle at speed has its wheel turned by the kerb's face: the
    /// motion into it is taken away and the car runs on along the kerb. A deliberate turn onto the pavement
    /// (a steeper angle) or a slow approach climbs it. Only the leading wheels are looked at, and only while
    /// the car is wholly below the kerb, so one that has started to climb finishes.
    /// </summary>
    private bool GlanceOffKerb(ref Vector3 velocity, float dt)
    {
        if (Ground == null) return false;
        var flat = MathUtil.Flat(velocity);
        float speed = flat.Length();
        if (speed < KerbClimbSpeed) return false;
        var t = transform;
        var half = ContactHalf();
        float lead = Vector3.Dot(flat, MathUtil.Flat(t.Forward)) >= 0 ? 1 : -1;
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = t.TransformPoint(Contact(half, i % 2 == 0 ? -1 : 1, i < 2 ? 1 : -1));
            float h = Ground.HeightAt(p.X, p.Z);
            if (!float.IsFinite(h)) return false;
            low = MathF.Min(low, h);
            high = MathF.Max(high, h);
        }
        if (high - low > ClimbedRise) return false;
        var dir = flat / speed;
        foreach (float side in (ReadOnlySpan<float>)[-1, 1])
        {
            var next = t.TransformPoint(Contact(half, side, lead)) + flat * dt;
            var up = Slope(next.X, next.Z);
            float steep = up.Length();
            if (!(steep >= KerbFaceSlope)) continue;
            var n = up / steep;
            float into = Vector3.Dot(dir, n);
            if (into <= 0) continue;
            if (into >= KerbGlanceSin) return false;
            var along = flat - n * Vector3.Dot(flat, n);
            velocity = new Vector3(along.X, velocity.Y, along.Z);
            if (along.LengthSquared() > 1e-6f)
            {
                var fwd = Vector3.Normalize(MathUtil.Flat(t.Forward));
                var line = Vector3.Normalize(along);
                // Nose or tail, whichever leads, turns to the kerb's line.
                var heading = Vector3.Dot(fwd, line) >= 0 ? line : -line;
                t.Rotation = MathUtil.YawRotation(MathUtil.Yaw(heading));
            }
            return true;
        }
        return false;
    }

    /// <summary>The ground's uphill direction on the plane, as long as its slope (rise per metre).</summary>
    private Vector3 Slope(float x, float z)
    {
        float dx = Ground!.HeightAt(x + SlopeProbe, z) - Ground.HeightAt(x - SlopeProbe, z);
        float dz = Ground.HeightAt(x, z + SlopeProbe) - Ground.HeightAt(x, z - SlopeProbe);
        var g = new Vector3(dx, 0, dz) / (2 * SlopeProbe);
        return float.IsFinite(g.X) && float.IsFinite(g.Z) ? g : Vector3.Zero;
    }

    /// <summary>True once when someone outside wrote <see cref="speed"/>; applies it to the body at once.</summary>
    private bool TakeWrittenSpeed(out float metresPerSecond)
    {
        metresPerSecond = speed / 3.6f;
        if (speed == _published) return false;
        if (!float.IsFinite(speed))
        {
            Log.Error($"Vehicle '{name}': speed {speed} written; using 0.");
            metresPerSecond = 0;
        }
        if (_body != null)
        {
            var fwd = MathUtil.Flat(transform.Forward);
            fwd = fwd.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(fwd);
            _body.Velocity = metresPerSecond == 0 ? Vector3.Zero : fwd * metresPerSecond;
        }
        Publish(metresPerSecond);
        return true;
    }

    private void Publish(float metresPerSecond)
    {
        speed = metresPerSecond * 3.6f;
        _published = speed;
    }

    private void BurnFuel(float metres, float throttle, float dt)
    {
        if (!EngineRunning) return;
        float litres = FuelPer100Km * metres / 100_000f * (0.3f + 0.7f * throttle) + IdleLitresPerHour * dt / 3600f;
        if (litres <= 0) return;
        fuelTank -= litres;
        if (fuelTank <= 0)
        {
            fuelTank = 0;
            StopEngine();
        }
    }

    private void StartEngine()
    {
        if (fuelTank <= 0) return;
        EngineRunning = true;
        UpdateEngineSound();
    }

    private void StopEngine()
    {
        EngineRunning = false;
        Drivetrain.Reset();
        UpdateEngineSound();
    }

    private int _shownKmh = int.MinValue;
    private int _shownGear = int.MinValue;

    private void WriteReadouts()
    {
        // Whole km/h of the magnitude; "0" exactly while standing.
        int kmh = MathF.Abs(speed) < 0.5f ? 0 : (int)MathF.Round(MathF.Abs(speed));
        if (SpeedReadout != null && (kmh != _shownKmh || SpeedReadout.Content.Length == 0))
        {
            _shownKmh = kmh;
            SpeedReadout.Content = kmh.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        int gear = Drivetrain.Gear;
        if (GearReadout != null && (gear != _shownGear || GearReadout.Content.Length == 0))
        {
            _shownGear = gear;
            GearReadout.Content = Drivetrain.Readout;
        }
    }
}
