/*
 * Runs the built game as a child process and judges it from outside, by its exit code, its printed
 * output and the pixels of the screenshot it saves. The tests go through RunGame, which starts the
 * process, waits for it and returns the code with the collected text. Tests that need a window
 * skip themselves when DISPLAY is unset or empty. Each test works in a temp directory with a
 * random suffix, so runs do not collide, and deletes it in a finally block.
 */
using System.Diagnostics;
using Fareway.Scenes;
using Raylib_cs;

namespace Fareway.Tests;

/// <summary>The real window, under a virtual display where one exists (.ci/run provides one).</summary>
public class WindowTests
{
    /// <summary>
    /// The path is taken beside the test assembly, so the game has to be built into the test output
    /// directory before these tests can start it.
    /// </summary>
    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "Fareway.dll");

    /// <summary>
    /// Skip works by throwing, and SkippableFact is what reports that as a skipped test; under a
    /// plain Fact it would count as a failure.
    /// </summary>
    [SkippableFact]
    public void Sandbox_draws_a_varied_frame_with_plus_x_on_the_right()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the window test needs one (run under xvfb-run)");
        var dir = Path.Combine(Path.GetTempPath(), "fareway-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "sandbox.png");
            var (code, output) = RunGame("--data-dir", dir, "--scene", "Sandbox", "--frames", "40", "--screenshot", shot);
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);

            // LoadImage decodes into ordinary memory and needs no window in the test process. That
            // memory is unmanaged, hence the UnloadImage in the finally block.
            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(1280, img.Width);
                Assert.Equal(720, img.Height);
                var colours = new HashSet<int>();
                int redLeft = 0, redRight = 0, blueLeft = 0, blueRight = 0;
                // Every third pixel both ways gives 427 by 240 samples, so the thresholds below
                // count samples: 50 of them stand for roughly 450 pixels.
                for (int y = 0; y < img.Height; y += 3)
                    for (int x = 0; x < img.Width; x += 3)
                    {
                        var c = Raylib.GetImageColor(img, x, y);
                        // Packing the three bytes into one int makes the set count distinct RGB
                        // values; alpha is left out.
                        colours.Add(c.R << 16 | c.G << 8 | c.B);
                        if (Near(c, SandboxScene.MarkerPlusXColor)) { if (x > img.Width / 2) redRight++; else redLeft++; }
                        if (Near(c, SandboxScene.MarkerMinusXColor)) { if (x > img.Width / 2) blueRight++; else blueLeft++; }
                    }
                Assert.True(colours.Count > 500, $"the frame looks blank: only {colours.Count} colours");
                // The camera looks along +Z: the +X marker must be right of centre, the -X marker left.
                Assert.True(redRight > 50 && redRight > 10 * redLeft, $"+X marker: {redRight} pixels right, {redLeft} left");
                // The factor of ten tolerates a few stray matches on the wrong side: with 60
                // samples on the left, 5 on the right pass and 6 fail.
                Assert.True(blueLeft > 50 && blueLeft > 10 * blueRight, $"-X marker: {blueLeft} pixels left, {blueRight} right");
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
        finally
        {
            // A failed delete must not hide the test's own result. Only IOException is swallowed,
            // which includes a directory that does not exist.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void A_window_asked_smaller_than_the_hud_reads_at_opens_at_the_smallest_that_reads()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the window test needs one (run under xvfb-run)");
        var dir = Path.Combine(Path.GetTempPath(), "fareway-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "small.png");
            var (code, output) = RunGame("--data-dir", dir, "--scene", "MainMenu", "--frames", "5", "--width", "480", "--height", "700", "--screenshot", shot);
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            var img = Raylib.LoadImage(shot);
            try
            {
                // Only the width is raised, from the 480 asked for to 960; the height of 700 is
                // kept as asked.
                Assert.Equal(960, img.Width);
                Assert.Equal(700, img.Height);
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void Taxi_level_draws_its_streets_and_traffic_in_a_few_dozen_calls_under_a_graded_sky()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the window test needs one (run under xvfb-run)");
        var dir = Path.Combine(Path.GetTempPath(), "fareway-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "street.png");
            // At a fixed step of 0.0166667, 240 frames cover about 4 seconds of game time, however
            // fast the machine draws them.
            var (code, output) = RunGame("--data-dir", dir, "--scene", "TaxiLevel", "--autoplay", "--fixed-dt", "0.0166667", "--frames", "240",
                "--bench", "--screenshot", shot);
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            // The three figures must stand next to each other in this order, with single spaces
            // and a whole number of triangles. A change to how the game prints them has to be
            // matched here.
            var detail = System.Text.RegularExpressions.Regex.Match(output, @"draw_calls=([0-9.]+) triangles=([0-9]+) flushes=([0-9.]+)");
            Assert.True(detail.Success, "no bench detail line:\n" + output);
            // The figures are printed with a decimal point, so they are parsed culture-free; a
            // locale with a decimal comma could misread 41.5.
            double calls = double.Parse(detail.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            long triangles = long.Parse(detail.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            // Merged city pieces drawn one by one, or every wheel and car on its own, come to well over a hundred.
            Assert.True(calls < 60, $"{calls} draw calls a frame");
            Assert.True(triangles > 5000, $"only {triangles} triangles a frame: the street is missing");
            // The clear, parts of the world and its end each go to the driver's raster threads while the rest is
            // still being submitted; a frame handed over only at the swap keeps them idle until then.
            double flushes = double.Parse(detail.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(flushes >= 3, $"{flushes} flushes a frame");
            // The taxi, traffic and people move every frame, so their batches are baked for the eye and leave out
            // what faces away from it.
            var unsent = System.Text.RegularExpressions.Regex.Match(output, @"moving_unsent=([0-9]+)");
            // The Success check comes first because parsing the empty group of a failed match
            // would throw instead of giving the message.
            Assert.True(unsent.Success && long.Parse(unsent.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 300,
                "moving things send their far faces: " + unsent.Value);
            // The slowest frames are traced with where their time went.
            Assert.Matches(@"bench slow: frame=\d+ ms=[0-9.]+ logic=[0-9.]+ sound=[0-9.]+ draw=[0-9.]+ swap=[0-9.]+", output);

            var img = Raylib.LoadImage(shot);
            try
            {
                // The gradient's top is a deep blue; the clear colour under it (the haze) is much paler.
                int deep = 0;
                for (int x = 260; x < 860; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, 1);
                    // The bytes are subtracted as ints, so a reddish pixel gives a negative number
                    // and not a wrapped one. Red 40 with blue 170 gives 130 and counts. The loop
                    // takes 300 samples, of which more than 20 must pass.
                    if (c.B - c.R > 120) deep++;
                }
                Assert.True(deep > 20, $"only {deep} pixels of the top row have the sky's deep blue");
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void Sounds_play_through_a_silent_sound_device_without_fault()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the window test needs one (run under xvfb-run)");
        Skip.IfNot(OperatingSystem.IsLinux(), "the silent device is an ALSA null sink");
        var home = Path.Combine(Path.GetTempPath(), "fareway-audio-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(home);
        try
        {
            // ALSA reads .asoundrc from the home directory, so pointing HOME here gives the child
            // a null default device and leaves the user's own settings alone.
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
            // The sandbox starts its engine loops at once; 90 frames take them through several loops.
            var (code, output) = RunGame(new Dictionary<string, string?> { ["HOME"] = home },
                "--data-dir", Path.Combine(home, "data"), "--scene", "Sandbox", "--frames", "90", "--verbose");
            // This has to come before the exit code check, so that a machine without a usable
            // sound library is skipped whatever code the game returned.
            Skip.If(output.Contains("no audio device"), "no sound library with a null sink here");
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            Assert.Contains("audio device ready", output);
        }
        finally
        {
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_instead_of_crashing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-nodisplay-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // A null value removes the variable, so the child finds no display even when the tests
            // themselves run under one.
            var (code, output) = RunGame(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
                "--data-dir", dir, "--scene", "Sandbox", "--frames", "3");
            if (!OperatingSystem.IsLinux()) return;
            // Exactly 1 is expected, which tells a reported error from a normal exit (0) and from
            // RunGame's timeout (-1).
            Assert.Equal(1, code);
            Assert.Contains("use --headless", output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Scales the engine's 0 to 1 channels to bytes and allows each a difference under 20, ignoring
    /// alpha. A wanted 0.5 is 127.5, so bytes 108 to 147 match.
    /// </summary>
    private static bool Near(Raylib_cs.Color c, Fareway.Engine.Color want) =>
        Math.Abs(c.R - want.R * 255) < 20 && Math.Abs(c.G - want.G * 255) < 20 && Math.Abs(c.B - want.B * 255) < 20;

    internal static (int Code, string Output) RunGame(params string[] args) => RunGame(new Dictionary<string, string?>(), args);

    /// <summary>
    /// Entries in env are laid over the inherited environment: a value sets or replaces a variable,
    /// null removes it. The returned text is all of stdout followed by all of stderr, so it does
    /// not show how the two were interleaved.
    /// </summary>
    internal static (int Code, string Output) RunGame(Dictionary<string, string?> env, params string[] args)
    {
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in env)
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        // The dll must be the first argument, since dotnet hands whatever follows it to the game.
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. Waiting first could deadlock: a child that
        // fills a pipe blocks on writing and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Killing the whole process tree also closes the pipes, which lets the two reads
            // finish, so the output up to the two-minute limit still reaches the failure message.
            p.Kill(true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
