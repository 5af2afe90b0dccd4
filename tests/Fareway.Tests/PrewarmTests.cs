/*
 * Starts the taxi level in a real window, lets frames run, then asks the GPU cache whether it
 * holds the active renderers' meshes and, later, a cube added where no camera looks, which drawing
 * alone would not upload.
 */
using Fareway.Backend;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;

namespace Fareway.Tests;

/// <summary>Meshes out of sight are uploaded ahead of the first look at them, a few renderers a frame.</summary>
public class PrewarmTests
{
    [SkippableFact]
    public void Every_active_renderer_of_the_taxi_level_is_uploaded_and_one_shown_later_out_of_sight_soon_after()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the window test needs one (run under xvfb-run)");
        var dir = Path.Combine(Path.GetTempPath(), "fareway-prewarm-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var (window, runtime) = WindowedLevel.Start(dir);
            using var _ = window;
            void Frames(int n) => runtime.Frames(n);
            Frames(60);
            var live = runtime.Renderers.Where(r => r.Mesh is { VertexCount: > 0 } && r.IsActiveAndEnabled).ToList();
            // Were one frame's look enough for the whole list, the test would not show that the
            // cache moves on from frame to frame.
            Assert.True(live.Count > GpuCache.PrewarmLooks, $"only {live.Count} renderers: the level no longer needs more than a frame's look");
            var missing = live.Where(r => !window.Gpu.Holds(r.Mesh!)).Select(r => r.name).Distinct().Take(5).ToList();
            Assert.True(missing.Count == 0, "never uploaded: " + string.Join(", ", missing));

            // Far under the street, where no camera looks.
            var late = new GameObject("PrewarmProbe");
            late.Transform.Position = new System.Numerics.Vector3(0, -1000, 0);
            var mesh = Mesh.Cube.Copy("prewarm probe");
            late.AddComponent<MeshRenderer>().Set(mesh, new Material("prewarm probe", Color.White));
            // The division rounds down, so the 2 covers the unfinished last pass and one spare
            // frame: 100 renderers at 32 a frame would give 3 + 2 = 5 frames, where four already
            // reach them all.
            int rounds = runtime.Renderers.Count / GpuCache.PrewarmLooks + 2;
            Frames(rounds);
            Assert.True(window.Gpu.Holds(mesh), $"not uploaded {rounds} frames after it was shown");
        }
        finally
        {
            LaunchOptions.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
