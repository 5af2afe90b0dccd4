/*
 * Checks how LoadRacingData carries stored settings into RaceManager's fields, and when it leaves
 * a field as it was. Fixture stores the settings, builds both components with automatic loading
 * off and hands them back; the test then sets starting values and calls LoadRacePreferences
 * itself. Log lines are checked beside the fields because they show which branch ran. The last
 * test leaves automatic loading at its default instead.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Racing;
using Fareway.Testing;

namespace Fareway.Game.Tests.racing;

/// <summary>The race-preference loader: what it hands the race manager from the stored settings.</summary>
public class LoadRacingDataTests
{
    /// <summary>
    /// The app comes back undisposed, so each caller takes ownership with a using declaration.
    /// </summary>
    private static (TestApp App, RaceManager M, LoadRacingData L) Fixture(Action store)
    {
        var app = TestApp.Launch();
        // Runs before the components exist, so the settings are in place whenever the loader first
        // reads them.
        store();
        RaceManager m = null!;
        LoadRacingData l = null!;
        app.Fixture(() =>
        {
            var go = new GameObject("RaceManager");
            m = go.AddComponent<RaceManager>();
            // Keeps loading to the test's own call, which comes after the test has set its
            // starting values.
            m.loadRacePreferences = false;
            l = go.AddComponent<LoadRacingData>();
            l.raceManager = m;
        });
        return (app, m, l);
    }

    [Fact]
    public void Stored_preferences_reach_the_race_manager()
    {
        var (app, m, l) = Fixture(() =>
        {
            Settings.SetString("PlayerName", "Ana");
            Settings.SetInt("Laps", 7);
            Settings.SetInt("Opponents", 4);
            Settings.SetString("AiDifficulty", "Meduim");
            Settings.SetString("RaceType", "Elimination");
        });
        using var _ = app;
        // Differs from the stored difficulty, so the check below can only pass if the loader wrote
        // the field.
        m.aiDifficulty = AiDifficulty.Hard;
        l.LoadRacePreferences();
        // Four stored opponents become five racers because the player is counted too. The stored
        // difficulty has to match the enum's own spelling, Meduim.
        Assert.Equal(("Ana", 7, 5, AiDifficulty.Meduim, RaceType.Elimination), (m.playerName, m.totalLaps, m.totalRacers, m.aiDifficulty, m.raceType));
        foreach (var line in new[] { "Loading Player Name : Ana", "Loading Laps : 7", "Loading Racers : 5", "Loading AI Difficulty : Meduim", "Loading Race Type : Elimination" })
            Assert.True(Log.Contains(line), line);
    }

    [Theory]
    [InlineData("Custom", "")]
    [InlineData("hard", "")]
    [InlineData("", "")]
    public void Unknown_or_custom_difficulty_and_empty_or_unknown_race_type_leave_the_manager_as_it_is(string difficulty, string type)
    {
        var (app, m, l) = Fixture(() =>
        {
            Settings.SetString("AiDifficulty", difficulty);
            Settings.SetString("RaceType", type);
            Settings.SetString("PlayerName", "");
        });
        using var _ = app;
        // Hard and Drift are not stored in any row, so finding them afterwards shows that the
        // fields were left alone; the empty name must still end as "Player".
        m.aiDifficulty = AiDifficulty.Hard;
        m.raceType = RaceType.Drift;
        l.LoadRacePreferences();
        Assert.Equal((AiDifficulty.Hard, RaceType.Drift, "Player"), (m.aiDifficulty, m.raceType, m.playerName));
        Assert.False(Log.Contains("Loading AI Difficulty"));
        Assert.True(Log.Contains("Race type was not loaded"));
    }

    /// <summary>
    /// Unlike an empty type, which logs that nothing was loaded, a non-empty type that matches no
    /// name passes without either message.
    /// </summary>
    [Fact]
    public void A_race_type_in_the_wrong_case_changes_nothing_and_logs_nothing()
    {
        var (app, m, l) = Fixture(() => Settings.SetString("RaceType", "circuit"));
        using var _ = app;
        m.raceType = RaceType.Drift;
        l.LoadRacePreferences();
        Assert.Equal(RaceType.Drift, m.raceType);
        Assert.False(Log.Contains("Race type was not loaded") || Log.Contains("Loading Race Type"));
    }

    [Fact]
    public void The_current_car_chooses_the_vehicle_template_and_a_missing_one_leaves_none()
    {
        var (app, m, l) = Fixture(() => { });
        using var _ = app;
        // A marker object that lets the test tell an untouched field from a replaced one.
        var fallback = new Prefab("fallback", () => new GameObject("fallback"));
        m.playerVehicle = fallback;
        l.LoadRacePreferences();
        Assert.Same(fallback, m.playerVehicle);   // no garage visit in this run: unchanged

        var record = new GameObject("Racer_2").AddComponent<Cars>();
        record.carName = "Racer_2";
        CarSelect.carsInfo = record;
        l.LoadRacePreferences();
        Assert.Same(Resources.Prefab("PlayerVehicles/Racer_2"), m.playerVehicle);
        // Assert.Same would also pass if both sides were null, so this proves that the template
        // exists.
        Assert.NotNull(m.playerVehicle);

        record.carName = "NoSuchCar";
        l.LoadRacePreferences();
        // A failed lookup clears the field; the Racer_2 template from the previous load is not
        // kept.
        Assert.Null(m.playerVehicle);
        Assert.True(Log.Contains("PlayerVehicles/NoSuchCar", LogLevel.Error));
    }

    [Fact]
    public void The_race_manager_asks_the_loader_when_it_is_created()
    {
        using var app = TestApp.Launch();
        Settings.SetInt("Laps", 9);
        RaceManager m = null!;
        app.Fixture(() =>
        {
            // The loader is added after the manager and raceManager is not assigned by hand, yet
            // the stored 9 laps must arrive.
            m = new GameObject("RaceManager").AddComponent<RaceManager>();
            new GameObject("Loader").AddComponent<LoadRacingData>();
        });
        Assert.Equal(9, m.totalLaps);
    }
}
