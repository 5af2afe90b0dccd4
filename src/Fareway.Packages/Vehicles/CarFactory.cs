/*
 * Assembles a car from the measurements and meshes of one style, adding the physics parts to the
 * root object and the visible parts, lamps, smoke slot and sounds as children. Build also wires
 * the pieces together: the controller gets the body renderer and the sound sources, and CarBody
 * gets the materials, wheels and lamps it animates. AddRoofSign is an optional step on a finished
 * car.
 */
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>
/// Makes a drivable car in one call: a rigid body that keeps upright, a box collider, the controller, a body
/// of the chosen style with glass, trim, lamps and wheels that steer and spin, its sounds, headlamps (off)
/// and an empty, hidden "Smoke" slot over the bonnet for the level's damage smoke.
/// </summary>
public static class CarFactory
{
    public const float Mass = 1300f;
    /// <summary>A pole met by the outer part of a bumper slides off its curve rather than stopping the car.</summary>
    public const float BumperCornerRadius = 0.6f;
    private const float TyreWidth = 0.22f;
    /// <summary>
    /// These five materials are created once and used for each car. Whatever changes per car, such
    /// as the paint and the tail and reversing lamps, gets a new material in Build instead.
    /// </summary>
    private static readonly Material Glass = new("car glass", new Color(0.16f, 0.22f, 0.28f)) { Emission = new Color(0.03f, 0.05f, 0.07f) };
    private static readonly Material Trim = new("car trim", Color.White);
    private static readonly Material HeadLamp = new("car head lamp", new Color(1f, 0.97f, 0.85f)) { Unlit = true };
    private static readonly Material Tyre = new("car tyre", new Color(0.07f, 0.07f, 0.07f));
    private static readonly Material Hub = new("car hub", new Color(0.72f, 0.73f, 0.75f));

    public static GameObject Build(string name, Color bodyColor, Vector3 position, float yaw,
        CarBodyStyle style = CarBodyStyle.Sedan, Transform? parent = null)
    {
        var shape = CarShape.For(style);
        var meshes = CarMeshes.For(style);
        var car = new GameObject(name, parent);
        // The height passed in is dropped: the root stands at y = 0, and the wheel, collider and
        // lamp heights below are measured up from there.
        car.Transform.Position = new Vector3(position.X, 0, position.Z);
        car.Transform.Rotation = MathUtil.YawRotation(yaw);

        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.FreezeRotation = true;
        var box = car.AddComponent<BoxCollider>();
        // The box reaches from ColliderBottom to the roof, so its centre is the bottom plus half
        // the height. A bottom of 0.3 and a roof of 1.4 would give a height of 1.1 and a centre at
        // 0.85.
        float height = shape.Roof - CarShape.ColliderBottom;
        box.Center = new Vector3(0, CarShape.ColliderBottom + height / 2, 0);
        // The extra 0.1 of length puts the box 0.05 beyond the shape at the nose and at the tail.
        box.Size = new Vector3(shape.Width, height, shape.Length + 0.1f);
        box.CornerRadius = BumperCornerRadius;

        var controller = car.AddComponent<VehicleController>();
        var look = car.AddComponent<CarBody>();
        look.Controller = controller;

        // The paint is made for this car alone, because CarBody.Paint writes its colour straight
        // into the renderer's material.
        var bodyRenderer = Part("Body", car.Transform, meshes.Body, new Material($"{name} paint", bodyColor));
        controller.DentBody = bodyRenderer;
        look.BodyRenderer = bodyRenderer;
        Part("Windows", car.Transform, meshes.Glass, Glass);
        Part("Trim", car.Transform, meshes.Trim, Trim);
        Part("HeadLamps", car.Transform, meshes.HeadLamps, HeadLamp);
        // CarBody keeps this material and changes its emission, so the renderer and CarBody must
        // be given the same one.
        look.TailLightMaterial = new Material($"{name} tail lamps", new Color(0.55f, 0.05f, 0.05f));
        Part("TailLamps", car.Transform, meshes.TailLamps, look.TailLightMaterial);
        look.ReverseLightMaterial = new Material($"{name} reverse lamps", new Color(0.8f, 0.8f, 0.8f));
        Part("ReverseLamps", car.Transform, meshes.ReverseLamps, look.ReverseLightMaterial);

        var steered = new List<Transform>();
        var spinners = new List<Transform>();
        // x is the side (-1 left, 1 right) and z the end (1 front, -1 rear); both serve as signs
        // for the offsets below.
        foreach (var (label, x, z) in new[] { ("FL", -1f, 1f), ("FR", 1f, 1f), ("RL", -1f, -1f), ("RR", 1f, -1f) })
        {
            // Each wheel is two nested objects: the pivot takes the steering and its child the
            // spin. CarBody overwrites the local rotation of both, so on a single object one would
            // wipe out the other.
            var pivot = new GameObject("Wheel_" + label, car.Transform);
            // Half a tyre width in from the side, then 0.03 out, so the tyre stands slightly proud
            // of the body. A width of 1.8 gives 0.9 - 0.11 + 0.03 = 0.82. Raising it by the wheel
            // radius rests the tyre on y = 0.
            pivot.Transform.LocalPosition = new Vector3(x * (shape.Width / 2 - TyreWidth / 2 + 0.03f), Drivetrain.WheelRadius, z * shape.Axle);
            if (z > 0) steered.Add(pivot.Transform);
            var spin = new GameObject("Spin", pivot.Transform);
            spinners.Add(spin.Transform);
            var tyre = Part("Tyre", spin.Transform, Mesh.Cylinder, Tyre);
            // Lays the cylinder's axis along the axle; the Y scale on the next line is therefore
            // the tyre's width.
            tyre.transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, 90));
            tyre.transform.LocalScale = new Vector3(Drivetrain.WheelRadius * 2, TyreWidth, Drivetrain.WheelRadius * 2);
            var hub = Part("Hub", spin.Transform, Mesh.Cylinder, Hub);
            // Pushed outwards on either side by the sign of x, so the hub's face clears the
            // tyre's: 0.11 + 0.012 = 0.122 from the wheel centre against 0.11. The spokes reach
            // 0.02 + 0.1125 = 0.1325 and stay visible over the hub.
            hub.transform.LocalPosition = new Vector3(x * 0.012f, 0, 0);
            hub.transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, 0, 90));
            hub.transform.LocalScale = new Vector3(0.36f, TyreWidth, 0.36f);
            // Two spokes across the hub, so the turning reads.
            for (int k = 0; k < 2; k++)
            {
                var spoke = Part("Spoke", spin.Transform, Mesh.Cube, Tyre);
                spoke.transform.LocalPosition = new Vector3(x * 0.02f, 0, 0);
                // Turns of 0 and 90 degrees about the axle make a cross.
                spoke.transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, k * MathF.PI / 2);
                spoke.transform.LocalScale = new Vector3(TyreWidth + 0.005f, 0.05f, 0.34f);
            }
        }
        look.SteeredWheels = steered.ToArray();
        look.Spinners = spinners.ToArray();

        var lamps = new List<Light>();
        foreach (float x in new[] { -1f, 1f })
        {
            var lampGo = new GameObject(x < 0 ? "Headlight_L" : "Headlight_R", car.Transform);
            lampGo.Transform.LocalPosition = new Vector3(x * (shape.Width / 2 - 0.3f), shape.Belt - shape.NoseDrop - 0.1f, shape.Length / 2 + 0.05f);
            lampGo.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(6, 0, 0));
            var light = lampGo.AddComponent<Light>();
            light.Kind = LightKind.Spot;
            light.Color = new Color(1f, 0.95f, 0.8f);
            light.Intensity = 1.6f;
            light.Range = 30f;
            light.SpotAngle = 50f;
            // Lamps start dark; CarBody.HeadlightsOn switches them through the array filled below.
            light.Enabled = false;
            lamps.Add(light);
        }
        look.Headlights = lamps.ToArray();

        var smoke = new GameObject("Smoke", car.Transform);
        smoke.Transform.LocalPosition = new Vector3(0, shape.Belt + 0.1f, shape.Length / 2 - 0.7f);
        smoke.SetActive(false);

        var engine = new GameObject("EngineSound", car.Transform).AddComponent<AudioSource>();
        engine.Group = AudioGroup.Engine;
        engine.Loop = true;
        controller.EngineSound = engine;
        controller.CrashSound = new GameObject("CrashSound", car.Transform).AddComponent<AudioSource>();
        return car;
    }

    /// <summary>A lit sign on the roof (the taxis' light), returned so the caller can recolour or hide it.</summary>
    public static GameObject AddRoofSign(GameObject car, Color color, CarBodyStyle style = CarBodyStyle.Sedan)
    {
        // The style must be the one the car was built with, as the roof height and cabin come from
        // it and not from the car.
        var shape = CarShape.For(style);
        var sign = Part("RoofSign", car.Transform, Mesh.Cube, new Material("roof sign", color) { Emission = color.Scale(0.5f) });
        // 0.09 is half the sign's height of 0.18, so its underside sits on the roof, midway
        // between the front and rear top edges of the cabin.
        sign.transform.LocalPosition = new Vector3(0, shape.Roof + 0.09f, (shape.CabinFrontTop + shape.CabinRearTop) / 2);
        sign.transform.LocalScale = new Vector3(0.7f, 0.18f, 0.28f);
        return sign.gameObject;
    }

    /// <summary>
    /// Sets no offset, so the body meshes must be modelled around the car's root; callers that need
    /// another pose set it on the returned renderer's transform.
    /// </summary>
    private static MeshRenderer Part(string name, Transform parent, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<MeshRenderer>().Set(mesh, material);
    }
}
