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
    public void The_garage_hall_goes_soft_while_the_car_is_drawn_exactly_as_without_the_effect() =>
        InOpenGarage((window, runtime, dir) =>
        {
            var cam = GameObject.Find("GarageCamera")!;
            // Nothing moves between the two pictures: the same frame, with and without the effect.
            string soft = WindowedLevel.Shot(window, runtime, dir, "soft.png");
            cam.GetComponent<AutoDOF>()!.Enabled = false;
            Assert.False(cam.GetComponent<DepthOfField>()!.Enabled);
            string sharp = WindowedLevel.Shot(window, runtime, dir, "sharp.png");
            LaunchOptions.Reset();
            runtime.Dispose();

            WithImages(soft, sharp, (a, b) =>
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
            });
        });

    [SkippableFact]
    public void Laying_the_wholly_soft_tiles_first_leaves_the_garage_frame_as_it_was() =>
        InOpenGarage((window, runtime, dir) =>
        {
            string first = WindowedLevel.Shot(window, runtime, dir, "first.png");
            int laid = window.DepthOfField.SoftTilesLaidFirst;
            window.DepthOfField.LaySoftTilesFirst = false;
            string over = WindowedLevel.Shot(window, runtime, dir, "over.png");
            Assert.Equal(0, window.DepthOfField.SoftTilesLaidFirst);
            LaunchOptions.Reset();
            runtime.Dispose();

            // Most of the hall is that soft: a good share of the 40×23 tiles skip the sharp world.
            Assert.True(laid > 200, $"only {laid} tiles were laid soft first");
            WithImages(first, over, (a, b) =>
            {
                var all = (X: 0, Y: 0, W: 1280, H: 720);
                Assert.InRange(Differing(a, b, all), 0, all.W * all.H / 1000);
            });
        });

    /// <summary>Opens the garage in a real window as --garage does, runs <paramref name="test"/>, then cleans up.</summary>
    private static void InOpenGarage(Action<RaylibBackend, Runtime, string> test)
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
            Assert.True(GameObject.Find("GarageCamera")!.ActiveInHierarchy, "the garage did not open");
            test(window, runtime, dir);
        }
        finally
        {
            LaunchOptions.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void WithImages(string first, string second, Action<Raylib_cs.Image, Raylib_cs.Image> check)
    {
        var a = Raylib.LoadImage(first);
        var b = Raylib.LoadImage(second);
        try { check(a, b); }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    [Theory]
    // A 32×16 small depth in 8-pixel tiles (4×2), all far and wholly soft but for one pixel (x, y from the top).
    [InlineData(-1, -1, 0.95f, "SSSS/SSSS", "..../....")]
    [InlineData(12, 3, 0.5f, "S.SS/SSSS", ".F../....")]    // in focus: its tile keeps the world and its overlay
    [InlineData(8, 8, 0.5f, "..SS/..SS", "FF../FF..")]     // a corner pixel lies in the margins of four tiles
    [InlineData(20, 12, 0.91f, "SSSS/SS.S", "..../..F.")]  // past the fade's start, short of wholly soft
    [InlineData(27, 2, 0.05f, "SSSS/SSSS", "..../....")]   // near enough to be wholly soft on the near side
    [InlineData(27, 2, 0.15f, "SSS./SSSS", "...B/....")]   // near, but short of wholly soft: both overlays
    public void Tiles_are_wholly_soft_only_when_every_pixel_and_the_margin_round_them_is(int x, int y, float d, string soft, string marks)
    {
        const int w = 32, h = 16, tile = 8;
        var depth = Enumerable.Repeat(0.95f, w * h).ToArray();
        // The depth read comes bottom row first.
        if (x >= 0) depth[(h - 1 - y) * w + x] = d;
        bool[] far = new bool[8], nearT = new bool[8], softT = new bool[8];
        // Fade from 0.9 far and 0.2 near; wholly soft beyond 0.93 and short of 0.1.
        int count = DepthOfFieldPass.MarkTiles(depth, w, h, tile, (0.9f, 0.2f), (0.93f, 0.1f), far, nearT, softT, out bool anyNear);
        string Row(Func<int, char> at, int r) => new(Enumerable.Range(r * 4, 4).Select(at).ToArray());
        string Grid(Func<int, char> at) => Row(at, 0) + "/" + Row(at, 1);
        Assert.Equal(soft, Grid(t => softT[t] ? 'S' : '.'));
        // A wholly soft tile gets neither overlay; the others the ones their pixels need.
        Assert.Equal(marks, Grid(t => softT[t] ? '.' : nearT[t] && far[t] ? 'B' : nearT[t] ? 'N' : far[t] ? 'F' : '.'));
        Assert.Equal(softT.Count(t => t), count);
        Assert.Equal(nearT.Any(t => t), anyNear);
    }

    [Fact]
    public void Without_a_side_that_gets_wholly_soft_no_tile_is_laid_first()
    {
        var depth = Enumerable.Repeat(0.99f, 16 * 8).ToArray();
        bool[] far = new bool[2], nearT = new bool[2], softT = new bool[2];
        int count = DepthOfFieldPass.MarkTiles(depth, 16, 8, 8, (0.9f, float.NaN), (float.NaN, float.NaN), far, nearT, softT, out bool anyNear);
        Assert.Equal(0, count);
        Assert.Equal([true, true], far);
        Assert.False(anyNear);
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
