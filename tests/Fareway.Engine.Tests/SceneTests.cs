/*
 * Checks how scenes replace one another, both at once and over several frames, and what survives
 * the change. The tests launch an app whose catalog holds First (one object) and Second (four
 * objects), with First already loaded. Scene builders are iterators that create one probe per step
 * and yield their progress, which lets an async load spread over frames. Tests then step the app
 * and look at which objects can be found, which are destroyed and which sequences still run.
 */
using System.Collections;
using Fareway.Testing;

namespace Fareway.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Progress is yielded after the object is made, so four chunks give 0.25, 0.5, 0.75 and 1, and
    /// the last value means that the scene is fully built.
    /// </summary>
    private static IEnumerable<float> Chunks(string prefix, int chunks)
    {
        for (int i = 0; i < chunks; i++)
        {
            new GameObject(prefix + i).AddComponent<Probe>();
            yield return (i + 1f) / chunks;
        }
    }

    private static TestApp LaunchWithScenes()
    {
        var app = TestApp.Launch();
        app.Runtime.Scenes.Catalog.Add(500, "First", () => Chunks("first", 1)).Add(501, "Second", () => Chunks("second", 4));
        app.Runtime.Scenes.LoadNow("First");
        return app;
    }

    [Fact]
    public void An_immediate_load_replaces_the_scene_at_the_end_of_the_frame()
    {
        using var app = LaunchWithScenes();
        app.Step();
        var old = app.Get<Probe>("first0");
        bool presentAfterCall = false;
        // The load is asked for from inside a frame, so the lookups that follow it see the state
        // between the call and the end of that frame. The callback clears itself so that the load
        // is requested once.
        old.EveryFrame = p =>
        {
            SceneManager.LoadScene(501);
            presentAfterCall = app.Runtime.Find("first0") != null && app.Runtime.FindAny("second0") == null;
            p.EveryFrame = null;
        };
        app.Step();
        Assert.True(presentAfterCall);
        Assert.True(old.IsDestroyed);
        Assert.Equal("Second", SceneManager.GetActiveScene()!.Name);
        Assert.NotNull(app.Runtime.Find("second3"));
        app.Step();
        Assert.Equal(1, app.Get<Probe>("second3").Starts);
    }

    [Fact]
    public void An_async_load_reports_progress_holds_activation_and_then_is_done()
    {
        using var app = LaunchWithScenes();
        app.Step();
        var load = SceneManager.LoadSceneAsync("Second");
        load.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            app.Step();
            progress.Add(load.Progress);
        }
        // One chunk is built per frame and the builder's progress is scaled by 0.9: 0.25 gives
        // 0.225, and 1 gives 0.9. The last tenth is held back until activation is allowed.
        float[] expected = [0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f];
        Assert.All(progress.Zip(expected), pair => Assert.Equal(pair.Second, pair.First, 4));
        Assert.False(load.IsDone);
        // Built objects wait unseen while the old scene keeps running.
        Assert.NotNull(app.Runtime.Find("first0"));
        Assert.Null(app.Runtime.FindAny("second0"));

        load.AllowSceneActivation = true;
        app.Step();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Null(app.Runtime.FindAny("first0"));
        Assert.NotNull(app.Runtime.Find("second0"));
        // There is no "start" yet: the step that activates the scene ends before the new objects
        // are started.
        Assert.Equal(["create", "enable"], app.Get<Probe>("second0").Events);
    }

    [Fact]
    public void A_sequence_can_wait_on_a_load_from_an_object_kept_alive()
    {
        using var app = LaunchWithScenes();
        Probe keeper = null!;
        var keeperChild = new GameObject("pending");
        app.Runtime.BeginBatch();
        keeper = new GameObject("keeper").AddComponent<Probe>();
        keeperChild.Transform.SetParent(keeper.transform);
        Component.DontDestroyOnLoad(keeperChild); // marks the whole tree from its root
        app.Runtime.EndBatch();
        app.Step();
        var log = new List<string>();
        // The routine belongs to the keeper, which outlives First; a routine on an object of the
        // old scene would end with the swap.
        keeper.Run(LoadAndLog(log));
        app.RunUntil(() => log.Count == 2, 5);
        Assert.Equal(["loading", "loaded Second"], log);
        Assert.Same(keeper.gameObject, app.Runtime.Find("keeper"));
        Assert.NotNull(app.Runtime.Find("keeper/pending"));
        Assert.False(keeper.IsDestroyed);
        Assert.True(keeper.gameObject.IsPersistent);
        // Exactly one more frame per step shows that the keeper is still run after the swap, and
        // is not run twice.
        int frames = keeper.Frames;
        app.Step();
        Assert.Equal(frames + 1, keeper.Frames);
    }

    private static IEnumerator LoadAndLog(List<string> log)
    {
        log.Add("loading");
        var load = SceneManager.LoadSceneAsync("Second");
        yield return load;
        log.Add("loaded " + SceneManager.GetActiveScene()!.Name);
    }

    [Fact]
    public void A_count_up_stops_when_a_load_removes_its_object()
    {
        using var app = LaunchWithScenes();
        app.Step();
        var p = app.Get<Probe>("first0");
        int ticks = 0;
        p.Run(Ticks(() => ticks++));
        SceneManager.LoadScene("Second");
        app.Step(3);
        Assert.True(p.IsDestroyed);
        // One tick comes when the routine starts and at most one more in the frame that ends with
        // the swap; the later steps must add none.
        Assert.True(ticks <= 2);
    }

    /// <summary>
    /// Has no end of its own, so only the removal of its object can stop the count.
    /// </summary>
    private static IEnumerator Ticks(Action tick)
    {
        while (true)
        {
            tick();
            yield return Wait.Frame;
        }
    }

    [Fact]
    public void Unknown_scenes_fail_loudly()
    {
        using var app = LaunchWithScenes();
        // The exception comes from the call itself, by name and by number alike, not from a later
        // frame.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync(77));
    }
}
