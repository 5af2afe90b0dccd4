/*
 * Covers slider zoom, drag-look with its idle self-turn, and picking a new orbit centre by a
 * click. Launch builds a camera with a DragCamera and hands back the running app too, so each
 * caller must dispose it. Tests feed pointer input through app.Backend.Script, step frames, then
 * read the accumulated angles in Rotation.RoationMinMax, where X is yaw and Y is pitch. The zoom
 * and click tests build their own scenes.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Testing;

namespace Fareway.Game.Tests.cameras;

public class DragCameraTests
{
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(12f, 12f)]
    [InlineData(40f, 30f)]
    public void Slider_zoom_is_held_to_2_to_30(float value, float size)
    {
        using var app = TestApp.Launch();
        Camera cam = null!;
        Slider slider = null!;
        app.Fixture(() =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            slider = new GameObject("Zoom", canvas.transform).AddComponent<Slider>();
            // The slider spans 0 to 50, wider than the 2 to 30 under test, so 1 and 40 reach the
            // camera unclamped by the slider and the limit must come from ZoomInZoomOut.
            slider.MinValue = 0;
            slider.MaxValue = 50;
            var go = new GameObject("MapCamera");
            cam = go.AddComponent<Camera>();
            cam.Orthographic = true;
            go.AddComponent<ZoomInZoomOut>().slider = slider;
        });
        slider.Value = value;
        app.Step();
        Assert.Equal(size, cam.OrthographicSize);
    }

    private static (TestApp App, DragCamera Drag) Launch(Action<CameraRotation>? settings = null)
    {
        var app = TestApp.Launch();
        DragCamera drag = null!;
        app.Fixture(() =>
        {
            var go = new GameObject("LookCamera");
            go.AddComponent<Camera>();
            go.Transform.Rotation = MathUtil.FromEuler(new Vector3(10, 30, 0));
            drag = go.AddComponent<DragCamera>();
            // Settings are changed inside the fixture, before the test steps its first frame, so
            // the camera never runs a test frame with the defaults.
            settings?.Invoke(drag.Rotation);
        });
        return (app, drag);
    }

    [Fact]
    public void After_a_drag_the_camera_eases_to_the_dragged_angles_and_holds_them_without_moving()
    {
        var (app, drag) = Launch(r => { r.useCurrentLoc = false; r.idleRotation = false; });
        using var _ = app;
        var place = drag.transform.Position;
        drag.SetCanDrag(true);
        app.Backend.Script = s => s.PointerDeltaPixels = new Vector2(20, 0);
        app.Step(10);
        app.Backend.Script = null;
        drag.SetCanDrag(false);
        var dragged = drag.Rotation.RoationMinMax;
        // Ten frames of 20 pixels at 0.02 s each add 10 * 20 * 0.1 * 200 * 0.02 = 80 degrees to
        // the starting yaw of 47, giving 127.
        Assert.Equal(47 + 10 * 20 * 0.1f * 200 * 0.02f, dragged.X, 2);

        app.Step(400);
        // Yaw is stored in X and pitch in Y, while the Euler vector takes pitch first, hence the
        // swap.
        var want = MathUtil.FromEuler(new Vector3(dragged.Y, dragged.X, 0));
        // A quaternion and its negation are the same rotation, so the dot product may be near -1
        // as well as 1, and the absolute value accepts both.
        Assert.True(MathF.Abs(Quaternion.Dot(want, drag.transform.Rotation)) > 0.9999f);
        Assert.Equal(dragged, drag.Rotation.RoationMinMax);
        Assert.Equal(place, drag.transform.Position);
    }

    [Fact]
    public void Self_turn_waits_out_the_idle_time_then_speeds_up_smoothly_from_zero()
    {
        var (app, drag) = Launch();
        using var _ = app;
        var yaws = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            app.Step();
            yaws.Add(drag.Rotation.RoationMinMax.X);
        }
        // 1 s of idle counted in 0.02 a frame: 50 frames without a turn.
        Assert.Equal(yaws[0], yaws[49]);
        // Each entry is the yaw gained between neighbouring frames. After skipping 50, steps[0] is
        // yaws[51] - yaws[50], the first gain past the idle wait.
        var steps = yaws.Zip(yaws.Skip(1), (a, b) => b - a).Skip(50).ToList();
        Assert.True(steps[0] > 0 && steps[0] < 0.001f, $"first step {steps[0]}");
        // Steps that never shrink show the turn still accelerating or holding its speed, with no
        // jerk backwards.
        for (int i = 1; i < steps.Count; i++) Assert.True(steps[i] >= steps[i - 1]);
        Assert.InRange(drag.Rotation.idleSmooth, 0.01f, 1f);
    }

    [Fact]
    public void Pitch_never_leaves_its_limits_while_yaw_is_unbounded()
    {
        var (app, drag) = Launch();
        using var _ = app;
        drag.SetCanDrag(true);
        app.Backend.Script = s => s.PointerDeltaPixels = new Vector2(300, 300);
        app.Step(30);
        // Exact equality works because the pitch is clamped: 30 frames of 300 pixels push far
        // beyond 25, so it rests on the limit itself.
        Assert.Equal(25f, drag.Rotation.RoationMinMax.Y); // the pointer going down looks down
        app.Backend.Script = s => s.PointerDeltaPixels = new Vector2(300, -300);
        app.Step(30);
        Assert.Equal(-3f, drag.Rotation.RoationMinMax.Y);
        // Yaw is kept as a running sum and not wrapped at 360, so ten full turns remain visible in
        // the value.
        Assert.True(drag.Rotation.RoationMinMax.X > 360 * 10);
    }

    [Theory]
    [InlineData("Player", 8, 8, "Player", true)]
    [InlineData("Player", 8, 3, "Player", false)]
    [InlineData("", 8, 8, "Untagged", true)]
    [InlineData("Player", 0, 5, "Player", true)]
    [InlineData("Player", 8, 8, "Untagged", false)]
    public void Pick_qualifies_by_tag_and_layer(string wantTag, int wantLayer, int layer, string tag, bool qualifies)
    {
        using var app = TestApp.Launch();
        app.Fixture(() => { });
        var go = new GameObject("Thing") { Tag = tag, Layer = layer };
        // Qualifies is asked directly, with no ray cast. The rows show that an empty wanted tag
        // accepts an untagged object and that wanted layer 0 accepts an object on layer 5, while
        // otherwise both tag and layer must match.
        Assert.Equal(qualifies, new Rayss { Tag = wantTag, layer = wantLayer }.Qualifies(go));
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(3, false)]
    public void A_click_on_a_player_on_layer_8_recentres_the_orbit_camera_on_the_same_object(int layer, bool retargets)
    {
        using var app = TestApp.Launch();
        MyCamera orbit = null!;
        GameObject car = null!;
        app.Fixture(() =>
        {
            var eye = new GameObject("LookCamera");
            eye.AddComponent<Camera>().FieldOfView = 60;
            orbit = eye.AddComponent<MyCamera>();
            orbit.Rotation.Enable = false; // keep the camera where it is while the click is made
            orbit.RaysCaster.layer = 5; // the orbit's own pick ray looks elsewhere: this is the drag camera's
            eye.AddComponent<DragCamera>().Rotation.idleRotation = false;
            // Gives the orbit a centre other than the car, so the refused click on layer 3 leaves
            // something distinguishable behind.
            orbit.Rotation.targetObject = new GameObject("OldCentre").Transform;
            car = new GameObject("Car") { Tag = "Player", Layer = layer };
            car.Transform.Position = new Vector3(0, 0, 20);
            car.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        });
        app.Step();
        var look = app.Find("LookCamera").Transform;
        // The pose is reset after the first step so that the camera sits at the origin facing +Z,
        // with the car 20 units straight ahead under the pointer at mid-screen.
        look.Position = Vector3.Zero;
        look.Rotation = Quaternion.Identity;
        app.Backend.Script = s => { s.PointerPixels = new Vector2(640, 360); s.PointerHeld = true; };
        app.Step();
        app.Backend.Script = null;
        Assert.Equal(retargets, orbit.Rotation.targetObject == car.Transform);
    }
}
