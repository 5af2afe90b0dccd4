using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>Shows the on-screen steering that matches the package's control mode and hides the others.</summary>
public sealed class ControlModeView : Component
{
    public GameObject? SteerButtons, TiltHint, Wheel;
    private MobileControlMode? _shown;

    protected override void OnFrame()
    {
        var mode = VehicleController.ControlMode;
        if (_shown == mode) return;
        _shown = mode;
        SteerButtons?.SetActive(mode == MobileControlMode.TouchButtons);
        TiltHint?.SetActive(mode == MobileControlMode.Tilt);
        Wheel?.SetActive(mode == MobileControlMode.SteeringWheel);
    }

    /// <summary>Cycles buttons → tilt → wheel.</summary>
    public static void NextMode() =>
        VehicleController.ControlMode = (MobileControlMode)(((int)VehicleController.ControlMode + 1) % 3);
}
