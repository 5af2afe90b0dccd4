using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Ads;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>A failed ride revived by watching the house network's rewarded video to the end, in the real level.</summary>
public sealed class TaxiLevelVideoReviveTests
{
    public enum Failure { Time, Fuel }

    /// <param name="button">the video button, or the advert button, whose rewarded ad the video network serves too</param>
    [Theory]
    [InlineData(Failure.Time, "ReviveVideo")]
    [InlineData(Failure.Fuel, "ReviveVideo")]
    [InlineData(Failure.Time, "ReviveAdvert")]
    public void A_failed_ride_revived_by_a_watched_video_continues(Failure kind, string button)
    {
        using var app = TestApp.Launch();
        Settings.SetString(AdNetworkSettings.LoadSecondsKey, "0.5");
        Settings.SetString(AdNetworkSettings.RewardSecondsKey, "3");
        // With no interstitial cap the video network's default placement is ready, so the advert button gets a video.
        Settings.SetString(AdNetworkSettings.FirstInterstitialKey, "0");
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(5);
        var gm = GUIManager.Instance!;
        var network = ((DesktopVideoNetwork)AdNetworks.Video!).Network;

        Assert.True(app.RunUntil(() => gm.ridePanel.ActiveSelf, gameSeconds: 90), "no ride was offered");
        app.Click("AcceptRideButton");
        app.Step();
        Assert.True(gm.rideStart);

        string panel;
        if (kind == Failure.Time)
        {
            gm.timer = 0.3f;
            Assert.True(app.RunUntil(() => GUIManager.timerFailed, gameSeconds: 2));
            panel = "PanelFailedOnTime";
        }
        else
        {
            gm.Taxi.fuelTank = 0;
            Assert.True(app.RunUntil(() => GUIManager.lowFuelFail, gameSeconds: 2));
            panel = "PanelFailedOnFuel";
        }
        Assert.True(app.IsShown(panel));
        var video = app.Get<Button>(panel + "ReviveVideo");
        app.RunFor(1); // the network starts with the panel's button and loads its placement
        Assert.True(video.Interactable);
        float left = gm.timer;

        app.Click(panel + button);
        Assert.Equal("Rewarded video", network.Showing);
        app.RunFor(network.RewardSeconds - 0.5);
        Assert.True(app.IsShown(panel)); // not paid before the end
        app.RunFor(1);

        Assert.False(app.IsShown(panel));
        Assert.True(app.IsShown("PanelContinue"));
        app.Step(5); // both the controller and the video button heard the finish: still one revive
        Assert.Equal(1f, Time.Scale);
        if (kind == Failure.Time)
        {
            Assert.False(GUIManager.timerFailed);
            // The slowed countdown kept running under the panel: a few hundredths of a second at most.
            Assert.InRange(gm.timer, left + GUIManager.ReviveSeconds - 0.1f, left + GUIManager.ReviveSeconds);
        }
        else
        {
            Assert.False(GUIManager.lowFuelFail);
            Assert.Equal(gm.Taxi.fuelTankCapacity, gm.Taxi.fuelTank);
            Assert.True(gm.Taxi.EngineRunning);
        }

        Assert.True(app.RunUntil(() => gm.GoButtton.Interactable, gameSeconds: 10));
        app.Click("GoButton");
        float resumed = gm.timer;
        app.RunFor(2);
        Assert.True(gm.rideStart);
        Assert.True(gm.timer < resumed, "the ride's countdown runs again after Go");
    }
}
