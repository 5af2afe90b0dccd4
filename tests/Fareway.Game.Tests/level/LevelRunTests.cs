/*
 * Drives a level built by LevelFixture frame by frame and checks the HUD and level rules:
 * countdown, fuel warnings, pause, the choice of taxi and control type, and the ways out of the
 * scene. A test launches an app, starts the fixture, writes fields or readout texts the way the
 * game would, steps, and reads the result back. Much of what is read is static (GUIManager flags,
 * Time.Scale, Audio.Paused, the control mode), so the tests count on a launch and level start
 * giving known values. Settings that the level reads while starting go into the callback of
 * LevelFixture.Start, since setting them later would be too late.
 */
using Fareway.Engine;
using Fareway.Packages.Vehicles;
using Fareway.Testing;

namespace Fareway.Game.Tests.level;

public class LevelRunTests
{
    private const float Dt = 1f / 64; // exact in binary, so countdowns land exactly on their marks

    /// <summary>
    /// One frame takes Dt off each start value. Dt lands on exactly 0 and fails; 0.1 is left over
    /// in the second row and already reads "0" without failing; 12.9 is left in the third and reads
    /// "12". So seconds are cut down, not rounded, and a shown 0 is not yet a failure.
    /// </summary>
    [Theory]
    [InlineData(Dt, true, "0")]
    [InlineData(0.1f + Dt, false, "0")]
    [InlineData(12.9f + Dt, false, "12")]
    public void Countdown_fails_at_zero_only(float timer, bool fails, string shown)
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        // The countdown does not run without a ride, so the timer is set after this call.
        f.StartRide();
        f.Gui.timer = timer;
        app.Step(1, Dt);
        Assert.Equal(fails, GUIManager.timerFailed);
        Assert.Equal(fails, f.Gui.panelFailedLevelOnTime.ActiveSelf);
        Assert.Equal(fails, f.Body.IsKinematic);
        // Time is slowed to a hundredth, not stopped, so frames after a failure still take a
        // little off the timer.
        Assert.Equal(fails ? 0.01f : 1f, Time.Scale);
        Assert.Equal(fails, Audio.Paused);
        Assert.Equal(shown, f.Gui.timetext.Content);
    }

    [Fact]
    public void Countdown_is_suspended_while_boarding_and_before_a_ride()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.Gui.timer = 0.01f;
        // Ten steps would use up 0.01 seconds many times over, so the missing failure proves that
        // the countdown is not running without a ride.
        app.Step(10);
        Assert.False(GUIManager.timerFailed);
        f.StartRide();
        float t = f.Gui.timer;
        // Set by hand here; in play a pick-up stand raises it when the taxi arrives. The later
        // comparison is exact because not even a fraction of a frame may be taken off.
        PickUpStand.timeBreak = true;
        app.Step(50);
        Assert.Equal(t, f.Gui.timer);
    }

    [Fact]
    public void A_persisting_time_failure_shows_the_failure_advert_once()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.StartRide();
        f.Gui.timer = 0.01f;
        // The timer stays below zero through these frames, so the failure condition holds again
        // and again. A single banner and a single rectangle show that the advert is latched, and
        // the readout must stay at "0" instead of going negative.
        app.Step(200);
        Assert.True(f.Gui.timer < 0);
        Assert.Equal(1, f.BannerShows);
        Assert.Equal(1, f.Display.Rect!.Shows);
        Assert.Equal("0", f.Gui.timetext.Content);
    }

    /// <summary>
    /// The upper edge belongs to the band: 10 warns and 10.01 does not. A reading of -1 lies
    /// outside it and does not raise the fuel failure either. NaN fails any ordering comparison, so
    /// it ends up with the silent rows.
    /// </summary>
    [Theory]
    [InlineData(10f, "Fuel Low", true)]
    [InlineData(0.5f, "Fuel Low", true)]
    [InlineData(10.01f, "", false)]
    [InlineData(-1f, "", false)]
    [InlineData(float.NaN, "", false)] // a broken fuel reading neither warns nor fails
    public void Fuel_warning_band(float fuel, string message, bool warns)
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        // Text and sound are switched on beforehand, so the rows that expect silence prove that
        // the frame clears an old warning, not merely that it starts none.
        f.Gui.fuelLow.Content = "Fuel Low";
        f.Gui.fuelLowWarn.Play();
        f.Taxi.Enabled = false; // the reading exactly as given: no fuel burnt, no clamping by the car
        f.Taxi.fuelTank = fuel;
        app.Step();
        Assert.Equal(message, f.Gui.fuelLow.Content);
        Assert.Equal(warns, f.Gui.fuelLowWarn.IsPlaying);
        Assert.False(GUIManager.lowFuelFail);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void Low_fuel_warning_repeats_every_five_seconds()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.Taxi.fuelTank = 5;
        app.Step();
        // The first step may already have played the sound, so later plays are counted from this
        // figure. 4.9 seconds add none, and 5.1 seconds in total add exactly one.
        int plays = f.Gui.fuelLowWarn.PlayCount;
        app.RunFor(4.9);
        Assert.Equal(plays, f.Gui.fuelLowWarn.PlayCount);
        app.RunFor(0.2);
        Assert.Equal(plays + 1, f.Gui.fuelLowWarn.PlayCount);
    }

    [Fact]
    public void Empty_tank_fails_once_and_then_reads_a_tenth()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.Taxi.fuelTank = 0;
        app.Step();
        Assert.True(GUIManager.lowFuelFail);
        Assert.True(f.Gui.panelFailedLevelOnLowFuel.ActiveSelf);
        // The failing frame moves the tank from 0 to 0.1. That takes the reading off empty, so the
        // failure is not raised again in the next hundred frames, and it lies inside the warning
        // band, which is why "Fuel Low" is still shown at the end.
        Assert.Equal(0.1f, f.Taxi.fuelTank);
        Assert.True(f.Body.IsKinematic);
        Assert.Equal(0.01f, Time.Scale);
        app.Step(100);
        Assert.Equal(1, f.BannerShows);
        Assert.Equal("Fuel Low", f.Gui.fuelLow.Content);
    }

    [Fact]
    public void Readouts_and_standing_still_follow_the_car()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        // The HUD copies the texts of the car's own readouts, so the test writes those texts and
        // needs no moving car.
        f.Gui.dashGear!.Content = "3";
        f.SpeedText.Content = "57";
        app.Step();
        Assert.Equal("57", f.Gui.speedKMPH.Content);
        Assert.Equal("3", f.Gui.gear.Content);
        Assert.False(GUIManager.isStop);
        f.SpeedText.Content = "0";
        app.Step();
        Assert.True(GUIManager.isStop);
        // Standing still is read from the text "0". An empty readout is no speed at all and must
        // not count as standing, or passengers could start walking towards a moving taxi.
        f.SpeedText.Content = "";
        app.Step();
        Assert.False(GUIManager.isStop);
    }

    /// <summary>
    /// Type 0 lights the buttons border, 2 the steering border and 1 neither of them. The stored
    /// number is also the enum value, which the cast below relies on.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, false)]
    [InlineData(2, false, true)]
    public void Pause_highlights_the_stored_control_type(int type, bool buttons, bool wheel)
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app, () => Settings.SetInt("ControllerType", type));
        Assert.Equal((MobileControlMode)type, VehicleController.ControlMode);
        f.Gui.pause();
        Assert.True(f.Gui.pausePanel.ActiveSelf);
        Assert.Equal(buttons, f.Gui.buttonBorder.ActiveSelf);
        Assert.Equal(wheel, f.Gui.SteeringBorder.ActiveSelf);
        Assert.True(Audio.Paused);
    }

    [Fact]
    public void Unknown_control_type_leaves_the_mode_alone()
    {
        using var app = TestApp.Launch();
        // The mode is static and is set before the level starts. A start that applied 7 anyway, or
        // fell back to a default, would overwrite Tilt and be noticed.
        VehicleController.ControlMode = MobileControlMode.Tilt;
        LevelFixture.Start(app, () => Settings.SetInt("ControllerType", 7));
        Assert.Equal(MobileControlMode.Tilt, VehicleController.ControlMode);
    }

    [Fact]
    public void Pause_slows_the_world_after_a_second_and_resume_restores_it()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.Gui.pause();
        // The two runs straddle the one-second mark: nothing has changed at 0.98 seconds, and time
        // is slowed by 1.02.
        app.RunFor(0.98);
        Assert.Equal(1f, Time.Scale);
        app.RunFor(0.04);
        Assert.Equal(0.01f, Time.Scale);
        f.Gui.resume();
        Assert.Equal(1f, Time.Scale);
        Assert.False(Audio.Paused);
        Assert.False(f.Gui.pausePanel.ActiveSelf);
    }

    [Fact]
    public void Resume_within_the_first_second_cancels_the_slow_down()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.Gui.pause();
        app.RunFor(0.5);
        f.Gui.resume();
        // Three more seconds carry the clock well past the moment when the cancelled slow-down
        // would have struck. If it were still pending, time would drop to 0.01 with no panel left
        // to resume from.
        app.RunFor(3);
        Assert.Equal(1f, Time.Scale);
        Assert.False(f.Gui.pausePanel.ActiveSelf);
        // A later pause still slows down.
        f.Gui.pause();
        app.RunFor(1.1);
        Assert.Equal(0.01f, Time.Scale);
    }

    [Fact]
    public void Back_key_pauses_even_over_a_failure_panel()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.Taxi.fuelTank = 0;
        app.Step();
        Assert.True(f.Gui.panelFailedLevelOnLowFuel.ActiveSelf);
        // The fuel failure already holds the game at 0.01, and the key must be answered all the
        // same. The pause panel is added to the failure panel and does not replace it.
        app.Press(Key.Escape);
        Assert.True(f.Gui.pausePanel.ActiveSelf);
        Assert.True(f.Gui.panelFailedLevelOnLowFuel.ActiveSelf);
    }

    [Fact]
    public void Level_start_drives_the_chosen_taxi()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app, () =>
        {
            // The stored index counts from 0 while the taxi objects are named from 1, so index 3
            // is "Car_4", the name its save file must carry.
            Settings.SetInt("CurrentCar", 3);
            SaveRecord("Car_4");
            // These statics can survive from an earlier level. They are raised here so that the
            // checks below prove the start clears them.
            GUIManager.lowFuelFail = GUIManager.panelContinueCheck = GUIManager.requestForCarRepair = true;
        });
        Assert.Equal(3, GUIManager.carIndex);
        for (int i = 0; i < 5; i++) Assert.Equal(i == 3, f.Cars[i].ActiveSelf);
        Assert.True(f.Taxis[3].EngineRunning);
        Assert.False(GUIManager.lowFuelFail || GUIManager.panelContinueCheck || GUIManager.requestForCarRepair);
        Assert.Equal(f.Taxis[3].fuelTank, f.Fuel.Value);
        Assert.Equal((SavedMaxSpeed, SavedBrake), (f.Taxis[3].MaxSpeed, f.Taxis[3].MaxBrake));
    }

    [Fact]
    public void A_taxi_without_a_save_file_takes_the_scene_record()
    {
        using var app = TestApp.Launch();
        // No record is saved for this taxi, so its figures have to come from the ones configured
        // in the scene.
        var f = LevelFixture.Start(app, () => Settings.SetInt("CurrentCar", 1));
        Assert.Equal((LevelFixture.ConfiguredMaxSpeed, LevelFixture.ConfiguredBrake), (f.Taxis[1].MaxSpeed, f.Taxis[1].MaxBrake));
    }

    private const float SavedMaxSpeed = 120f, SavedBrake = 3000f;

    /// <summary>A car save file under the taxi object's name, with figures unlike the scene's.</summary>
    private static void SaveRecord(string taxiName) =>
        SaveCarInfo.SaveInfo(new Cars { carName = taxiName, maxSpeed = SavedMaxSpeed, brake = SavedBrake });

    /// <summary>
    /// The taxis are 0 to 4, so 7, 12 and -1 name none of them. In the second row the level keeps
    /// driving taxi 2, whose record is saved as "Car_3", while currentCar still holds the stored
    /// 12.
    /// </summary>
    [Theory]
    [InlineData(7, 0)]
    [InlineData(12, 2)]
    [InlineData(-1, 4)]
    public void A_stored_car_that_is_no_taxi_keeps_the_taxi_in_use(int stored, int inUse)
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app, () =>
        {
            Settings.SetInt("CurrentCar", stored);
            SaveRecord("Car_" + (inUse + 1));
            GUIManager.carIndex = inUse;
        });
        Assert.Equal(inUse, GUIManager.carIndex);
        Assert.Equal(stored, f.Gui.currentCar);
        // Only the driven taxi is shown, so no other stands stacked on it answering the controls.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == inUse), f.Cars.Select(c => c.ActiveSelf));
        Assert.True(f.Taxis[inUse].EngineRunning);
        Assert.Equal((SavedMaxSpeed, SavedBrake), (f.Taxis[inUse].MaxSpeed, f.Taxis[inUse].MaxBrake));
        Assert.True(Log.Contains($"CurrentCar {stored} is not a taxi; the level drives taxi {inUse}"));
        app.Step(10);
        // Emptying the taxi in use must hold that same taxi's body. This would break if the fuel
        // check followed the stored number instead of carIndex.
        f.Taxis[inUse].fuelTank = 0;
        app.Step();
        Assert.True(f.Cars[inUse].GetRequired<Rigidbody>().IsKinematic);
    }

    [Fact]
    public void Engine_buttons_toggle_the_engine_and_the_pedals()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        // The engine state at the start is remembered, not assumed: the first button must change
        // it and the second must bring it back. The pedals and the off button give way to the on
        // button and return with it.
        bool running = f.Taxi.EngineRunning;
        f.Gui.turnOffEngine();
        Assert.NotEqual(running, f.Taxi.EngineRunning);
        Assert.True(f.Gui.engineOn.ActiveSelf);
        Assert.False(f.Gui.gasPadal.ActiveSelf || f.Gui.breakPadal.ActiveSelf || f.Gui.engoneOff.ActiveSelf);
        f.Gui.turnOnEngine();
        Assert.Equal(running, f.Taxi.EngineRunning);
        Assert.False(f.Gui.guidedArrow.ActiveSelf || f.Gui.engineOn.ActiveSelf);
        Assert.True(f.Gui.gasPadal.ActiveSelf && f.Gui.breakPadal.ActiveSelf && f.Gui.engoneOff.ActiveSelf);
    }

    [Fact]
    public void Control_buttons_store_the_type_and_switch_borders()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.Gui.changeControllSteering();
        // The choice is stored and applied in the same call, so it takes effect at once and is
        // also there for the next level start to read.
        Assert.Equal(2, Settings.GetInt("ControllerType"));
        Assert.Equal(MobileControlMode.SteeringWheel, VehicleController.ControlMode);
        Assert.True(f.Gui.SteeringBorder.ActiveSelf);
        Assert.False(f.Gui.buttonBorder.ActiveSelf);
        f.Gui.changeControllBtn();
        Assert.Equal(0, Settings.GetInt("ControllerType"));
        Assert.Equal(MobileControlMode.TouchButtons, VehicleController.ControlMode);
        Assert.False(f.Gui.SteeringBorder.ActiveSelf);
        Assert.True(f.Gui.buttonBorder.ActiveSelf);
    }

    [Theory]
    [InlineData(true, GUIManager.TaxiLevelScene)]
    [InlineData(false, GUIManager.MainMenuScene)]
    public void Restart_and_main_menu_leave_a_pause_at_full_speed(bool restart, int scene)
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.Gui.pause();
        // Half a second is before the slow-down falls due, so the scene is left with it still
        // pending. The two seconds run after the scene change show that it does not strike there.
        app.RunFor(0.5);
        if (restart)
        {
            // Raised by hand, so that the check after Restart proves the call lowers it.
            FailedScript.onfail = true;
            f.Gui.Restart();
            Assert.False(FailedScript.onfail);
        }
        else f.Gui.OnMainMenu();
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(scene, f.SceneAfterStep());
        app.RunFor(2);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void Games_link_goes_to_the_platform_opener()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.Gui.GamesAds("https://example.org/game");
        // The fixture records the links handed to the opener, so the address can be compared
        // unchanged.
        Assert.Equal(["https://example.org/game"], f.Opened);
    }
}
