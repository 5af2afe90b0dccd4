using System.Diagnostics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;

namespace Fareway.Bench;

/// <summary>
/// A measured run, not a benchmark: restarts the taxi level headless again and again and prints resident
/// memory and the managed heap, so a scene that outlives its restart shows as a rising line.
/// Run: xvfb-run dotnet run -c Release --project bench/Fareway.Bench -- restarts 500 [--window] [--frames N]
/// </summary>
public static class RestartSoak
{
    public static void Run(int restarts, bool window, int framesEach)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-soak-" + Guid.NewGuid().ToString("N")[..8]);
        using var backend = window ? new Fareway.Backend.RaylibBackend(1280, 720, vsync: false) : null;
        var runtime = GameBoot.Create(backend ?? (IBackend)new NullBackend(), dir, fileLog: false);
        Log.ToConsole = false;
        LevelManager.levelNumber = 1;
        GameBoot.Start(runtime, GameScenes.TaxiLevel);
        var app = new Stepper(runtime);
        app.Step(5);
        Report(0);
        for (int i = 1; i <= restarts; i++)
        {
            var before = GUIManager.Instance;
            GUIManager.Instance!.Restart();
            app.Step(framesEach);
            if (GUIManager.Instance == before || GUIManager.Instance == null)
                throw new InvalidOperationException($"restart {i} did not load a new level");
            if (i % 50 == 0) Report(i);
        }
        runtime.Dispose();
    }

    private sealed class Stepper(Runtime runtime)
    {
        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++) runtime.Step(1 / 60f);
        }
    }

    private static void Report(int restarts)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(FormattableString.Invariant(
            $"restarts={restarts} rss_mb={self.WorkingSet64 / 1048576.0:0.0} heap_mb={GC.GetTotalMemory(false) / 1048576.0:0.0}"));
    }
}
