/*
 * Turns a parsed command line into one run of the game and, for a bench run, prints its figures.
 * Main settles argument errors and help, then Run sets the process-wide options, opens a window or
 * a null backend, builds the runtime and checks the scene before starting it. RunLoop steps the
 * runtime until it quits or reaches a frame or time limit, timing each step for FrameStats and,
 * through Trace, for SlowFrames. Run disposes the runtime before reporting, and the window only
 * afterwards, because the report still reads its counters.
 */
using System.Diagnostics;
using Fareway.Backend;
using Fareway.Engine;
using Fareway.Scenes;

namespace Fareway;

public static class Program
{
    private const float DefaultHeadlessDelta = 1 / 60f;

    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.Error != null)
        {
            Console.Error.WriteLine("fareway: " + cl.Error);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return Run(cl);
    }

    /// <summary>
    /// Returns the process exit code: 0 after a finished run, 1 when no window can be opened, 2 for
    /// an unusable data folder or an unknown scene.
    /// </summary>
    internal static int Run(CommandLine cl)
    {
        // Made absolute before TryEnter changes the current directory; a relative path would
        // otherwise end up in the data folder.
        if (cl.Screenshot != null) cl.Screenshot = Path.GetFullPath(cl.Screenshot);
        LaunchOptions.Reset();
        Log.Verbose = cl.Verbose;
        LaunchOptions.Level = cl.Level;
        LaunchOptions.Autoplay = cl.Autoplay;
        LaunchOptions.Race = cl.Race;
        LaunchOptions.Offline = cl.Offline;
        LaunchOptions.Garage = cl.Garage;
        LaunchOptions.Headless = cl.Headless;
        LaunchOptions.FixedDelta = cl.FixedDt;
        LaunchOptions.Traffic = cl.Traffic;
        SandboxCar.Autoplay = cl.Autoplay;
        TaxiAutoplay.Requested = cl.Autoplay;

        RaylibBackend? window = null;
        IBackend backend;
        // Headless leaves window null, and the code below tests that null to skip JIT warm-up,
        // slow-frame traces and screenshots.
        if (cl.Headless) backend = new NullBackend();
        else
        {
            try
            {
                // Vsync is off for bench runs, so frame times are not held to the display's
                // refresh rate.
                backend = window = new RaylibBackend(cl.Width, cl.Height, vsync: !cl.Bench);
                if (Fareway.Game.Platform.Clipboard is Fareway.Game.DesktopClipboard)
                    Fareway.Game.Platform.Clipboard = new Fareway.Game.DesktopClipboard(RaylibBackend.SetClipboardText);
            }
            catch (WindowUnavailableException e)
            {
                Console.Error.WriteLine($"fareway: {e.Message}; use --headless to run without a window");
                return 1;
            }
        }

        // From here on each exit, the early returns included, passes through the finally that
        // closes the window and the log.
        try
        {
            Runtime runtime;
            try
            {
                runtime = GameBoot.Create(backend, cl.DataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"fareway: cannot use the data folder: {e.Message}");
                return 2;
            }
            // A race name takes precedence over a scene name, and both over the default.
            string scene = cl.Race ?? cl.Scene ?? DefaultScene(runtime);
            if (!runtime.Scenes.Catalog.TryGet(scene, out _, out _, out _))
            {
                Console.Error.WriteLine($"fareway: no scene '{scene}' (known: {string.Join(", ", runtime.Scenes.Catalog.Entries.Select(e => $"{e.Index} {e.Name}"))})");
                return 2;
            }
            if (cl.Bench && window != null) window.MeasureDepthOfField = true;
            // Only a played game gains from it; headless runs are tools and tests.
            if (window != null) JitWarmUp.Start();
            GameBoot.Start(runtime, scene);
            // Anything the native libraries write on their own (raylib's built-in F12 capture) lands in the
            // data folder rather than wherever the game was started from.
            if (window != null) TryEnter(DataFolder.Path);
            // With neither limit set, lastFrame in RunLoop stays false, so only QuitRequested ends
            // the loop.
            if (cl.Headless && cl.Frames == null && cl.Seconds == null)
                Log.Info("headless run without --frames or --seconds: running until the game quits");
            var slow = cl.Bench && window != null ? new SlowFrames() : null;
            var stats = RunLoop(runtime, window, cl, slow, out var cpuLine);
            runtime.Dispose();
            if (cl.Bench)
            {
                Console.WriteLine(stats.Line());
                if (window != null)
                    Console.Error.WriteLine(FormattableString.Invariant(
                        $"bench detail: draw_calls={stats.MeanDrawCalls:0.0} triangles={stats.MeanTriangles:0} flushes={stats.MeanFlushes:0.0} moving_unsent={stats.MeanMovingUnsent:0} per frame (means), culled={window.Culled}, occluded={window.Occluded}, occluders={window.OccludersDrawn}, renderers={window.RendererCount}, meshes={window.MeshCount}, lamps={window.LampCount}"));
                if (cpuLine != null) Console.Error.WriteLine(cpuLine);
                if (slow is { Count: > 0 }) Console.Error.WriteLine(slow.Lines());
                if (window is { DepthOfFieldSamples.Count: > 0 })
                    Console.Error.WriteLine(DepthOfFieldLine(window.DepthOfFieldSamples));
            }
            return 0;
        }
        finally
        {
            window?.Dispose();
            Log.CloseFile();
        }
    }

    /// <summary>The depth-of-field pass's cost over the frames it was timed on, warm-up left out as for the frame figures.</summary>
    private static string DepthOfFieldLine(IReadOnlyList<double> samples)
    {
        // Samples come from one frame in MeasureEvery, so the warm-up is scaled to match. At most
        // half the samples are skipped: of 7, no more than 3 go, and a single sample is kept, so
        // the array is never empty for the caller's non-empty list.
        int warmUp = FrameStats.WarmUpFrames / DepthOfFieldPass.MeasureEvery;
        var s = samples.Skip(Math.Min(warmUp, samples.Count / 2)).OrderBy(x => x).ToArray();
        // Picks one sample, rounding the index down, without averaging: of 20 samples the median
        // is index 9 and the 95th percentile index 18 (0.95 * 19 = 18.05).
        double Q(double q) => s[Math.Clamp((int)(q * (s.Length - 1)), 0, s.Length - 1)];
        return FormattableString.Invariant($"bench dof: frames={s.Length} median_ms={Q(0.5):0.00} p95_ms={Q(0.95):0.00}");
    }

    /// <summary>
    /// A failure is only logged; the run goes on in the directory it was started from.
    /// </summary>
    private static void TryEnter(string folder)
    {
        try
        {
            Directory.SetCurrentDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot enter the data folder {folder}: {e.Message}");
        }
    }

    /// <summary>What a frame's trace counts by difference: collections, bytes allocated, uploads and bakes.</summary>
    private readonly record struct Counters(int Gen0, int Gen1, int Gen2, long Allocated, int Uploads, int Rebakes)
    {
        /// <summary>
        /// Allocated bytes are those of the calling thread alone, so both readings must be made on
        /// the loop's thread. Collection counts include higher generations: a single gen 2
        /// collection shows as 1/1/1.
        /// </summary>
        public static Counters Read(RaylibBackend w) => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            GC.GetAllocatedBytesForCurrentThread(), w.Uploads, w.Rebakes);
    }

    private static SlowFrames.Frame Trace(int frame, long start, long end, double ms, Counters before, RaylibBackend w)
    {
        var now = Counters.Read(w);
        // These stamps belong to the latest Present, which may be an earlier frame's; the range
        // check below tells the two apart.
        var p = w.PresentTicks;
        // A frame that drew nothing (no Present) counts as all logic.
        bool drawn = p.Start >= start && p.End <= end;
        double Ms(long a, long b) => Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;
        // DrawTicks is a duration rather than a timestamp, hence the measuring from 0. The frame
        // number is turned from 0-based to 1-based.
        return new SlowFrames.Frame(frame + 1, ms,
            drawn ? Ms(start, p.Start) : ms, drawn ? Ms(p.Start, p.Sound) : 0, drawn ? Ms(0, p.DrawTicks) : 0, drawn ? Ms(p.Prepared, p.Shown) : 0,
            drawn ? Ms(p.Drawn, end) : 0,
            now.Gen0 - before.Gen0, now.Gen1 - before.Gen1, now.Gen2 - before.Gen2, (now.Allocated - before.Allocated) / 1024,
            now.Uploads - before.Uploads, now.Rebakes - before.Rebakes, w.DrawCalls, w.Triangles);
    }

    /// <summary>
    /// The sandbox is returned unchecked; Run's catalog lookup reports it if it is missing too.
    /// </summary>
    private static string DefaultScene(Runtime runtime) =>
        runtime.Scenes.Catalog.TryGet(GameScenes.Splash, out _, out _, out _) ? GameScenes.Splash : GameScenes.Sandbox;

    private static FrameStats RunLoop(Runtime runtime, RaylibBackend? window, CommandLine cl, SlowFrames? slow, out string? cpuLine)
    {
        var stats = new FrameStats();
        cpuLine = null;
        Dictionary<int, (string Name, double Seconds)>? cpuAtWarmUp = null;
        // An explicit step wins; otherwise headless runs advance 1/60 s a frame whatever the
        // machine's speed, and windowed runs follow real time.
        float? fixedDt = cl.FixedDt ?? (cl.Headless ? DefaultHeadlessDelta : null);
        long last = Stopwatch.GetTimestamp();
        double elapsed = 0;
        int frames = 0;
        float lastDt = 1 / 60f;
        // Its first call loads and compiles the file reading under it, and the measured frames right after it came
        // out 3-5 ms slow (two or three of them in every run, a good part of the slowest per cent): paid here instead.
        if (cl.Bench) ThreadCpu.Snapshot();
        while (!runtime.QuitRequested)
        {
            long start = Stopwatch.GetTimestamp();
            float dt = fixedDt ?? (float)Stopwatch.GetElapsedTime(last, start).TotalSeconds;
            // The first frame has no previous one to measure against.
            if (frames == 0 && fixedDt == null) dt = 1 / 60f;
            last = start;
            // Decided before the step, since the screenshot path must be set before the frame is
            // drawn. With a fixed 1/60 s step and a limit of 1 second, 59 steps have elapsed when
            // the 60th is marked last.
            bool lastFrame = (cl.Frames is { } n && frames + 1 >= n) ||
                             (cl.Seconds is { } s && elapsed + (fixedDt ?? Math.Max(dt, lastDt)) >= s);
            if (lastFrame && window != null && cl.Screenshot != null) window.ScreenshotPath = cl.Screenshot;
            var before = slow != null && window != null ? Counters.Read(window) : default;
            runtime.Step(dt);
            long end = Stopwatch.GetTimestamp();
            double ms = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
            // The time covers Step alone, so the bookkeeping from here on is not charged to the
            // frame.
            stats.Add(ms, window?.DrawCalls ?? 0, window?.Triangles ?? 0, window?.Flushes ?? 0, window?.MovingUnsent ?? 0);
            // frames is not yet incremented, so tracing begins with the 151st frame, the first
            // that FrameStats measures.
            if (slow != null && window != null && frames >= FrameStats.WarmUpFrames) slow.Add(Trace(frames, start, end, ms, before, window));
            frames++;
            // Taken after the last warm-up frame, so the CPU difference spans just the measured
            // ones: a run of 650 frames is divided by 500.
            if (cl.Bench && frames == FrameStats.WarmUpFrames) cpuAtWarmUp = ThreadCpu.Snapshot();
            elapsed += dt;
            lastDt = dt;
            if (lastFrame) break;
        }
        // The game can end itself first (an autoplay race quits after its results): the picture asked for is
        // still its last frame, drawn once more as it stands.
        if (runtime.QuitRequested && window != null && cl.Screenshot != null)
        {
            window.ScreenshotPath = cl.Screenshot;
            window.Present(runtime);
        }
        // The snapshot is null outside bench runs or when warm-up was not completed, and empty
        // where /proc has no task folder; no CPU line is made then.
        if (cpuAtWarmUp is { Count: > 0 } && frames > FrameStats.WarmUpFrames)
        {
            // On Linux the main thread's id equals the process id, which is how PerFrame picks it
            // out.
            var (main, raster, other) = ThreadCpu.PerFrame(cpuAtWarmUp, ThreadCpu.Snapshot(), Environment.ProcessId, frames - FrameStats.WarmUpFrames);
            cpuLine = FormattableString.Invariant(
                $"bench cpu: main_ms={main:0.00} raster_ms={raster:0.00} other_ms={other:0.00} per measured frame (CPU time; raster: the software GL driver's worker threads)");
        }
        return stats;
    }
}
