/*
 * Checks how a failed ride is brought back: by coins, by adverts or by a finished video, and what
 * the continue panel does until Go releases the taxi. Fail produces one of three failures and
 * waits for its panel, and ReviveForCoins picks the matching paid revive. A revive clears the
 * failure but leaves the taxi held behind the continue panel; only Go lets it drive, so tests that
 * fail a ride twice call Go in between where they need a moving taxi. The rating panel is covered
 * here too.
 */
using Fareway.Engine;
using Fareway.Testing;

namespace Fareway.Game.Tests.level;

public class ReviveTests
{
    public enum Failure { Time, Fuel, Crash }

    /// <summary>Fails the ride the way a player would and runs until the panel is up.</summary>
    private static GameObject Fail(LevelFixture f, Failure kind)
    {
        switch (kind)
        {
            case Failure.Time:
                // The time failure needs a ride because the countdown is idle without one. Fuel
                // and health are watched in any case, so the other two start none.
                f.StartRide();
                f.Gui.timer = 0.01f;
                break;
            case Failure.Fuel:
                f.Taxi.fuelTank = 0;
                break;
            case Failure.Crash:
                f.Health.Value = 0;
                break;
        }
        f.App.Step(2);
        var panel = kind switch
        {
            Failure.Time => f.Gui.panelFailedLevelOnTime,
            Failure.Fuel => f.Gui.panelFailedLevelOnLowFuel,
            _ => f.Gui.panelFailedLevelOnHealth,
        };
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0.01f, Time.Scale);
        return panel;
    }

    /// <summary>
    /// The crash revive belongs to the repair station, while time and fuel are revived through the
    /// GUI.
    /// </summary>
    private static void ReviveForCoins(LevelFixture f, Failure kind)
    {
        if (kind == Failure.Time) f.Gui.reviveTime();
        else if (kind == Failure.Fuel) f.Gui.reviveFuel();
        else f.Station.repair();
    }

    /// <summary>
    /// 1000 coins are just enough and leave 0, while 999 are refused and left untouched. A refused
    /// revive must leave the failure as it was: panel, flag, slowed time and silence.
    /// </summary>
    [Theory]
    [InlineData(Failure.Time, 1000, true)]
    [InlineData(Failure.Fuel, 1000, true)]
    [InlineData(Failure.Crash, 1000, true)]
    [InlineData(Failure.Time, 999, false)]
    [InlineData(Failure.Fuel, 999, false)]
    [InlineData(Failure.Crash, 999, false)]
    public void Coin_revives_need_1000_coins(Failure kind, int coins, bool revives)
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app, () => Settings.SetInt("Coins", coins));
        var panel = Fail(f, kind);
        Assert.True(f.Display.Banner!.Visible);
        ReviveForCoins(f, kind);
        // Both adverts go away even when the revive is refused, so this check does not depend on
        // the row.
        Assert.False(f.Display.Banner.Visible || f.Display.Rect!.Visible);
        Assert.Equal(revives ? 0 : coins, CoinPlayerPref.coins);
        // The new balance must be stored at once, or restarting would hand the spent coins back.
        Assert.Equal(CoinPlayerPref.coins, Settings.GetInt("Coins"));
        Assert.Equal(!revives, panel.ActiveSelf);
        Assert.Equal(revives, f.Gui.panelContinue.ActiveSelf);
        Assert.Equal(revives, GUIManager.panelContinueCheck);
        Assert.Equal(revives ? 1f : 0.01f, Time.Scale);
        Assert.Equal(!revives, Audio.Paused);
        Assert.True(f.Body.IsKinematic); // held until Go
        Assert.Equal(!revives, kind switch
        {
            Failure.Time => GUIManager.timerFailed,
            Failure.Fuel => GUIManager.lowFuelFail,
            _ => GUIManager.carDamageFails,
        });
    }

    [Fact]
    public void Time_revive_adds_100_seconds_to_what_is_left()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app, () => Settings.SetInt("Coins", 1000));
        Fail(f, Failure.Time);
        // Set after the failure, so that the frames run in Fail do not blur the sum: -0.3 + 100 =
        // 99.7, which reads "99".
        f.Gui.timer = -0.3f;
        f.Gui.reviveTime();
        Assert.Equal(99.7f, f.Gui.timer, 4);
        Assert.Equal("99", f.Gui.timetext.Content); // whole seconds, as the running countdown shows them
        Assert.Equal(0f, f.Taxi.speed);
        app.Step(10);
        // The countdown is suspended behind the continue panel.
        Assert.Equal(99.7f, f.Gui.timer, 4);
        Assert.Equal("99", f.Gui.timetext.Content);
        f.Gui.Go();
        // One frame after Go the countdown runs again and has barely left 99.7, so the text must
        // not jump.
        app.Step();
        Assert.Equal("99", f.Gui.timetext.Content);
    }

    [Fact]
    public void Fuel_revive_fills_the_tank_runs_the_engine_and_clears_the_warning()
    {
        using var app = TestApp.Launch();
        // No coins are set up, because the advert version of the revive asks for none.
        var f = LevelFixture.Start(app);
        Fail(f, Failure.Fuel);
        if (f.Taxi.EngineRunning) f.Taxi.ToggleEngine(); // the car stalls when the tank runs dry
        f.Gui.reviveFuelAds();
        Assert.Equal(f.Taxi.fuelTankCapacity, f.Taxi.fuelTank);
        Assert.True(f.Taxi.EngineRunning);
        // The warning text is refreshed by the frame, not by the revive, so one step is needed
        // before it reads empty with a full tank.
        app.Step();
        Assert.Equal("", f.Gui.fuelLow.Content);

        // A car that kept its engine running through the empty tank keeps it running too.
        Fail(f, Failure.Fuel);
        Assert.True(f.Taxi.EngineRunning);
        f.Gui.reviveFuelAds();
        Assert.True(f.Taxi.EngineRunning);
    }

    [Fact]
    public void Crash_revive_restores_health_and_clears_the_smoke()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        Fail(f, Failure.Crash);
        // The crash raises the warning flag and the smoke along with the panel, so the revive has
        // more to undo than the health alone.
        Assert.True(FailedScript.warning);
        Assert.True(f.Station.smoke[0].ActiveSelf);
        f.Station.repairOnAds();
        Assert.Equal(100f, f.Health.Value);
        Assert.False(FailedScript.warning || FailedScript.onfail || GUIManager.carDamageFails);
        Assert.False(f.Station.smoke[0].ActiveSelf);
        // These frames would bring the panel and the smoke back if the health or a flag had been
        // left in its failed state.
        app.Step(10);
        Assert.False(f.Gui.panelFailedLevelOnHealth.ActiveSelf);
        Assert.False(f.Station.smoke[0].ActiveSelf);
    }

    /// <summary>
    /// The advert is shown once per latch. Reviving from time or fuel opens the latch again, so the
    /// next failure makes it two banners; after a crash revive it stays closed and the count
    /// remains at one.
    /// </summary>
    [Theory]
    [InlineData(Failure.Time, 2)]
    [InlineData(Failure.Fuel, 2)]
    [InlineData(Failure.Crash, 1)]
    public void Failure_advert_latch_rearms_after_time_and_fuel_revives_only(Failure kind, int bannersAfterSecondFailure)
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app, () => Settings.SetInt("Coins", 5000));
        Fail(f, kind);
        Assert.Equal(1, f.BannerShows);
        ReviveForCoins(f, kind);
        // Skips the wait on the continue panel, so that Go can follow after a single frame.
        f.Gui.continueTimer = 0;
        app.Step();
        f.Gui.Go();
        Assert.False(f.Body.IsKinematic);
        // After a time revive the timer and the tank run out together, and the count still goes up
        // by one only. Fuel is used for the second failure because Fail would start another ride
        // for a time failure.
        if (kind == Failure.Time) f.Gui.timer = 0.01f;
        Fail(f, kind == Failure.Time ? Failure.Fuel : kind); // a second failure of any kind after the revive
        Assert.Equal(bannersAfterSecondFailure, f.BannerShows);
    }

    [Fact]
    public void Continue_counts_down_then_Go_releases_the_taxi()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        Fail(f, Failure.Fuel);
        f.Gui.reviveFuelAds();
        // Go cannot be pressed while the countdown runs. It is still dead when the text reads 1
        // and can be clicked by the time it reads 0.
        Assert.False(f.Gui.GoButtton.Interactable);
        app.RunFor(1.5);
        Assert.Equal("1", f.Gui.continueTextTime.Content);
        Assert.False(f.Gui.GoButtton.Interactable);
        app.RunFor(1.6);
        Assert.Equal("0", f.Gui.continueTextTime.Content);
        app.Click("Go");
        Assert.False(GUIManager.panelContinueCheck || f.Gui.panelContinue.ActiveSelf || f.Body.IsKinematic);
        // Go winds the timer back up, so the next revive does not open with a spent countdown.
        Assert.Equal(5f, f.Gui.continueTimer);
    }

    [Fact]
    public void Video_rewards_revive_through_the_flags_and_through_the_ad_controller()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        Fail(f, Failure.Fuel);
        // The first route is a flag: a frame sees it, performs the revive and lowers it again, so
        // that one video is not rewarded twice.
        VideoRewardOnClick.fuelRevive = true;
        app.Step();
        Assert.False(VideoRewardOnClick.fuelRevive || GUIManager.lowFuelFail);
        Assert.True(GUIManager.panelContinueCheck);

        f.Gui.Go();
        Fail(f, Failure.Crash);
        // The second route waits for an outcome. The request marks what the video is for, and the
        // revive comes only when the video reports Finished; the mark is cleared then.
        f.Video.Ready = true;
        f.Gui.OnRewardAgainstCrash();
        Assert.True(AdController.IsRepairOnCrash);
        Assert.Equal(["rewardedVideo"], f.Video.Shown);
        f.Video.Finish(ShowResult.Finished);
        Assert.False(AdController.IsRepairOnCrash || GUIManager.carDamageFails);
        Assert.Equal(100f, f.Health.Value);
        Assert.True(GUIManager.panelContinueCheck);
    }

    /// <summary>
    /// Stars count from 0, so choosing 3 fills four of them and only 4 makes the rating sendable.
    /// </summary>
    [Theory]
    [InlineData(3, 4, false)]
    [InlineData(4, 5, true)]
    [InlineData(0, 1, false)]
    public void Stars_fill_up_to_the_choice_and_only_five_can_be_sent(int star, int filled, bool sendable)
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        // Five stars are chosen first, so a lower choice afterwards has to empty stars and disable
        // the button again.
        f.Gui.SelectStar(4);
        f.Gui.SelectStar(star);
        Assert.Equal(filled, f.Gui.FillStar.Count(s => s.ActiveSelf));
        Assert.Equal(sendable, f.Gui.RateUsSendButton.Interactable);
        Assert.Equal(star, f.Gui.RateStar);
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(3, 0)]
    public void Sending_five_stars_opens_the_store_page_and_rates_for_good(int star, int rated)
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.Gui.RateUsPanel.SetActive(true);
        f.Gui.SelectStar(star);
        // Called directly, even for the row whose button would be disabled. Four stars still close
        // the panel but open no store page and leave RateUsDone at 0.
        f.Gui.OnSend();
        Assert.False(f.Gui.RateUsPanel.ActiveSelf);
        Assert.Equal(rated, Settings.GetInt("RateUsDone"));
        Assert.Equal(rated == 1 ? [StoreLinks.AppLink] : Array.Empty<string>(), f.Opened.ToArray());
        Assert.True(f.Display.Banner!.Visible && f.Display.Rect!.Visible);
    }

    [Fact]
    public void Closing_the_rating_panel_keeps_it_coming_back()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        // The fixture has no rating stored, so completing the ride opens the panel. Closing it
        // must not store one, and it brings the banner that the panel had kept back.
        f.CompleteRide();
        f.Gui.OnCloseRateUsPanel();
        Assert.False(f.Gui.RateUsPanel.ActiveSelf);
        Assert.Equal(0, Settings.GetInt("RateUsDone"));
        Assert.True(f.Display.Banner!.Visible);
    }
}
