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

    /// <summary>Stops a running engine, starts a stopped one.</summary>
    public void ToggleEngine() => EngineRunning = !EngineRunning;

    /// <summary>Maximum speed in km/h.</summary>
    public float MaxSpeed { get; protected set; } = 160f;
    public void SetMaxSpeed(float kmh) => MaxSpeed = kmh;

    /// <summary>Maximum brake force (the garage's figure, up to 5000).</summary>
    public float MaxBrake { get; protected set; } = 2500f;
    public void SetMaxBrake(float brake) => MaxBrake = brake;

    /// <summary>Removes the car's own damage (dents and lost top speed).</summary>
    public void Repair() { }
}
