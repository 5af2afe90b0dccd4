/*
 * Covers the physics world: trigger enter, stay and exit, collisions that push bodies apart, and
 * ray casts against static boxes. Car and Wall build the usual objects and return a Probe, whose
 * recorded events, such as "enter car" or "hit wall", are counted after the app has run for a
 * while. Expected positions follow from half sizes, speeds and run times, so changing a size in a
 * helper shifts the numbers in several tests. A physics step is 0.02 s.
 */
using System.Numerics;
using Fareway.Testing;

namespace Fareway.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Half sizes are 1, 0.75 and 2, so an unturned car reaches 1 to each side and 2 ahead of its
    /// centre. Many expected positions below rest on these numbers.
    /// </summary>
    private static Probe Car(string name, Vector3 at, Vector3 velocity)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
        go.AddComponent<Rigidbody>().Velocity = velocity;
        return go.AddComponent<Probe>();
    }

    /// <summary>
    /// Without a Rigidbody the box is static: it moves only when a test sets its transform or that
    /// of its parent.
    /// </summary>
    private static Probe Wall(string name, Vector3 at, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go.AddComponent<Probe>();
    }

    [Fact]
    public void A_body_passing_a_trigger_gets_enter_stay_every_step_and_exit_on_both_sides()
    {
        using var app = TestApp.Launch();
        Probe car = null!, stand = null!;
        app.Fixture(() =>
        {
            car = Car("car", new Vector3(0, 0, -10), new Vector3(0, 0, 10));
            stand = Wall("stand", Vector3.Zero, new Vector3(4, 2, 4), trigger: true);
        });
        // At 10 m/s the car goes from z -10 to z 12. It leaves the trigger at z 4 after 1.4 s, so
        // the exit falls well within the run.
        app.RunFor(2.2);
        Assert.Equal(1, stand.Count("enter car"));
        Assert.Equal(1, stand.Count("exit car"));
        Assert.Equal(1, car.Count("enter stand"));
        Assert.Equal(1, car.Count("exit stand"));
        // Overlap lasts while |z| < 4 (half sizes 2 + 2): 0.8 s at 10 m/s, 40 steps of which the first is the enter.
        int stays = stand.Count("stay car");
        // 40 steps less the enter leave 39 stays; the range allows one more or less for rounding
        // at the edges.
        Assert.InRange(stays, 38, 40);
        Assert.Equal(stays, car.Count("stay stand"));
        int enter = stand.Events.IndexOf("enter car"), exit = stand.Events.IndexOf("exit car");
        Assert.All(stand.Events.Where(e => e.StartsWith("stay", StringComparison.Ordinal)),
            e => Assert.InRange(stand.Events.IndexOf(e), enter + 1, exit - 1));
        // Triggers do not block.
        Assert.True(car.transform.Position.Z > 10);
    }

    [Fact]
    public void A_trigger_hidden_while_touching_reports_exit_to_the_one_still_shown()
    {
        using var app = TestApp.Launch();
        Probe car = null!, stand = null!;
        app.Fixture(() =>
        {
            car = Car("car", Vector3.Zero, Vector3.Zero);
            stand = Wall("stand", Vector3.Zero, new Vector3(4, 2, 4), trigger: true);
        });
        app.Step(3);
        // Hiding the trigger ends the overlap without any movement, and the car must still be
        // told. Showing it again in the same place counts as a second enter.
        stand.gameObject.SetActive(false);
        app.Step(2);
        Assert.Equal(1, car.Count("exit stand"));
        stand.gameObject.SetActive(true);
        app.Step();
        Assert.Equal(2, car.Count("enter stand"));
    }

    [Fact]
    public void A_trigger_moved_by_code_onto_a_standing_car_is_entered()
    {
        using var app = TestApp.Launch();
        Probe car = null!, stand = null!;
        app.Fixture(() =>
        {
            car = Car("car", new Vector3(50, 0, 50), Vector3.Zero);
            stand = Wall("stand", Vector3.Zero, new Vector3(4, 2, 4), trigger: true);
        });
        app.Step(3);
        Assert.Equal(0, car.Count("enter"));
        // The centres are now 1 apart in z, well under the 4 at which the boxes part. Only the
        // transform changes here, so the next step has to notice the move by itself.
        stand.transform.Position = new Vector3(50, 0, 51);
        app.Step();
        Assert.Equal(1, car.Count("enter stand"));
        stand.transform.Position = new Vector3(-50, 0, 0);
        app.Step();
        Assert.Equal(1, car.Count("exit stand"));
    }

    [Fact]
    public void A_collision_reaches_both_objects_and_pushes_the_body_out()
    {
        using var app = TestApp.Launch();
        Probe car = null!, wall = null!;
        Collision seenByCar = default;
        app.Fixture(() =>
        {
            car = Car("car", new Vector3(0, 0, -5), new Vector3(0, 0, 10));
            wall = Wall("wall", new Vector3(0, 0, 2), new Vector3(10, 3, 1));
            car.gameObject.AddComponent<CollisionKeeper>().Seen = c => seenByCar = c;
        });
        // The front starts at z -3 and has 4.5 to go to the wall's face at 1.5, which takes 0.45
        // s. The rest of the second is spent in contact, yet only one hit may be counted.
        app.RunFor(1);
        Assert.Equal(1, car.Count("hit wall"));
        Assert.Equal(1, wall.Count("hit car"));
        // Front of the car (z + 2) rests on the wall's near face (z 1.5), and it no longer drives into it.
        Assert.InRange(car.transform.Position.Z, -0.55f, -0.45f);
        Assert.InRange(car.GetComponent<Rigidbody>()!.Velocity.Z, -0.001f, 0.001f);
        Assert.Same(wall.gameObject, seenByCar.gameObject);
        // The normal given to the car points away from the wall, back towards the car.
        Assert.True(Vector3.Distance(seenByCar.Normal, -Vector3.UnitZ) < 1e-3f);
        // The speed is the one before the push-out: 10 here, although the car's own velocity along
        // z has dropped to zero by now.
        Assert.InRange(seenByCar.RelativeSpeed, 9.9f, 10.1f);
    }

    [Fact]
    public void A_body_scraping_along_a_wall_is_one_collision_until_it_has_been_apart_for_a_moment()
    {
        using var app = TestApp.Launch();
        Probe car = null!, wall = null!;
        // The callback below captures this variable, not its value, so assigning a new push later
        // steers the car differently from the next frame on.
        var push = new Vector3(1, 0, 10);
        app.Fixture(() =>
        {
            car = Car("car", new Vector3(0, 0, -20), push);
            // The near face is at x 1.5 and the car's half width is 1, so they touch once the car
            // reaches x 0.5. The wall runs from z -50 to 50, which keeps the car beside it for the
            // whole run.
            wall = Wall("wall", new Vector3(2, 0, 0), new Vector3(1, 3, 100));
            // Nudged into the wall on every other frame, as a car pushed out and steered back in again is.
            car.EveryFrame = p => p.GetComponent<Rigidbody>()!.Velocity = p.Frames % 2 == 0 ? push : push with { X = 0 };
        });
        app.RunFor(2);
        Assert.Equal(1, car.Count("hit wall"));
        Assert.Equal(1, wall.Count("hit car"));

        push = new Vector3(-4, 0, 0);
        // The car stays away longer than RejoinSeconds, so the next touch counts as a new
        // collision rather than as part of the first.
        app.RunFor(PhysicsWorld.RejoinSeconds + 0.3);
        push = new Vector3(4, 0, 10);
        app.RunFor(1);
        Assert.Equal(2, car.Count("hit wall"));
    }

    private sealed class CollisionKeeper : Component
    {
        /// <summary>
        /// Hands the contact out of the callback so that a test can look at it after the run; with
        /// nothing attached it is ignored.
        /// </summary>
        public Action<Collision>? Seen;
        protected override void OnCollision(Collision contact) => Seen?.Invoke(contact);
    }

    [Fact]
    public void Two_bodies_meeting_head_on_share_the_push()
    {
        using var app = TestApp.Launch();
        Probe a = null!, b = null!;
        app.Fixture(() =>
        {
            a = Car("a", new Vector3(-5, 0, 0), new Vector3(5, 0, 0));
            b = Car("b", new Vector3(5, 0, 0), new Vector3(-5, 0, 0));
        });
        // The sides are 8 apart and close at 10 m/s, so they meet after 0.8 s.
        app.RunFor(2);
        Assert.Equal(1, a.Count("hit b"));
        Assert.Equal(1, b.Count("hit a"));
        float gap = b.transform.Position.X - a.transform.Position.X;
        Assert.InRange(gap, 1.95f, 2.2f); // widths 2: they touch, not overlap
        // Starting places and speeds mirror each other, so a sum near zero shows that neither body
        // was pushed further than the other.
        Assert.InRange(a.transform.Position.X + b.transform.Position.X, -0.1f, 0.1f);
    }

    [Fact]
    public void Kinematic_bodies_stay_put_and_rotated_boxes_collide_as_turned()
    {
        using var app = TestApp.Launch();
        Probe car = null!;
        app.Fixture(() =>
        {
            car = Car("car", new Vector3(0, 0, -6), new Vector3(0, 0, 4));
            car.GetComponent<Rigidbody>()!.IsKinematic = true;
            // A long thin wall turned 90 degrees now lies across the car's path.
            var wall = Wall("wall", Vector3.Zero, new Vector3(1, 3, 10));
            wall.transform.Rotation = MathUtil.YawRotation(90);
        });
        // With 4 m/s the car would have moved from z -6 to -2 in this second; being kinematic, it
        // must not move at all.
        app.RunFor(1);
        Assert.Equal(new Vector3(0, 0, -6), car.transform.Position);
        car.GetComponent<Rigidbody>()!.IsKinematic = false;
        app.RunFor(2);
        Assert.Equal(1, car.Count("hit wall"));
        // Turned, the wall is 1 thick along z with its near face at -0.5, so the car stops at
        // -2.5. Left unturned it would reach to z -5 and already overlap the car's front at -4.
        Assert.InRange(car.transform.Position.Z, -2.55f, -2.45f);
    }

    /// <summary>
    /// From z -20 the near box is 15 away, so a limit of 14 misses and 15.5 hits. Clearing bit 3 of
    /// the mask lets the ray through to the far box, bit 5 alone matches neither, and from z 30
    /// both boxes lie behind the ray.
    /// </summary>
    [Theory]
    // origin z, max distance, layer mask, expected hit (or null)
    [InlineData(-20f, 100f, PhysicsWorld.AllLayers, "near")]
    [InlineData(-20f, 14f, PhysicsWorld.AllLayers, null)]
    [InlineData(-20f, 15.5f, PhysicsWorld.AllLayers, "near")]
    [InlineData(-20f, 100f, ~(1 << 3), "far")]
    [InlineData(-20f, 100f, 1 << 5, null)]
    [InlineData(-20f, 100f, 1 << 3, "near")]
    [InlineData(30f, 100f, PhysicsWorld.AllLayers, null)]
    public void A_ray_cast_keeps_to_its_distance_and_layer_mask(float originZ, float maxDistance, int mask, string? expected)
    {
        using var app = TestApp.Launch();
        app.Fixture(() =>
        {
            Wall("near", new Vector3(0, 0, -4), new Vector3(4, 4, 2), layer: 3); // near face at z -5
            Wall("far", new Vector3(0, 0, 10), new Vector3(4, 4, 2), layer: 0);  // near face at z 9
            // This trigger is the first thing in the path, 9 from the origin at z -20, and passes
            // the full mask. Expecting "near" therefore shows that rays skip triggers.
            Wall("ghost", new Vector3(0, 0, -10), new Vector3(4, 4, 2), trigger: true);
        });
        bool hit = app.Runtime.Physics.Raycast(new Vector3(0, 0, originZ), Vector3.UnitZ, out var info, maxDistance, mask);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.Collider.name);
        float face = expected == "near" ? -5f : 9f;
        Assert.Equal(face - originZ, info.Distance, 3);
        Assert.True(Vector3.Distance(info.Normal, -Vector3.UnitZ) < 1e-3f);
    }

    [Fact]
    public void Spheres_collide_with_boxes_and_a_ray_finds_a_moved_static()
    {
        using var app = TestApp.Launch();
        Probe ball = null!, post = null!;
        app.Fixture(() =>
        {
            var go = new GameObject("ball");
            go.Transform.Position = new Vector3(-5, 0, 0);
            go.AddComponent<SphereCollider>().Radius = 1;
            go.AddComponent<Rigidbody>().Velocity = new Vector3(5, 0, 0);
            ball = go.AddComponent<Probe>();
            post = Wall("post", Vector3.Zero, new Vector3(2, 2, 2));
        });
        // Radius 1 and the post's half width of 1 put the centres 2 apart on contact, so the ball
        // comes to rest at x -2.
        app.RunFor(2);
        Assert.Equal(1, ball.Count("hit post"));
        Assert.InRange(ball.transform.Position.X, -2.05f, -1.95f);

        // The new near face is at x 39. The ball at x -2 is behind the ray's origin and cannot be
        // hit.
        post.transform.Position = new Vector3(40, 0, 0);
        app.Step();
        Assert.True(app.Runtime.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out var h, 100));
        Assert.Equal("post", h.Collider.name);
        Assert.Equal(39f, h.Distance, 3);
    }

    /// <summary>
    /// The diagonal from (100, 100) meets the long wall at z 31 before the tower, and the ray from
    /// (40, -100) meets the aside box at z -42 before the long wall.
    /// </summary>
    [Theory]
    // origin, direction, expected hit: rays that cross many grid cells, run backwards, or drop straight down
    [InlineData(-100f, -100f, 1f, 1f, "tower")]
    [InlineData(100f, 100f, -1f, -1f, "long")]
    [InlineData(-100f, 30f, 1f, 0f, "long")]
    [InlineData(-100f, 30.5f, 1f, 0.002f, "long")]
    [InlineData(0f, -60f, 0f, 1f, "tower")]
    [InlineData(0f, -60f, 0f, -1f, null)]
    [InlineData(40f, 100f, 0f, -1f, "long")]
    [InlineData(40f, -100f, 0f, 1f, "aside")]
    [InlineData(3f, 3f, 0f, 0f, "tower")]
    public void A_ray_finds_the_nearest_static_across_the_grid(float ox, float oz, float dx, float dz, string? expected)
    {
        using var app = TestApp.Launch();
        app.Fixture(() =>
        {
            Wall("tower", Vector3.Zero, new Vector3(10, 40, 10));
            Wall("long", new Vector3(0, 0, 30), new Vector3(120, 4, 2)); // spans many cells
            Wall("aside", new Vector3(40, 0, -40), new Vector3(4, 4, 4));
        });
        app.Step();
        var origin = new Vector3(ox, dx == 0 && dz == 0 ? 60 : 0, oz);
        // A zero direction in the data marks the drop: the ray starts at height 60 and points
        // down. The other directions are passed as they stand, so (1, 0, 1) is longer than 1.
        var dir = dx == 0 && dz == 0 ? -Vector3.UnitY : new Vector3(dx, 0, dz);
        bool hit = app.Runtime.Physics.Raycast(origin, dir, out var info, 500);
        Assert.Equal(expected, hit ? info.Collider.name : null);
    }

    [Fact]
    public void A_ray_sees_a_static_moved_or_shown_since_the_last_step()
    {
        using var app = TestApp.Launch();
        Probe post = null!, gate = null!;
        app.Fixture(() =>
        {
            post = Wall("post", new Vector3(0, 0, 200), new Vector3(2, 2, 2));
            gate = Wall("gate", new Vector3(0, 0, 20), new Vector3(2, 2, 2));
            gate.gameObject.SetActive(false);
        });
        app.Step();
        // No step runs between the move and the ray, so the cast itself must take account of the
        // new place, with the near face at z 9.
        post.transform.Position = new Vector3(0, 0, 10);
        Assert.True(app.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100));
        Assert.Equal(("post", 9f), (h.Collider.name, MathF.Round(h.Distance, 3)));

        // The same holds for visibility: the hidden post must stop blocking and the shown gate
        // must be hit at once, again without a step.
        post.gameObject.SetActive(false);
        gate.gameObject.SetActive(true);
        Assert.True(app.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100));
        Assert.Equal("gate", h.Collider.name);

        // A static carried by its parent (a sign on a moved pole) is found where the parent put it.
        var pole = new GameObject("pole");
        var sign = Wall("sign", new Vector3(0, 0, 300), new Vector3(2, 2, 2));
        sign.transform.SetParent(pole.Transform);
        app.Step();
        // The step before this has placed the sign at z 300. Moving only the pole brings it to z 5
        // with its near face at 4, in front of the gate's face at 19.
        pole.Transform.Position = new Vector3(0, 0, -295);
        Assert.True(app.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100));
        Assert.Equal(("sign", 4f), (h.Collider.name, MathF.Round(h.Distance, 3)));
    }
}
