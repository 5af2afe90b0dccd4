/*
 * Builds a playable demo scene in stages and sets up the parts that keep it moving. Build is an
 * iterator that yields rising values up to 1 between stages, so nothing is made until a caller
 * enumerates it, and later stages run only if the caller keeps going. The blimp and the minimap's
 * render target are made before the panel, because BuildPanel wires both into the UI. Afterwards
 * Orbit moves the blimp, Blinker toggles the lamp on a timer, and SpeedReadout carries the
 * slider's value to the orbit, the label, the engine pitch and the arrow.
 */
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Scenes;

/// <summary>
/// A lit ground, a street of buildings with window textures, a drivable car, a blimp circling with its engine
/// sound, a blinking lamp, a minimap, and a UI panel with a text, a slider and a button that plays a
/// sound: every kind of drawing in one place. A red marker stands on +X and a blue one on -X, so a camera
/// looking along +Z must show red on the right.
/// </summary>
public static class SandboxScene
{
    public const string MarkerPlusX = "Marker +X", MarkerMinusX = "Marker -X";
    public static readonly Vector3 CameraPosition = new(0, 9, -26);
    public static readonly Color MarkerPlusXColor = Color.Hex(0xE02020), MarkerMinusXColor = Color.Hex(0x2040E0);

    /// <summary>Called at the end of the build, inside it, so other parts of the game can add to the sandbox (a drivable car).</summary>
    public static readonly List<Action> Extras = new();

    public static IEnumerable<float> Build()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.transform.Position = CameraPosition;
        cam.transform.LookAt(new Vector3(0, 2, 8));
        cam.FogDistance = 160;
        cam.FieldOfView = 60;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.Rotation = MathUtil.FromEuler(new Vector3(50, -35, 0));
        sun.Intensity = 0.85f;
        sun.Color = new Color(1f, 0.96f, 0.88f);

        BuildGround();
        yield return 0.3f;
        BuildStreet();
        yield return 0.6f;
        BuildMarkers();
        var blimp = BuildBlimp();
        BuildBlinkingLamp();
        var minimap = BuildMinimap();
        BuildPanel(blimp, minimap);
        SandboxCar.Add(cam);
        // Extras run in the last stage, once the camera, street, blimp and panel exist. The list
        // is static and is not emptied here, so building the scene again calls each action again.
        foreach (var extra in Extras) extra();
        yield return 1f;
    }

    private static void BuildGround()
    {
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        var grass = new Material("grass", Color.White, new TextureSpec(TextureKind.Grass, Color.Hex(0x3F6E2F), Color.Hex(0x5E8E3E), Seed: 3))
        {
            Tiling = new Vector2(40, 40),
        };
        ground.Set(Mesh.Plane, grass);
        ground.transform.LocalScale = new Vector3(400, 1, 400);

        var road = new GameObject("Road").AddComponent<MeshRenderer>();
        road.Set(Mesh.Plane, new Material("asphalt", Color.White, new TextureSpec(TextureKind.Asphalt, Color.Hex(0x3A3D42), Color.Black, Seed: 5))
        {
            Tiling = new Vector2(2, 50),
        });
        road.transform.Position = new Vector3(0, 0.02f, 40);
        road.transform.LocalScale = new Vector3(10, 1, 200);

        var lines = new MeshBuilder();
        // Dashes sit 5 apart from z = -55 to 140, and a length of 2.2 leaves gaps of 2.8. Each box
        // spans y 0.03 to 0.05, just clear of the road at 0.02, which itself clears the ground at
        // 0.
        for (int i = 0; i < 40; i++)
            lines.Box(new Vector3(0, 0.04f, -55 + i * 5), new Vector3(0.25f, 0.02f, 2.2f), Color.Hex(0xF2F2E8), bottom: false);
        var markings = new GameObject("Road markings").AddComponent<MeshRenderer>();
        markings.Set(lines.Build("road markings"), new Material("paint", Color.White));
    }

    private static void BuildStreet()
    {
        // Walls with windows in one mesh and roofs in another: two draws for the whole street.
        var walls = new MeshBuilder();
        var roofs = new MeshBuilder();
        Color[] tints = [Color.Hex(0xE8D8C0), Color.Hex(0xC8D0DC), Color.Hex(0xE0C0B0), Color.Hex(0xD8E0C8), Color.Hex(0xF0E8E0)];
        // Runs on across both sides of the street: after seven buildings on -X, the +X side starts
        // at tint 7 % 5 = 2, so facing buildings differ in colour.
        int n = 0;
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 7; i++)
            {
                float z = -8 + i * 16;
                // The +20 keeps the left operand of % positive, as C# gives a negative remainder
                // for a negative one. For i = 0 and side = -1 it is 17 % 5 = 2, so the width is
                // 12; widths run from 10 to 14.
                float w = 10 + (i * 7 + side * 3 + 20) % 5;
                // Heights go from 9 to 33 in steps of 4. Since 13 and 7 have no common factor, the
                // seven buildings on a side get seven different heights, and the side term shifts
                // their order: i = 1 gives 33 on -X and 17 on +X.
                float h = 9 + ((i * 13 + (side + 1) * 5) % 7) * 4;
                float d = 11;
                // Half the width is added to 12, so the street-side wall stands at |x| = 12, the
                // pavement's outer edge, whatever the width. Half the height puts the base at y =
                // 0.
                var center = new Vector3(side * (12 + w / 2), h / 2, z);
                walls.Box(center, new Vector3(w, h, d), tints[n++ % tints.Length], uvScale: 1f / 12f, top: false, bottom: false);
                // The slab is 0.6 thick, so a centre 0.3 above the wall top rests it on the walls,
                // which have no top face of their own. It overhangs them by 0.3 per side.
                roofs.Box(center + new Vector3(0, h / 2 + 0.3f, 0), new Vector3(w + 0.6f, 0.6f, d + 0.6f), Color.Hex(0x6A6460), bottom: false);
            }
        var facades = new GameObject("Buildings").AddComponent<MeshRenderer>();
        facades.Set(walls.Build("buildings"), new Material("facade", Color.White, TextureSpec.Windows(Color.Hex(0xF4F0EA), Color.Hex(0xFFE9A8), 4, 7, 0.3f)));
        var top = new GameObject("Roofs").AddComponent<MeshRenderer>();
        top.Set(roofs.Build("roofs"), new Material("roof", Color.White));

        var pavement = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
            pavement.Box(new Vector3(side * 8.5f, 0.1f, 40), new Vector3(7, 0.2f, 200), Color.Hex(0xA8A49C), bottom: false);
        var walk = new GameObject("Pavement").AddComponent<MeshRenderer>();
        walk.Set(pavement.Build("pavement"), new Material("kerb", Color.White, TextureSpec.Checker(Color.White, new Color(0.9f, 0.9f, 0.9f), 2)) { Tiling = new Vector2(3, 80) });
    }

    private static void BuildMarkers()
    {
        foreach (var (name, x, color) in new[] { (MarkerPlusX, 6f, MarkerPlusXColor), (MarkerMinusX, -6f, MarkerMinusXColor) })
        {
            var m = new GameObject(name).AddComponent<MeshRenderer>();
            m.Set(Mesh.Cube, new Material(name, color) { Unlit = true });
            m.transform.Position = new Vector3(x, 1.5f, 0);
            m.transform.LocalScale = new Vector3(1.6f, 3f, 1.6f);
        }
    }

    private static GameObject BuildBlimp()
    {
        var blimp = new GameObject("Blimp");
        var body = new MeshBuilder();
        // A quarter turn about X carries +Y onto +Z. System.Numerics multiplies row vectors, so
        // the scale applies first: the 5 stretches the capsule along its own Y, and the turn then
        // lays it along the flight direction.
        var along = Matrix4x4.CreateRotationX(MathF.PI / 2);
        body.Append(Mesh.Capsule, Matrix4x4.CreateScale(2.6f, 5f, 2.6f) * along, Color.Hex(0xF2C21B));
        body.Box(new Vector3(0, -1.6f, 0.5f), new Vector3(1.1f, 0.7f, 2.6f), Color.Hex(0x22303A));
        body.Box(new Vector3(0, 0, -4.6f), new Vector3(0.15f, 2.6f, 1.4f), Color.Hex(0xC53030));
        body.Box(new Vector3(0, 0, -4.6f), new Vector3(2.6f, 0.15f, 1.4f), Color.Hex(0xC53030));
        var r = blimp.AddComponent<MeshRenderer>();
        r.Set(body.Build("blimp"), new Material("blimp skin", Color.White));
        var orbit = blimp.AddComponent<Orbit>();
        orbit.Center = new Vector3(0, 16, 40);
        orbit.Radius = 6f;
        orbit.Stretch = 24f;
        var engine = blimp.AddComponent<AudioSource>();
        engine.Clip = Sounds.EngineLoop;
        engine.Loop = true;
        engine.Volume = 0.25f;
        engine.PlayOnStart = true;

        return blimp;
    }

    private static void BuildBlinkingLamp()
    {
        var post = new GameObject("Lamp post").AddComponent<MeshRenderer>();
        var pole = new MeshBuilder();
        pole.Append(Mesh.Cylinder, Matrix4x4.CreateScale(0.25f, 5f, 0.25f) * Matrix4x4.CreateTranslation(0, 2.5f, 0), Color.Hex(0x33363A));
        pole.Box(new Vector3(0, 5.1f, 0), new Vector3(0.5f, 0.2f, 0.5f), Color.Hex(0x33363A));
        post.Set(pole.Build("lamp post"), new Material("metal", Color.White));
        post.transform.Position = new Vector3(-5.5f, 0, 6);

        // A glass shelter: see-through at "_Transparency" 0.35.
        var shelter = new MeshBuilder();
        shelter.Box(new Vector3(0, 1.3f, 0), new Vector3(3.2f, 2.6f, 0.08f), Color.White);
        shelter.Box(new Vector3(-1.6f, 1.3f, 0.6f), new Vector3(0.08f, 2.6f, 1.2f), Color.White);
        shelter.Box(new Vector3(1.6f, 1.3f, 0.6f), new Vector3(0.08f, 2.6f, 1.2f), Color.White);
        var glass = new Material("glass", Color.Hex(0xA8D8F0));
        glass.SetFloat("_Transparency", 0.35f);
        var shelterGo = new GameObject("Glass shelter").AddComponent<MeshRenderer>();
        shelterGo.Set(shelter.Build("glass shelter"), glass);
        shelterGo.transform.Position = new Vector3(6.5f, 0.2f, 12);
        var roof = new GameObject("Shelter roof", shelterGo.transform).AddComponent<MeshRenderer>();
        roof.Set(Mesh.Cube, new Material("shelter roof", Color.Hex(0x3A4A5A)));
        roof.transform.LocalPosition = new Vector3(0, 2.7f, 0.6f);
        roof.transform.LocalScale = new Vector3(3.4f, 0.15f, 1.5f);

        var bulb = new GameObject("Blinking lamp").AddComponent<MeshRenderer>();
        bulb.Set(Mesh.Sphere, new Material("bulb", Color.Hex(0xFFB020)) { Unlit = true });
        // Not a child of the post: this x and z repeat the post's position, so the two must be
        // moved together.
        bulb.transform.Position = new Vector3(-5.5f, 5.5f, 6);
        bulb.transform.LocalScale = new Vector3(0.8f);
        var light = bulb.gameObject.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = Color.Hex(0xFFB020);
        light.Intensity = 3f;
        light.Range = 12;
        var blink = bulb.gameObject.AddComponent<Blinker>();
        blink.Period = 0.5f;
    }

    private static RenderTarget BuildMinimap()
    {
        var cam = new GameObject("Minimap Camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 40;
        // Square like the 200 by 200 UI image that shows it, so the map isn't stretched.
        // BuildPanel uses this same object as the image's source.
        cam.Target = new RenderTarget(256, 256);
        cam.Clear = ClearMode.Color;
        cam.ClearColor = Color.Hex(0x20262C);
        cam.Depth = -1;
        cam.transform.Position = new Vector3(0, 80, 30);
        cam.transform.Rotation = MathUtil.FromEuler(new Vector3(90, 0, 0));
        cam.gameObject.Tag = "Minimap";
        cam.Far = 200;
        return cam.Target;
    }

    private static void BuildPanel(GameObject blimp, RenderTarget minimap)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = new GameObject("Panel", canvas.transform).AddComponent<Image>();
        panel.Color = new Color(0.08f, 0.1f, 0.14f, 0.78f);
        panel.Shape = ImageShape.Rounded;
        panel.CornerRadius = 16;
        panel.Place(Vector2.Zero, new Vector2(24, 24), new Vector2(380, 250));

        var title = new GameObject("Title", panel.transform).AddComponent<Text>();
        title.Content = "Fareway sandbox";
        title.FontSize = 30;
        title.Align = TextAlign.Left;
        title.Place(Vector2.Zero, new Vector2(20, 14), new Vector2(340, 40));

        var speedText = new GameObject("Speed Text", panel.transform).AddComponent<Text>();
        speedText.FontSize = 20;
        speedText.Align = TextAlign.Left;
        speedText.Color = new Color(0.85f, 0.9f, 1f);
        speedText.Place(Vector2.Zero, new Vector2(20, 62), new Vector2(340, 28));

        var slider = new GameObject("Speed Slider", panel.transform).AddComponent<Slider>();
        slider.Interactable = true;
        slider.RaycastTarget = true;
        slider.MinValue = 0;
        // SpeedReadout divides by a fixed 60 to get engine revs, so this maximum and that number
        // belong together: beyond 60 the pitch would stop rising.
        slider.MaxValue = 60;
        slider.Value = 25;
        slider.FillColor = Color.Hex(0xF2C21B);
        slider.Place(Vector2.Zero, new Vector2(24, 104), new Vector2(332, 18));

        var ring = panel.gameObject.AddComponent<AudioSource>();
        ring.Clip = Sounds.PhoneRing;
        var button = new GameObject("Ring Button", panel.transform).AddComponent<Button>();
        button.Place(Vector2.Zero, new Vector2(20, 150), new Vector2(200, 56));
        button.ClickSound = Sounds.ButtonClick;
        button.OnClick(() => { if (ring.IsPlaying) ring.Stop(); else ring.Play(); });
        var label = new GameObject("Label", button.transform).AddComponent<Text>();
        label.Content = "Ring the phone";
        label.FontSize = 22;
        label.Stretch();

        var star = new GameObject("Star", panel.transform).AddComponent<Image>();
        star.Shape = ImageShape.Star;
        star.Color = Color.Yellow;
        star.Place(Vector2.Zero, new Vector2(246, 152), new Vector2(52, 52));
        var arrow = new GameObject("Arrow", panel.transform).AddComponent<Image>();
        arrow.Shape = ImageShape.Arrow;
        arrow.Color = new Color(0.3f, 0.9f, 0.4f, 0.9f);
        arrow.Place(Vector2.Zero, new Vector2(310, 152), new Vector2(40, 52));

        var map = new GameObject("Minimap", canvas.transform).AddComponent<Image>();
        map.Source = minimap;
        map.Place(new Vector2(1, 0), new Vector2(-34, 150), new Vector2(200, 200));
        map.Outline = Color.White;

        var hint = new GameObject("Hint", canvas.transform).AddComponent<Text>();
        hint.Content = "Red marker on +X (right)   ·   Blue marker on -X (left)";
        hint.FontSize = 18;
        hint.Place(new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(800, 30));

        // The ! operators rest on BuildBlimp having added both components. Dropping either there
        // would put a null into the readout, which would only fail once its OnFrame runs.
        var orbit = blimp.GetComponent<Orbit>()!;
        var engine = blimp.GetComponent<AudioSource>()!;
        var readout = blimp.AddComponent<SpeedReadout>();
        readout.Slider = slider;
        readout.Label = speedText;
        readout.Orbit = orbit;
        readout.Engine = engine;
        readout.Arrow = arrow;
    }

    /// <summary>Drives its object round a stadium-shaped loop at <see cref="Speed"/> metres per second.</summary>
    public sealed class Orbit : Component
    {
        public Vector3 Center;
        public float Radius = 5;
        /// <summary>Length of the straights.</summary>
        public float Stretch;
        public float Speed = 7;
        /// <summary>
        /// Path length covered so far. Adding up Speed * Delta, rather than multiplying time by
        /// speed, lets the slider change the speed without the blimp jumping.
        /// </summary>
        private float _distance;

        protected override void OnFrame()
        {
            _distance += Speed * Time.Delta;
            // The lap is a straight, a half circle, a straight back and another half circle, and d
            // picks the piece. With Radius 6 and Stretch 24 they end at about 24, 42.85, 66.85 and
            // 85.7.
            float curve = MathF.PI * Radius, lap = 2 * Stretch + 2 * curve;
            float d = lap <= 0 ? 0 : _distance % lap;
            Vector3 pos, dir;
            if (d < Stretch) { pos = new Vector3(Radius, 0, -Stretch / 2 + d); dir = Vector3.UnitZ; }
            else if (d < Stretch + curve)
            {
                // Arc length over radius is the angle in radians, 0 to pi. Halfway, at d = 33.4, a
                // is pi / 2: the position is (0, 0, 18) from the centre and the direction is -X.
                float a = (d - Stretch) / Radius;
                pos = new Vector3(Radius * MathF.Cos(a), 0, Stretch / 2 + Radius * MathF.Sin(a));
                // The derivative of the position by angle, already of unit length. It is +Z at a =
                // 0 and -Z at a = pi, matching both straights, so the heading doesn't snap at the
                // joins.
                dir = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
            }
            else if (d < 2 * Stretch + curve) { pos = new Vector3(-Radius, 0, Stretch / 2 - (d - Stretch - curve)); dir = -Vector3.UnitZ; }
            else
            {
                // Adding pi starts this half circle at (-6, 0, -12), where the second straight
                // ends, and brings it round to (6, 0, -12), where the next lap begins.
                float a = (d - 2 * Stretch - curve) / Radius + MathF.PI;
                pos = new Vector3(Radius * MathF.Cos(a), 0, -Stretch / 2 + Radius * MathF.Sin(a));
                dir = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
            }
            transform.Position = Center + pos;
            transform.Rotation = MathUtil.YawRotation(MathUtil.Yaw(dir));
        }
    }

    /// <summary>Switches its lamp and glow on and off.</summary>
    public sealed class Blinker : Component
    {
        public float Period = 0.5f;
        private static readonly Color Off = Color.Hex(0x3A3020);
        private Color _on;

        protected override void OnStart()
        {
            // Taken before the first toggle, while the material still has its lit colour. Toggle
            // writes to that same property, so the colour couldn't be recovered later.
            _on = GetComponent<MeshRenderer>()?.Material.Color ?? Color.White;
            // Period is read just once here, so a later change has no effect on the running
            // schedule. It is the time per state: 0.5 gives a full on-off cycle of 1 s.
            ScheduleRepeating(nameof(Toggle), Period, Period);
        }

        public void Toggle()
        {
            var light = GetComponent<Light>();
            // The light's Enabled flag is the only state, and the bulb's colour is derived from
            // it. Without a light nothing changes, not even the colour.
            if (light != null) light.Enabled = !light.Enabled;
            var r = GetComponent<MeshRenderer>();
            if (r != null && light != null) r.Material.Color = light.Enabled ? _on : Off;
        }
    }

    /// <summary>The slider sets the blimp's speed; the text, the engine's pitch and the arrow follow it.</summary>
    public sealed class SpeedReadout : Component
    {
        /// <summary>
        /// These references carry null! and OnFrame doesn't check them, so whoever adds the
        /// component must set all five before its first frame, as BuildPanel does.
        /// </summary>
        public Slider Slider = null!;
        public Text Label = null!;
        public Orbit Orbit = null!;
        public AudioSource Engine = null!;
        public Image Arrow = null!;

        protected override void OnFrame()
        {
            float kmh = Slider.Value;
            // Km/h to m/s: 25 becomes 6.94. This overwrites Orbit's own default of 7 on every
            // frame.
            Orbit.Speed = kmh / 3.6f;
            Label.Content = $"Blimp speed: {kmh:0} km/h";
            // Maps 0 to 60 km/h onto idle to maximum revs. At 25 km/h that is 900 + 0.4167 * 5600,
            // about 3233 rpm, which EnginePitch turns into a pitch of about 1.38.
            Engine.Pitch = Sounds.EnginePitch(Sounds.IdleRpm + kmh / 60f * (Sounds.MaxRpm - Sounds.IdleRpm));
            Arrow.Rotation = MathUtil.Yaw(transform.Forward);
        }
    }
}
