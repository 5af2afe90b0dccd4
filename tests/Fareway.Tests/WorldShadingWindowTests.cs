using System.Numerics;
using Fareway.Backend;
using Fareway.Engine;
using Fareway.Scenes;
using Raylib_cs;
using EColor = Fareway.Engine.Color;
using Material = Fareway.Engine.Material;
using Mesh = Fareway.Engine.Mesh;
using Camera = Fareway.Engine.Camera;

namespace Fareway.Tests;

/// <summary>
/// What the world's programs compute, read back from the real window: two long floors running into the fog (one unlit,
/// one lit by the sun through a white texture) and a see-through pane, against the light and fog worked out here.
/// </summary>
public class WorldShadingWindowTests
{
    private const int W = 1280, H = 720;
    private const float Fov = 60, FogDistance = 100, EyeHeight = 6;
    private static readonly EColor Fog = new(0.30f, 0.45f, 0.70f);
    private static readonly EColor Plain = new(0.90f, 0.20f, 0.10f);
    private static readonly EColor Tint = new(0.80f, 0.80f, 0.80f);
    private static readonly EColor Ambient = new(0.20f, 0.20f, 0.20f);
    private static readonly EColor Sun = new(0.50f, 0.40f, 0.30f);
    private static readonly EColor Pane = new(0.10f, 0.90f, 0.20f);
    private const float PaneDepth = 60, PaneOpacity = 0.5f;

    [SkippableFact]
    public void Floors_fade_into_the_fog_by_each_pixels_depth_and_a_see_through_pane_blends_its_fogged_colour()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the window test needs one (run under xvfb-run)");
        var dir = Path.Combine(Path.GetTempPath(), "fareway-shading-" + Guid.NewGuid().ToString("N")[..8]);
        var shot = Path.Combine(dir, "floors.png");
        try
        {
            using (var window = new RaylibBackend(W, H, vsync: false))
            {
                var runtime = GameBoot.Create(window, dir, fileLog: false);
                runtime.Scenes.Catalog.Add(1900, "ShadingFixture", Build);
                runtime.Scenes.LoadNow("ShadingFixture");
                for (int i = 0; i < 3; i++) runtime.Step(1 / 60f);
                window.ScreenshotPath = shot;
                runtime.Step(1 / 60f);
                runtime.Dispose();
            }
            Assert.True(File.Exists(shot), "no screenshot was written");
            var img = Raylib.LoadImage(shot);
            try
            {
                float focal = H / 2f / MathF.Tan(Fov * MathF.PI / 360f);
                var lit = new EColor(Tint.R * (Ambient.R + Sun.R), Tint.G * (Ambient.G + Sun.G), Tint.B * (Ambient.B + Sun.B));
                // Rows of the floors from near to well into the fog: the fog begins at 0.35 of its distance, so the
                // nearest of them must show no fog at all, though each floor is two triangles reaching far past it.
                foreach (float depth in new[] { 12f, 20f, 30f, 40f, 55f, 70f })
                {
                    int row = (int)MathF.Round(H / 2f - 0.5f + EyeHeight * focal / depth);
                    // The depth at that row's centre, which the pixel shows.
                    float at = EyeHeight * focal / (row + 0.5f - H / 2f);
                    float fog = Math.Clamp(at / (0.65f * FogDistance) - 0.35f / 0.65f, 0, 1);
                    AssertNear(Mix(Plain, Fog, fog), Raylib.GetImageColor(img, W / 4, row), $"unlit floor at {at:0.0} m (fog {fog:0.00})");
                    AssertNear(Mix(lit, Fog, fog), Raylib.GetImageColor(img, 3 * W / 4, row), $"lit textured floor at {at:0.0} m (fog {fog:0.00})");
                }
                // The pane stands above the horizon, in front of the clear colour (the fog's own).
                float paneFog = Math.Clamp(PaneDepth / (0.65f * FogDistance) - 0.35f / 0.65f, 0, 1);
                var seen = Mix(Fog, Mix(Pane, Fog, paneFog), PaneOpacity);
                AssertNear(seen, Raylib.GetImageColor(img, W / 2, H / 2 - (int)(10 * focal / PaneDepth)), $"see-through pane at {PaneDepth} m");
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
        finally
        {
            RenderSettings.Reset();
            LaunchOptions.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static IEnumerable<float> Build()
    {
        RenderSettings.Ambient = Ambient;
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.Position = new Vector3(0, EyeHeight, 0);
        cam.transform.LookAt(new Vector3(0, EyeHeight, 10));
        cam.FieldOfView = Fov;
        cam.FogDistance = FogDistance;
        cam.Far = FogDistance + 50;
        cam.Clear = ClearMode.Color;
        cam.ClearColor = Fog;
        var sun = new GameObject("Sun").AddComponent<Light>();
        // Straight down onto the floors.
        sun.transform.Rotation = MathUtil.FromEuler(new Vector3(90, 0, 0));
        sun.Color = Sun;

        Floor("Unlit floor", -60, new Material("plain", Plain) { Unlit = true });
        Floor("Lit floor", 60, new Material("white", Tint, TextureSpec.Checker(EColor.White, EColor.White)));
        var pane = new GameObject("Pane").AddComponent<MeshRenderer>();
        var glass = new Material("pane", Pane) { Unlit = true };
        glass.SetFloat("_Transparency", PaneOpacity);
        pane.Set(Mesh.Cube, glass);
        pane.transform.Position = new Vector3(0, EyeHeight + 10, PaneDepth);
        pane.transform.LocalScale = new Vector3(20, 10, 0.01f);
        yield return 1f;
    }

    /// <summary>A floor 118 m wide and 300 m long, on one side of the view's centre line, starting under the eye.</summary>
    private static void Floor(string name, float x, Material material)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.Set(Mesh.Plane, material);
        r.transform.Position = new Vector3(x, 0, 150);
        r.transform.LocalScale = new Vector3(118, 1, 300);
    }

    private static EColor Mix(EColor a, EColor b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static void AssertNear(EColor expected, Raylib_cs.Color got, string what)
    {
        var e = WorldRenderer.Rl(expected);
        int off = Math.Max(Math.Abs(e.R - got.R), Math.Max(Math.Abs(e.G - got.G), Math.Abs(e.B - got.B)));
        Assert.True(off <= 4, $"{what}: expected {e.R},{e.G},{e.B}, got {got.R},{got.G},{got.B}");
    }
}
