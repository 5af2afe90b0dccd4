using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>
/// A played data folder (coins, a bought taxi, eight open levels) run through the real command line: no way
/// of starting the game loses any of the three.
/// </summary>
public sealed class PlayerDataSurvivalTests
{
    private const int Coins = 12_345, OpenLevels = 8;
    private const string BoughtCar = "Car_2";

    /// <summary>A folder a player has used: the first run's files, then coins earned, a taxi bought, levels opened.</summary>
    private static string PlayedFolder()
    {
        var app = TestApp.LaunchScene(GameScenes.MainMenu);
        app.Step(3);
        CoinPlayerPref.coins = Coins;
        CoinPlayerPref.UpdateCoins();
        var car = app.Get<Cars>(BoughtCar);
        car.locked = false;
        car.SaveData();
        for (int j = 1; j < OpenLevels; j++) LevelsData.instance!.setIsLockFalse(j);
        LevelsData.instance!.OnSave();
        // A second visit, as a player's next start would make.
        app = app.Restart();
        app.LoadScene(GameScenes.MainMenu);
        app.Step(3);
        app.Runtime.Dispose();
        return app.DataDir;
    }

    private static void AssertAllSurvive(string dir, int minCoins)
    {
        using var app = TestApp.Launch();
        DataFolder.Path = dir;
        Settings.Open(dir);
        Assert.InRange(Settings.GetInt(StoredKeys.Coins), minCoins, int.MaxValue);
        Assert.Equal(StoredKeys.FirstRunDone, Settings.GetInt(StoredKeys.FirstRun));
        var info = SaveCarInfo.LoadInfo(BoughtCar);
        Assert.NotNull(info);
        Assert.False(info!.locked, "the bought taxi is locked again");
        var doc = LevelsData.Parse(File.ReadAllBytes(Path.Combine(dir, "Levels-en.dat")));
        Assert.NotNull(doc);
        var open = doc!.mode[0].levels.Take(OpenLevels).Select(l => l.isLocked);
        Assert.All(open, locked => Assert.False(locked));
    }

    [Fact]
    public void Starting_straight_in_a_level_keeps_the_coins_cars_and_levels_and_adds_the_fare()
    {
        var dir = PlayedFolder();
        try
        {
            // The fixed-step autoplay completes its first ride at about 224 s with the default traffic.
            Assert.Equal(0, Program.Main(["--data-dir", dir, "--headless", "--scene", "TaxiLevel", "--level", "3",
                "--autoplay", "--fixed-dt", "0.05", "--seconds", "300"]));
            Assert.True(Log.Contains("Ride complete: level 3"), "no ride was completed");
            AssertAllSurvive(dir, Coins + 700);
            var doc = LevelsData.Parse(File.ReadAllBytes(Path.Combine(dir, "Levels-en.dat")))!;
            Assert.Equal(OpenLevels, doc.mode[0].levels.Count(l => !l.isLocked));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("directory")]
    [InlineData("bad value")]
    public void An_unreadable_settings_file_costs_no_coins_cars_or_levels(string damage)
    {
        var dir = PlayedFolder();
        var settings = Path.Combine(dir, Settings.FileName);
        try
        {
            switch (damage)
            {
                case "empty": File.WriteAllText(settings, ""); break;
                case "truncated": File.WriteAllText(settings, File.ReadAllText(settings)[..20]); break;
                case "directory":
                    File.Delete(settings);
                    Directory.CreateDirectory(settings);
                    break;
                case "bad value": File.WriteAllText(settings, "{\"Coins\": 12345, \"FirstRun\": [3]}"); break;
            }
            // The whole way in: splash, then the main menu, which runs the first-launch set-up when it must.
            Assert.Equal(0, Program.Main(["--data-dir", dir, "--headless", "--fixed-dt", "0.05", "--seconds", "12"]));
            if (damage != "bad value") Assert.True(Log.Contains("restored from settings.json.bak"), "no word of the restore");
            AssertAllSurvive(dir, Coins);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
