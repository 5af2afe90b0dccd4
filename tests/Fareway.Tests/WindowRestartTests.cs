using Fareway.Backend;
using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Tests;

/// <summary>What the window keeps on the graphics side across level restarts.</summary>
public class WindowRestartTests
{
    [SkippableFact]
    public void Restarting_the_level_frees_what_the_old_level_uploaded()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the window test needs one (run under xvfb-run)");
        var dir = Path.Combine(Path.GetTempPath(), "fareway-restarts-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var (window, runtime) = WindowedLevel.Start(dir);
            using var _ = window;
            void Frames(int n) => runtime.Frames(n);
            Frames(10);
            int first = window.MeshCount;
            Assert.True(first > 0, "nothing was uploaded");

            for (int k = 0; k < 3; k++)
            {
                GUIManager.Instance!.Restart();
                Frames(10);
            }

            // How much is uploaded ahead in ten frames depends on the machine's speed; what may never happen is
            // the cache holding meshes no renderer of the running game uses any more.
            int live = runtime.Renderers.Where(r => r.Mesh != null).Select(r => r.Mesh).Distinct().Count();
            Assert.InRange(window.MeshCount, 1, live);
            runtime.Dispose();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
