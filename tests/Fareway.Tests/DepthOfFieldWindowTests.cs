using Fareway.Backend;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Effects;
using Fareway.Scenes;
using Raylib_cs;

namespace Fareway.Tests;

/// <summary>The showroom's depth of field in the real window: a soft hall behind a car left exactly as sharp.</summary>
public class DepthOfFieldWindowTests
{
    [SkippableFact]
    public void The_garage_hall_goes_soft_while_the_car_is_drawn_exactly_as_without_the_effect()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the window test needs one (run under xvfb-run)");
        var dir = Path.Combine(Path.GetTempPath(), "fareway-dof-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var window = new RaylibBackend(1280, 720, vsync: false);
            var runtime = GameBoot.Create(window, dir, fileLog: false);
            LaunchOptions.Reset();
            LaunchOptions.Garage = true;
            GameBoot.Start(runtime, GameScenes.MainMenu);
            for (int i = 0; i < 120; i++) runtime.Step(1 / 60f);
            var cam = GameObject.Find("GarageCamera")!;
            Assert.True(cam.ActiveInHierarchy, "the garage did not open");
            // Nothing moves between the two pictures: the same frame, with and without the effect.
            string soft = Shot(window, runtime, dir, "soft.png");
            cam.GetComponent<AutoDOF>()!.Enabled = false;
            Assert.False(cam.GetComponent<DepthOfField>()!.Enabled);
            string sharp = Shot(window, runtime, dir, "sharp.png");
            LaunchOptions.Reset();
            runtime.Dispose();

            var a = Raylib.LoadImage(soft);
            var b = Raylib.LoadImage(sharp);
            try
            {
                // The car's bonnet and windscreen, in the middle of the screen, clear of the panels.
                var car = (X: 560, Y: 330, W: 140, H: 90);
                // (A pixel or two on an edge between two of the car's faces may rasterise the other way.)
                Assert.InRange(Differing(a, b, car), 0, car.W * car.H / 200);
                // The hall above the tabs: its columns and light strips lose their edges.
                var hall = (X: 300, Y: 2, W: 700, H: 24);
                int softEdges = HardEdges(a, hall), sharpEdges = HardEdges(b, hall);
                Assert.True(sharpEdges > 40, $"the sharp hall shows no detail to blur ({sharpEdges} hard edges)");
                Assert.True(softEdges < sharpEdges / 4, $"the hall is not soft: {softEdges} hard edges against {sharpEdges} sharp");
                // The soft picture lies the right way up over the sharp one: the same colours, only smoothed.
                Assert.InRange(Mean(a, hall) - Mean(b, hall), -12, 12);
            }
            finally
            {
                Raylib.UnloadImage(a);
                Raylib.UnloadImage(b);
            }
        }
        finally
        {
            LaunchOptions.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(9f, 5f, 1.6f, 8f, 0.5f)]   // the showroom
    [InlineData(3f, 1f, 1f, 16f, 2f)]
    [InlineData(20f, 4f, 0.05f, 8f, 0.5f)] // so small an aperture that far away never blurs that much
    [InlineData(9f, 5f, 1.6f, 0.4f, 0.5f)] // never that wide anywhere
    public void The_overlay_starts_where_a_pixel_blur_reaches_the_fade(float focal, float size, float aperture, float widest, float px)
    {
        // The blur the shaders give a pixel at distance d, in window pixels.
        double Radius(double d) => Math.Clamp(Math.Max(Math.Abs(d - focal) - size / 2, 0) / d * aperture, 0, 1) * widest;
        var (near, far) = DepthOfFieldPass.BlurredBeyond(focal, size, aperture, widest, px);
        if (widest < px) Assert.Equal((0f, float.PositiveInfinity), (near, far));
        else Assert.Equal(px, Radius(near), 3);
        if (float.IsPositiveInfinity(far)) Assert.True(Radius(1e6) < px, "a far side that gets that soft was left out");
        else Assert.Equal(px, Radius(far), 3);
    }

    [Theory]
    [InlineData(0.3f, 95f)]
    [InlineData(0.1f, 1000f)]
    public void The_overlay_depth_is_the_depth_buffer_value_of_that_distance(float near, float far)
    {
        foreach (float d in new[] { near, 2f, 9f, 40f, far })
        {
            // The shaders' own way back from the depth buffer to a distance.
            double z = 2.0 * DepthOfFieldPass.WindowDepth(d, near, far) - 1;
            double back = 2.0 * near * far / (far + near - z * (far - near));
            Assert.Equal(d, back, d * 2e-3);
        }
        Assert.Equal(0f, DepthOfFieldPass.WindowDepth(near, near, far), 4);
        Assert.Equal(1f, DepthOfFieldPass.WindowDepth(far, near, far), 4);
    }

    private static string Shot(RaylibBackend window, Runtime runtime, string dir, string name)
    {
        var path = Path.Combine(dir, name);
        window.ScreenshotPath = path;
        runtime.Step(0);
        Assert.True(File.Exists(path), "no screenshot was written");
        return path;
    }

    private static int Differing(Raylib_cs.Image a, Raylib_cs.Image b, (int X, int Y, int W, int H) r)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
            for (int x = r.X; x < r.X + r.W; x++)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 6) n++;
            }
        return n;
    }

    /// <summary>Neighbouring pixels whose brightness steps by more than a soft gradient's would.</summary>
    private static int HardEdges(Raylib_cs.Image img, (int X, int Y, int W, int H) r)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
            for (int x = r.X; x < r.X + r.W - 1; x++)
                if (Math.Abs(Luma(Raylib.GetImageColor(img, x, y)) - Luma(Raylib.GetImageColor(img, x + 1, y))) > 24) n++;
        return n;
    }

    private static double Mean(Raylib_cs.Image img, (int X, int Y, int W, int H) r)
    {
        double sum = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
            for (int x = r.X; x < r.X + r.W; x++) sum += Luma(Raylib.GetImageColor(img, x, y));
        return sum / (r.W * r.H);
    }

    private static double Luma(Raylib_cs.Color c) => 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;
}
