/*
 * Covers key and pad bindings, the stored game options and the screens that show them. Most tests
 * change a value through OptionsMenu, InputMap, GameOptions or raw Settings, then check the effect
 * in the running app, and several check again after Restart, when only stored values can supply
 * the answer. Tests for bad stored data clear the captured log first, so that the lines they find
 * stem from reading that data. Tests in the taxi level set LevelManager.levelNumber before loading
 * it.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Game.Tests.menus;

public class OptionsTests
{
    /// <summary>
    /// Holds the button for one frame, releases it in the next, then removes the script. The second
    /// step matters: the app must see the button up before another press can count as new.
    /// </summary>
    private static void PressPad(TestApp app, GamepadButton b)
    {
        app.Backend.Script = s => { s.GamepadConnected = true; s.SetPad(b, true); };
        app.Step();
        app.Backend.Script = s => s.SetPad(b, false);
        app.Step();
        app.Backend.Script = null;
    }

    [Fact]
    public void Rebinding_a_taken_key_swaps_the_two_says_so_and_survives_a_restart()
    {
        // Restart replaces the app twice below, so it is disposed of in the finally block and not
        // by a using declaration.
        var app = TestApp.LaunchScene(GameScenes.MainMenu);
        try
        {
            app.Step(3);
            OptionsMenu.Open();
            app.Step();
            app.Click("BindKeyHeadlights");
            app.Step();
            Assert.Equal(OptionsMenu.CapturePrompt, app.TextOf("BindKeyHeadlightsLabel"));
            app.Press(Key.F); // F walks by default
            // Headlights started on Q and Walk on F. Taking F for Headlights hands Q to Walk, so
            // neither action is left without a key.
            Assert.Equal(Key.F, InputMap.KeyFor(InputAction.Headlights));
            Assert.Equal(Key.Q, InputMap.KeyFor(InputAction.Walk));
            Assert.Contains("swapped", app.Get<Toast>(Toast.ObjectName).Current);
            Assert.Equal("F", app.TextOf("BindKeyHeadlightsLabel"));

            // The same swap for the pad: Map gives up DpadUp and AcceptRide receives it in
            // exchange for A.
            app.Click("BindPadMap");
            app.Step();
            PressPad(app, GamepadButton.A); // A accepts rides by default
            Assert.Equal(GamepadButton.A, InputMap.PadFor(InputAction.Map));
            Assert.Equal(GamepadButton.DpadUp, InputMap.PadFor(InputAction.AcceptRide));

            // Escape during a capture cancels it and leaves the screen open.
            app.Click("BindKeyThrottle");
            app.Step();
            app.Press(Key.Escape);
            Assert.Equal(Key.W, InputMap.KeyFor(InputAction.Throttle));
            Assert.True(OptionsMenu.Instance!.IsOpen);

            app = app.Restart();
            // The new app has only the settings to go by, so both sides of each swap must have
            // been stored.
            Assert.Equal(Key.F, InputMap.KeyFor(InputAction.Headlights));
            Assert.Equal(Key.Q, InputMap.KeyFor(InputAction.Walk));
            Assert.Equal(GamepadButton.A, InputMap.PadFor(InputAction.Map));
            Assert.Equal(GamepadButton.DpadUp, InputMap.PadFor(InputAction.AcceptRide));

            InputMap.ResetToDefaults();
            Assert.Equal(Key.Q, InputMap.KeyFor(InputAction.Headlights));
            // The second restart checks that the reset itself was stored; clearing only the
            // bindings in memory would bring the swapped keys back.
            app = app.Restart();
            Assert.Equal(Key.F, InputMap.KeyFor(InputAction.Walk));
        }
        finally { app.Dispose(); }
    }

    [Fact]
    public void A_garbage_stored_binding_falls_back_for_that_action_only()
    {
        var app = TestApp.Launch();
        try
        {
            // Each value goes wrong in its own way, with good ones in between: a name that is no
            // key, then for Map a number where text belongs.
            Settings.SetString(InputMap.KeyPrefix + InputAction.Throttle, "Banana");
            Settings.SetString(InputMap.KeyPrefix + InputAction.Brake, "X");
            Settings.SetInt(InputMap.KeyPrefix + InputAction.Map, 7);
            // Enum.TryParse accepts number text even when no member has that value, so "999" falls
            // back to the default only if the result is also checked against the defined buttons.
            Settings.SetString(InputMap.PadPrefix + InputAction.Handbrake, "999");
            Settings.SetString(InputMap.PadPrefix + InputAction.LookBack, "RightBumper");
            Settings.SetString(InputMap.PadPrefix + InputAction.Walk, "None");
            Settings.SetInt(InputMap.SensitivityKey, 900);
            Settings.SetInt(InputMap.DeadZoneKey, 30);
            // Empties the capture so that the log checks below see only what the restart writes
            // while reading the stored values.
            Log.ClearCapture();
            app = app.Restart();
            Assert.Equal(Key.W, InputMap.KeyFor(InputAction.Throttle));
            Assert.Equal(Key.X, InputMap.KeyFor(InputAction.Brake));
            Assert.Equal(Key.M, InputMap.KeyFor(InputAction.Map));
            Assert.Equal(GamepadButton.B, InputMap.PadFor(InputAction.Handbrake));
            Assert.Equal(GamepadButton.RightBumper, InputMap.PadFor(InputAction.LookBack));
            // Walk's stored None is honoured; LookBack took Walk's default button, and nothing is doubled.
            Assert.Equal(InputMap.NoButton, InputMap.PadFor(InputAction.Walk));
            // Sensitivity 900 is out of range and falls back to 1. The dead zone of 30 is valid,
            // stored as a percentage and read as 0.30.
            Assert.Equal(1f, InputMap.Sensitivity);
            Assert.Equal(0.30f, InputMap.DeadZone, 3);
            Assert.True(Log.Contains("Banana"));
            Assert.True(Log.Contains("Bind.Pad.Handbrake"));
            Assert.True(Log.Contains(InputMap.SensitivityKey));
            // Looks up each action's key and asks for the action behind it. If two actions shared
            // a key, one of them would get the other back and fail.
            foreach (var a in InputMap.Actions)
                Assert.Equal(a, InputMap.ActionOfKey(InputMap.KeyFor(a)));
        }
        finally { app.Dispose(); }
    }

    [Fact]
    public void A_rebound_key_drives_the_axes_the_car_and_the_shortcuts()
    {
        using var app = TestApp.Launch();
        app.Fixture(() => { });
        InputMap.BindKey(InputAction.Throttle, Key.I);
        app.Backend.Script = s => s.SetKey(Key.I, true);
        app.Step();
        Assert.Equal(1f, Input.GetAxis("Vertical"));
        app.Backend.Script = s => { s.SetKey(Key.I, false); s.SetKey(Key.W, true); };
        app.Step();
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        // The arrow keys stay as a second way until an action takes one.
        app.Backend.Script = s => { s.SetKey(Key.W, false); s.SetKey(Key.Up, true); };
        app.Step();
        Assert.Equal(1f, Input.GetAxis("Vertical"));
        // Up is still held by the script. Binding it to Map must take it away from the vertical
        // axis at once, so the same key now counts for Map and the axis drops to 0.
        InputMap.BindKey(InputAction.Map, Key.Up);
        app.Step();
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Assert.True(InputMap.Held(InputAction.Map));
        app.Backend.Script = null;
    }

    /// <summary>
    /// Each row spoils one option. The last argument picks the setter: text such as "loud" cannot
    /// be understood at all, while 300, 2 and -1 are stored as integers and fail only on their
    /// range.
    /// </summary>
    [Theory]
    [InlineData(GameOptions.UiScale, "300", false)]
    [InlineData(GameOptions.VolumeMaster, "loud", true)]
    [InlineData(GameOptions.SpeedUnit, "furlongs", true)]
    [InlineData(GameOptions.PauseOnFocusLoss, "2", false)]
    [InlineData(GameOptions.ColourBlindHud, "-1", false)]
    [InlineData(GameOptions.ColourBlindHud, "yes", true)]
    public void An_unknown_or_out_of_range_option_falls_back_with_a_log_line(string key, string value, bool asText)
    {
        var app = TestApp.Launch();
        try
        {
            Settings.SetInt(GameOptions.VolumeEngine, 40); // a good neighbour keeps its value
            if (asText) Settings.SetString(key, value);
            else Settings.SetInt(key, int.Parse(value));
            Log.ClearCapture();
            app = app.Restart();
            Assert.True(Log.Contains(key), "no log line names " + key);
            // Every row checks all the defaults, not just its own option, so one bad value must
            // not disturb the others. Volume(null) is the master volume.
            Assert.Equal(100, GameOptions.UiScalePercent);
            Assert.Equal(100, GameOptions.Volume(null));
            Assert.False(GameOptions.UseMph);
            Assert.True(GameOptions.PauseWhenUnfocused);
            Assert.False(GameOptions.ColourSafeHud);
            Assert.Equal(40, GameOptions.Volume(AudioGroup.Engine));
        }
        finally { app.Dispose(); }
    }

    [Theory]
    // stored value, label shown, then after one click up: label and stored count
    [InlineData(null, "Normal", "Busy", 54)]
    [InlineData("54", "Busy", "Busy", 54)]
    [InlineData("0", "None", "Light", 18)]
    [InlineData("12", "12 cars", "Light", 18)]
    [InlineData("-3", "Normal", "Busy", 54)]
    [InlineData("lots", "Normal", "Busy", 54)]
    [InlineData("20.5", "Normal", "Busy", 54)]
    public void The_traffic_option_steps_none_light_normal_busy_and_stores_the_density(string? stored, string shown, string afterUp, int storedAfterUp)
    {
        var app = TestApp.LaunchScene(GameScenes.MainMenu);
        try
        {
            // A valid neighbouring option, read again at the end to show that neither the fallback
            // nor the clicks overwrote it.
            Settings.SetInt(GameOptions.VolumeEngine, 40);
            if (stored != null)
            {
                // The order of parsing gives each sample its stored type: "-3" becomes an integer
                // out of range, "20.5" fails as an integer and is stored as a float, and "lots"
                // stays text. A null row stores nothing and tests the unset option.
                if (int.TryParse(stored, out int n)) Settings.SetInt(GameOptions.TrafficDensity, n);
                else if (float.TryParse(stored, System.Globalization.CultureInfo.InvariantCulture, out float f)) Settings.SetFloat(GameOptions.TrafficDensity, f);
                else Settings.SetString(GameOptions.TrafficDensity, stored);
            }
            // The app is already running when the value is stored, so it must be read after this
            // point for the log line to be captured.
            Log.ClearCapture();
            app.Step(3);
            OptionsMenu.Open(OptionsMenu.Tab.Game);
            app.Step();
            Assert.Equal(shown, app.TextOf("TrafficValue"));
            // Only these three may be logged. 12 is not one of the named steps, yet it is a valid
            // density, shown as "12 cars" and moved up to the next step, 18.
            bool bad = stored is "-3" or "lots" or "20.5";
            Assert.Equal(bad, Log.Contains("Stored TrafficDensity"));
            Assert.Contains("next level", app.TextOf("TrafficNote"));

            app.Click("TrafficUp");
            Assert.Equal((afterUp, storedAfterUp), (app.TextOf("TrafficValue"), Settings.GetInt(GameOptions.TrafficDensity)));
            // After the first click the lowest label is Light, two steps below Busy. Three more
            // clicks therefore bring every row to Busy and press at least once against the upper
            // end.
            for (int i = 0; i < 3; i++) app.Click("TrafficUp");
            var seen = new List<string> { app.TextOf("TrafficValue") };
            // Four clicks down from Busy with only three steps below it: the last one must leave
            // None in place and not wrap round.
            for (int i = 0; i < 4; i++)
            {
                app.Click("TrafficDown");
                seen.Add(app.TextOf("TrafficValue"));
            }
            Assert.Equal(["Busy", "Normal", "Light", "None", "None"], seen);
            // A stored 0 means no traffic and must not be mistaken for an unset option, which
            // would show Normal.
            Assert.Equal(0, Settings.GetInt(GameOptions.TrafficDensity));
            Assert.Equal(40, Settings.GetInt(GameOptions.VolumeEngine));
        }
        finally { app.Dispose(); }
    }

    [Fact]
    public void Options_apply_at_once_and_on_the_next_launch()
    {
        var app = TestApp.LaunchScene(GameScenes.MainMenu);
        try
        {
            app.Step(3);
            OptionsMenu.Open(OptionsMenu.Tab.Audio);
            app.Step();
            // Each click takes off ten points, so two lead from 100 to 80 per cent, or 0.8 as the
            // group volume.
            app.Click("VolumeEngineDown");
            app.Click("VolumeEngineDown");
            Assert.Equal(0.8f, Audio.GroupVolume(AudioGroup.Engine), 3);
            Assert.Equal("80 %", app.TextOf("VolumeEngineValue"));
            OptionsMenu.Instance!.SelectTab(OptionsMenu.Tab.Display);
            app.Click("UiScaleDown");
            // One step down from 100 per cent is 75, held by the canvas as the factor 0.75.
            Assert.Equal(0.75f, Canvas.UserScale);
            app.Click("FrameCapUp");
            Assert.Equal(90, app.Get<FPSTarget>(GameScenes.FrameTargetObject).target);
            app.Click("VSyncToggle");
            Assert.Equal(1, Application.VSyncCount);
            app.Click("ColourSafeToggle");
            Assert.True(GameOptions.ColourSafeHud);
            OptionsMenu.Instance!.SelectTab(OptionsMenu.Tab.Game);
            app.Click("SpeedUnitUp");
            app.Click("PauseOnFocusToggle");
            app = app.Restart();
            // Volume, scale and the three switches are checked before any scene is loaded, so the
            // launch itself has to apply them.
            Assert.Equal(0.8f, Audio.GroupVolume(AudioGroup.Engine), 3);
            Assert.Equal(0.75f, Canvas.UserScale);
            Assert.True(GameOptions.UseMph);
            Assert.False(GameOptions.PauseWhenUnfocused);
            Assert.True(GameOptions.ColourSafeHud);
            app.LoadScene(GameScenes.MainMenu);
            app.Step(2);
            // Frame cap and VSync are checked only after the menu scene has run, since the frame
            // target is a component on a scene object.
            Assert.Equal(90, Application.TargetFrameRate);
            Assert.Equal(1, Application.VSyncCount);
        }
        finally { app.Dispose(); }
    }

    [Fact]
    public void The_colour_blind_safe_toggle_is_reached_and_pressed_by_keyboard_and_pad()
    {
        using var app = TestApp.LaunchScene(GameScenes.MainMenu);
        app.Step(3);
        OptionsMenu.Open(OptionsMenu.Tab.Display);
        app.Step();
        var focus = MenuFocus.Instance!;
        var toggle = app.Get<Button>("ColourSafeToggle");
        Assert.Contains(toggle, focus.Candidates());
        // Tabs until the toggle has the focus, for one round at most. Without the count, a toggle
        // that Tab never reaches would hang the test; with it, the Same check below fails.
        for (int i = 0; i < focus.Candidates().Count && focus.Focused != toggle; i++) app.Press(Key.Tab);
        Assert.Same(toggle, focus.Focused);
        app.Press(Key.Enter);
        Assert.True(GameOptions.ColourSafeHud);
        Assert.Equal("On", app.TextOf("ColourSafeToggleLabel"));
        // The focus has not moved since Enter, so A presses the same toggle and turns it off
        // again.
        PressPad(app, GamepadButton.A);
        Assert.False(GameOptions.ColourSafeHud);
        Assert.Equal(0, Settings.GetInt(GameOptions.ColourBlindHud));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Losing_the_window_focus_pauses_the_ride_unless_turned_off(bool pauseOnFocusLoss)
    {
        using var app = TestApp.Launch();
        // Set before the level loads, so the ride starts with the choice in place.
        GameOptions.SetPauseOnFocusLoss(pauseOnFocusLoss);
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(5);
        var gm = GUIManager.Instance!;
        Assert.False(gm.IsPaused);
        // The script stays in force for the following steps, so the window counts as unfocused
        // until another script replaces it.
        app.Backend.Script = s => s.WindowFocused = false;
        app.Step(3);
        Assert.Equal(pauseOnFocusLoss, gm.IsPaused);
        app.Backend.Script = s => s.WindowFocused = true;
        app.Step(3);
        Assert.Equal(pauseOnFocusLoss, gm.IsPaused); // coming back leaves the choice to resume with the player
        app.Backend.Script = null;
    }

    [Fact]
    public void F1_and_the_pause_panels_question_mark_show_the_controls_as_bound()
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(3);
        // Rebinds while the level is already running, so the card must show the current binding
        // and not one read at load time.
        InputMap.BindKey(InputAction.Headlights, Key.H);
        app.Press(Key.F1);
        Assert.True(HelpOverlay.Instance!.IsShown);
        // The card lists one key per line in the order of InputAction, which is why the line count
        // must equal the number of actions and the enum value can serve as the index.
        var keys = app.TextOf("HelpKeys").Split('\n');
        Assert.Equal(InputMap.Actions.Count, keys.Length);
        Assert.Equal("H", keys[(int)InputAction.Headlights]);
        Assert.Contains("Headlights", app.TextOf("HelpActions"));
        app.Press(Key.Escape);
        Assert.False(HelpOverlay.Instance.IsShown);
        Assert.False(GUIManager.Instance!.IsPaused); // Escape closed the card and nothing beneath it

        GUIManager.Instance.pause();
        app.Step();
        app.Click("PauseHelpButton");
        Assert.True(HelpOverlay.Instance.IsShown);
        // Closing the card must uncover the pause panel, whose options button is clicked next.
        app.Click("HelpCloseButton");
        app.Click("PauseOptionsButton");
        Assert.True(OptionsMenu.Instance!.IsOpen);
        app.Press(Key.Escape);
        Assert.False(OptionsMenu.Instance.IsOpen);
        // Escape closed the options only; passed on to the pause panel, it would have resumed the
        // ride.
        Assert.True(GUIManager.Instance.IsPaused);
    }

    [Fact]
    public void The_dashboard_shows_mph_when_chosen()
    {
        using var app = TestApp.Launch();
        GameOptions.SetMph(true);
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(3);
        // Writes the speed as text in km/h, the source for the dashboard. 100 km/h is about 62.1
        // mph, shown as 62.
        GUIManager.Instance!.speedText!.Content = "100";
        app.Step();
        Assert.Equal("mph", app.TextOf("SpeedUnit"));
        Assert.Equal("62", app.TextOf("SpeedKMPH"));
        // Switching back during the ride must restore both the unit and the number after one step,
        // without a reload.
        GameOptions.SetMph(false);
        app.Step();
        Assert.Equal("km/h", app.TextOf("SpeedUnit"));
        Assert.Equal("100", app.TextOf("SpeedKMPH"));
    }
}
