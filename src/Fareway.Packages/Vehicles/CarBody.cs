/*
 * Shows the controller's state on the car each frame: the steering angle on the steered wheels,
 * the wheel spin on the spinners, and braking and reverse gear as lamp glow. The two lamp flags
 * remember what was last shown, so a material is written only on a change or when forced. Paint
 * and headlights are set from outside and do not depend on the controller.
 */
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>The moving parts of a car's look: wheels that steer and spin, brake and reversing lights, headlamps.</summary>
public sealed class CarBody : Component
{
    public VehicleController? Controller;
    public Transform[] SteeredWheels = [];
    public Transform[] Spinners = [];
    public MeshRenderer? BodyRenderer;
    public Material? TailLightMaterial, ReverseLightMaterial;
    public Light[] Headlights = [];
    private static readonly Color TailIdle = new(0.35f, 0.02f, 0.02f), TailBrake = new(1f, 0.08f, 0.05f);
    private static readonly Color ReverseOff = Color.Black, ReverseOn = new(0.9f, 0.9f, 0.85f);
    /// <summary>
    /// State at the last ApplyLights call, compared there to spot a change.
    /// </summary>
    private bool _braking, _reversing;

    /// <summary>The paint; the garage recolours a car through this.</summary>
    public Color Paint
    {
        get => BodyRenderer?.Material.Color ?? Color.White;
        set { if (BodyRenderer != null) BodyRenderer.Material.Color = value; }
    }

    public bool HeadlightsOn
    {
        // Reads the first lamp for the whole set, so the lamps should be switched together through
        // the setter; with no lamps it reads false.
        get => Headlights.Length > 0 && Headlights[0].Enabled;
        set { foreach (var l in Headlights) l.Enabled = value; }
    }

    protected override void OnCreate()
    {
        Controller ??= GetComponent<VehicleController>();
        ApplyLights(force: true);
    }

    protected override void OnFrame()
    {
        if (Controller == null) return;
        // Both rotations replace the old one rather than adding to it, so WheelSpin has to be the
        // whole angle, in radians.
        var steer = MathUtil.YawRotation(Controller.SteerAngle);
        foreach (var w in SteeredWheels) w.LocalRotation = steer;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Controller.WheelSpin);
        foreach (var s in Spinners) s.LocalRotation = spin;
        ApplyLights(force: false);
    }

    private void ApplyLights(bool force)
    {
        bool braking = Controller != null && Controller.Braking;
        bool reversing = Controller != null && Controller.Gear == -1;
        // Both flags start false, so without force an idle car would match them and its idle
        // colours would not be written.
        if (TailLightMaterial != null && (force || braking != _braking))
            TailLightMaterial.Emission = braking ? TailBrake : TailIdle;
        if (ReverseLightMaterial != null && (force || reversing != _reversing))
            ReverseLightMaterial.Emission = reversing ? ReverseOn : ReverseOff;
        _braking = braking;
        _reversing = reversing;
    }
}
