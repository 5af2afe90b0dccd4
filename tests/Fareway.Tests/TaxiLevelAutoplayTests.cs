using System.Numerics;
using Fareway.Scenes.City;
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

    // It once straddled the centre line out of every right turn and ran wide out of left ones.
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void Autoplay_keeps_to_its_own_lane_between_junctions(int level)
    {
        using var app = TestApp.Launch(seed: GameBoot.FixedRunSeed);
        TaxiAutoplay.Requested = true;
        try
        {
            LevelManager.levelNumber = level;
            app.LoadScene(GameScenes.TaxiLevel);
            var graph = new RoadGraph();
            float lowest = float.MaxValue, highest = float.MinValue;
            int samples = 0;
            bool done = app.RunUntil(() =>
            {
                var car = GUIManager.Instance?.targetCar[GUIManager.carIndex];
                if (car != null && car.ForwardSpeed > 3)
                {
                    var t = car.transform;
                    var spot = graph.Nearest(t.Position, t.Forward);
                    // Mid-block only: crossings are shared ground.
                    if (spot.Along > 20 && spot.Along < graph.Length(spot.From, spot.To) - 20)
                    {
                        var dir = Vector3.Normalize(graph.Nodes[spot.To] - graph.Nodes[spot.From]);
                        float right = Vector3.Dot(t.Position - graph.PointOf(spot), CityPlan.RightOf(dir));
                        lowest = MathF.Min(lowest, right);
                        highest = MathF.Max(highest, right);
                        samples++;
                    }
                }
                return Settings.GetInt("level" + level) == 3;
            }, gameSeconds: 600);
            Assert.True(done, $"level {level} not completed");
            Assert.True(samples > 500, $"only {samples} samples");
            // The cab's left side (0.9 m from its middle) stays clear of the double line; its right side off the kerb.
            Assert.True(lowest - 0.9f > 0.2f, $"left side {lowest - 0.9f:F2} m from the centre line");
            Assert.True(highest + 0.9f < CityPlan.RoadWidth / 2, $"right side {highest + 0.9f:F2} m out, over the kerb");
        }
        finally
        {
            TaxiAutoplay.Requested = false;
        }
    }
}
