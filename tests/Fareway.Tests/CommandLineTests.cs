/*
 * Checks how command-line options are parsed, which exit code Program.Main returns, and how the
 * tilt input is chosen. Parse reports trouble through Error, which is null for good options, while
 * Main turns the outcome into 0 or 2. One test runs a real headless scene in a temporary data
 * folder.
 */
namespace Fareway.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The rows cover unknown names, missing values, text where a number belongs and values out of
    /// range. Levels run from 1 to 20, so 0 and 21 both fail. An option name is not accepted as
    /// another option's value, and a screenshot cannot be combined with a headless run.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seconds", "-1")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--fixed-dt", "5")]
    [InlineData("--width", "99999")]
    [InlineData("--level", "-1")]
    [InlineData("--level", "0")]
    [InlineData("--level", "21")]
    [InlineData("--level", "10000")]
    [InlineData("--race", "Desert")]
    [InlineData("--traffic", "-1")]
    [InlineData("--traffic", "many")]
    [InlineData("--scene", "--headless")]
    [InlineData("--headless", "--screenshot", "out.png")]
    public void Bad_options_are_an_error(params string[] args) => Assert.NotNull(CommandLine.Parse(args).Error);

    [Fact]
    public void Good_options_are_read()
    {
        var o = CommandLine.Parse(["--data-dir", "/tmp/x", "--scene", "4", "--level", "3", "--headless", "--verbose",
            "--frames", "120", "--seconds", "2.5", "--autoplay", "--bench", "--offline", "--fixed-dt", "0.02", "--width", "800", "--height", "600", "--traffic", "0"]);
        Assert.Null(o.Error);
        Assert.Equal(("/tmp/x", "4", 3, 120, 2.5, 0.02f, 800, 600), (o.DataDir, o.Scene, o.Level, o.Frames, o.Seconds, o.FixedDt, o.Width, o.Height));
        Assert.Equal(0, o.Traffic);
        Assert.True(o.Headless && o.Autoplay && o.Bench && o.Offline && o.Verbose);
        Assert.Equal(20, CommandLine.Parse(["--level", "20"]).Level);
        Assert.Equal("HarbourCircuit", CommandLine.Parse(["--race", "HarbourCircuit"]).Race);
    }

    [Theory]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--frames", "x")]
    [InlineData(2, "--level", "21")]
    [InlineData(2, "--headless", "--race", "NoSuchTrack")]
    [InlineData(0, "--help")]
    public void Exit_codes(int expected, params string[] args) => Assert.Equal(expected, Program.Main(args));

    [Fact]
    public void Headless_run_of_a_scene_and_an_unknown_scene()
    {
        // A random suffix gives each run its own folder, so leftovers from an earlier run cannot
        // affect it.
        var dir = Path.Combine(Path.GetTempPath(), "fareway-cl-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Assert.Equal(0, Program.Main(["--data-dir", dir, "--headless", "--scene", "Sandbox", "--frames", "30", "--level", "2"]));
            Assert.Equal(2, Fareway.Scenes.LaunchOptions.Level);
            // The scene name passes parsing and is refused later, yet the exit code is 2 as for a
            // bad option.
            Assert.Equal(2, Program.Main(["--data-dir", dir, "--headless", "--scene", "NoSuchScene", "--frames", "3"]));
        }
        finally
        {
            // A folder that is missing or still in use raises IOException. It is swallowed so that
            // cleaning up cannot hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

public class TiltTests
{
    /// <summary>
    /// The pointer maps 0 to 1280 pixels onto -1 to 1: 960 gives (960 - 640) / 640 = 0.5, and 5000
    /// is held at 1. A stick at 0.8 overrides the pointer, but 0.05 is too small to count and the
    /// pointer decides.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, -1f)]
    [InlineData(640f, 0f, false, 0f)]
    [InlineData(1280f, 0f, false, 1f)]
    [InlineData(5000f, 0f, false, 1f)]
    [InlineData(320f, 0.8f, true, 0.8f)]
    [InlineData(960f, 0.05f, true, 0.5f)]
    public void Tilt_follows_the_stick_else_the_pointer(float pointerX, float stickX, bool pad, float tiltX)
    {
        var s = new Fareway.Engine.InputState { PointerPixels = new(pointerX, 100), GamepadConnected = pad };
        s.PadAxes[(int)Fareway.Engine.GamepadAxis.LeftX] = stickX;
        Assert.Equal(tiltX, Backend.RaylibBackend.Tilt(s).X, 3);
    }
}
