/*
 * Runs the game in a real window through WindowTests.RunGame and judges it by its exit code,
 * printed output and files. DrawCalls benchmarks one scene in a fresh data directory, and the
 * first test compares the tracks with the taxi level that way; the second lets a race end the run
 * by itself and looks for the screenshot. Both are skipped without a DISPLAY variable.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Fareway.Scenes;
using Fareway.Scenes.Racing;

namespace Fareway.Tests;

/// <summary>The tracks in the real window: a field of six cars costs no more draw calls than the taxi level.</summary>
public class RaceWindowTests
{
    [SkippableFact]
    public void Races_with_five_opponents_keep_to_the_taxi_levels_draw_calls()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the window test needs one (run under xvfb-run)");
        double taxi = DrawCalls("--scene", GameScenes.TaxiLevel);
        foreach (var track in new[] { RaceTracks.Harbour, RaceTracks.City })
        {
            double race = DrawCalls("--race", track);
            // Zero is refused as well, since a benchmark that drew nothing would otherwise pass as
            // cheaper than the taxi level.
            Assert.True(race > 0 && race <= taxi, $"{track}: {race} draw calls a frame against the taxi level's {taxi}");
        }
    }

    [SkippableFact]
    public void A_race_that_ends_the_run_itself_still_leaves_the_screenshot_asked_for()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the window test needs one (run under xvfb-run)");
        var dir = Path.Combine(Path.GetTempPath(), "fareway-racewin-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            // One lap against one opponent keeps the run short.
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{"Laps": 1, "Opponents": 1}""");
            var shot = Path.Combine(dir, "results.png");
            // Far more seconds than one lap takes: the autoplay's quit after the results ends the run.
            var (code, output) = WindowTests.RunGame("--race", RaceTracks.Harbour, "--data-dir", dir, "--autoplay", "--fixed-dt", "0.05",
                "--seconds", "900", "--screenshot", shot);
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            Assert.Contains("standing: 1", output);
            Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Plays the scene for 300 fixed steps of 0.02, six seconds of game time, and returns the
    /// draw_calls figure from the benchmark output. The new data directory keeps stored settings
    /// from one run out of the next.
    /// </summary>
    private static double DrawCalls(params string[] scene)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-racewin-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = WindowTests.RunGame([.. scene, "--data-dir", dir, "--autoplay", "--bench", "--fixed-dt", "0.02", "--frames", "300"]);
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            var m = Regex.Match(output, @"draw_calls=([0-9.]+)");
            Assert.True(m.Success, "no bench detail:\n" + output);
            // The invariant culture reads "85.5" with a decimal point whatever the machine's
            // language.
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
