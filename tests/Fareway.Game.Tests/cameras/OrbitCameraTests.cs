/*
 * Exercises MyCamera and the CamRotation settings it exposes as Rotation. Orbit builds the camera
 * at (0, 2, -10), with or without a centre to turn about, and runs an optional callback for extra
 * scene objects. While Rotation.Arrange is true the camera is gliding into place and drags are
 * ignored, so tests that need input to count step once and then clear that flag. Input comes from
 * app.Backend.Script, which stays in force for each later frame until replaced.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Testing;

namespace Fareway.Game.Tests.cameras;

/// <summary>The orbit camera: its substitute target, the distance easing out, pitch and zoom limits, tap retarget, obstacle fade.</summary>
public sealed class OrbitCameraTests
{
    private static MyCamera Orbit(TestApp app, Action<GameObject>? build = null, bool withTarget = true)
    {
        MyCamera cam = null!;
        app.Fixture(() =>
        {
            var go = new GameObject("OrbitCam");
            go.AddComponent<Camera>();
            go.Transform.Position = new Vector3(0, 2, -10);
            cam = go.AddComponent<MyCamera>();
            if (withTarget) cam.Rotation.targetObject = new GameObject("Centre").Transform;
            // Runs last, so a callback can override the camera's pose or settings made above it.
            build?.Invoke(go);
        });
        return cam;
    }

    [Fact]
    public void Without_a_player_a_cam_target_is_made_eight_units_ahead_and_the_distance_eases_out_to_seven()
    {
        using var app = TestApp.Launch();
        var cam = Orbit(app, withTarget: false);
        app.Step();
        var target = app.Find(CamRotation.CamTargetName);
        Assert.Same(target.Transform, cam.Rotation.targetObject);
        // The camera stands at z = -10 facing +Z, so eight units ahead is z = -2 at the same
        // height.
        Assert.Equal(new Vector3(0, 2, -2), target.Transform.Position);
        app.Step(5);
        // Five frames in, the distance must have left zero but not yet reached seven, which rules
        // out a jump straight to the end value.
        Assert.InRange(cam.Rotation.currentDistance, 0.01f, 6.9f);
        app.RunFor(20);
        Assert.Equal(7f, cam.Rotation.currentDistance, 1);
    }

    [Fact]
    public void Pitch_stays_within_its_limits_after_any_drag_and_yaw_is_unbounded()
    {
        using var app = TestApp.Launch();
        var cam = Orbit(app);
        app.Step();
        // A drag during the glide would be ignored, so the glide is ended by hand first.
        cam.Rotation.Arrange = false;
        cam.SetCanDrag(true);
        // The first drag drives the pitch into its upper limit; the second is larger and reversed,
        // so it crosses the whole range to the lower one.
        foreach (var dy in new[] { 400f, -900f })
        {
            app.Backend.Script = s => { s.PointerDeltaPixels = new Vector2(300, dy); s.PointerHeld = true; };
            app.Step(50);
            float pitch = cam.Rotation.RoationMinMax.Y;
            Assert.InRange(pitch, cam.Rotation.YLimit.X, cam.Rotation.YLimit.Y);
            Assert.Equal(dy > 0 ? cam.Rotation.YLimit.Y : cam.Rotation.YLimit.X, pitch); // dragging down tips the view down
        }
        // Both passes drag 300 pixels sideways, so yaw adds up across all 100 frames instead of
        // cancelling.
        Assert.True(cam.Rotation.RoationMinMax.X > 360);
    }

    [Theory]
    [InlineData(50f, 7f)]
    [InlineData(-50f, 12f)]
    public void Scrolling_ends_within_seven_and_twelve(float wheel, float end)
    {
        using var app = TestApp.Launch();
        var cam = Orbit(app);
        // Starting at 9 leaves room both ways: a positive wheel must bring the distance in to 7
        // and a negative one out to 12.
        cam.Rotation.desiredDistance = 9f;
        app.Backend.Script = s => s.Wheel = wheel;
        app.Step(200);
        Assert.Equal(end, cam.Rotation.desiredDistance);
    }

    [Fact]
    public void A_drag_while_gliding_is_ignored()
    {
        using var app = TestApp.Launch();
        var cam = Orbit(app);
        app.Step();
        // Guards the premise: if the glide had already ended, the unchanged angles below would
        // prove nothing.
        Assert.True(cam.Rotation.Arrange);
        var before = cam.Rotation.RoationMinMax;
        cam.SetCanDrag(true);
        app.Backend.Script = s => s.PointerDeltaPixels = new Vector2(200, 0);
        app.Step(3);
        Assert.Equal(before, cam.Rotation.RoationMinMax);
    }

    [Theory]
    [InlineData(8, true)]
    [InlineData(3, false)]
    public void A_tap_on_a_player_retargets_only_on_layer_eight(int layer, bool retargets)
    {
        using var app = TestApp.Launch();
        GameObject car = null!;
        var cam = Orbit(app, _ =>
        {
            car = new GameObject("Tapped") { Tag = "Player", Layer = layer };
            car.Transform.Position = new Vector3(0, 2, 0);
            car.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 3);
        });
        app.Step();
        // The step above may have moved the camera, so the pose is put back to face the car ten
        // units ahead, and the glide is cleared so that the tap is not made mid-move.
        cam.transform.Position = new Vector3(0, 2, -10);
        cam.transform.Rotation = Quaternion.Identity;
        cam.Rotation.Arrange = false;
        app.Backend.Script = s => { s.PointerPixels = new Vector2(640, 360); s.PointerHeld = true; };
        app.Step(2);
        Assert.Equal(retargets, cam.Rotation.targetObject == car.Transform);
    }

    [Fact]
    public void An_obstacle_in_view_fades_towards_see_through_and_back_once_clear()
    {
        using var app = TestApp.Launch();
        GameObject post = null!;
        var cam = Orbit(app, go =>
        {
            cam_rot(go);
            post = new GameObject("Post") { Tag = MyCamera.ObstacleTag };
            post.Transform.Position = new Vector3(0, 2, -5);
            post.AddComponent<BoxCollider>().Size = Vector3.One;
            post.AddComponent<MeshRenderer>().Set(Mesh.Cube, new Material("post", Color.White));
        });
        static void cam_rot(GameObject go) => go.Transform.Rotation = Quaternion.Identity;
        cam.Rotation.Enable = false; // hold the camera still, looking at the post
        app.RunFor(4);
        // The same material instance serves both checks, so the second reading shows the fade
        // being undone on the object that was faded.
        var m = post.GetRequired<MeshRenderer>().Material;
        Assert.InRange(m.GetFloat(MyCamera.TransparencyKey), 0f, 0.1f);
        // Thirty units to the side takes the post out of the line of view while its depth stays
        // the same.
        post.Transform.Position = new Vector3(30, 2, -5);
        app.RunFor(4);
        Assert.InRange(m.GetFloat(MyCamera.TransparencyKey), 0.9f, 1f);
    }
}
