using Fareway.Engine;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>The main menu's first run writes the taxis' save files, and the level drives from them.</summary>
public sealed class TaxiSaveFileTests
{
    [Fact]
    public void First_run_writes_every_taxi_file_and_the_level_finds_its_own()
    {
        using var app = TestApp.LaunchScene(GameScenes.MainMenu);
        app.Step(3);
        for (int k = 0; k < TaxiRecords.Count; k++)
            Assert.True(File.Exists(Path.Combine(app.DataDir, TaxiRecords.NameOf(k) + ".info")), TaxiRecords.NameOf(k));

        Log.ClearCapture();
        app.Runtime.Scenes.LoadNow(GameScenes.TaxiLevel);
        app.Step(3);
        Assert.False(Log.Contains("Save File not found"), "the level looked for a save file the first run did not write");
    }
}
