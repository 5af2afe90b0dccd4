/*
 * Drives the level selection scene through its buttons and checks it against stored state: the
 * progress file for locks, the Mode setting for whether those locks apply, the level marks for
 * stars and the level key for the opening page. Progress writes a document, and Open puts it on
 * disk before walking from the main menu through the garage, since the scene takes over locks when
 * it loads. The other helpers read the twenty tiles back as arrays, where position 0 is level 1.
 */
using System.Text;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Game.Tests.menus;

public class LevelSelectionTests
{
    /// <summary>A progress file of twenty levels where the first <paramref name="open"/> are open.</summary>
    private static string Progress(int open, int entries = 20)
    {
        // The number of entries limits the number of open levels: Progress(20, 7) gives seven
        // entries, all open, and says nothing of levels 8 to 20.
        var sb = new StringBuilder("""{"mode":[{"modeName":"PassengerMode","levels":[""");
        for (int j = 0; j < entries; j++)
            sb.Append(j == 0 ? "" : ",").Append($$"""{"levelNumber":{{j + 1}},"isLocked":{{(j < open ? "false" : "true")}}}""");
        return sb.Append("]}]}").ToString();
    }

    /// <summary>Launches past the first run with the given progress file and mode, then opens level selection from the menu.</summary>
    private static TestApp Open(string? progress, string mode)
    {
        var app = TestApp.Launch();
        Settings.SetInt("FirstRun", 3);
        // An empty mode leaves the key unwritten, as it is before a player has chosen one.
        if (mode.Length > 0) Settings.SetString("Mode", mode);
        // Must come before the scenes load, or the locks would be taken from the built-in
        // document.
        if (progress != null) File.WriteAllText(LevelsData.FilePath, progress);
        app.LoadScene(GameScenes.MainMenu);
        app.Step();
        PlayThroughGarage(app);
        // Fails here, and not in some later check, if the walk through the menus ended elsewhere.
        Assert.Equal(GameScenes.LevelSelection, app.Runtime.Scenes.ActiveScene!.Name);
        return app;
    }

    /// <summary>Play, then the garage's Select with the car it shows.</summary>
    private static void PlayThroughGarage(TestApp app)
    {
        app.Click("PlayButton");
        app.Step();
        app.Click("SelectButton");
        app.Step(2);
    }

    private static bool[] Open(TestApp app) =>
        Enumerable.Range(1, 20).Select(n => app.Get<Button>("Level" + n + "Button").Interactable).ToArray();

    // The pages are hidden until a mode is chosen, so the icon's own switch is what counts.
    private static bool[] Locked(TestApp app) =>
        Enumerable.Range(1, 20).Select(n => app.Find("Level" + n + "Lock").ActiveSelf).ToArray();

    [Theory]
    [InlineData(5, 20, "PassengerMode", 5)]   // levels 1-4 completed: 1-5 open
    [InlineData(20, 20, "PassengerMode", 20)]
    [InlineData(20, 7, "PassengerMode", 7)]   // short document: the rest stay locked
    [InlineData(20, 20, "", 1)]               // no mode chosen yet: the scene's own locks
    [InlineData(20, 20, "RaceMode", 1)]
    public void Buttons_and_lock_icons_follow_the_progress_file(int open, int entries, string mode, int expectedOpen)
    {
        using var app = Open(Progress(open, entries), mode);
        // Open levels form an unbroken run from level 1, so a single count describes all twenty
        // tiles.
        var expected = Enumerable.Range(1, 20).Select(n => n <= expectedOpen).ToArray();
        Assert.Equal(expected, Open(app));
        // Button and padlock must be exact opposites, so that no tile looks locked yet can be
        // pressed, or the other way round.
        Assert.Equal(expected.Select(o => !o), Locked(app));
        app.Step();
        // A locked tile shows the padlock only, an open one its number.
        Assert.Equal(expected, Enumerable.Range(1, 20).Select(n => app.Find($"Level{n}ButtonLabel").ActiveSelf));
        Assert.True(Log.Contains("This is Mode Info " + mode));
    }

    [Fact]
    public void Passenger_mode_is_stored_and_locks_apply_from_the_next_visit()
    {
        using var app = Open(Progress(3), "");
        Assert.False(app.IsShown("MainPanel"));
        app.Click("PassengerModeButton");
        Assert.Equal("PassengerMode", Settings.GetString("Mode"));
        Assert.True(app.IsShown("MainPanel"));
        // The file opens three levels, but the locks were set up while no mode was stored, so
        // choosing one now changes nothing on this visit.
        Assert.Equal(1, Open(app).Count(o => o));

        app.Click("BackToModesButton");
        Assert.False(app.IsShown("MainPanel"));
        app.Click("MainMenuButton");
        app.Step(2);
        // Entering the scene again applies the file, now that the mode is stored: levels 1 to 3
        // open, level 4 locked.
        PlayThroughGarage(app);
        Assert.Equal([true, true, true, false], Open(app).Take(4));
    }

    [Fact]
    public void Choosing_a_level_sets_the_level_and_loads_the_loading_screen()
    {
        using var app = Open(Progress(10), "PassengerMode");
        app.Click("PassengerModeButton");
        app.Click("Level7Button");
        // The choice is passed on through this static number, from which the loading screen's
        // "Level 7" follows.
        Assert.Equal(7, LevelManager.levelNumber);
        app.Step();
        Assert.Equal(GameScenes.Loading, app.Runtime.Scenes.ActiveScene!.Name);
        Assert.Equal("Level 7", app.TextOf("LoadingLevelName"));
    }

    [Fact]
    public void A_locked_level_cannot_be_chosen()
    {
        using var app = Open(Progress(2), "PassengerMode");
        app.Click("PassengerModeButton");
        // The test's Click throws for a button that can't be pressed, so the exception is itself
        // the proof that the tile is locked.
        Assert.Throws<InvalidOperationException>(() => app.Click("Level3Button"));
        Assert.Equal(0, LevelManager.levelNumber);
        // A click on its lock says which level opens it, and stays on the screen.
        app.Click("Level3LockedHint");
        app.Step();
        Assert.Equal("Finish level 2 to open level 3", app.Get<Toast>(Toast.ObjectName).Current);
        Assert.Equal(GameScenes.LevelSelection, app.Runtime.Scenes.ActiveScene!.Name);
        Assert.Equal(0, LevelManager.levelNumber);
        // Level 2 is open in this file, so it has no hint to show.
        Assert.False(app.IsShown("Level2LockedHint"));
    }

    [Fact]
    public void Level_tiles_light_the_stars_of_their_completion_mark()
    {
        var app = TestApp.Launch();
        using var _ = app;
        Settings.SetInt("FirstRun", 3);
        Settings.SetString("Mode", "PassengerMode");
        Settings.SetInt("level1", 3);
        Settings.SetInt("level2", 3);
        // Opens level 3 without a completion mark, to show that stars follow the mark and not the
        // lock.
        File.WriteAllText(LevelsData.FilePath, Progress(3));
        app.LoadScene(GameScenes.LevelSelection);
        app.Step();
        app.Click("PassengerModeButton");
        app.Step();
        // Levels 1 and 2 have a stored mark of 3 and show three stars; levels 3 and 4 have none
        // and show 0.
        int[] shown = Enumerable.Range(1, 4).Select(n => app.Get<CompletionStars>("Level" + n + "Button").Shown).ToArray();
        Assert.Equal([3, 3, 0, 0], shown);
        var lit = app.Get<CompletionStars>("Level1Button").Lit;
        Assert.Equal(lit, app.Get<Image>("Level2Star2").Color);
        Assert.NotEqual(lit, app.Get<Image>("Level3Star0").Color);
        // A finished level's tile is open; its lit stars must stand out from it, not melt into its yellow.
        var tile = app.Get<Button>("Level1Button").CurrentColor;
        // Adds up the differences in red, green and blue. Equal colours give 0, and a gap of 0.2
        // in each channel gives 0.6, which just passes the 0.5 limit.
        float apart = MathF.Abs(lit.R - tile.R) + MathF.Abs(lit.G - tile.G) + MathF.Abs(lit.B - tile.B);
        Assert.True(apart > 0.5f, $"lit stars {lit} barely differ from the open tile {tile}");
    }

    /// <summary>
    /// Levels 10 and 11 lie on either side of the page break, so an error of one in the comparison
    /// would show.
    /// </summary>
    [Theory]
    [InlineData(null, false)]   // "level" never written: first page
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void Opening_page_follows_the_stored_level_key(int? stored, bool secondPage)
    {
        var app = TestApp.Launch();
        using var _ = app;
        Settings.SetInt("FirstRun", 3);
        // Null leaves the key unwritten, which is a different case from storing 0.
        if (stored is { } level) Settings.SetInt("level", level);
        app.LoadScene(GameScenes.LevelSelection);
        app.Step();
        app.Click("PassengerModeButton");
        Assert.Equal(secondPage, app.IsShown("Panel11To20"));
        Assert.Equal(!secondPage, app.IsShown("Panel1To10"));
        // Only the button leading to the other page may be pressed, so the two are opposites on
        // both pages.
        Assert.Equal(secondPage, app.Get<Button>("PrevButton").Interactable);
        Assert.Equal(!secondPage, app.Get<Button>("NextButton").Interactable);
    }

    [Fact]
    public void Page_buttons_switch_pages()
    {
        using var app = Open(Progress(1), "PassengerMode");
        app.Click("PassengerModeButton");
        app.Click("NextButton");
        Assert.True(app.IsShown("Panel11To20"));
        Assert.False(app.IsShown("Panel1To10"));
        // The last page turns Next off and going back turns it on again, so paging can't run past
        // either end.
        Assert.False(app.Get<Button>("NextButton").Interactable);
        app.Click("PrevButton");
        Assert.True(app.IsShown("Panel1To10"));
        Assert.False(app.Get<Button>("PrevButton").Interactable);
        Assert.True(app.Get<Button>("NextButton").Interactable);
    }

    [Fact]
    public void Other_modes_only_show_the_coming_soon_panel()
    {
        using var app = Open(Progress(1), "");
        app.Click("SurvivalModeButton");
        Assert.True(app.IsShown("ComingSoonPanel"));
        Assert.False(app.IsShown("MainPanel"));
        // Only the passenger mode is stored; a mode that is not available must leave the setting
        // empty, or the next visit would start from it.
        Assert.Equal("", Settings.GetString("Mode"));
        app.Click("CloseComingSoonButton");
        Assert.False(app.IsShown("ComingSoonPanel"));
    }
}
