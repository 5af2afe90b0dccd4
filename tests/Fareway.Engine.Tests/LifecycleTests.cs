/*
 * Covers the life of objects and components: creation, enabling, start, frames, hiding and
 * destruction, and how game time turns into physics steps. Each test launches an app, builds
 * objects inside Fixture, then advances with Step and reads what the components recorded. Creation
 * callbacks have run by the time Fixture returns, while start waits for a step, so a test can
 * still change things between the two.
 */
using Fareway.Testing;

namespace Fareway.Engine.Tests;

public class LifecycleTests
{
    [Theory]
    // Game time per frame decides the physics steps: 0.02 s of game time is one step.
    [InlineData(0.02f, 1f, 10, 10)]
    [InlineData(0.01f, 1f, 10, 5)]
    [InlineData(0.02f, 0.5f, 10, 5)]
    [InlineData(0.04f, 1f, 10, 20)]
    [InlineData(0.02f, 0f, 10, 0)]
    public void Physics_steps_follow_game_time(float dt, float scale, int frames, int expectedSteps)
    {
        using var app = TestApp.Launch();
        StepCounter counter = null!;
        app.Fixture(() => counter = new GameObject("c").AddComponent<StepCounter>());
        Time.Scale = scale;
        // Ten frames of 0.01 s at scale 1 make 0.1 s of game time, hence 5 steps. AfterFrames is
        // compared with the frame count because OnAfterFrame runs once a frame even at scale 0,
        // where no physics step runs.
        app.Step(frames, dt);
        Assert.Equal(expectedSteps, counter.Steps);
        Assert.Equal(frames, counter.AfterFrames);
    }

    private sealed class StepCounter : Component
    {
        public int Steps, AfterFrames;
        protected override void OnPhysicsStep() => Steps++;
        protected override void OnAfterFrame() => AfterFrames++;
    }

    [Fact]
    public void Hidden_objects_start_when_first_shown_and_disable_enable_on_toggle()
    {
        using var app = TestApp.Launch();
        Probe p = null!;
        app.Fixture(() =>
        {
            p = new GameObject("p").AddComponent<Probe>();
            // Hiding the object inside the fixture comes before its creation callbacks, which is
            // why the event list is still empty after three steps.
            p.gameObject.SetActive(false);
        });
        app.Step(3);
        Assert.Empty(p.Events);
        p.gameObject.SetActive(true);
        app.Step();
        p.gameObject.SetActive(false);
        app.Step();
        p.gameObject.SetActive(true);
        app.Step();
        // Start appears once: showing the object a second time only enables it again. The two
        // frames counted below are the two single steps during which it was visible.
        Assert.Equal(["create", "enable", "start", "disable", "enable"], p.Events);
        Assert.Equal(2, p.Frames);
    }

    [Fact]
    public void A_component_switched_off_before_its_start_starts_when_switched_on_frames_later()
    {
        using var app = TestApp.Launch();
        Probe p = null!;
        app.Fixture(() =>
        {
            p = new GameObject("p").AddComponent<Probe>();
            p.Enabled = false;
        });
        app.Step(3);
        Assert.Equal(0, p.Starts);
        p.Enabled = true;
        app.Step();
        // The start and the first frame fall in the same step, so one step after switching on
        // gives one of each.
        Assert.Equal((1, 1), (p.Starts, p.Frames));
    }

    [Fact]
    public void Children_follow_their_parent_and_fields_are_filled_before_create()
    {
        using var app = TestApp.Launch();
        FieldReader r = null!;
        GameObject parent = null!;
        app.Fixture(() =>
        {
            parent = new GameObject("parent");
            r = new GameObject("child", parent.Transform).AddComponent<FieldReader>();
            r.Value = 7;
        });
        // No step has run yet. Value was set after AddComponent but inside the fixture, and
        // OnCreate still saw it.
        Assert.Equal(7, r.SeenAtCreate);
        parent.SetActive(false);
        Assert.False(r.gameObject.ActiveInHierarchy);
        Assert.True(r.gameObject.ActiveSelf);
        // Find passes over an object hidden through its parent, while FindAny returns it.
        // ActiveSelf stays true because only the parent was switched off.
        Assert.Null(app.Runtime.Find("child"));
        Assert.NotNull(app.Runtime.FindAny("child"));
        parent.SetActive(true);
        Assert.Same(r.gameObject, app.Runtime.Find("parent/child"));
    }

    private sealed class FieldReader : Component
    {
        /// <summary>
        /// The -1 tells failures apart: it remains if OnCreate did not run, and 0 would mean it ran
        /// before Value was filled.
        /// </summary>
        public int Value, SeenAtCreate = -1;
        protected override void OnCreate() => SeenAtCreate = Value;
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_children_along()
    {
        using var app = TestApp.Launch();
        Probe victim = null!, child = null!, killer = null!;
        app.Fixture(() =>
        {
            victim = new GameObject("victim").AddComponent<Probe>();
            child = new GameObject("child", victim.transform).AddComponent<Probe>();
            killer = new GameObject("killer").AddComponent<Probe>();
        });
        app.Step();
        bool aliveAfterDestroyCall = false;
        killer.EveryFrame = k =>
        {
            Component.Destroy(victim.gameObject);
            aliveAfterDestroyCall = !victim.IsDestroyed;
            // Clearing the callback keeps Destroy to a single call, made in the middle of a frame.
            k.EveryFrame = null;
        };
        app.Step();
        Assert.True(aliveAfterDestroyCall);
        Assert.True(victim.IsDestroyed);
        Assert.True(child.gameObject.IsDestroyed);
        // Destruction disables the component first, so "disable" comes before "destroy".
        Assert.Equal(["create", "enable", "start", "disable", "destroy"], victim.Events);
        Assert.Equal("destroy", child.Events[^1]);
        Assert.Null(app.Runtime.FindAny("child"));
        // The count is kept after destruction, and three more steps must not raise it.
        int frames = victim.Frames;
        app.Step(3);
        Assert.Equal(frames, victim.Frames);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_before_its_first_frame()
    {
        using var app = TestApp.Launch();
        Probe spawner = null!;
        Probe? spawned = null;
        app.Fixture(() => spawner = new GameObject("spawner").AddComponent<Probe>());
        spawner.EveryFrame = s =>
        {
            spawned = new GameObject("spawned").AddComponent<Probe>();
            s.EveryFrame = null;
        };
        app.Step();
        Assert.NotNull(spawned);
        // Outside a fixture, creation and enabling are finished within the frame that adds the
        // component, but its start and first frame wait for the next step.
        Assert.Equal(["create", "enable"], spawned!.Events);
        Assert.Equal(0, spawned.Frames);
        app.Step();
        Assert.Equal(["create", "enable", "start"], spawned.Events);
        Assert.Equal(1, spawned.Frames);
    }

    [Fact]
    public void A_start_that_hides_another_object_does_not_swallow_its_start()
    {
        using var app = TestApp.Launch();
        Probe first = null!, second = null!;
        app.Fixture(() =>
        {
            first = new GameObject("first").AddComponent<Probe>();
            second = new GameObject("second").AddComponent<Probe>();
        });
        // The callback is attached after Fixture but before the first Step, since starts run in
        // the step. The first object then hides the second while the second's own start is still
        // due, and that start must be kept until it is shown.
        first.OnStarted = _ => second.gameObject.SetActive(false);
        app.Step();
        Assert.Equal(0, second.Starts);
        second.gameObject.SetActive(true);
        app.Step();
        Assert.Equal(1, second.Starts);
        Assert.Equal(1, second.Frames);
    }

    [Fact]
    public void Instantiate_builds_a_fresh_copy_with_creation_after_placement()
    {
        using var app = TestApp.Launch();
        var prefab = new Prefab("Thing", () =>
        {
            var go = new GameObject("Thing");
            go.AddComponent<PlaceReader>();
            return go;
        });
        app.Fixture(() => { });
        // The builder does not know the position, so it is Instantiate that must place the copy
        // before OnCreate reads it. Both results are checked without a step in between.
        var a = Component.Instantiate(prefab, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var b = Component.Instantiate(prefab, new System.Numerics.Vector3(4, 5, 6), System.Numerics.Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.GetRequired<PlaceReader>().SeenAtCreate);
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), b.GetRequired<PlaceReader>().SeenAtCreate);
    }

    private sealed class PlaceReader : Component
    {
        public System.Numerics.Vector3 SeenAtCreate;
        protected override void OnCreate() => SeenAtCreate = transform.Position;
    }
}
