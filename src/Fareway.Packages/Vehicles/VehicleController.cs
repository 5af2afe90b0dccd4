using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>On-screen driving controls of the whole package: 0 touch buttons, 1 tilt, 2 steering wheel.</summary>
public enum MobileControlMode
{
    TouchButtons = 0,
    Tilt = 1,
    SteeringWheel = 2,
}

/// <summary>
/// The driving component of a car: engine, gears, fuel, damage and the package's controls.
/// The members the game uses keep the game's names (fuelTank, fuelTankCapacity, speed).
/// </summary>
public partial class VehicleController : Component
{
    public const float MinMaxSpeed = 10f, MaxMaxSpeed = 400f, DefaultMaxSpeed = 160f;
    public const float MaxBrakeLimit = 5000f, DefaultMaxBrake = 2500f;

    /// <summary>Package-wide on-screen control mode.</summary>
    public static MobileControlMode ControlMode = MobileControlMode.TouchButtons;

    /// <summary>Litres in the tank.</summary>
    public float fuelTank = 60f;
    public float fuelTankCapacity = 60f;
    /// <summary>Current speed in km/h, signed: negative when reversing. Writing it sets the car's speed.</summary>
    public float speed;

    /// <summary>Texts the car writes its own readouts into: whole km/h ("0" when standing) and the gear ("R", "N", "1".."6").</summary>
    public Text? SpeedReadout;
    public Text? GearReadout;

    /// <summary>Whether the engine starts running when the scene starts.</summary>
    public bool EngineRunningAtStart;
    public bool EngineRunning { get; protected set; }

    /// <summary>Stops a running engine, starts a stopped one. An empty tank does not start.</summary>
    public void ToggleEngine()
    {
        if (EngineRunning) StopEngine();
        else StartEngine();
    }

    /// <summary>Maximum speed in km/h.</summary>
    public float MaxSpeed { get; protected set; } = DefaultMaxSpeed;
    public void SetMaxSpeed(float kmh)
    {
        if (!float.IsFinite(kmh) || kmh <= 0)
        {
            Log.Error($"Vehicle '{SafeName}': maximum speed {kmh} is not usable; keeping {MaxSpeed} km/h.");
            return;
        }
        MaxSpeed = Math.Clamp(kmh, MinMaxSpeed, MaxMaxSpeed);
        Drivetrain.Configure(MaxSpeed / 3.6f);
    }

    /// <summary>Maximum brake force (the garage's figure, up to 5000).</summary>
    public float MaxBrake { get; protected set; } = DefaultMaxBrake;
    public void SetMaxBrake(float brake)
    {
        if (!float.IsFinite(brake) || brake < 0)
        {
            Log.Error($"Vehicle '{SafeName}': maximum brake {brake} is not usable; keeping {MaxBrake}.");
            return;
        }
        MaxBrake = Math.Min(brake, MaxBrakeLimit);
    }

    /// <summary>Removes the car's own damage (dents and lost top speed).</summary>
    public void Repair() => RepairDamage();

    private string SafeName => gameObject?.Name ?? "?";
}
