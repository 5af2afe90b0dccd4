/*
 * Checks the timed move from splash to main menu, and how LoadingLevel ties its progress bar to
 * the moment a scene is activated. Some tests run the game's own scenes; others build a bare
 * loader in a fixture and run its sequence on a Host component, one frame at a time. SlowScene
 * gives a scene a known number of build steps, which makes the bar's values predictable.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Game.Tests.menus;

public class SplashAndLoadingTests
{
    /// <summary>
    /// Gives an empty name when no scene is active, so that waiting loops compare strings instead
    /// of meeting a null.
    /// </summary>
    private static string Active(TestApp app) => app.Runtime.Scenes.ActiveScene?.Name ?? "";

    [Fact]
    public void Main_menu_comes_three_seconds_after_the_splash_and_the_initializer_lives_on()
    {
        using var app = TestApp.LaunchScene(GameScenes.Splash);
        double start = Engine.Time.Now;
        Assert.True(app.RunUntil(() => Active(app) == GameScenes.MainMenu, 10));
        double shown = Engine.Time.Now - start;
        // The menu may not come early; the 0.2 on top leaves room for whole frames.
        Assert.InRange(shown, SplashActivity.SplashSeconds, SplashActivity.SplashSeconds + 0.2);

        var init = app.Find(Initializer.Name);
        Assert.True(init.IsPersistent && init.ActiveInHierarchy);
        // The singletons must be the very components on the persistent object, not second ones
        // made along with the menu.
        Assert.Same(LevelsData.instance, init.GetComponent<LevelsData>());
        Assert.Same(AdController.Instance, init.GetComponent<AdController>());
        Assert.NotNull(app.Get<MainMenu>("MainMenu"));
    }

    /// <summary>A scene that takes <paramref name="chunks"/> frames to build.</summary>
    private static IEnumerable<float> SlowScene(int chunks)
    {
        // Counting from 1 makes the last yield exactly 1: four chunks give 0.25, 0.5, 0.75 and 1.
        for (int i = 1; i <= chunks; i++)
        {
            new GameObject("SlowChunk" + i);
            yield return i / (float)chunks;
        }
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives StartSequence an enabled component to run on
    /// while the loader is disabled.
    /// </summary>
    private sealed class Host : Component { }

    [Fact]
    public void Bar_is_progress_over_point_nine_and_full_exactly_when_activation_is_allowed()
    {
        using var app = TestApp.Launch();
        // Four chunks: the loader reports 0.225, 0.45, 0.675, then 0.9.
        app.Runtime.Scenes.Catalog.Add(90, "SlowScene", () => SlowScene(4));
        Slider bar = null!;
        LoadingLevel loading = null!;
        Host host = null!;
        app.Fixture(() =>
        {
            bar = new GameObject("Bar").AddComponent<Slider>();
            // Disabled, so only the load started below runs.
            loading = new GameObject("Loader").AddComponent<LoadingLevel>();
            loading.Enabled = false;
            loading.slider = bar;
            host = new GameObject("Host").AddComponent<Host>();
        });
        host.StartSequence(loading.AsynchronousLoad(90));
        var shown = new List<float> { bar.Value };
        // The cap of 50 frames keeps a stuck load from hanging the test; the name check after the
        // loop then fails.
        for (int frame = 0; frame < 50 && app.Runtime.Scenes.ActiveScene!.Name != "SlowScene"; frame++)
        {
            app.Step();
            // A frame that shows the full bar is the frame whose end activates the scene.
            Assert.Equal(bar.Value == 1f, app.Runtime.Scenes.ActiveScene!.Name == "SlowScene");
            // Records changes only, so frames that repeat a value add nothing to the list.
            if (bar.Value != shown[^1]) shown.Add(bar.Value);
        }
        Assert.Equal("SlowScene", app.Runtime.Scenes.ActiveScene!.Name);
        // Each report is divided by 0.9, so 0.225 gives 0.25 and 0.9 gives 1; rounding to five
        // places removes float error.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], shown.Select(v => MathF.Round(v, 5)));
    }

    [Fact]
    public void The_level_is_never_shown_before_the_bar_is_full()
    {
        using var app = TestApp.Launch();
        // The real level when it is in the catalog, a tiny one otherwise.
        if (!app.Runtime.Scenes.Catalog.TryGet("4", out _, out _, out _))
            app.Runtime.Scenes.Catalog.Add(4, "TinyLevel", () => SlowScene(3));
        app.LoadScene(GameScenes.Loading);
        var bar = app.Get<Slider>("LoadingBar");
        // The bar is still read after its scene has been replaced, because the step that fills it
        // also activates the level.
        for (int frame = 0; frame < 2000 && bar.Value < 1f; frame++)
        {
            app.Step();
            if (bar.Value < 1f) Assert.Equal(GameScenes.Loading, Active(app));
        }
        // The frame that shows the full bar allows activation; the level replaces the screen at its end.
        Assert.Equal(4, app.Runtime.Scenes.ActiveScene!.Index);
    }

    [Fact]
    public void A_missing_level_is_logged_and_leads_back_to_level_selection()
    {
        using var app = TestApp.Launch();
        LoadingLevel loading = null!;
        Host host = null!;
        app.Fixture(() =>
        {
            loading = new GameObject("Loader").AddComponent<LoadingLevel>();
            loading.Enabled = false;
            host = new GameObject("Host").AddComponent<Host>();
        });
        // Nothing is registered under 77, and no slider is assigned either, so this path has to
        // work without a bar.
        host.StartSequence(loading.AsynchronousLoad(77));
        app.Step();
        Assert.True(Log.Contains("No scene 77 to load; back to level selection"));
        Assert.Equal(GameScenes.LevelSelection, Active(app));
    }
}
