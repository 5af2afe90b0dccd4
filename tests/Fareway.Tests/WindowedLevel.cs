using Fareway.Backend;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Raylib_cs;

namespace Fareway.Tests;

/// <summary>The taxi level in a real (small) window, stepped by the test itself, and pictures of a window.</summary>
internal static class WindowedLevel
{
    public static (RaylibBackend Window, Runtime Runtime) Start(string dataDir, int level = 1)
    {
        var window = new RaylibBackend(640, 360, vsync: false);
        var runtime = GameBoot.Create(window, dataDir, fileLog: false);
        LaunchOptions.Reset();
        LevelManager.levelNumber = level;
        GameBoot.Start(runtime, GameScenes.TaxiLevel);
        return (window, runtime);
    }

    /// <summary>Steps one frame that saves the window's picture to <paramref name="dir"/>/<paramref name="name"/>.</summary>
    public static string Shot(RaylibBackend window, Runtime runtime, string dir, string name)
    {
        var path = Path.Combine(dir, name);
        window.ScreenshotPath = path;
        runtime.Step(0);
        Assert.True(File.Exists(path), "no screenshot was written");
        return path;
    }

    public static void Frames(this Runtime runtime, int n)
    {
        for (int i = 0; i < n; i++) runtime.Step(1 / 60f);
    }

    /// <summary>Pixels of two pictures of the same size whose colours differ by more than a rounding's worth.</summary>
    public static int Differing(string first, string second)
    {
        var a = Raylib.LoadImage(first);
        var b = Raylib.LoadImage(second);
        try
        {
            int n = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) n++;
                }
            return n;
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }
}
