/*
 * Checks the on-screen toast in real scenes: its place in the draw order, its queue and its
 * timing. Tests post messages through the static Toast.Show and read the result from the Toast
 * component and from the UI objects ToastBack and ToastText. RunFor counts real seconds, so the
 * waits hold whatever Time.Scale is.
 */
using Fareway.Engine;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Game.Tests.scene;

public class ToastTests
{
    [Theory]
    [InlineData("Splash")]
    [InlineData("MainMenu")]
    [InlineData("LevelSelection")]
    [InlineData("TaxiLevel")]
    public void Every_scene_has_the_toast_and_it_draws_above_everything(string scene)
    {
        using var app = TestApp.LaunchScene(scene);
        app.Step(3);
        Toast.Show("Link copied");
        app.Step();

        Assert.True(app.IsShown("ToastBack"));
        Assert.Equal("Link copied", app.TextOf("ToastText"));
        var order = app.Runtime.UI.DrawOrder();
        Assert.Equal("ToastText", order[^1].gameObject.Name);
        Assert.Equal("ToastBack", order[^2].gameObject.Name);
        // Clicks go through to whatever lies beneath.
        var (min, size) = app.Get<Image>("ToastBack").Rect(app.Runtime.UI.CanvasSize);
        var hit = app.Runtime.UI.HitTest(min + size / 2);
        Assert.False(hit != null && hit.gameObject.Name.StartsWith("Toast"));
    }

    [Fact]
    public void Toasts_queue_show_one_at_a_time_and_fade_on_real_time_even_when_the_game_clock_crawls()
    {
        using var app = TestApp.LaunchScene("MainMenu");
        app.Step(3);
        var toast = app.Get<Toast>(Toast.ObjectName);
        Time.Scale = 0.01f; // as behind the pause and failure panels

        Toast.Show("Not enough coins");
        Toast.Show("Nothing to fix");
        Toast.Show("Nothing to fix"); // a second click queues no copy
        app.Step();
        Assert.Equal("Not enough coins", toast.Current);
        Assert.Equal(["Nothing to fix"], toast.Waiting);
        Assert.Equal(1f, toast.Opacity);

        // This stops halfway through the fade, where opacity should be near 0.5; the wide range
        // allows for whole frames.
        app.RunFor(Toast.ShowSeconds + Toast.FadeSeconds / 2);
        Assert.Equal("Not enough coins", toast.Current);
        Assert.InRange(toast.Opacity, 0.2f, 0.8f);

        // Half of this wait finishes the first fade and the other half falls in the second toast's
        // full-opacity time, so Opacity is back at 1.
        app.RunFor(Toast.FadeSeconds);
        Assert.Equal("Nothing to fix", toast.Current);
        Assert.Equal(1f, toast.Opacity);
        Assert.Equal("Nothing to fix", app.TextOf("ToastText"));

        app.RunFor(Toast.ShowSeconds + Toast.FadeSeconds + 0.1);
        Assert.Null(toast.Current);
        Assert.False(app.IsShown("ToastBack"));
    }

    [Fact]
    public void A_toast_outlives_a_scene_change_and_a_burst_keeps_only_the_latest_few()
    {
        using var app = TestApp.LaunchScene("MainMenu");
        app.Step(3);
        var toast = app.Get<Toast>(Toast.ObjectName);
        for (int i = 0; i < 10; i++) Toast.Show("Message " + i);
        app.Runtime.Scenes.LoadNow("LevelSelection");
        app.Step(3);

        Assert.Same(toast, app.Get<Toast>(Toast.ObjectName));
        Assert.Equal("Message 0", toast.Current);
        // Message 0 is taken for display at once and escapes the trimming; the other nine compete
        // for MaxWaiting places and the oldest are dropped. With a limit of 3, for example,
        // messages 7, 8 and 9 would remain.
        Assert.Equal(Enumerable.Range(10 - Toast.MaxWaiting, Toast.MaxWaiting).Select(i => "Message " + i), toast.Waiting);
        // Message 9 is still waiting here, so the log line is written when a toast is posted and
        // not when it appears.
        Assert.True(Log.Contains("Toast: Message 9"));
    }
}
