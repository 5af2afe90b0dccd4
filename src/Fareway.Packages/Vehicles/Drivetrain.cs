namespace Fareway.Packages.Vehicles;

/// <summary>
/// Engine and six-speed automatic gearbox: which gear, the rpm it gives, and the drive acceleration.
/// The final drive is chosen from the top speed, so every car reaches its maximum in sixth just below the redline.
/// </summary>
public sealed class Drivetrain
{
    public const float IdleRpm = 800f, RedlineRpm = 7000f, PeakTorqueRpm = 4500f;
    public const float WheelRadius = 0.31f;
    public const float ShiftSeconds = 0.2f;
    /// <summary>Tyres cannot put more than this down, however strong the engine.</summary>
    public const float TractionLimit = 4.6f;
    public const float ReverseAccel = 2.6f;
    /// <summary>Reverse top speed as a share of the forward one.</summary>
    public const float ReverseShare = 0.35f;
    public const float AirDrag = 0.00022f, RollingDrag = 0.01f;
    private const float ShiftUpShare = 0.9f, ShiftDownMargin = 4f;
    private const float RpmPerRadPerSec = 60f / (2f * MathF.PI);
    private static readonly float[] Ratios = [3.13f, 2.05f, 1.48f, 1.16f, 0.94f, 0.76f];

    public static int GearCount => Ratios.Length;

    /// <summary>-1 reverse, 0 neutral, 1..6.</summary>
    public int Gear { get; private set; }
    public float Rpm { get; private set; }
    public float FinalDrive { get; private set; }
    /// <summary>Drive acceleration at peak torque in first gear before the traction limit.</summary>
    public float EngineAccel { get; private set; }
    public bool Shifting => _shiftTimer > 0;
    private float _shiftTimer;

    public Drivetrain(float topSpeed) => Configure(topSpeed);

    public void Configure(float topSpeed)
    {
        float omegaRed = RedlineRpm / RpmPerRadPerSec;
        FinalDrive = omegaRed * WheelRadius / (1.05f * topSpeed * Ratios[^1]);
        // Enough power that sixth still pulls a little harder than the drag at the top speed.
        float topRpm = RedlineRpm / 1.05f;
        float needAtTop = Resistance(topSpeed) * 2f;
        float sixthShare = Ratios[^1] / Ratios[0] * Torque(topRpm);
        EngineAccel = MathF.Max(5f, needAtTop / sixthShare);
    }

    /// <summary>Rolling and air drag in m/s² at speed v.</summary>
    public static float Resistance(float v)
    {
        v = MathF.Abs(v);
        return RollingDrag * v + AirDrag * v * v;
    }

    /// <summary>Share of peak torque at an rpm: a broad hump that falls away near idle and redline.</summary>
    public static float Torque(float rpm)
    {
        float x = (rpm - PeakTorqueRpm) / 3700f;
        return Math.Clamp(0.6f + 0.4f * (1f - x * x), 0.45f, 1f);
    }

    /// <summary>Road speed at the redline in a forward gear.</summary>
    public float RedlineSpeed(int gear) => RedlineRpm / RpmPerRadPerSec * WheelRadius / (Ratios[gear - 1] * FinalDrive);

    public void Reset()
    {
        Gear = 0;
        Rpm = 0;
        _shiftTimer = 0;
    }

    /// <summary>
    /// Advances the gearbox and returns the drive acceleration (signed, m/s²) for throttle -1..1 at forward speed vf.
    /// </summary>
    public float Step(bool engineOn, float throttle, float vf, float dt)
    {
        if (!engineOn)
        {
            Gear = 0;
            Rpm = 0;
            _shiftTimer = 0;
            return 0;
        }
        if (_shiftTimer > 0) _shiftTimer -= dt;
        float av = MathF.Abs(vf);

        if (vf < -0.5f || (throttle < 0 && vf <= 0.5f)) Gear = -1;
        else if (vf > 0.5f || throttle > 0)
        {
            if (Gear <= 0) Gear = 1;
            if (Gear < GearCount && vf > ShiftUpShare * RedlineSpeed(Gear)) Shift(+1);
            else if (Gear > 1 && vf + ShiftDownMargin < ShiftUpShare * RedlineSpeed(Gear - 1)) Shift(-1);
        }
        else Gear = 0;

        float wheelRpm = av / WheelRadius * RpmPerRadPerSec * FinalDrive;
        float target = Gear switch
        {
            0 => IdleRpm + MathF.Abs(throttle) * 2500f,
            -1 => IdleRpm + wheelRpm * 3.0f + MathF.Abs(throttle) * 800f,
            _ => MathF.Max(wheelRpm * Ratios[Gear - 1], IdleRpm + MathF.Max(0, throttle) * 2200f * MathF.Max(0, 1 - av / 6f)),
        };
        target = Math.Clamp(target, IdleRpm, RedlineRpm);
        // The needle follows quickly but not instantly, so a shift reads as a drop.
        Rpm = Rpm <= 0 ? target : Rpm + (target - Rpm) * MathF.Min(1f, dt * 12f);

        if (Gear == -1)
            return throttle < 0 ? throttle * ReverseAccel : 0;
        if (Gear <= 0 || throttle <= 0 || Shifting) return 0;
        float a = EngineAccel * Ratios[Gear - 1] / Ratios[0] * Torque(Rpm);
        return throttle * MathF.Min(TractionLimit, a);
    }

    private void Shift(int by)
    {
        if (Shifting) return;
        Gear += by;
        _shiftTimer = ShiftSeconds;
    }

    public string Readout => Gear switch { -1 => "R", 0 => "N", _ => GearNames[Gear] };
    private static readonly string[] GearNames = ["N", "1", "2", "3", "4", "5", "6"];
}
