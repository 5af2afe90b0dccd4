using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>Where the player's driving comes from: keys, a gamepad and the package's on-screen controls.</summary>
public partial class VehicleController
{
    /// <summary>Tilt (in g along the device's X) that gives full lock; below the dead zone the wheels stay straight.</summary>
    public const float TiltFullLock = 0.6f, TiltDeadZone = 0.05f;
    private const float TriggerDeadZone = 0.05f;

    /// <summary>Pedals held with the pointer; they work in every control mode.</summary>
    public Button? GasPedal, BrakePedal, HandbrakeButton;
    /// <summary>Steering buttons of the touch-button mode.</summary>
    public Button? SteerLeftButton, SteerRightButton;
    /// <summary>The on-screen wheel of the steering-wheel mode.</summary>
    public SteeringWheel? Wheel;

    /// <summary>Whether this car listens to the player (false for opponents and parked cars).</summary>
    public bool PlayerControlled = true;

    /// <summary>Set by code (the auto driver) to drive the car; overrides the player's controls while set.</summary>
    public VehicleInput? ScriptedInput { get; set; }

    /// <summary>The player's controls of this moment, combined; the larger of keyboard/pad and on-screen wins.</summary>
    public VehicleInput ReadPlayerInput()
    {
        float throttle = Input.GetAxis("Vertical");
        float steer = Math.Clamp(Input.GetAxis("Horizontal") * InputMap.Sensitivity, -1f, 1f);
        bool handbrake = InputMap.Held(InputAction.Handbrake);
        if (Input.GamepadConnected)
        {
            float rt = Input.GetPadAxis(GamepadAxis.RightTrigger), lt = Input.GetPadAxis(GamepadAxis.LeftTrigger);
            if (rt > TriggerDeadZone && rt > throttle) throttle = rt;
            if (lt > TriggerDeadZone && -lt < throttle) throttle = -lt;
        }

        if (Held(GasPedal)) throttle = 1f;
        if (Held(BrakePedal)) throttle = Held(GasPedal) ? 0f : -1f;
        handbrake |= Held(HandbrakeButton);

        float screen = ControlMode switch
        {
            MobileControlMode.TouchButtons => (Held(SteerRightButton) ? 1f : 0f) - (Held(SteerLeftButton) ? 1f : 0f),
            MobileControlMode.Tilt => TiltSteer(Input.Acceleration),
            MobileControlMode.SteeringWheel => Wheel != null && Wheel.IsActiveAndEnabled ? Wheel.Value : 0f,
            _ => 0f,
        };
        if (MathF.Abs(screen) > MathF.Abs(steer)) steer = screen;
        return new VehicleInput(throttle, 0, steer, handbrake);
    }

    /// <summary>Steering -1..1 from the device's tilt.</summary>
    public static float TiltSteer(Vector3 acceleration)
    {
        float x = acceleration.X;
        if (!float.IsFinite(x) || MathF.Abs(x) < TiltDeadZone) return 0;
        return Math.Clamp((x - MathF.Sign(x) * TiltDeadZone) / (TiltFullLock - TiltDeadZone), -1f, 1f);
    }

    private static bool Held(Button? b) => b != null && b.IsHeld && b.IsActiveAndEnabled;
}
