/*
 * Drives the race setup screen the way a player does, and follows the choice into the settings,
 * the race and a later visit. Open launches the app, lets the test store settings, and only then
 * loads the scene, because the screen takes its starting values from them. Laps, opponents,
 * difficulty and shown race type belong to a track, while one race-type cursor is shared by the
 * tracks. The expected numbers build on the defaults Circuit, 3 laps, 4 opponents and Meduim.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Racing;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Game.Tests.racing;

/// <summary>The race setup screen, in the game's own scene.</summary>
public class RaceSetupTests
{
    /// <summary>
    /// The caller owns the returned app and disposes it. The frame after the load lets the screen
    /// fill in its texts before they are read.
    /// </summary>
    private static TestApp Open(Action? before = null)
    {
        var app = TestApp.Launch();
        before?.Invoke();
        app.LoadScene(GameScenes.RaceSetup);
        app.Step();
        return app;
    }

    private static RacingLevelManager Manager(TestApp app) => app.Get<RacingLevelManager>("RacingLevelManager");

    /// <summary>
    /// Laps run from 1 to 1000 and opponents from 0 to 5. Each row first jumps far past a bound,
    /// then clicks once more in the same direction to show that the value stays there.
    /// </summary>
    [Theory]
    [InlineData(-5000, 1, "Laps")]
    [InlineData(5000, 1000, "Laps")]
    [InlineData(-50, 0, "Opponents")]
    [InlineData(50, 5, "Opponents")]
    public void Laps_and_opponents_stop_at_their_bounds(int step, int expected, string row)
    {
        using var app = Open();
        var m = Manager(app);
        // An oversized step is clamped, not rejected: -5000 from 3 laps gives 1.
        if (row == "Laps") m.AdjustLaps(step); else m.AdjustAiCount(step);
        Assert.Equal(expected.ToString(), app.TextOf(row + "Value"));
        app.Click(row + (step < 0 ? "DownButton" : "UpButton"));
        Assert.Equal(expected.ToString(), app.TextOf(row + "Value"));
    }

    [Fact]
    public void Race_type_cursor_stops_at_circuit_and_drift_and_is_shared_by_the_tracks()
    {
        using var app = Open();
        app.Click("RaceTypeDownButton");
        Assert.Equal("Circuit", app.TextOf("RaceTypeValue"));
        // Circuit is cursor 1 and Drift is 7, so six clicks are enough and the other two must do
        // nothing. If the cursor ran past 7, the step of -4 below would not land on 3.
        for (int i = 0; i < 8; i++) app.Click("RaceTypeUpButton");
        Assert.Equal("Drift", app.TextOf("RaceTypeValue"));
        var m = Manager(app);
        m.AdjustRaceType(-4);                  // cursor at 3: TimeTrial on the first track
        Assert.Equal("TimeTrial", app.TextOf("RaceTypeValue"));
        app.Click("NextTrackButton");
        Assert.Equal("Circuit", app.TextOf("RaceTypeValue")); // the second track keeps its own type ...
        // Moves the shared cursor from 3 to 4, which gives SpeedTrap; a step from the Circuit
        // shown here would have given LapKnockout.
        app.Click("RaceTypeUpButton");
        Assert.Equal("SpeedTrap", app.TextOf("RaceTypeValue")); // ... until the shared cursor moves
        // The order is Custom, Easy, Meduim, Hard. Five clicks and a step of -10 both overshoot,
        // so each must stop at its end.
        for (int i = 0; i < 5; i++) app.Click("AiDifficultyUpButton");
        Assert.Equal("Hard", app.TextOf("AiDifficultyValue"));
        m.AdjustAiDifficulty(-10);
        Assert.Equal("Custom", app.TextOf("AiDifficultyValue"));
    }

    /// <summary>
    /// The first click must move one place from the value on screen, not from an unset cursor:
    /// Meduim goes to Hard or Easy, and Circuit goes up to LapKnockout but cannot go lower.
    /// </summary>
    [Theory]
    [InlineData("AiDifficultyUpButton", "AiDifficultyValue", "Hard")]
    [InlineData("AiDifficultyDownButton", "AiDifficultyValue", "Easy")]
    [InlineData("RaceTypeUpButton", "RaceTypeValue", "LapKnockout")]
    [InlineData("RaceTypeDownButton", "RaceTypeValue", "Circuit")]
    public void A_first_step_goes_on_from_the_value_shown(string button, string value, string expected)
    {
        using var app = Open();
        app.Click(button);
        Assert.Equal(expected, app.TextOf(value));
    }

    [Fact]
    public void Track_arrows_wrap_both_ways()
    {
        using var app = Open();
        string first = app.TextOf("TrackName");
        app.Click("PreviousTrackButton");
        // There are three tracks, so stepping back from 0 gives 2, and stepping on from 2 gives 0
        // again.
        Assert.Equal(2, RacingLevelManager.trackIndex);
        Assert.Equal("City Streets", app.TextOf("TrackName"));
        app.Click("NextTrackButton");
        Assert.Equal((0, first), (RacingLevelManager.trackIndex, app.TextOf("TrackName")));
        Assert.True(Log.Contains("Current Track Value0"));
    }

    [Fact]
    public void A_stored_unlock_shows_the_race_button_and_hides_the_buy_button_and_the_lock()
    {
        // The unlock is stored under the track's index as text, here "1", and a value of 1 means
        // unlocked.
        using var app = Open(() => Settings.SetInt("1", 1));
        app.Click("NextTrackButton");          // track 1, unlocked by its key
        Assert.True(app.IsShown("RaceButton"));
        Assert.False(app.IsShown("BuyTrackButton"));
        Assert.False(app.Get<Image>("TrackLocked").Enabled);
        Assert.True(Log.Contains("Hello World 1"));
        app.Click("NextTrackButton");          // track 2: locked, nothing stored
        Assert.False(app.IsShown("RaceButton"));
        Assert.True(app.IsShown("BuyTrackButton"));
        Assert.True(app.Get<Image>("TrackLocked").Enabled);
    }

    [Fact]
    public void Best_time_reads_the_stored_text_or_dashes()
    {
        // The key is "BestTime" followed by the name of the track's scene. The second track has
        // nothing stored, so it shows dashes.
        using var app = Open(() => Settings.SetString("BestTimeHarbourCircuit", "00:47:12"));
        Assert.Equal("00:47:12", app.TextOf("BestTime"));
        app.Click("NextTrackButton");
        Assert.Equal("--:--:--", app.TextOf("BestTime"));
    }

    [Fact]
    public void Play_stores_the_choice_and_loads_the_track()
    {
        using var app = Open();
        app.Click("LapsDownButton");
        app.Click("OpponentsUpButton");
        app.Click("AiDifficultyDownButton");  // from the shown Meduim: Easy
        app.Click("RaceTypeUpButton");        // cursor 2: LapKnockout
        app.Click("RaceButton");
        // The panel must be up straight after the click, before any frame has run or the scene has
        // changed.
        Assert.True(app.IsShown("LoadingPanel"));
        // The stored opponents leave out the player: 4 + 1 = 5 here, which becomes 6 racers and 6
        // cars in the race below.
        Assert.Equal(("LapKnockout", "Easy", 5, 2), (Settings.GetString("RaceType"), Settings.GetString("AiDifficulty"),
            Settings.GetInt("Opponents"), Settings.GetInt("Laps")));
        Assert.True(app.RunUntil(() => app.Runtime.Scenes.ActiveScene?.Name == "HarbourCircuit", 10));
        app.Step(2);
        var race = RaceManager.instance!;
        Assert.Equal((RaceType.LapKnockout, AiDifficulty.Easy, 6, 2), (race.raceType, race.aiDifficulty, race.totalRacers, race.totalLaps));
        Assert.Equal(6, race.Cars.Count);
    }

    /// <summary>
    /// The order is type, laps, opponents, difficulty, which differs from the order of the stored
    /// values in the tests; keep to it when adding expected tuples.
    /// </summary>
    private static (string, string, string, string) Shown(TestApp app) =>
        (app.TextOf("RaceTypeValue"), app.TextOf("LapsValue"), app.TextOf("OpponentsValue"), app.TextOf("AiDifficultyValue"));

    [Theory]
    [InlineData("back")]
    [InlineData("race")]
    public void The_choice_survives_leaving_the_screen_and_coming_back(string leave)
    {
        using var app = Open();
        // Laps go from 3 to 5 and, below, opponents from 4 to 2, so both end away from their
        // defaults.
        for (int i = 0; i < 2; i++) app.Click("LapsUpButton");
        for (int i = 0; i < 2; i++) app.Click("OpponentsDownButton");
        app.Click("RaceTypeUpButton");         // LapKnockout
        app.Click("AiDifficultyDownButton");   // Easy
        app.Click("NextTrackButton");
        // Changing the second track to 4 laps shows that its values do not spill over into the
        // first, which must still read 5.
        app.Click("LapsUpButton");            // the second track: 4 laps, the rest its own
        app.Click("PreviousTrackButton");
        if (leave == "back")
        {
            app.Click("RaceSetupBackButton");
            app.Step(2);
            Assert.Equal(GameScenes.LevelSelection, app.Runtime.Scenes.ActiveScene!.Name);
        }
        else
        {
            app.Click("RaceButton");
            Assert.True(app.RunUntil(() => app.Runtime.Scenes.ActiveScene?.Name == "HarbourCircuit", 10));
            app.Step(2);
        }
        // Loads the screen's scene anew, so what it shows must have been kept outside the scene's
        // own objects.
        app.LoadScene(GameScenes.RaceSetup);
        app.Step();
        Assert.Equal(("LapKnockout", "5", "2", "Easy"), Shown(app));
        app.Click("RaceTypeUpButton");         // the shared cursor goes on from where it was left
        Assert.Equal("TimeTrial", app.TextOf("RaceTypeValue"));
        app.Click("NextTrackButton");
        Assert.Equal(("Circuit", "4", "4", "Meduim"), Shown(app));
    }

    [Fact]
    public void A_new_run_starts_from_the_choice_of_the_last_race_started()
    {
        var first = Open();
        first.Click("LapsDownButton");
        first.Click("RaceTypeUpButton");
        first.Click("RaceButton");
        // Reaching the track means that Play has stored the choice; the restart below then has
        // only the settings to start from, not the values held during the run.
        Assert.True(first.RunUntil(() => first.Runtime.Scenes.ActiveScene?.Name == "HarbourCircuit", 10));
        using var app = first.Restart();
        app.LoadScene(GameScenes.RaceSetup);
        app.Step();
        Assert.Equal(("LapKnockout", "2", "4", "Meduim"), Shown(app));
        app.Click("NextTrackButton");           // every track starts from it: the stored choice names no track
        Assert.Equal(("LapKnockout", "2", "4", "Meduim"), Shown(app));
        app.Click("RaceTypeDownButton");        // the cursor starts on the stored type
        Assert.Equal("Circuit", app.TextOf("RaceTypeValue"));
    }

    /// <summary>
    /// The good rows include the outermost values, 1000 laps and 0 opponents. In the bad rows all
    /// four values are unusable: wrong case, a spelling other than Meduim, empty text, or numbers
    /// such as 0 laps and 6 opponents just outside the range.
    /// </summary>
    [Theory]
    [InlineData("Drift", "Hard", 7, 1, "Drift", "7", "1", "Hard", false)]
    [InlineData("Checkpoints", "Custom", 1000, 0, "Checkpoints", "1000", "0", "Custom", false)]
    [InlineData("drift", "Medium", 0, 99, "Circuit", "3", "4", "Meduim", true)]
    [InlineData("", "", -2, 6, "Circuit", "3", "4", "Meduim", true)]
    public void Stored_values_start_the_screen_and_bad_ones_leave_the_track_defaults(string type, string difficulty, int laps, int opponents,
        string shownType, string shownLaps, string shownOpponents, string shownDifficulty, bool warned)
    {
        using var app = Open(() =>
        {
            Settings.SetString("RaceType", type);
            Settings.SetString("AiDifficulty", difficulty);
            Settings.SetInt("Laps", laps);
            Settings.SetInt("Opponents", opponents);
        });
        Assert.Equal((shownType, shownLaps, shownOpponents, shownDifficulty), Shown(app));
        // Checked both ways, so good values must also load without a warning.
        Assert.Equal(warned, Log.Contains("Race setup: stored", LogLevel.Warning));
    }

    [Fact]
    public void An_empty_track_list_shows_nothing_and_plays_nothing()
    {
        using var app = TestApp.Launch();
        RacingLevelManager m = null!;
        Text name = null!;
        app.Fixture(() =>
        {
            m = new GameObject("Setup").AddComponent<RacingLevelManager>();
            name = new GameObject("Name").AddComponent<Text>();
            name.Content = "untouched";
            // Connected so that a write to the track name would show up; no tracks are given to
            // the manager.
            m.trackName = name;
        });
        app.Step();
        // These three calls normally work on the current track, so with an empty list each must
        // return without indexing it.
        m.NextArrow();
        m.AdjustLaps(1);
        m.Play();
        app.Step(3);
        Assert.Equal("untouched", name.Content);
        // No stored laps and an unchanged scene together show that Play stopped before its first
        // effect.
        Assert.False(Settings.HasKey("Laps"));
        Assert.StartsWith("Fixture", app.Runtime.Scenes.ActiveScene!.Name);
    }
}
