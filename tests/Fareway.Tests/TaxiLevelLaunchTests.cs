/*
 * Runs the whole program through Program.Main with command-line arguments, then checks the static
 * state and captured log it leaves behind. Ten headless frames are enough for the level to load
 * and the driver to start. Each run gets its own data directory, which is removed afterwards.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;

namespace Fareway.Tests;

/// <summary>The command line's level, autoplay and offline switches reach the taxi level.</summary>
public sealed class TaxiLevelLaunchTests
{
    /// <summary>
    /// A null level leaves the switch out altogether, and the level must then be 1.
    /// </summary>
    [Theory]
    [InlineData("3", 3, false)]
    [InlineData("20", 20, false)]
    [InlineData(null, 1, false)]
    public void Level_autoplay_and_offline_reach_the_level(string? level, int expected, bool complaint)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-launch-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The captured log is shared by the process, so lines from an earlier run could
            // otherwise satisfy or spoil the checks.
            Log.ClearCapture();
            string[] args = ["--data-dir", dir, "--headless", "--scene", "TaxiLevel", "--autoplay", "--offline", "--frames", "10"];
            if (level != null) args = [.. args, "--level", level];

            Assert.Equal(0, Program.Main(args));

            Assert.Equal(expected, LevelManager.levelNumber);
            Assert.True(TaxiAutoplay.Requested);
            Assert.True(Log.Contains("Autoplay: taking the wheel"), "the built-in driver never started");
            Assert.False(AdNetworks.Reachability!.IsReachable);
            Assert.Equal(complaint, Log.Contains("There is no level", LogLevel.Error));
        }
        finally
        {
            // A directory that cannot be deleted because of an I/O error does not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Without_autoplay_nobody_takes_the_wheel()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-launch-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Log.ClearCapture();
            Assert.Equal(0, Program.Main(["--data-dir", dir, "--headless", "--scene", "TaxiLevel", "--frames", "10"]));
            // The theory's runs end with this static flag true, so Main has to leave it false when
            // the switch is absent.
            Assert.False(TaxiAutoplay.Requested);
            Assert.False(Log.Contains("Autoplay: taking the wheel"));
            Assert.True(AdNetworks.Reachability!.IsReachable);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
