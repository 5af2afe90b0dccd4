/*
 * Runs the house ads with the real AdController and simulated time, checking loading, pacing,
 * rewards, layout and offline behaviour. Each test launches an app, and Boot writes short timings
 * to the settings, loads the scene that plugs in the networks and returns the network behind them.
 * The test then calls the controller as the game would, moves time on with RunFor or Step, and
 * looks at the log, the network's Showing title or the objects on screen. The waits follow from
 * Boot's numbers: a load takes 0.5 seconds, so 0.6 is enough for one.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Ads;
using Fareway.Testing;

namespace Fareway.Game.Tests.ads;

/// <summary>The desktop's house ads, end to end through the controller the game starts with.</summary>
public class HouseAdsTests
{
    /// <summary>Starts the game on the house networks; <paramref name="settings"/> tune them before they exist.</summary>
    private static DesktopAdNetwork Boot(TestApp app, params (string Key, string Value)[] settings)
    {
        Settings.SetString(AdNetworkSettings.LoadSecondsKey, "0.5");
        Settings.SetString(AdNetworkSettings.RewardSecondsKey, "3");
        Settings.SetString(AdNetworkSettings.InterstitialSecondsKey, "6");
        Settings.SetString(AdNetworkSettings.CloseAfterKey, "2");
        // Written after the shared values, so a test's own setting replaces the one above with the
        // same key.
        foreach (var (k, v) in settings) Settings.SetString(k, v);
        app.LoadScene("Sandbox"); // the start-up object plugs in the house ads
        app.Step(5);
        return ((DesktopDisplayNetwork)AdNetworks.Display!).Network;
    }

    /// <summary>
    /// Looks the controller up at each use; it is there only once Boot has loaded the scene.
    /// </summary>
    private static AdController Ads => AdController.Instance!;

    [Fact]
    public void Loads_answer_later_from_a_worker_thread_and_the_controller_handles_them_on_the_main_thread()
    {
        using var app = TestApp.Launch();
        Boot(app, (AdNetworkSettings.LoadSecondsKey, "1"));
        // loadedOn starts as the main thread's id, so the NotEqual check below also fails if the
        // Loaded event does not come.
        int main = Environment.CurrentManagedThreadId, loadedOn = main;
        ((DesktopAdUnit)Ads.bannerView!).Unit.Loaded += () => loadedOn = Environment.CurrentManagedThreadId;
        Ads.showBanner();
        // This test's load takes 1 second: at 0.7 no answer may have come, and at 0.7 + 0.5 = 1.2
        // it must have.
        app.RunFor(0.7);
        Assert.False(Log.Contains("HandleAdLoaded event received"));
        app.RunFor(0.5);
        Assert.NotEqual(main, loadedOn);
        Assert.True(Log.Contains("HandleAdLoaded event received"));
        Assert.False(app.IsShown("HouseBanner")); // a banner that loads is hidden until the next showBanner
        Ads.showBanner();
        app.Step();
        Assert.True(app.IsShown("HouseBanner"));
    }

    [Fact]
    public void Fill_rate_and_failure_message_come_from_the_settings()
    {
        using var app = TestApp.Launch();
        Boot(app, (AdNetworkSettings.FillRateKey, "0"), (AdNetworkSettings.NoFillMessageKey, "Out of house ads"));
        // The extra 0.8 seconds cover the 0.5 second load that follows the delay, so the refusal
        // has been logged by then.
        app.RunFor(AdController.FirstInterstitialDelay + 0.8);
        Assert.True(Log.Contains("HandleFailedToReceiveAd event received with message: Out of house ads"));
        Assert.Null(Ads.bannerView);
        Assert.True(Log.Contains("Interstitial Failed to load: Out of house ads"));
        // One retry delay plus time for its load gives exactly one more failure, two in all; a
        // count above two would mean that retries pile up.
        app.RunFor(AdController.InterstitialRetryDelay + 1);
        Assert.Equal(2, Log.Captured.Count(e => e.Text == "Interstitial Failed to load: Out of house ads"));
    }

    [Fact]
    public void A_bad_setting_is_logged_and_the_default_used()
    {
        using var app = TestApp.Launch();
        // One value is not a number and the other is out of range. The rejected -4 has replaced
        // Boot's 3, so the result is the class default and not 3.
        var network = Boot(app, (AdNetworkSettings.FillRateKey, "lots"), (AdNetworkSettings.RewardSecondsKey, "-4"));
        Assert.Equal(1, network.Config.FillRate);
        Assert.Equal(new AdNetworkSettings().RewardSeconds, network.RewardSeconds);
        Assert.True(Log.Contains("Ad setting AdsFillRate = 'lots'", LogLevel.Error));
    }

    [Fact]
    public void Interstitials_wait_out_the_first_minute_then_come_at_most_every_three_minutes()
    {
        using var app = TestApp.Launch();
        var network = Boot(app);
        var inter = ((DesktopAdUnit)Ads.interstitial!).Unit;
        app.RunFor(30);
        // Repeated calls during the opening wait must neither show the advert nor send another
        // load request, hence the count of 1 below.
        for (int i = 0; i < 3; i++) Ads.ShowInterstitial();
        Assert.Null(network.Showing);
        Assert.Equal(1, inter.Requests); // one request at a time

        // 30 + 31 = 61 seconds, just past the first minute.
        app.RunFor(31);
        Ads.ShowInterstitial();
        Assert.Equal("Advert", network.Showing);
        app.Step();
        Assert.False(app.IsShown("HouseAdClose")); // closable after a few seconds
        Assert.StartsWith("You can close this in", app.TextOf("HouseAdCountdown"));
        // Boot sets the closing delay to 2 seconds, so the button is up after 2.1.
        app.RunFor(2.1);
        app.Click("HouseAdClose");
        Assert.Null(network.Showing);

        // The advert came up about 62 seconds ago, so both ways of asking are refused. Another 120
        // seconds bring the gap to about 182, past the three minutes.
        app.RunFor(60);
        Ads.ShowInterstitial();
        Ads.ShowInterstitialOnChangePeriority();
        Assert.Null(network.Showing);
        app.RunFor(120);
        Ads.ShowInterstitial();
        Assert.Equal("Advert", network.Showing);
    }

    [Fact]
    public void A_rewarded_advert_pays_only_when_watched_to_the_end_even_while_the_game_is_slowed()
    {
        using var app = TestApp.Launch();
        var network = Boot(app);
        var paid = new List<string>();
        AdRevives.reviveFuelAds = () => paid.Add("fuel");
        // At this scale a 3 second countdown run on game time would last 300 seconds, so the
        // payment below shows that the advert ignores the slowdown.
        Time.Scale = 0.01f; // the failure panel is up

        AdController.IsRepairOnFuel = true;
        Ads.RequestRewardedAds();
        Ads.ShowRewardedAds(); // the video side is not started and the display ad is still loading
        Assert.Null(network.Showing);
        // No frame has run since the call, so the message may still be queued instead of showing;
        // either counts.
        Assert.Equal(AdController.NoRewardedAdMessage, app.Get<Toast>(Toast.ObjectName).Current ?? app.Get<Toast>(Toast.ObjectName).Waiting.FirstOrDefault());
        app.RunFor(0.6);
        Ads.ShowRewardedAds();
        Assert.Equal("Rewarded advert", network.Showing);
        app.Step();
        Assert.Equal("Reward in 3", app.TextOf("HouseAdCountdown"));
        Assert.True(app.IsShown("HouseAdClose")); // skippable at once
        // 2.5 of the 3 seconds pass with nothing paid, and the next second crosses the end.
        app.RunFor(network.RewardSeconds - 0.5);
        Assert.Empty(paid);
        app.RunFor(1);
        Assert.Equal(["fuel"], paid);
        Assert.False(app.IsShown("HouseAdPanel"));
        Assert.False(AdController.IsRepairOnFuel);

        // Skipped: nothing paid; the button's flag waits for an advert that finishes.
        AdController.IsRepairOnFuel = true;
        Ads.RequestRewardedAds();
        app.RunFor(0.6);
        Ads.ShowRewardedAds();
        app.RunFor(1);
        app.Click("HouseAdClose");
        // Waits a full reward length after closing, so that a countdown still running behind the
        // closed advert would pay and be caught.
        app.RunFor(network.RewardSeconds);
        Assert.Equal(["fuel"], paid);
        Assert.True(AdController.IsRepairOnFuel);
    }

    [Fact]
    public void A_skipped_video_pays_nothing_and_its_placement_loads_again()
    {
        using var app = TestApp.Launch();
        var network = Boot(app, (AdNetworkSettings.FirstInterstitialKey, "0"));
        var paid = new List<string>();
        AdRevives.reviveTimeAds = () => paid.Add("time");
        AdNetworks.Video!.Initialize("house-game", testMode: true);
        // Gives the video time to load. Once it is ready, ShowRewardedAds picks it, as the title
        // \"Rewarded video\" shows.
        app.RunFor(0.6);
        AdController.IsRepairOnTime = true;

        Ads.ShowRewardedAds();
        Assert.Equal("Rewarded video", network.Showing);
        app.Step(2);
        Assert.True(Log.Contains("Vantro Ads Did Start"));
        app.Click("HouseAdClose");
        app.Step(2);

        Assert.Empty(paid);
        // Unlike a skipped display advert, which leaves its flag raised, a skipped video clears
        // the flag.
        Assert.False(AdController.IsRepairOnTime);
        Assert.Null(network.Showing);
        // Showing used up the loaded video, so the placement is not ready again until another 0.5
        // second load has passed.
        Assert.False(network.IsVideoReady(AdController.VideoRewardedId));
        app.RunFor(0.6);
        Assert.True(network.IsVideoReady(AdController.VideoRewardedId));
    }

    [Fact]
    public void Banner_and_rectangle_are_drawn_at_their_anchors_beneath_every_game_canvas()
    {
        using var app = TestApp.Launch();
        Boot(app);
        app.RunFor(1);
        Assert.False(app.IsShown("HouseBanner"));

        Ads.showBanner();
        // Positions count from the top left with y growing downwards. Position 5 is the top left
        // corner, so the banner's Min is (0, 0); position 6 is the bottom left, so the rectangle's
        // Min lies its own height above the canvas bottom.
        Ads.ChangebannerPosition(5);
        Ads.ShowRect();
        Ads.ChangeRectPosition(6);
        app.Step();

        Assert.True(app.IsShown("HouseBanner"));
        Assert.True(app.IsShown("HouseRect"));
        var canvas = app.Runtime.UI.CanvasSize;
        Assert.Equal(Vector2.Zero, app.Get<Image>("HouseBanner").Rect(canvas).Min);
        Assert.Equal(new Vector2(0, canvas.Y - HouseAdsScreen.RectSize.Y), app.Get<Image>("HouseRect").Rect(canvas).Min);
        Assert.All(app.Runtime.Canvases.Where(c => c.gameObject.Name != HouseAdsScreen.ViewsObjectName),
            c => Assert.True(c.SortOrder > app.Get<Canvas>(HouseAdsScreen.ViewsObjectName).SortOrder));

        Ads.hideBanner();
        Ads.HideRect();
        app.Step();
        Assert.False(app.IsShown("HouseBanner"));
        Assert.False(app.IsShown("HouseRect"));
    }

    [Fact]
    public void A_device_started_offline_gets_no_house_ads_and_every_operation_stays_safe()
    {
        using var app = TestApp.Launch();
        // Set before Boot, so that it is already in place when the scene creates the networks.
        AdNetworks.Reachability = new FixedReachability(false); // as the --offline switch does
        var network = Boot(app);
        Assert.False(network.Fills);
        AdController.IsRepairOnCrash = true;
        Ads.showBanner();
        Ads.ShowRect();
        Ads.ShowInterstitial();
        Ads.RequestRewardedAds();
        Ads.ShowRewardedAds();
        AdNetworks.Video!.Initialize("house-game", testMode: true);
        // 90 seconds go past the first minute, so the next ShowInterstitial is not held back by
        // that wait alone.
        app.RunFor(90);
        Ads.ShowInterstitial();
        Ads.ShowRewardedAds();
        app.Step(10);
        Assert.Null(Ads.bannerView);
        Assert.Null(network.Showing);
        Assert.False(app.IsShown("HouseRect"));
        Assert.True(AdController.IsRepairOnCrash); // nothing was shown, so the flag waits
        // Being offline is an expected state, so it must not log an error.
        Assert.DoesNotContain(Log.Captured, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(150, false)]
    [InlineData(150, true)]
    public void A_full_screen_advert_lies_inside_the_window_at_every_interface_scale(int percent, bool rewarded)
    {
        using var app = TestApp.Launch();
        // The scale is set before Boot, so the advert is laid out for it from the start.
        GameOptions.SetUiScale(percent);
        var network = Boot(app);
        app.RunFor(61); // interstitials wait out the first minute
        if (rewarded) { Ads.RequestRewardedAds(); app.RunFor(0.6); Ads.ShowRewardedAds(); }
        else Ads.ShowInterstitial();
        Assert.NotNull(network.Showing);
        // 2.5 seconds lie past the 2 second closing delay but short of both adverts' lengths, 3
        // for rewarded and 6 for interstitial, so the advert is still up when its layout is
        // checked.
        app.RunFor(2.5); // the close button is up too
        Assert.True(app.IsShown("HouseAdClose"));
        // Keeps only the faults of the advert's own objects; they are joined into the failure
        // message so that a failing run names them.
        var faults = UiLayout.Faults(app.Runtime).Where(f => f.StartsWith("HouseAd")).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(6, 6)] // both in one corner
    [InlineData(4, 6)] // side by side along the bottom of a narrow canvas
    public void Banner_and_rectangle_never_sit_on_each_other(int bannerAt, int rectAt)
    {
        using var app = TestApp.Launch();
        GameOptions.SetUiScale(150); // the narrowest canvas
        Boot(app);
        app.RunFor(1);
        Ads.showBanner();
        Ads.ChangebannerPosition(bannerAt);
        Ads.ShowRect();
        Ads.ChangeRectPosition(rectAt);
        app.Step(2);

        // Both must be showing first, or finding no overlap would prove nothing.
        Assert.True(app.IsShown("HouseBanner") && app.IsShown("HouseRect"));
        var canvas = app.Runtime.UI.CanvasSize;
        var (bMin, bSize) = app.Get<Image>("HouseBanner").Rect(canvas);
        var (rMin, rSize) = app.Get<Image>("HouseRect").Rect(canvas);
        // Compares the places as drawn. In the 6, 6 case both ask for the bottom left corner, so
        // at least one has to be moved for this to hold.
        Assert.False(new AdLayout.Box(bMin, bSize).Overlaps(rMin, rSize), $"banner at {bMin}, rectangle at {rMin}");
    }
}
