using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>The whole taxi level, headless, played by the built-in driver.</summary>
public sealed class TaxiLevelAutoplayTests
{
    [Fact]
    public void Autoplay_completes_the_first_ride_pays_and_unlocks_level_two()
    {
        using var app = TestApp.Launch();
        TaxiAutoplay.Requested = true;
        try
        {
            LevelManager.levelNumber = 1;
            app.LoadScene(GameScenes.TaxiLevel);
            int before = Settings.GetInt("Coins");
            bool done = app.RunUntil(() => Settings.GetInt("level1") == 3, gameSeconds: 900);

            Assert.True(done, "no ride completed within 900 s of game time");
            int fare = Settings.GetInt("Coins") - before;
            Assert.InRange(fare, 700, 1499);
            Assert.True(Log.Contains("Autoplay: ride complete"));
            app.Step(5);
            var progress = File.ReadAllText(Path.Combine(app.DataDir, "Levels-en.dat"));
            var doc = LevelsData.Parse(progress);
            Assert.NotNull(doc);
            Assert.False(doc!.mode[0].levels[1].isLocked);
        }
        finally
        {
            TaxiAutoplay.Requested = false;
        }
    }

    // Started straight on a level, the cab cruises first and takes the fare from wherever it is; these
    // levels once sent it onto the kerb and into a tree until the taxi was wrecked.
    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(14)]
    [InlineData(20)]
    public void Autoplay_completes_a_level_started_directly_without_wrecking_the_taxi(int level)
    {
        // The seed of a fixed-step command-line run, where the wreck was seen.
        using var app = TestApp.Launch(seed: GameBoot.FixedRunSeed);
        TaxiAutoplay.Requested = true;
        try
        {
            LevelManager.levelNumber = level;
            app.LoadScene(GameScenes.TaxiLevel);
            bool done = app.RunUntil(() => Settings.GetInt("level" + level) == 3, gameSeconds: 400);

            Assert.True(done, $"level {level} was not completed within 400 s of game time");
            Assert.False(Log.Contains("Autoplay: PanelFailedOnHealth"), "the taxi was wrecked on the way");
        }
        finally
        {
            TaxiAutoplay.Requested = false;
        }
    }
}
