using Fareway.Engine;
using Fareway.Scenes;

namespace Fareway.Tests;

/// <summary>One command plays the whole way: the splash, the menus a player presses, level 1 and its ride.</summary>
public sealed class MenuAutoplayTests
{
    [Fact]
    public void Autoplay_from_the_splash_walks_the_menus_and_completes_the_first_ride()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-menus-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Log.ClearCapture();
            // The fixed-step run reaches the level within 15 s and completes its first ride at about 190 s.
            Assert.Equal(0, Program.Main(["--data-dir", dir, "--headless", "--autoplay", "--offline", "--fixed-dt", "0.05", "--seconds", "280"]));

            var pressed = Log.Captured.Where(e => e.Text.StartsWith("Autoplay: pressed ", StringComparison.Ordinal))
                .Select(e => e.Text["Autoplay: pressed ".Length..]);
            Assert.Equal(MenuAutoplay.Steps, pressed);
            Assert.True(Log.Contains("Autoplay: taking the wheel"), "the level's driver never started");
            Assert.True(Log.Contains("Ride complete: level 1"), "the first ride was not completed");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
