/*
 * Drives the advert controller against fake networks and checks what it loads, shows, hides and
 * pays. Start installs the fakes and the revive handlers in static slots, loads a scene that holds
 * a controller and steps one frame; tests then play the network's part by calling Fill, Fail,
 * Reward or Finish. The static IsRepairOn flags say which revive is owed, and a finished advert
 * pays one of them through the AdRevives handlers, which add a word to a list. Delays are tested
 * by running the app's clock.
 */
using Fareway.Packages.Ads;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Testing;

namespace Fareway.Game.Tests.ads;

public class AdControllerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list starts empty without a
    /// reset.
    /// </summary>
    private readonly List<string> _paid = new();

    /// <summary>A controller on fake networks, started; the level's revives are recorded.</summary>
    private (AdController ads, FakeDisplay display, FakeVideo video, FixedReachability net) Start(TestApp app, bool online = true)
    {
        var display = new FakeDisplay();
        var video = new FakeVideo();
        var net = new FixedReachability(online);
        (AdNetworks.Display, AdNetworks.Video, AdNetworks.Reachability) = (display, video, net);
        AdRevives.repairOnAds = () => _paid.Add("crash");
        AdRevives.reviveFuelAds = () => _paid.Add("fuel");
        AdRevives.reviveTimeAds = () => _paid.Add("time");
        // The fakes and handlers are set before the scene is loaded, because the controller takes
        // its networks and creates its views as it starts, during the load or the step after it.
        app.LoadScene("Sandbox");
        app.Step();
        return (AdController.Instance!, display, video, net);
    }

    /// <summary>
    /// Operations are passed as names so that each one becomes a separate, readable test case; Call
    /// turns the name back into a method call.
    /// </summary>
    public static TheoryData<string> Operations => new()
    {
        "showBanner", "hideBanner", "ChangebannerPosition", "ShowRect", "HideRect", "ChangeRectPosition",
        "ShowInterstitial", "ShowInterstitialOnChangePeriority", "RequestRewardedAds", "ShowRewardedAds",
    };

    private static void Call(AdController ads, string op)
    {
        switch (op)
        {
            case "showBanner": ads.showBanner(); break;
            case "hideBanner": ads.hideBanner(); break;
            case "ChangebannerPosition": ads.ChangebannerPosition(3); break;
            case "ShowRect": ads.ShowRect(); break;
            case "HideRect": ads.HideRect(); break;
            case "ChangeRectPosition": ads.ChangeRectPosition(6); break;
            case "ShowInterstitial": ads.ShowInterstitial(); break;
            case "ShowInterstitialOnChangePeriority": ads.ShowInterstitialOnChangePeriority(); break;
            case "RequestRewardedAds": ads.RequestRewardedAds(); break;
            case "ShowRewardedAds": ads.ShowRewardedAds(); break;
            // A name added to the list without a case here fails its test instead of passing
            // without calling anything.
            default: throw new ArgumentException(op);
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_operation_is_safe_before_any_advert_exists_and_with_no_network(string op)
    {
        using var app = TestApp.Launch();
        // Before the controller has started: nothing created yet.
        AdController? early = null;
        // No step follows, so the controller exists but has not started, and the call below meets
        // fields that are not yet filled.
        app.Fixture(() => early = new GameObject("Ads").AddComponent<AdController>());
        Assert.Null(early!.bannerView);
        Call(early, op);

        // Started on the desktop's offline network, no connection, loads failing.
        AdNetworks.UseDesktop(online: false);
        app.LoadScene("Sandbox");
        var ads = AdController.Instance!;
        AdController.IsRepairOnTime = true;
        // The 300 frames between calls give delayed requests and their retries time to run, so the
        // operation is also tried after loads have failed.
        for (int i = 0; i < 3; i++)
        {
            Call(ads, op);
            app.Step(300);
        }
        Call(ads, op);

        Assert.DoesNotContain(Log.Captured, e => e.Level == LogLevel.Error);
        Assert.Null(ads.bannerView);
        Assert.True(AdController.IsRepairOnTime); // nothing was shown, so nothing consumed the flag
    }

    [Theory]
    [InlineData(0, AdAnchor.Top)]
    [InlineData(7, AdAnchor.Top)]
    [InlineData(-3, AdAnchor.Top)]
    [InlineData(1, AdAnchor.TopRight)]
    [InlineData(2, AdAnchor.BottomRight)]
    [InlineData(3, AdAnchor.Top)]
    [InlineData(4, AdAnchor.Bottom)]
    [InlineData(5, AdAnchor.TopLeft)]
    [InlineData(6, AdAnchor.BottomLeft)]
    public void Position_codes_move_the_views_and_other_codes_leave_them(int code, AdAnchor expected)
    {
        using var app = TestApp.Launch();
        var (ads, display, _, _) = Start(app);
        // Both views begin at Top, so for the codes 0, 7 and -3, which have no position, Top has
        // to be left as it is.
        display.Banner!.Position = AdAnchor.Top;
        display.Rect!.Position = AdAnchor.Top;
        // One view is shown and the other left hidden, so that the move can be checked against
        // both states.
        ads.showBanner();

        ads.ChangebannerPosition(code);
        ads.ChangeRectPosition(code);

        Assert.Equal(expected, display.Banner.Position);
        Assert.Equal(expected, display.Rect.Position);
        Assert.True(display.Banner.Visible); // moving does not hide
        Assert.False(display.Rect.Visible);  // nor show
    }

    [Fact]
    public void Start_creates_hidden_views_at_the_scene_anchors_and_a_banner_that_loads_stays_hidden()
    {
        using var app = TestApp.Launch();
        var (ads, display, video, _) = Start(app);
        Assert.Equal((AdAnchor.Top, AdAnchor.BottomLeft), (display.Banner!.Position, display.Rect!.Position));
        // One load each and neither visible: the views are requested in advance and wait for a
        // call to show them.
        Assert.Equal((1, 1, false, false), (display.Banner.Loads, display.Rect.Loads, display.Banner.Visible, display.Rect.Visible));
        Assert.Contains(ads, video.Listeners);

        ads.showBanner();
        display.Banner.Fill();
        // The banner was asked for before its advert arrived, and the loaded event hides it again;
        // it takes another showBanner after loading to make it visible.
        Assert.False(display.Banner.Visible);
        Assert.True(Log.Contains("HandleAdLoaded event received"));
        ads.showBanner();
        Assert.True(display.Banner.Visible);
    }

    [Fact]
    public void Without_a_connection_there_is_no_banner_but_the_rectangle_works()
    {
        using var app = TestApp.Launch();
        var (ads, display, _, _) = Start(app, online: false);
        Assert.Null(ads.bannerView);
        Assert.Null(display.Banner);
        ads.showBanner();
        ads.ChangebannerPosition(3);
        ads.ShowRect();
        Assert.True(display.Rect!.Visible);
        ads.RequestRewardedAds();
        app.Step(200);
        // The rewarded request above and the interstitial due after start are both held back
        // without a connection, so neither fake sees a load.
        Assert.Equal((0, 0), (display.Rewarded.Loads, display.Interstitial.Loads));
    }

    [Fact]
    public void A_banner_that_fails_to_load_is_destroyed_for_good()
    {
        using var app = TestApp.Launch();
        var (ads, display, _, _) = Start(app);
        var banner = display.Banner!;
        banner.Fail("no fill");
        Assert.True(Log.Contains("HandleFailedToReceiveAd event received with message: no fill"));
        Assert.True(banner.Destroyed);
        // The controller also lets go of the view, which is what makes the later showBanner do
        // nothing instead of touching a destroyed banner.
        Assert.Null(ads.bannerView);
        ads.showBanner();
        Assert.False(banner.Visible);
    }

    [Fact]
    public void The_interstitial_is_requested_two_seconds_after_start_and_retried_five_seconds_after_a_failure()
    {
        using var app = TestApp.Launch();
        var (ads, display, _, _) = Start(app);
        var inter = display.Interstitial;
        // The checks at 1.9 s and 2.1 s bracket the two-second delay, with a margin for the length
        // of a frame.
        app.RunFor(1.9);
        Assert.Equal(0, inter.Loads);
        app.RunFor(0.2);
        Assert.Equal(1, inter.Loads);

        inter.Fail("timeout");
        Assert.True(Log.Contains("Interstitial Failed to load: timeout"));
        // The wait is counted from the failure: nothing at 4.9 s, and the second request by 5.1 s.
        app.RunFor(4.9);
        Assert.Equal(1, inter.Loads);
        app.RunFor(0.2);
        Assert.Equal(2, inter.Loads);
    }

    [Theory]
    // display loaded, video ready, which shows, loads at once, loads once the start-up request was due
    [InlineData(false, false, "none", 1, 1)]
    [InlineData(true, true, "display", 0, 0)]
    [InlineData(false, true, "video", 0, 1)]
    public void ShowInterstitial_prefers_the_display_network(bool loaded, bool ready, string shown, int loadsAtOnce, int loadsLater)
    {
        using var app = TestApp.Launch();
        var (ads, display, video, _) = Start(app);
        var inter = display.Interstitial;
        if (loaded) inter.Fill();
        video.Ready = ready;

        ads.ShowInterstitial();

        Assert.Equal(shown == "display" ? 1 : 0, inter.Shows);
        Assert.Equal(shown == "video" ? ["video"] : [], video.Shown);
        // With neither network ready the call shows nothing and asks for a load at once, so that a
        // later call can succeed. Where something was shown, no load is made yet.
        Assert.Equal(loadsAtOnce, inter.Loads);
        // This passes the two-second mark of the start-up request. In the first row the count
        // stays 1 because that request was replaced; in the video row it rises from 0 to 1 because
        // it was left pending.
        app.RunFor(2.5); // showing or asking at once replaces the start-up request; the video leaves it
        Assert.Equal(loadsLater, inter.Loads);
        if (shown == "display")
        {
            // The two runs add up to 5.1 s, just past the reload delay.
            app.RunFor(2.6);
            Assert.Equal(1, inter.Loads); // reloaded 5 s after showing
        }
    }

    [Fact]
    public void The_loading_screen_interstitial_and_rewarded_ads_prefer_the_video_network()
    {
        using var app = TestApp.Launch();
        var (ads, display, video, _) = Start(app);
        display.Interstitial.Fill();
        display.Rewarded.Fill();
        // Adverts are ready on both networks, so the choice made below shows preference and not
        // mere availability.
        video.Ready = true;

        ads.ShowInterstitialOnChangePeriority();
        ads.ShowRewardedAds();

        Assert.Equal(["video", "rewardedVideo"], video.Shown);
        Assert.Equal((0, 0), (display.Interstitial.Shows, display.Rewarded.Shows));

        // With the video network no longer ready, the same call falls back to the display
        // network's loaded advert.
        video.Ready = false;
        ads.ShowRewardedAds();
        Assert.Equal(1, display.Rewarded.Shows);
    }

    [Fact]
    public void A_rewarded_ad_pays_the_first_revive_asked_for_and_keeps_the_others()
    {
        using var app = TestApp.Launch();
        var (ads, display, video, _) = Start(app);
        AdController.IsRepairOnCrash = true;
        AdController.IsRepairOnTime = true;

        ads.RequestRewardedAds();
        Assert.Equal(1, display.Rewarded.Loads);
        // Asking while nothing is loaded must not use up a flag, or the player would lose the
        // revive without having seen an advert.
        ads.ShowRewardedAds(); // nothing loaded yet: nothing shown, flags stay
        Assert.Equal(0, display.Rewarded.Shows);
        Assert.True(AdController.IsRepairOnCrash);

        display.Rewarded.Fill();
        ads.ShowRewardedAds();
        display.Rewarded.Reward();
        Assert.Equal(["crash"], _paid);
        Assert.Equal((false, true), (AdController.IsRepairOnCrash, AdController.IsRepairOnTime));

        // Fuel is raised after time yet paid before it, so a fixed order decides and not the order
        // of asking. One finished advert pays one revive, and either network can deliver it.
        AdController.IsRepairOnFuel = true;
        video.Finish(ShowResult.Finished);
        Assert.Equal(["crash", "fuel"], _paid);
        video.Finish(ShowResult.Finished);
        video.Finish(ShowResult.Finished); // nothing left to pay
        Assert.Equal(["crash", "fuel", "time"], _paid);
    }

    [Theory]
    [InlineData("video skipped")]
    [InlineData("video failed")]
    [InlineData("display load failed")]
    public void An_advert_that_does_not_finish_clears_every_revive_flag_and_pays_nothing(string how)
    {
        using var app = TestApp.Launch();
        var (_, display, video, _) = Start(app);
        (AdController.IsRepairOnCrash, AdController.IsRepairOnFuel, AdController.IsRepairOnTime) = (true, true, true);

        // All three flags are up, so an advert that fails must clear those it would not have paid
        // yet as well. A rewarded load that fails counts in the same way, even though nothing was
        // on screen.
        if (how == "video skipped") video.Finish(ShowResult.Skipped);
        else if (how == "video failed") video.Finish(ShowResult.Failed);
        else display.Rewarded.Fail("no fill");

        Assert.Equal((false, false, false), (AdController.IsRepairOnCrash, AdController.IsRepairOnFuel, AdController.IsRepairOnTime));
        Assert.Empty(_paid);
    }

    [Fact]
    public void A_reward_delivered_on_another_thread_is_paid_on_the_next_frame()
    {
        using var app = TestApp.Launch();
        var (_, _, video, _) = Start(app);
        AdController.IsRepairOnTime = true;
        var t = new Thread(() => video.Finish(ShowResult.Finished));
        t.Start();
        // Join makes sure that the callback has finished, so the empty list below shows that the
        // payment waits for the main loop and is not merely late.
        t.Join();
        Assert.Empty(_paid);
        app.Step();
        Assert.Equal(["time"], _paid);
    }

    [Fact]
    public void A_failing_revive_is_logged_and_the_caller_continues()
    {
        using var app = TestApp.Launch();
        var (_, display, _, _) = Start(app);
        // Replaces the handler installed by Start, which works because the handler is looked up
        // when the reward is paid.
        AdRevives.repairOnAds = () => throw new InvalidOperationException("no taxi");
        AdController.IsRepairOnCrash = true;
        display.Rewarded.Reward();
        Assert.True(Log.Contains("no taxi", LogLevel.Error));
        // The flag is cleared although the handler threw, so the next reward does not run the same
        // failing revive again.
        Assert.False(AdController.IsRepairOnCrash);
    }

    [Fact]
    public void Publisher_identifiers_come_from_the_settings_when_present()
    {
        using var app = TestApp.Launch();
        // Set before Start, because the identifiers are read when the controller creates its
        // views. Only the banner's is given; the rectangle and the rewarded advert keep their
        // built-in names.
        Settings.SetString(AdController.BannerIdKey, "pub-banner-7");
        var (ads, display, _, _) = Start(app);
        Assert.Equal("pub-banner-7", display.Banner!.UnitId);
        Assert.Equal("house-rectangle", display.Rect!.UnitId);
        Assert.Equal("house-rewarded", display.Rewarded.UnitId);
        Assert.Equal("pub-banner-7", ads.adBannerId);
    }
}
