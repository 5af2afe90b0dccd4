/*
 * Sets up a drivable car for the sandbox and wires its camera, fuel station and on-screen
 * controls. Add is the entry point: it builds the car, then passes its VehicleController to
 * AddDashboard, which creates the widgets and stores references to them on that controller. Piece,
 * Label and Pedal are the small factories the rest is made from. Autoplay is read once inside Add,
 * so it has to be set beforehand; if it is on, a RouteStarter keeps feeding the loop to an
 * AutoDriver.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Vehicles;

namespace Fareway.Scenes;

/// <summary>
/// A car to drive round the sandbox: the chase camera, the pedals, the three steering controls, the
/// readouts and a fuel pump. With <see cref="Autoplay"/> set an auto driver laps the buildings.
/// </summary>
public static class SandboxCar
{
    /// <summary>Set by the command line's autoplay: the car drives itself round a loop.</summary>
    public static bool Autoplay;

    public static readonly Vector3 Start = new(0, 0, -18);
    // Up the street's right lane, round beyond the last buildings, back down the left lane and round again.
    private static readonly Vector3[] Loop =
    [
        new(2.5f, 0, 0), new(2.5f, 0, 100), new(9, 0, 108), new(0, 0, 115), new(-9, 0, 108), new(-2.5f, 0, 100),
        new(-2.5f, 0, -22), new(-9, 0, -31), new(0, 0, -38), new(9, 0, -31), new(2.5f, 0, -22), new(2.5f, 0, -12),
    ];

    /// <summary>
    /// Returns the finished car. A camera that is passed in gains a ChaseCamera component, and a
    /// new one is made only when none is given.
    /// </summary>
    public static GameObject Add(Camera? camera = null)
    {
        var car = CarFactory.Build("PlayerCar", Color.Hex(0xF2C230), Start, 0, CarBodyStyle.Sedan);
        car.Tag = "Player";
        CarFactory.AddRoofSign(car, Color.Hex(0xFFF4C0));
        // GetRequired is used because the dashboard cannot be wired without a controller.
        var controller = car.GetRequired<VehicleController>();
        controller.EngineRunningAtStart = true;

        camera ??= new GameObject("Chase Camera").AddComponent<Camera>();
        var chase = camera.gameObject.AddComponent<ChaseCamera>();
        chase.Target = car.Transform;

        // The station stands level with the car's start along z and 14 units to its side.
        AddPump(new Vector3(-14, 0, -18));
        AddDashboard(controller);

        if (Autoplay)
        {
            var driver = car.AddComponent<AutoDriver>();
            driver.CruiseSpeed = 13f;
            var starter = car.AddComponent<RouteStarter>();
            starter.Driver = driver;
            starter.Route = Loop;
        }
        return car;
    }

    private static void AddPump(Vector3 at)
    {
        var station = new GameObject("FuelStation");
        station.Transform.Position = at;
        // The fuelling zone is a trigger, so a car can drive into it. It is 5 by 7 on the ground
        // and reaches from 0 to 2 in height, slightly inside the 6 by 8 forecourt.
        var zone = station.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Center = new Vector3(0, 1, 0);
        zone.Size = new Vector3(5, 2, 7);
        station.AddComponent<FuelStation>();
        var pad = Piece("Forecourt", station.Transform, Mesh.Cube, Color.Hex(0x9AA0A6), new Vector3(0, 0.02f, 0), new Vector3(6, 0.04f, 8));
        pad.Material.Texture = TextureSpec.Stripes(Color.Hex(0x9AA0A6), Color.Hex(0xE8E8E8), 8);
        var roof = Piece("Canopy", station.Transform, Mesh.Cube, Color.Hex(0xD64545), new Vector3(0, 4.2f, 0), new Vector3(7, 0.4f, 9));
        roof.Material.Emission = new Color(0.15f, 0.02f, 0.02f);
        // Posts are 4 high and centred at 2, so their tops meet the underside of the canopy at 4.2
        // - 0.2 = 4. Both stand at the same end, which leaves the other open.
        foreach (float x in new[] { -3f, 3f })
        {
            var post = new GameObject("Post", station.Transform);
            post.Transform.LocalPosition = new Vector3(x, 2, 3.8f);
            post.AddComponent<BoxCollider>();
            post.AddComponent<MeshRenderer>().Set(Mesh.Cube, new Material("post", Color.Hex(0xEEEEEE)));
            post.Transform.LocalScale = new Vector3(0.4f, 4, 0.4f);
        }
        // The pump is solid, so it stands at x = -3.4, clear of the trigger's edge at -2.5 and of
        // the forecourt's at -3.
        var pump = Piece("Pump", station.Transform, Mesh.Cube, Color.Hex(0x2F855A), new Vector3(-3.4f, 0.9f, 0), new Vector3(0.6f, 1.8f, 1));
        pump.gameObject.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Each piece gets a material of its own. That is why the forecourt's texture and the canopy's
    /// glow can be set afterwards without touching other pieces.
    /// </summary>
    private static MeshRenderer Piece(string name, Transform parent, Mesh mesh, Color color, Vector3 pos, Vector3 scale)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        return go.AddComponent<MeshRenderer>().Set(mesh, new Material(name, color));
    }

    private static void AddDashboard(VehicleController car)
    {
        var root = new GameObject("DrivingUI");
        root.AddComponent<Canvas>();

        // Widgets are placed by an anchor, given as a fraction of the parent, and an offset from
        // it. Offsets are negative from an anchor of 1 and positive from 0, so they lead inwards.
        var speed = Label(root, "SpeedText", "0", new Vector2(0.5f, 1), new Vector2(-40, -140), 64);
        Label(root, "SpeedUnit", "km/h", new Vector2(0.5f, 1), new Vector2(-40, -98), 22);
        var gear = Label(root, "GearText", "N", new Vector2(0.5f, 1), new Vector2(70, -132), 44);
        gear.Color = Color.Hex(0xFFD34E);
        car.SpeedReadout = speed;
        car.GearReadout = gear;

        var fuelBack = new GameObject("FuelBack", root.Transform).AddComponent<Image>();
        fuelBack.Place(new Vector2(0.5f, 0), new Vector2(30, 60), new Vector2(240, 22), new Vector2(0.5f, 0));
        fuelBack.Color = new Color(0, 0, 0, 0.5f);
        var fuelBar = new GameObject("FuelBar", fuelBack.transform).AddComponent<Image>();
        fuelBar.Stretch(3);
        var gauge = root.AddComponent<FuelGauge>();
        gauge.Car = car;
        gauge.Bar = fuelBar;
        // Lines up with the gauge: the label is 420 wide and centred on -315, so its right-aligned
        // text ends at -105, 15 short of the gauge's left edge at 30 - 120 = -90. The gauge's
        // middle is at 60 + 11 = 71.
        Label(root, "FuelLabel", "Fuel", new Vector2(0.5f, 0), new Vector2(-315, 71), 20).Align = TextAlign.Right;

        car.GasPedal = Pedal(root, "GasPedal", "GAS", new Vector2(-260, -40), new Vector2(120, 170), Color.Hex(0x2F855A));
        car.BrakePedal = Pedal(root, "BrakePedal", "BRAKE", new Vector2(-400, -40), new Vector2(120, 120), Color.Hex(0xC53030));

        // Both steering buttons hang under one parent so that the control mode view can be given
        // them as a single object.
        var steerButtons = new GameObject("SteerButtons", root.Transform);
        car.SteerLeftButton = Pedal(steerButtons, "SteerLeft", "<", new Vector2(0, -40), new Vector2(120, 120), Color.Hex(0x2B6CB0), left: true, x: 40);
        car.SteerRightButton = Pedal(steerButtons, "SteerRight", ">", new Vector2(0, -40), new Vector2(120, 120), Color.Hex(0x2B6CB0), left: true, x: 180);

        var wheelFace = new GameObject("SteeringWheel", root.Transform).AddComponent<Image>();
        wheelFace.Place(new Vector2(0, 1), new Vector2(40, -30), new Vector2(230, 230));
        wheelFace.Shape = ImageShape.Circle;
        wheelFace.Color = new Color(0.1f, 0.1f, 0.12f, 0.75f);
        wheelFace.Outline = Color.Hex(0xCBD5E0);
        // The wheel is an image, not a button, so it has to be marked as a target for the pointer
        // to reach it.
        wheelFace.RaycastTarget = true;
        // The arrow is a child of the wheel's face and turns with it, which makes the rotation of
        // a plain circle visible.
        var marker = new GameObject("WheelMarker", wheelFace.transform).AddComponent<Image>();
        marker.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 190), new Vector2(0.5f, 0.5f));
        marker.Shape = ImageShape.Arrow;
        marker.Color = Color.Hex(0xF2C230);
        car.Wheel = wheelFace.gameObject.AddComponent<SteeringWheel>();

        var tilt = Label(root, "TiltHint", "Tilt to steer", new Vector2(0, 1), new Vector2(40, -60), 26);
        tilt.Align = TextAlign.Left;

        // The buttons, wheel and tilt hint share one corner and would cover each other. The view
        // holds all three so that it can match them to the control mode.
        var view = root.AddComponent<ControlModeView>();
        view.SteerButtons = steerButtons;
        view.TiltHint = tilt.gameObject;
        view.Wheel = wheelFace.gameObject;

        var modeButton = new GameObject("ControlModeButton", root.Transform).AddComponent<Button>();
        modeButton.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(220, 48));
        var modeText = Label(modeButton.gameObject, "ControlModeText", ModeName(), new Vector2(0.5f, 0.5f), Vector2.Zero, 22);
        modeButton.OnClick(() =>
        {
            // The mode has to change first, because ModeName reads the current one when the label
            // is refreshed.
            ControlModeView.NextMode();
            modeText.Content = ModeName();
        });

        var engine = new GameObject("EngineButton", root.Transform).AddComponent<Button>();
        engine.Place(new Vector2(1, 0), new Vector2(-24, 84), new Vector2(220, 48));
        Label(engine.gameObject, "EngineText", "Engine on/off", new Vector2(0.5f, 0.5f), Vector2.Zero, 22);
        engine.OnClick(car.ToggleEngine);

        // Key names are looked up while the text is built, so the line shows the bindings of that
        // moment.
        static string K(InputAction a) => InputMap.KeyName(a);
        Label(root, "Help", $"{K(InputAction.Throttle)}/{K(InputAction.Brake)} or arrows drive · {K(InputAction.SteerLeft)}/{K(InputAction.SteerRight)} steer · " +
            $"{K(InputAction.Handbrake)} handbrake · {K(InputAction.LookBack)} look back", new Vector2(0.5f, 0), new Vector2(0, 20), 18, width: 900)
            .Color = new Color(1, 1, 1, 0.8f);
    }

    /// <summary>
    /// The switch binds tighter than the plus, so it picks only the word after the prefix. Any mode
    /// other than tilt or wheel reads as Buttons.
    /// </summary>
    private static string ModeName() => "Controls: " + VehicleController.ControlMode switch
    {
        MobileControlMode.Tilt => "Tilt",
        MobileControlMode.SteeringWheel => "Wheel",
        _ => "Buttons",
    };

    private static Text Label(GameObject parent, string name, string content, Vector2 anchor, Vector2 offset, float size, float width = 420)
    {
        var text = new GameObject(name, parent.Transform).AddComponent<Text>();
        // The last argument puts the pivot in the middle, so offsets give the centre of the text
        // box. Its height follows the font: size 64 gets a box 76 high.
        text.Place(anchor, offset, new Vector2(width, size + 12), new Vector2(0.5f, 0.5f));
        text.Content = content;
        text.FontSize = size;
        return text;
    }

    /// <summary>
    /// Makes a button whose pressed and hover shades are derived from one colour. With left set, it
    /// is anchored to the opposite side and x replaces offset.X, which is then ignored; only
    /// offset.Y still counts.
    /// </summary>
    private static Button Pedal(GameObject parent, string name, string label, Vector2 offset, Vector2 size, Color color,
        bool left = false, float x = 0)
    {
        var b = new GameObject(name, parent.Transform).AddComponent<Button>();
        if (left) b.Place(new Vector2(0, 1), new Vector2(x, offset.Y), size);
        else b.Place(new Vector2(1, 1), offset, size);
        b.Normal = color;
        b.Pressed = color.Scale(0.7f);
        b.Hover = color.Scale(1.15f);
        Label(b.gameObject, name + "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, 26);
        return b;
    }

    /// <summary>Hands the auto driver its loop once the car is in the world, and again each time it arrives.</summary>
    private sealed class RouteStarter : Component
    {
        public AutoDriver? Driver;
        public Vector3[] Route = [];

        protected override void OnFrame()
        {
            if (Driver == null) return;
            // Covers both the first frame, when there is no route yet, and the end of a lap. The
            // loop's last point is 12 units before its first in the same lane, so handing over the
            // route again carries the car straight on.
            if (!Driver.HasRoute || Driver.Arrived) Driver.SetRoute(Route);
        }
    }
}
