/*
 * Drives the main menu scene through TestApp: a test loads the scene, steps frames, clicks objects
 * by name or presses keys, then checks what is shown, stored or held in statics. Tests that need a
 * stored value start with a bare Launch and write it before LoadScene, so that the menu meets it
 * on start-up; the others enter through LaunchScene. Restart plays the part of a relaunch:
 * settings and the levels file outlive it, while the static sound switch goes back to its default.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Game.Tests.menus;

public class MainMenuTests
{
    /// <summary>
    /// Takes the place of Platform.Links and keeps the links in call order instead of opening them.
    /// Comparing the whole list therefore also catches a link opened twice.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public void Open(string link) => Opened.Add(link);
    }

    /// <summary>
    /// Reads ChosenColor0 to ChosenColor9 in index order, so position i of the result is the
    /// setting with suffix i; the fourth entry, for example, is ChosenColor3.
    /// </summary>
    private static int[] Colors() => Enumerable.Range(0, 10).Select(i => Settings.GetInt("ChosenColor" + i)).ToArray();

    [Fact]
    public void First_run_set_up_happens_once()
    {
        // Not a using variable, because Restart assigns a new app to it further down; the finally
        // block disposes of whichever app is current when the test ends.
        var app = TestApp.Launch();
        try
        {
            // Before the menu scene loads there is neither a flag nor a file, which proves that
            // the values found after the step come from that scene.
            Assert.Equal(0, Settings.GetInt("FirstRun"));
            Assert.False(File.Exists(LevelsData.FilePath));
            app.LoadScene(GameScenes.MainMenu);
            app.Step();
            Assert.Equal(3, Settings.GetInt("FirstRun"));
            Assert.Equal([0, 1, 0, 2, 1, 1, 0, 3, 3, 0], Colors());
            Assert.True(File.Exists(LevelsData.FilePath));

            // A later launch keeps what the player changed since, and reads the file back.
            Settings.SetInt("ChosenColor3", 4);
            // The file is compared as a whole string after the restart, so a second set-up would
            // fail the test even if it wrote equivalent JSON in another layout.
            const string progress = """{"mode":[{"modeName":"PassengerMode","levels":[{"levelNumber":1,"isLocked":false},{"levelNumber":2,"isLocked":false}]}]}""";
            File.WriteAllText(LevelsData.FilePath, progress);
            app = app.Restart();
            app.LoadScene(GameScenes.MainMenu);
            app.Step();
            // First-run set-up stored 2 for this slot, so a set-up that ran again would show 2
            // here instead of 4.
            Assert.Equal(4, Settings.GetInt("ChosenColor3"));
            Assert.Equal(progress, File.ReadAllText(LevelsData.FilePath));
            // Asks the loaded data instead of the file, since an untouched file alone would not
            // show that it had been read.
            Assert.False(LevelsData.instance!.getIsLockForPassenger(1));
        }
        finally
        {
            app.Dispose();
        }
    }

    /// <summary>
    /// Each row pairs a button with the ControllerType it stores and the one border that may be
    /// shown.
    /// </summary>
    [Theory]
    [InlineData("ButtonsControlButton", 0, "ButtonBorder")]
    [InlineData("TiltControlButton", 1, "TiltBorder")]
    [InlineData("SteeringControlButton", 2, "SteeringBorder")]
    public void Control_choice_is_stored_and_highlighted_again_next_visit(string button, int stored, string border)
    {
        using var app = TestApp.LaunchScene(GameScenes.MainMenu);
        app.Step();
        app.Click("SettingsButton");
        app.Click(button);
        Assert.Equal(stored, Settings.GetInt("ControllerType"));
        string[] borders = ["ButtonBorder", "TiltBorder", "SteeringBorder"];
        // Compares all three borders at once: for TiltControlButton the expected sequence is
        // false, true, false, so a border left on from another choice fails too.
        Assert.Equal(borders.Select(b => b == border), borders.Select(app.IsShown));

        // Nothing but the settings button is clicked after the restart, so the highlight has to
        // come from the stored ControllerType.
        using var next = app.Restart();
        next.LoadScene(GameScenes.MainMenu);
        next.Step();
        next.Click("SettingsButton");
        Assert.Equal(borders.Select(b => b == border), borders.Select(next.IsShown));
    }

    [Fact]
    public void Unknown_control_type_highlights_nothing()
    {
        using var app = TestApp.Launch();
        // The three buttons store 0, 1 and 2, so 7 matches none of them. It has to be stored
        // before the scene loads.
        Settings.SetInt("ControllerType", 7);
        app.LoadScene(GameScenes.MainMenu);
        app.Step();
        app.Click("SettingsButton");
        Assert.DoesNotContain(new[] { "ButtonBorder", "TiltBorder", "SteeringBorder" }, app.IsShown);
    }

    [Fact]
    public void Sound_switch_pauses_all_audio_and_outlives_the_scene_but_not_a_relaunch()
    {
        using var app = TestApp.LaunchScene(GameScenes.MainMenu);
        app.Step();
        app.Click("SettingsButton");
        // The visible button names what a click will do, not the present state: SoundOffButton is
        // shown while sound is on.
        Assert.True(app.IsShown("SoundOffButton"));
        Assert.False(app.IsShown("SoundOnButton"));
        app.Click("SoundOffButton");
        Assert.False(MainMenu.globalSound);
        Assert.True(Audio.Paused);
        Assert.True(app.IsShown("SoundOnButton"));

        app.Click("CloseSettingsButton");
        app.Click("PlayButton");
        app.Step();
        Assert.True(Audio.Paused); // the garage keeps it off too
        // SelectButton leaves the garage for the LevelSelection scene. The further Step lets that
        // scene run before audio is checked, so start-up code that unpaused it would be caught.
        app.Click("SelectButton");
        app.Step();
        Assert.Equal(GameScenes.LevelSelection, app.Runtime.Scenes.ActiveScene!.Name);
        app.Step();
        Assert.True(Audio.Paused);
        app.Click("MainMenuButton");
        app.Step(2);
        Assert.True(Audio.Paused);
        // The menu scene has been loaded anew by now, so its button must be set from the static
        // switch and not from its initial state.
        app.Click("SettingsButton");
        Assert.True(app.IsShown("SoundOnButton"));

        using var next = app.Restart();
        next.LoadScene(GameScenes.MainMenu);
        next.Step();
        // The switch is on again after the restart, so unlike the control choice it must not be
        // kept in the settings.
        Assert.True(MainMenu.globalSound);
        Assert.False(Audio.Paused);
    }

    [Fact]
    public void Back_key_opens_the_quit_panel_each_time_and_no_closes_it()
    {
        using var app = TestApp.LaunchScene(GameScenes.MainMenu);
        app.Step();
        if (app.IsShown("DailyRewardPanel")) app.Click("DailyRewardCloseButton"); // Escape would close it first
        Assert.False(app.IsShown("QuitPanel"));
        // Two rounds, because a panel that opened only for the first Escape would pass a single
        // one.
        for (int i = 0; i < 2; i++)
        {
            app.Press(Key.Escape);
            Assert.True(app.IsShown("QuitPanel"));
            app.Click("QuitNoButton");
            Assert.False(app.IsShown("QuitPanel"));
        }
        app.Press(Key.Escape);
        app.Click("QuitYesButton");
        Assert.True(app.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData("DailyRewardButton", "DailyRewardPanel")]
    [InlineData("SettingsButton", "SettingsPanel")]
    [InlineData("PlayButton", "GaragePanel")]
    [InlineData("ClassicCabsButton", "ClassicFivePanel")]
    [InlineData("QuitButton", "QuitPanel")]
    public void Escape_closes_the_panel_on_top_and_only_then_asks_to_quit(string opener, string panel)
    {
        using var app = TestApp.LaunchScene(GameScenes.MainMenu);
        app.Step(2);
        if (app.IsShown("DailyRewardPanel")) app.Click("DailyRewardCloseButton");
        app.Click(opener);
        app.Step();
        Assert.True(app.IsShown(panel));
        // One press may close one layer only. If the same press also reached the quit logic,
        // QuitPanel would be open two lines below. In the QuitButton row both checks look at the
        // same panel, and the second press opens it again.
        app.Press(Key.Escape);
        Assert.False(app.IsShown(panel));
        Assert.False(app.IsShown("QuitPanel"));
        Assert.True(app.IsShown("MainMenuPanel"));
        app.Press(Key.Escape);
        Assert.True(app.IsShown("QuitPanel"));
    }

    [Fact]
    public void Escape_closes_the_car_details_sheet_and_leaves_the_garage_open()
    {
        using var app = TestApp.LaunchScene(GameScenes.MainMenu);
        app.Step(2);
        if (app.IsShown("DailyRewardPanel")) app.Click("DailyRewardCloseButton");
        app.Click("PlayButton");
        app.Step();
        app.Click("DetailsButton");
        app.Step();
        Assert.True(app.IsShown("CarDetailsCloseButton"));
        app.Press(Key.Escape);
        app.Step();
        // The sheet is recognised by its close button, which Find must no longer return once
        // Escape has been handled and a frame has run.
        Assert.Null(app.Runtime.Find("CarDetailsCloseButton"));
        Assert.True(app.IsShown("GaragePanel"));
    }

    [Fact]
    public void Coins_show_the_wallet_and_follow_it()
    {
        using var app = TestApp.Launch();
        Settings.SetInt("Coins", 1234);
        app.LoadScene(GameScenes.MainMenu);
        app.Step();
        Assert.Equal("1234", app.TextOf("CoinsText"));
        // Changes the wallet while the menu is running; one step must be enough for the text to
        // follow, without reloading the scene.
        CoinPlayerPref.coins = 1500;
        app.Step();
        Assert.Equal("1500", app.TextOf("CoinsText"));
    }

    [Fact]
    public void Play_opens_the_garage_and_back_returns_to_the_menu()
    {
        using var app = TestApp.LaunchScene(GameScenes.MainMenu);
        app.Step();
        Assert.False(app.IsShown("GaragePanel"));
        // CarSelect sits on the MainMenu object itself, so it has to stay disabled until the
        // garage opens.
        Assert.False(app.Get<CarSelect>("MainMenu").Enabled);
        app.Click("PlayButton");
        app.Step();
        // The garage is a panel with its own camera inside the menu scene, so Play swaps panels
        // and cameras and the active scene stays the same.
        Assert.Equal(GameScenes.MainMenu, app.Runtime.Scenes.ActiveScene!.Name);
        Assert.True(app.IsShown("GaragePanel"));
        Assert.False(app.IsShown("MainMenuPanel"));
        Assert.True(app.IsShown("GarageCamera"));
        Assert.False(app.IsShown("Main Camera"));
        Assert.True(app.Get<CarSelect>("MainMenu").Enabled);

        app.Click("GarageBackButton");
        Assert.False(app.IsShown("GaragePanel"));
        Assert.True(app.IsShown("MainMenuPanel"));
        Assert.True(app.IsShown("Main Camera"));
        Assert.False(app.IsShown("GarageCamera"));
    }

    [Fact]
    public void Rate_and_share_use_the_store_links_of_this_app()
    {
        // Platform.Links is static and shared with other tests, so the old opener is put back in
        // the finally block even when an assertion fails. The app is scoped to the try block and
        // is disposed of before that happens.
        var previous = Platform.Links;
        var opener = new RecordingOpener();
        Platform.Links = opener;
        try
        {
            using var app = TestApp.LaunchScene(GameScenes.MainMenu);
            app.Step();
            app.Click("RateButton");
            Assert.Equal([StoreLinks.AppLinkPrefix + StoreLinks.PackageId], opener.Opened);
            var menu = app.Get<MainMenu>("MainMenu");
            Assert.Equal("Fareway", menu.subject);
            // Sharing is checked through the subject and body on the menu component; no share
            // button is clicked.
            Assert.Equal(StoreLinks.WebLinkPrefix + StoreLinks.PackageId, menu.body);
            // The line above builds its expectation from the same constants, so it would not
            // notice a prefix without the id query. This one does.
            Assert.Contains("?id=" + StoreLinks.PackageId, menu.body);
        }
        finally
        {
            Platform.Links = previous;
        }
    }
}
