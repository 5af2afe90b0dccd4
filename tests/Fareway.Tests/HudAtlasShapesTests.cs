using Fareway.Scenes;

namespace Fareway.Tests;

/// <summary>The taxi level's HUD drawn with its circles and corners from the font atlas's disc looks as it did with raylib's triangles.</summary>
public class HudAtlasShapesTests
{
    [SkippableFact]
    public void The_level_hud_draws_its_round_shapes_from_the_atlas_and_looks_the_same()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the window test needs one (run under xvfb-run)");
        var dir = Path.Combine(Path.GetTempPath(), "fareway-hudshapes-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var (window, runtime) = WindowedLevel.Start(dir);
            using var _ = window;
            runtime.Frames(90);
            string atlas = WindowedLevel.Shot(window, runtime, dir, "atlas.png");
            int drawn = window.Ui.AtlasShapesDrawn;
            window.Ui.AtlasShapes = false;
            string triangles = WindowedLevel.Shot(window, runtime, dir, "triangles.png");
            Assert.Equal(0, window.Ui.AtlasShapesDrawn);
            // The buttons, bars, panels and dots: each one a few quads now.
            Assert.True(drawn >= 10, $"only {drawn} shapes came from the atlas");
            // Only rims may differ (softer by a pixel): a shape missing, moved or mis-sized is thousands of pixels.
            Assert.InRange(WindowedLevel.Differing(atlas, triangles), 0, 640 * 360 / 200);
        }
        finally
        {
            LaunchOptions.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
