using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Ads;
using Fareway.Testing;

namespace Fareway.Game.Tests.ads;

/// <summary>The desktop's house ads, end to end through the controller the game starts with.</summary>
public class HouseAdsTests
{
    private static DesktopAdNetwork Boot(TestApp app)
    {
        app.LoadScene("Sandbox"); // the start-up object plugs in the house ads
        app.Step(5);
        return ((DesktopDisplayNetwork)AdNetworks.Display!).Network;
    }

    [Fact]
    public void A_rewarded_advert_pays_the_revive_after_its_countdown_even_while_the_game_is_slowed()
    {
        using var app = TestApp.Launch();
        var network = Boot(app);
        var paid = new List<string>();
        AdRevives.reviveFuelAds = () => paid.Add("fuel");
        var ads = AdController.Instance!;
        Time.Scale = 0.01f; // the failure panel is up

        AdController.IsRepairOnFuel = true;
        ads.RequestRewardedAds();
        ads.ShowRewardedAds(); // the video side is not started and the display ad is still loading
        Assert.Null(network.Showing);
        app.Step(2);
        ads.ShowRewardedAds();
        Assert.Equal("Rewarded advert", network.Showing);
        Assert.True(app.IsShown("HouseAdPanel"));

        app.RunFor(network.RewardSeconds - 1);
        Assert.Empty(paid);
        app.RunFor(1.5);
        Assert.Equal(["fuel"], paid);
        Assert.False(app.IsShown("HouseAdPanel"));
        Assert.False(AdController.IsRepairOnFuel);
    }

    [Fact]
    public void Closing_a_video_early_pays_nothing_and_clears_the_flags()
    {
        using var app = TestApp.Launch();
        var network = Boot(app);
        var paid = new List<string>();
        AdRevives.reviveTimeAds = () => paid.Add("time");
        AdNetworks.Video!.Initialize("house-game", testMode: true);
        app.Step(2);
        AdController.IsRepairOnTime = true;

        AdController.Instance!.ShowRewardedAds();
        Assert.Equal("Video", network.Showing);
        app.Step();
        Assert.True(Log.Contains("Vantro Ads Did Start"));
        app.Click("HouseAdClose");
        app.Step();

        Assert.Empty(paid);
        Assert.False(AdController.IsRepairOnTime);
        Assert.Null(network.Showing);
    }

    [Fact]
    public void Banner_and_rectangle_are_drawn_at_their_anchors_once_shown()
    {
        using var app = TestApp.Launch();
        Boot(app);
        var ads = AdController.Instance!;
        Assert.False(app.IsShown("HouseBanner"));

        ads.showBanner();
        ads.ChangebannerPosition(5);
        ads.ShowRect();
        ads.ChangeRectPosition(6);
        app.Step();

        Assert.True(app.IsShown("HouseBanner"));
        Assert.True(app.IsShown("HouseRect"));
        Assert.Equal(HouseAdsScreen.AnchorPoint(AdAnchor.TopLeft), app.Get<Image>("HouseBanner").AnchorMin);
        Assert.Equal(HouseAdsScreen.AnchorPoint(AdAnchor.BottomLeft), app.Get<Image>("HouseRect").AnchorMin);

        ads.hideBanner();
        ads.HideRect();
        Assert.False(app.IsShown("HouseBanner"));
        Assert.False(app.IsShown("HouseRect"));
    }

    [Fact]
    public void An_interstitial_shows_for_a_few_seconds_and_is_loaded_again()
    {
        using var app = TestApp.Launch();
        var network = Boot(app);
        app.RunFor(AdController.FirstInterstitialDelay + 0.2);
        var ads = AdController.Instance!;

        ads.ShowInterstitial();
        Assert.Equal("Advert", network.Showing);
        app.RunFor(network.InterstitialSeconds + 0.2);
        Assert.Null(network.Showing);
        app.RunFor(AdController.InterstitialRetryDelay);
        ads.ShowInterstitial();
        Assert.Equal("Advert", network.Showing);
    }

    [Fact]
    public void A_device_started_offline_gets_no_house_ads_and_every_operation_stays_safe()
    {
        using var app = TestApp.Launch();
        AdNetworks.Reachability = new FixedReachability(false); // as the --offline switch does
        var network = Boot(app);
        Assert.False(network.Fills);
        var ads = AdController.Instance!;
        AdController.IsRepairOnCrash = true;
        ads.showBanner();
        ads.ShowRect();
        ads.ShowInterstitial();
        ads.RequestRewardedAds();
        ads.ShowRewardedAds();
        app.Step(10);
        Assert.Null(ads.bannerView);
        Assert.Null(network.Showing);
        Assert.False(app.IsShown("HouseRect"));
        Assert.True(AdController.IsRepairOnCrash); // nothing was shown, so the flag waits
        Assert.DoesNotContain(Log.Captured, e => e.Level == LogLevel.Error);
    }
}
