/*
 * Runs small scene components, from scrolling water to mesh merging, through a frame loop and
 * checks the state they leave. Each test launches its own TestApp, builds its objects inside
 * Fixture and advances frames with Step. Component fields are assigned after AddComponent returns,
 * which works because the components act on them only once the Fixture callback is done. Input
 * comes from Press for one key or from Backend.Script, which stays in force until it is replaced
 * or cleared.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Testing;

namespace Fareway.Game.Tests.scene;

public class SceneUtilityTests
{
    /// <summary>
    /// In exact arithmetic 0.0002 needs 15,000 additions to reach 3, but float rounding gets there
    /// at frame 14,999. The next frame finds the value no longer below 3 and sets 0. The loop must
    /// therefore add in float; frame * 0.0002 would lose the rounding that decides the frame.
    /// </summary>
    [Fact]
    public void Water_offset_wraps_to_zero_on_frame_15000_after_first_reaching_3()
    {
        // The step is per frame in single precision, exactly as the component does it.
        float s = 0;
        for (int frame = 1; frame <= 14_999; frame++) s = s < 3 ? s + 0.0002f : 0;
        Assert.True(s >= 3f && s < 3.0002f, $"frame 14999 gives {s}");

        using var app = TestApp.Launch();
        WaterMovement water = null!;
        app.Fixture(() =>
        {
            var go = new GameObject("River");
            go.AddComponent<MeshRenderer>().Set(Mesh.Plane, new Material("Water", Color.White));
            water = go.AddComponent<WaterMovement>();
        });
        water.scrollSpeed = s; // frame 14,999 reached
        app.Step();
        Assert.Equal(0f, water.scrollSpeed);
        Assert.Equal(Vector2.Zero, water.rend!.Material.Offset);
        // Ten frames after the wrap the offset is 0.002 on X alone, so scrolling resumes from
        // zero.
        app.Step(10);
        Assert.Equal(new Vector2(0.0002f * 10, 0), water.rend.Material.Offset, new Vector2Comparer(1e-6f));
    }

    [Theory]
    [InlineData(false, Key.Q, true)]
    [InlineData(false, Key.T, false)]
    [InlineData(true, Key.T, true)]
    [InlineData(true, Key.Q, false)]
    public void Each_car_light_starts_off_and_answers_only_its_own_key(bool interior, Key key, bool switchesOn)
    {
        using var app = TestApp.Launch();
        Light lamp = null!;
        app.Fixture(() =>
        {
            var go = new GameObject("Lamp");
            lamp = go.AddComponent<Light>();
            lamp.Kind = LightKind.Spot;
            go.AddComponent<car_light_control>().interior_light_bool = interior;
        });
        app.Step();
        Assert.False(lamp.Enabled);
        app.Press(key);
        Assert.Equal(switchesOn, lamp.Enabled);
        // A lamp that answered goes off on its second press, and one that ignored the key was
        // never on, so one assertion serves all four rows.
        app.Press(key);
        Assert.False(lamp.Enabled);
    }

    [Fact]
    public void Frame_target_turns_vsync_off_and_restores_its_rate_within_a_frame()
    {
        using var app = TestApp.Launch();
        app.Fixture(() => new GameObject("Pacing").AddComponent<FPSTarget>().target = 72);
        // No Step has run yet, so the component must apply both settings at start-up, after the
        // callback has assigned target.
        Assert.Equal(0, Application.VSyncCount);
        Assert.Equal(72, Application.TargetFrameRate);
        Application.TargetFrameRate = 30;
        app.Step();
        Assert.Equal(72, Application.TargetFrameRate);
    }

    [Fact]
    public void Walker_pitch_accumulates_past_the_limit_but_the_view_holds_at_70_degrees()
    {
        using var app = TestApp.Launch();
        PlayerMove walker = null!;
        Transform head = null!;
        app.Fixture(() =>
        {
            var body = new GameObject("Walker");
            head = new GameObject("Camera", body.Transform).Transform;
            walker = body.AddComponent<PlayerMove>();
        });
        Assert.Same(head, walker.cam);
        Assert.False(Application.CursorVisible);

        // The pointer moving down by 40 px a frame looks down.
        app.Backend.Script = s => s.PointerDeltaPixels = new Vector2(0, 40);
        app.Step(20);
        // mouseLook.Y falls as the walker looks down, hence the minus sign. The total passes 120
        // while the camera's angle stays at 70, so the limit applies to the view and not to the
        // total.
        float pitchDown = -walker.mouseLook.Y;
        Assert.True(pitchDown > 120, $"accumulated {pitchDown}");
        Assert.Equal(70f, MathUtil.ToEuler(head.LocalRotation).X, 2);

        // Coming back a little leaves the view at the limit.
        app.Backend.Script = s => s.PointerDeltaPixels = new Vector2(0, -10);
        // Three frames of 10 px undo too little of the surplus to bring the total below 70.
        // Clamping the total itself would make the view leave the limit at once.
        app.Step(3);
        Assert.True(-walker.mouseLook.Y > 70);
        Assert.Equal(70f, MathUtil.ToEuler(head.LocalRotation).X, 2);
        app.Backend.Script = null;

        app.Press(Key.Escape);
        Assert.True(Application.CursorVisible);
    }

    [Fact]
    public void Walker_moves_forward_at_the_strafing_speed_and_shift_speeds_up_only_sideways()
    {
        using var app = TestApp.Launch();
        PlayerMove walker = null!;
        app.Fixture(() => walker = new GameObject("Walker").AddComponent<PlayerMove>());
        app.Backend.Script = s => { s.SetKey(Key.W, true); s.SetKey(Key.LeftShift, true); };
        app.Step(50);
        // Shift is held here too, yet the distance is strafingSpeed times 50 deltas, with no share
        // of runSpeed.
        Assert.Equal(walker.strafingSpeed * 50 * TestApp.DefaultDelta, walker.transform.Position.Z, 2);
        var start = walker.transform.Position;
        app.Backend.Script = s => { s.SetKey(Key.D, true); s.SetKey(Key.LeftShift, true); };
        app.Step(50);
        Assert.Equal(walker.runSpeed * 50 * TestApp.DefaultDelta, walker.transform.Position.X - start.X, 2);
    }

    private sealed class Vector2Comparer(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
        /// <summary>
        /// Values within eps count as equal and equal values must share a hash code, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}

public class CombineMeshTests
{
    [Fact]
    public void Three_active_children_merge_into_one_mesh_in_the_same_world_place_and_an_inactive_one_is_left_alone()
    {
        using var app = TestApp.Launch();
        GameObject group = null!, hidden = null!, merged = null!;
        var corners = new List<Vector3>();
        app.Fixture(() =>
        {
            group = new GameObject("Sources");
            group.Transform.Position = new Vector3(5, 0, 0);
            for (int i = 0; i < 3; i++)
            {
                var c = new GameObject("Box" + i, group.Transform);
                c.Transform.LocalPosition = new Vector3(i * 3, 1, -2);
                c.Transform.LocalRotation = MathUtil.YawRotation(30 * i);
                c.Transform.LocalScale = new Vector3(1, 2, 1);
                c.AddComponent<MeshRenderer>().Set(Mesh.Cube, new Material("m", Color.White));
            }
            hidden = new GameObject("Hidden", group.Transform);
            hidden.AddComponent<MeshRenderer>().Set(Mesh.Sphere, new Material("m", Color.White));
            hidden.SetActive(false);
            merged = new GameObject("Merged");
            // Moving and turning the target makes its local space differ from world space, so
            // source vertices copied without conversion would land in the wrong place.
            merged.Transform.Position = new Vector3(-4, 2, 7);
            merged.Transform.Rotation = MathUtil.YawRotation(-50);
            merged.AddComponent<MeshRenderer>().Material = new Material("city", Color.White);
            merged.AddComponent<CombineMesh>().filter = group;
        });
        // World corners are read before the Step because the merge switches its sources off, and
        // this search has to return active renderers only. The comparison at the end goes by
        // index, so the merge must append the children in hierarchy order.
        foreach (var r in group.GetComponentsInChildren<MeshRenderer>())
            corners.AddRange(r.Mesh.Positions.Select(p => r.transform.TransformPoint(p)));

        app.Step();
        var combine = merged.GetRequired<CombineMesh>();
        Assert.Equal(3, combine.meshFilters.Length);
        Assert.All(combine.meshFilters, f => Assert.False(f.gameObject.ActiveSelf));
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(Mesh.Sphere.VertexCount, hidden.GetRequired<MeshRenderer>().Mesh.VertexCount);
        Assert.True(merged.ActiveInHierarchy);

        var mesh = merged.GetRequired<MeshRenderer>().Mesh;
        Assert.Equal(3 * Mesh.Cube.VertexCount, mesh.VertexCount);
        var world = mesh.Positions.Select(p => merged.Transform.TransformPoint(p)).ToList();
        for (int i = 0; i < corners.Count; i++) Assert.True(Vector3.Distance(corners[i], world[i]) < 1e-3f);
    }
}
