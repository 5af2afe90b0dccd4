/*
 * Opens scenes through TestApp and judges the save-file handling by what reaches the captured log
 * and the data folder. A level opened with no earlier run must fall back to the catalogue's
 * figures with a warning, while a file lost after the main menu has run must be logged as an
 * error. The tests that visit the menu first step it three frames, so its files are written before
 * the level loads.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>The main menu's first run writes the taxis' save files, and the level drives from them.</summary>
public sealed class TaxiSaveFileTests
{
    public static TheoryData<string> FirstScenes()
    {
        var data = new TheoryData<string> { GameScenes.Splash, GameScenes.MainMenu, "garage", GameScenes.LevelSelection,
            GameScenes.Loading, GameScenes.TaxiLevel, GameScenes.RaceSetup };
        foreach (var track in Fareway.Scenes.Racing.RaceTracks.All) data.Add(track.Scene);
        return data;
    }

    [Theory]
    [MemberData(nameof(FirstScenes))]
    public void A_first_launch_into_any_scene_logs_no_error(string scene)
    {
        using var app = TestApp.Launch();
        // "garage" is no scene name: it stands for the main menu loaded with the garage launch
        // option on.
        LaunchOptions.Garage = scene == "garage";
        LaunchOptions.Traffic = 0;
        app.LoadScene(scene == "garage" ? GameScenes.MainMenu : scene);
        app.RunFor(scene == GameScenes.Splash ? 5 : 2);

        // The texts are gathered so that a failing scene prints its errors, not just a count.
        var errors = Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void A_level_opened_on_a_fresh_folder_drives_the_built_in_figures_and_says_so()
    {
        using var app = TestApp.LaunchQuietLevel();
        var record = Runtime.Current!.FindObjectOfType<GUIManager>()!.carsInfo!;
        var taxi = Fareway.Scenes.Garage.CarCatalog.All[0];
        Assert.Equal((taxi.MaxSpeed, taxi.Brake), (record.maxSpeed, record.brake));
        Assert.True(Log.Contains("No save file for " + TaxiRecords.NameOf(0) + " yet", LogLevel.Warning));
        Assert.False(Log.Contains("Save File not found"));
    }

    [Fact]
    public void A_car_file_lost_after_the_first_run_is_still_an_error()
    {
        using var app = TestApp.LaunchScene(GameScenes.MainMenu);
        app.Step(3);
        File.Delete(Path.Combine(app.DataDir, TaxiRecords.NameOf(0) + ".info"));
        // Clearing here leaves only what the level itself logs, so a message from the menu's first
        // run cannot satisfy the assertion.
        Log.ClearCapture();
        app.Runtime.Scenes.LoadNow(GameScenes.TaxiLevel);
        app.Step(3);
        Assert.True(Log.Contains("Save File not found", LogLevel.Error));
    }

    [Fact]
    public void First_run_writes_every_taxi_file_and_the_level_finds_its_own()
    {
        using var app = TestApp.LaunchScene(GameScenes.MainMenu);
        app.Step(3);
        for (int k = 0; k < TaxiRecords.Count; k++)
            Assert.True(File.Exists(Path.Combine(app.DataDir, TaxiRecords.NameOf(k) + ".info")), TaxiRecords.NameOf(k));

        // Dropped so that the check below covers the level's load alone.
        Log.ClearCapture();
        app.Runtime.Scenes.LoadNow(GameScenes.TaxiLevel);
        app.Step(3);
        Assert.False(Log.Contains("Save File not found"), "the level looked for a save file the first run did not write");
    }
}
