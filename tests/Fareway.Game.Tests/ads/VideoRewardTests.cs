/*
 * Tests the revive button that plays a rewarded video, and the static VideoAds helpers, against a
 * scripted video network. Start plugs in the fake networks, builds a button with the
 * VideoRewardOnClick component and runs a frame so that it starts. A test then raises failure
 * flags on GUIManager, finishes or announces a video by hand, and reads the component's static
 * revive flags and the button's state. Both sets of flags are static, so tests set them explicitly
 * where they matter.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Testing;

namespace Fareway.Game.Tests.ads;

public class VideoRewardTests
{
    private const string Placement = "rewardedVideo";

    /// <summary>A revive button with the video component on a scripted network, started.</summary>
    private static (Button button, FakeVideo video) Start(TestApp app, bool ready)
    {
        // An empty set, not null, stands for \"not ready\". The networks are assigned before the
        // button is built, because the component talks to them when it starts.
        var video = new FakeVideo { ReadyPlacements = ready ? [Placement] : [] };
        (AdNetworks.Display, AdNetworks.Video, AdNetworks.Reachability) = (new FakeDisplay(), video, new FixedReachability(true));
        Button button = null!;
        app.Fixture(() =>
        {
            button = new GameObject("VideoButton").AddComponent<Button>();
            // The placement is set in the same callback that adds the component, so it is there
            // before the frame below.
            button.gameObject.AddComponent<VideoRewardOnClick>().myPlacementId = Placement;
        });
        app.Step();
        return (button, video);
    }

    [Fact]
    public void Start_clears_the_flags_lights_the_button_when_ready_and_starts_the_network_in_test_mode()
    {
        using var app = TestApp.Launch();
        // Raised beforehand, since flags that were already false could not show that starting
        // clears them.
        VideoRewardOnClick.timeRevive = VideoRewardOnClick.fuelRevive = VideoRewardOnClick.carCrashRevive = true;
        var (button, video) = Start(app, ready: false);

        Assert.False(VideoRewardOnClick.timeRevive || VideoRewardOnClick.fuelRevive || VideoRewardOnClick.carCrashRevive);
        Assert.False(button.Interactable);
        Assert.Equal((VideoRewardOnClick.DefaultGameId, true), video.Started);
        // A second registration would make each finished video be handled twice.
        Assert.Single(video.Listeners);

        video.Announce("video"); // another placement
        Assert.False(button.Interactable);
        video.Announce(Placement);
        Assert.True(button.Interactable);
        Assert.True(button.Click());
        Assert.Equal([Placement], video.Shown);
    }

    /// <summary>
    /// Each revive flag mirrors its own failure. In the first row time and fuel have failed and the
    /// car has not, so one video raises timeRevive and fuelRevive and leaves carCrashRevive down.
    /// </summary>
    [Theory]
    // failed on time, fuel, damage -> revive flags raised by a finished video
    [InlineData(true, true, false, true, true, false)]
    [InlineData(false, false, true, false, false, true)]
    [InlineData(false, false, false, false, false, false)]
    [InlineData(true, true, true, true, true, true)]
    public void A_finished_video_raises_the_revive_flag_of_every_failure(bool time, bool fuel, bool crash,
        bool timeRevive, bool fuelRevive, bool crashRevive)
    {
        using var app = TestApp.Launch();
        var (button, video) = Start(app, ready: true);
        (GUIManager.timerFailed, GUIManager.lowFuelFail, GUIManager.carDamageFails) = (time, fuel, crash);

        // Called on the main thread, so the flags are up as soon as this returns, with no frame in
        // between.
        video.Finish(ShowResult.Finished, "video"); // any placement counts

        Assert.Equal((timeRevive, fuelRevive, crashRevive),
            (VideoRewardOnClick.timeRevive, VideoRewardOnClick.fuelRevive, VideoRewardOnClick.carCrashRevive));
        Assert.True(button.Interactable);
        Assert.True(Log.Contains("Access"));
    }

    [Fact]
    public void A_skipped_video_pays_nothing_and_disables_the_button_until_the_placement_is_ready_again()
    {
        using var app = TestApp.Launch();
        var (button, video) = Start(app, ready: true);
        // With a failure pending, a finished video would raise timeRevive, so its staying false
        // shows that the skip paid nothing.
        GUIManager.timerFailed = true;

        video.Finish(ShowResult.Skipped);
        Assert.False(VideoRewardOnClick.timeRevive);
        Assert.False(button.Interactable);

        video.Finish(ShowResult.Failed);
        Assert.True(Log.Contains(VideoRewardOnClick.FailedWarning, LogLevel.Warning));
        Assert.False(VideoRewardOnClick.timeRevive);
        Assert.False(button.Interactable);

        video.Announce(Placement);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void A_finish_delivered_on_another_thread_raises_its_flags_on_the_next_frame()
    {
        using var app = TestApp.Launch();
        var (_, video) = Start(app, ready: true);
        GUIManager.lowFuelFail = true;
        var t = new Thread(() => video.Finish(ShowResult.Finished));
        t.Start();
        // Join makes sure that the finish has been delivered, so the false flag on the next line
        // comes from waiting for a frame and not from a slow thread.
        t.Join();
        Assert.False(VideoRewardOnClick.fuelRevive);
        app.Step();
        Assert.True(VideoRewardOnClick.fuelRevive);
    }

    /// <summary>
    /// The loaded queries look at the named placement, but the show calls depend on the default
    /// one. In the first row \"bonus\" reports loaded and yet nothing is shown; in the second it
    /// reports not loaded and is shown all the same.
    /// </summary>
    [Theory]
    // default placement ready, named placement ready -> shown
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void VideoAds_show_only_while_the_default_placement_is_ready(bool defaultReady, bool namedReady, bool shown)
    {
        using var app = TestApp.Launch();
        var video = new FakeVideo { Ready = defaultReady, ReadyPlacements = namedReady ? ["bonus"] : [] };
        AdNetworks.Video = video;

        Assert.Equal(namedReady, VideoAds.IntertitialAdLoaded("bonus"));
        Assert.Equal(namedReady, VideoAds.RewardedAdLoaded("bonus"));
        VideoAds.ShowIntertitialAds("bonus");
        VideoAds.ShowRewardedAd("bonus");
        // One entry from each of the two show calls, or none if the default placement is not
        // ready.
        Assert.Equal(shown ? ["bonus", "bonus"] : [], video.Shown);
    }
}
