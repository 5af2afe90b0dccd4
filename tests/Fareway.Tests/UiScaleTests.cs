/*
 * Opens the game's screens at several interface scales and window sizes and asks UiLayout for
 * controls that do not fit. A test starts the app with Walk.Launch, then clicks or switches its
 * way from screen to screen, calling Check on each. Check only collects faults, and Done at the
 * end turns them into one failure, so a single run reports all the screens that go wrong. One
 * further test compares a garage button's rectangle before and after a dialog opens.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>Every screen, at every interface scale, from the rectangles the layout gives: on screen, controls apart.</summary>
public class UiScaleTests
{
    /// <summary>
    /// Four scales in two window sizes plus the squarer window: nine rows, and each theory that
    /// uses them runs once per row.
    /// </summary>
    public static TheoryData<int, int, int> Scales()
    {
        var data = new TheoryData<int, int, int>();
        foreach (int percent in new[] { 75, 100, 125, 150 })
        {
            data.Add(percent, 1280, 720);
            data.Add(percent, 960, 540); // the smallest window the game opens
        }
        data.Add(150, 1024, 768); // a squarer window: the width runs short first
        return data;
    }

    /// <summary>Opens each screen in turn, checks it, and collects what does not fit.</summary>
    private sealed class Walk(TestApp app, int percent, int width, int height)
    {
        /// <summary>
        /// Faults wait here until Done, so the walk goes on after a screen that does not fit.
        /// </summary>
        private readonly List<string> _faults = new();

        /// <summary>
        /// The overlays are names of panels that are meant to lie over other controls; they are
        /// passed on to the layout check.
        /// </summary>
        public void Check(string screen, params string[] overlays)
        {
            // Two frames let a panel just opened by a click be laid out before its rectangles are
            // read.
            app.Step(2);
            // Confirms that the scale is still in force on this screen; otherwise the check would
            // pass at the wrong size.
            Assert.Equal(percent / 100f, Canvas.UserScale);
            foreach (var f in UiLayout.Faults(app.Runtime, overlays)) _faults.Add($"{screen}: {f}");
        }

        /// <summary>
        /// Has to be the last call of a walk: without it the collected faults are never asserted.
        /// </summary>
        public void Done() =>
            Assert.True(_faults.Count == 0, $"at {percent} % in {width}x{height}:\n" + string.Join("\n", _faults));

        /// <summary>
        /// Scale, colours and window size are set before the scene loads, so it is built with them
        /// from its first frame. The caller owns the returned app and disposes of it.
        /// </summary>
        public static TestApp Launch(string scene, int percent, int width, int height, bool colourSafe = false)
        {
            var app = TestApp.Launch();
            GameOptions.SetUiScale(percent);
            GameOptions.SetColourSafeHud(colourSafe);
            app.Backend.Script = s => (s.WindowWidth, s.WindowHeight) = (width, height);
            app.LoadScene(scene);
            app.Step(5);
            return app;
        }
    }

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_main_menu_settings_options_help_and_daily_prize_fit(int percent, int width, int height)
    {
        using var app = Walk.Launch(GameScenes.MainMenu, percent, width, height);
        var walk = new Walk(app, percent, width, height);
        // The prize panel may already be open on arrival, so the button is clicked only when it is
        // not.
        if (!app.IsShown(DailyRewardsMenu.PanelName)) app.Click("DailyRewardButton");
        walk.Check("daily prize");
        app.Click("DailyRewardCloseButton");
        walk.Check("main menu");
        app.Click("QuitButton");
        walk.Check("quit");
        app.Click("QuitNoButton");
        app.Click("SettingsButton");
        walk.Check("settings");
        app.Click("MoreOptionsButton");
        // Goes through the enum itself, so a tab added later is checked without changing the test.
        foreach (var tab in Enum.GetValues<OptionsMenu.Tab>())
        {
            OptionsMenu.Instance!.SelectTab(tab);
            walk.Check("options " + tab);
        }
        OptionsMenu.Instance!.Close();
        HelpOverlay.Instance!.SetShown(true);
        walk.Check("help");
        HelpOverlay.Instance!.SetShown(false);
        LinkFallbackPanel.Show(GameLinks.PrivacyPolicy);
        walk.Check("link to copy");
        walk.Done();
    }

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_garage_and_its_panels_fit(int percent, int width, int height)
    {
        using var app = Walk.Launch(GameScenes.MainMenu, percent, width, height);
        var walk = new Walk(app, percent, width, height);
        if (app.IsShown(DailyRewardsMenu.PanelName)) app.Click("DailyRewardCloseButton");
        app.Click("PlayButton");
        walk.Check("garage");
        app.Click("DetailsButton");
        walk.Check("car details");
        app.Click("CarDetailsCloseButton");
        app.Click("CarsButton");
        walk.Check("car list", "CarListPanel"); // it opens over the figures card
        app.Click("CarListCloseButton");
        // Switched on directly, so the dialog can be measured whatever the coin balance; the same
        // is done for the classic cabs' panels below.
        app.Find("LessCoinsPanel").SetActive(true);
        walk.Check("garage, too few coins");
        app.Click("LessCoinsOkButton");
        app.Click("GarageBackButton");
        app.Click("ClassicCabsButton");
        walk.Check("classic cabs");
        app.Find("ClassicConfirmPanel").SetActive(true);
        foreach (var price in new[] { "1000", "2000", "4000" }) app.Find("ButtonYes" + price).SetActive(false); // one price shows at a time
        walk.Check("classic cabs, confirm");
        app.Find("ClassicConfirmPanel").SetActive(false);
        app.Find("ClassicLessCoinsPanel").SetActive(true);
        walk.Check("classic cabs, too few coins");
        walk.Done();
    }

    [Theory]
    [InlineData(125)]
    [InlineData(150)]
    public void The_garage_keeps_its_fit_behind_the_too_few_coins_dialog(int percent)
    {
        using var app = Walk.Launch(GameScenes.MainMenu, percent, 1280, 720);
        if (app.IsShown(DailyRewardsMenu.PanelName)) app.Click("DailyRewardCloseButton");
        app.Click("PlayButton");
        app.Step(2);
        var details = app.Get<Button>("DetailsButton");
        var canvas = app.Runtime.UI.CanvasSize;
        // Taken before the dialog opens, on the same canvas size as the later reading, so any
        // difference comes from the dialog.
        var before = details.Rect(canvas);
        // With no coins the upgrade is refused, and that brings up the dialog.
        CoinPlayerPref.coins = 0;
        app.Click("UpgradeButton");
        app.Step(2);
        Assert.True(app.IsShown("LessCoinsPanel"));
        Assert.Equal(before, details.Rect(canvas)); // the dialog's shade shows the garage through it
    }

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_start_up_screens_mode_and_level_selection_the_race_set_up_and_a_race_fit(int percent, int width, int height)
    {
        using var app = Walk.Launch(GameScenes.Splash, percent, width, height);
        var walk = new Walk(app, percent, width, height);
        walk.Check("splash");
        // Chosen before the loading and level scenes that follow.
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.Loading);
        app.Step(2);
        walk.Check("loading");
        app.LoadScene(GameScenes.LevelSelection);
        app.Step(5);
        walk.Check("modes");
        app.Click("SurvivalModeButton");
        walk.Check("coming soon");
        app.Click("CloseComingSoonButton");
        app.Click("PassengerModeButton");
        walk.Check("levels 1-10");
        app.Click("NextButton");
        walk.Check("levels 11-20");
        app.LoadScene(GameScenes.RaceSetup);
        app.Step(5);
        walk.Check("race set-up");
        app.Find("LoadingPanel").SetActive(true);
        walk.Check("race loading");
        app.LoadScene(Fareway.Scenes.Racing.RaceTracks.City);
        app.Step(5);
        walk.Check("race");
        var hud = app.Get<Fareway.Packages.Racing.RaceHud>("RaceHud");
        // Swaps the driving panel for the results by hand, so no race has to be driven to its end.
        hud.DrivePanel.SetActive(false);
        hud.ResultsPanel.SetActive(true);
        walk.Check("race results");
        walk.Done();
    }

    /// <summary>
    /// The nine common rows in ordinary colours and two in the colour-safe look, at the largest and
    /// smallest scale: eleven in all.
    /// </summary>
    public static TheoryData<int, int, int, bool> RideScales()
    {
        var data = new TheoryData<int, int, int, bool>();
        foreach (var row in Scales()) data.Add((int)row[0], (int)row[1], (int)row[2], false);
        // The colour-blind-safe look adds marks and labels to the HUD and the map.
        data.Add(150, 1280, 720, true);
        data.Add(75, 1280, 720, true);
        return data;
    }

    [Theory]
    [MemberData(nameof(RideScales))]
    public void The_ride_panels_and_the_open_city_map_fit(int percent, int width, int height, bool colourSafe)
    {
        LevelManager.levelNumber = 1;
        using var app = Walk.Launch(GameScenes.TaxiLevel, percent, width, height, colourSafe);
        var walk = new Walk(app, percent, width, height);
        var gm = GUIManager.Instance!;
        gm.turnOnEngine(); // the pedals come up with the engine
        gm.rideNoti();
        walk.Check("phone with an offer");
        // The longest toast there is: the on-foot hint with every walking key on a long-named key.
        foreach (var (action, key) in new[] { (InputAction.Throttle, Key.LeftShift), (InputAction.SteerLeft, Key.LeftControl),
                     (InputAction.Brake, Key.RightShift), (InputAction.SteerRight, Key.RightControl) })
            InputMap.BindKey(action, key);
        Toast.Show(WalkMode.StepOutHint);
        walk.Check("a long toast");
        // Puts the walking keys back, so the long key names affect the toast alone and not the
        // screens or tests after it.
        InputMap.ResetToDefaults();
        app.Click("MapButton");
        walk.Check("city map");
        // Closed first, or the map would still be up while the panels below are measured.
        gm.mini_map.SetActive(false);
        foreach (var panel in new[] { gm.pausePanel, gm.panelComplete, gm.panelFailedLevelOnTime, gm.panelFailedLevelOnLowFuel,
                     gm.panelFailedLevelOnHealth, gm.panelContinue, gm.RateUsPanel, app.Find("PanelLessCoins") })
        {
            // Shown one at a time and hidden again, so a panel is never measured against its
            // neighbours in the list.
            panel.SetActive(true);
            walk.Check(panel.Name);
            panel.SetActive(false);
        }
        walk.Done();
    }
}
