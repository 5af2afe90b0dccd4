using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Fareway.Engine;
using ECamera = Fareway.Engine.Camera;
using EKey = Fareway.Engine.Key;
using EPadButton = Fareway.Engine.GamepadButton;
using EPadAxis = Fareway.Engine.GamepadAxis;
using RPadButton = Raylib_cs.GamepadButton;
using RPadAxis = Raylib_cs.GamepadAxis;

namespace Fareway.Backend;

/// <summary>The desktop window: input from keyboard, mouse, touch and gamepad; cameras, then UI; sound.</summary>
internal sealed class RaylibBackend : IBackend, IDisposable
{
    public const string Title = "Fareway";
    private const float StickDeadZone = 0.15f;
    /// <summary>The smallest window at which the HUD's smallest captions still read (the canvas at 3/4 scale).</summary>
    public const int MinWidth = 960, MinHeight = 540;
    private const double PrewarmBudgetMs = 4;

    private readonly (EKey Engine, KeyboardKey Raylib)[] _keys = KeyMap.Build();
    private readonly Dictionary<int, EKey> _keysByCode = ByCode(KeyMap.Build());

    private static Dictionary<int, EKey> ByCode((EKey, KeyboardKey)[] keys)
    {
        var byCode = new Dictionary<int, EKey>();
        foreach (var (k, rk) in keys) byCode.TryAdd((int)rk, k);
        return byCode;
    }
    private readonly GpuCache _gpu;
    private readonly WorldRenderer _world;
    private readonly DepthOfFieldPass _dof;
    /// <summary>Milliseconds the depth-of-field blur took in the last frame (0 while no camera has it on).</summary>
    public double DepthOfFieldMs => _dof.LastPassMs;
    /// <summary>Times the depth-of-field blur each frame (for --bench).</summary>
    public bool MeasureDepthOfField { get => _dof.Measure; set => _dof.Measure = value; }
    public IReadOnlyList<double> DepthOfFieldSamples => _dof.Samples;
    internal DepthOfFieldPass DepthOfField => _dof;
    internal GpuCache Gpu => _gpu;
    internal UIRenderer Ui => _ui;
    private readonly FontCache _fonts;
    private readonly UIRenderer _ui;
    private readonly SoundMixer _sound;
    private readonly List<ECamera> _cams = new();
    private readonly DisplayPacing _pacing;
    private bool _screenshotRequested;
    private bool _disposed;
    /// <summary>A frame was drawn and handed to the driver but not yet shown.</summary>
    private bool _framePending;

    public bool IsHeadless => false;
    public bool QuitRequested { get; private set; }
    /// <summary>When set, the next presented frame is saved there as a PNG.</summary>
    public string? ScreenshotPath { get; set; }
    public int DrawCalls { get; private set; }
    public int Culled { get; private set; }
    public long Triangles { get; private set; }
    /// <summary>Triangles of moving things the last frame left out because they faced away from the eye or were too small to see.</summary>
    public long MovingUnsent { get; private set; }
    /// <summary>Renderers and clusters left out last frame for lying behind occluders, and occluder boxes drawn.</summary>
    public int Occluded { get; private set; }
    public int OccludersDrawn { get; private set; }
    /// <summary>Times the last frame was handed on to the GL driver in parts before its swap.</summary>
    public int Flushes { get; private set; }
    public int RendererCount { get; private set; }
    public int MeshCount => _gpu.MeshCount;
    public int LampCount => _world.LampCount;
    public int FramesPresented { get; private set; }
    /// <summary>When the last frame's hand-over began, finished its sound, began and ended the swap, and ended (stopwatch ticks).</summary>
    public PresentPhases PresentTicks { get; private set; }
    /// <summary>Meshes and textures uploaded so far, and batches baked so far (for tracing slow frames).</summary>
    public int Uploads => _gpu.Changes;
    public int Rebakes => _world.BatchChanges;
    /// <summary>Ignore the game's frame cap and vertical sync (benchmarks).</summary>
    public bool Uncapped { get => _pacing.Uncapped; set => _pacing.Uncapped = value; }

    /// <summary>Why no window can be opened here, or null when one can be tried (raylib crashes without a display).</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return x11 || wayland ? null : "no display (DISPLAY is not set)";
    }

    public RaylibBackend(int width, int height, bool vsync = true)
    {
        if (MissingDisplay() is { } why) throw new WindowUnavailableException(why);
        NativeHeap.KeepBigBlocks();
        // raylib's own chatter stays out of the game's log; failures the game cares about it reports itself.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        if (width < MinWidth || height < MinHeight)
        {
            Log.Info($"A {width}x{height} window is too small for the HUD to read; opening {Math.Max(width, MinWidth)}x{Math.Max(height, MinHeight)}");
            width = Math.Max(width, MinWidth);
            height = Math.Max(height, MinHeight);
        }
        OpenWindowAwayFromTheWorkingFolder(width, height);
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("the window could not be opened");
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        GamepadMappings.Load();
        _gpu = new GpuCache();
        _world = new WorldRenderer(_gpu);
        _dof = new DepthOfFieldPass();
        _fonts = new FontCache();
        _ui = new UIRenderer(_fonts, _gpu);
        _sound = new SoundMixer();
        _pacing = new DisplayPacing(vsync) { Uncapped = !vsync };
    }

    /// <summary>
    /// raylib writes a screenshot of its own on F12, into the folder that was the working folder when the
    /// window opened. The window opens from an empty folder that is removed at once, so raylib's copy has
    /// nowhere to go and only the game's own screenshot (into the data folder) is written.
    /// </summary>
    private static void OpenWindowAwayFromTheWorkingFolder(int width, int height)
    {
        string? previous = null, scratch = null;
        try
        {
            previous = Directory.GetCurrentDirectory();
            scratch = Directory.CreateTempSubdirectory("fareway-window-").FullName;
            Directory.SetCurrentDirectory(scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("raylib's own F12 screenshot stays on: " + e.Message);
        }
        try
        {
            Raylib.InitWindow(width, height, Title);
        }
        finally
        {
            if (previous != null) Directory.SetCurrentDirectory(previous);
            if (scratch != null)
                try { Directory.Delete(scratch, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The window's own clipboard; what it holds lasts while the window is open.</summary>
    public static void SetClipboardText(string text) => Raylib.SetClipboardText(text);

    public void ReadInput(InputState input)
    {
        // raylib's own end of frame would poll too, but it also shows the frame; see Present.
        Raylib.PollInputEvents();
        input.Roll();
        if (Raylib.WindowShouldClose()) QuitRequested = true;
        foreach (var (k, rk) in _keys) input.SetKey(k, Raylib.IsKeyDown(rk));
        // The per-frame down state misses a tap that began and ended between two frames; the queue does not.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (_keysByCode.TryGetValue(code, out var tapped)) input.MarkPressed(tapped);
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Application.Fullscreen = !Application.Fullscreen;
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) _screenshotRequested = true;

        input.WindowFocused = Raylib.IsWindowFocused();
        input.WindowWidth = Math.Max(1, Raylib.GetScreenWidth());
        input.WindowHeight = Math.Max(1, Raylib.GetScreenHeight());
        var prev = input.PointerPixels;
        if (Raylib.GetTouchPointCount() > 0)
        {
            input.PointerPixels = Raylib.GetTouchPosition(0);
            input.PointerHeld = true;
        }
        else
        {
            input.PointerPixels = Raylib.GetMousePosition();
            input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        input.PointerDeltaPixels = input.PointerPixels - prev;
        input.Wheel = Raylib.GetMouseWheelMove();
        input.MiddleHeld = Raylib.IsMouseButtonDown(MouseButton.Middle);

        input.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (input.GamepadConnected)
        {
            input.PadAxes[(int)EPadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, RPadAxis.LeftX);
            input.PadAxes[(int)EPadAxis.LeftY] = Raylib.GetGamepadAxisMovement(0, RPadAxis.LeftY);
            input.PadAxes[(int)EPadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, RPadAxis.RightX);
            input.PadAxes[(int)EPadAxis.RightY] = Raylib.GetGamepadAxisMovement(0, RPadAxis.RightY);
            // Triggers read -1 released to 1 pulled; the game wants 0 to 1.
            input.PadAxes[(int)EPadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(0, RPadAxis.LeftTrigger) + 1) / 2;
            input.PadAxes[(int)EPadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(0, RPadAxis.RightTrigger) + 1) / 2;
            foreach (var (b, rb) in KeyMap.Pad) input.SetPad(b, Raylib.IsGamepadButtonDown(0, rb));
        }
        else
        {
            Array.Clear(input.PadAxes);
            foreach (var (b, _) in KeyMap.Pad) input.SetPad(b, false);
        }
        input.Tilt = Tilt(input);
    }

    /// <summary>
    /// A phone's tilt from the left stick, else from the pointer's position across the window:
    /// x is the sideways lean (-1 left to 1 right), as held upright in front of the player.
    /// </summary>
    internal static Vector3 Tilt(InputState input)
    {
        float x;
        float stick = input.GamepadConnected ? input.PadAxes[(int)EPadAxis.LeftX] : 0f;
        if (MathF.Abs(stick) >= StickDeadZone) x = stick;
        else x = Math.Clamp(input.PointerPixels.X / Math.Max(1, input.WindowWidth) * 2 - 1, -1, 1);
        return new Vector3(x, -0.6f, -0.8f);
    }

    /// <summary>
    /// Draws a frame and hands it to the driver, but shows it only at the start of the next one: the driver's raster
    /// threads finish it while this thread runs the end of the frame, reads input and runs the next frame's logic,
    /// instead of this thread waiting for them at once. What the player sees lags what was read from the input by no
    /// more than that logic.
    /// </summary>
    public void Present(Runtime runtime)
    {
        long start = Stopwatch.GetTimestamp();
        _pacing.Apply();
        _sound.Update(runtime);
        long sound = Stopwatch.GetTimestamp();
        _gpu.BeginFrame(runtime);
        _world.DrawCalls = 0;
        _world.Culled = 0;
        _world.Triangles = 0;
        _world.MovingUnsent = 0;
        _world.Occluded = 0;
        _world.OccludersDrawn = 0;
        Gl.Flushes = 0;

        _cams.Clear();
        foreach (var c in runtime.Cameras)
            if (c.IsActiveAndEnabled) _cams.Add(c);
        // Stable: equal depths keep creation order.
        var ordered = _cams.OrderBy(c => c.Depth).ToList();
        int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
        // The usual frame has one camera on the window: its view is worked out while the last frame is finished.
        if (ordered.Count == 1 && ordered[0].Target == null)
            _world.Prepare(runtime, ordered[0], fbW, fbH);
        long prepared = Stopwatch.GetTimestamp();
        ShowPendingFrame();
        long swapped = Stopwatch.GetTimestamp();

        Raylib.BeginDrawing();
        foreach (var cam in ordered)
        {
            if (cam.Target == null) continue;
            var rt = _gpu.Target(cam.Target);
            Raylib.BeginTextureMode(rt);
            _world.Draw(runtime, cam, rt.Texture.Width, rt.Texture.Height);
            Raylib.EndTextureMode();
        }
        // A window-filling camera that clears its colour covers every pixel; clearing first would be wasted work.
        if (!ordered.Exists(c => c.Target == null && c.Clear is ClearMode.Color or ClearMode.Sky && CoversWindow(c)))
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var cam in ordered)
            if (cam.Target == null && !_dof.TryDraw(runtime, cam, fbW, fbH, _world)) _world.Draw(runtime, cam, fbW, fbH);
        _ui.Draw(runtime, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Rlgl.DrawRenderBatchActive();
        DrawCalls = _world.DrawCalls;
        Culled = _world.Culled;
        Triangles = _world.Triangles;
        MovingUnsent = _world.MovingUnsent;
        Occluded = _world.Occluded;
        OccludersDrawn = _world.OccludersDrawn;
        Flushes = Gl.Flushes;
        RendererCount = runtime.Renderers.Count;

        if (ScreenshotPath != null)
        {
            Save(ScreenshotPath);
            ScreenshotPath = null;
        }
        if (_screenshotRequested)
        {
            _screenshotRequested = false;
            Save(DataFolder.Combine($"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        }
        // The raster threads start on the rest of the frame now; it is shown at the start of the next one.
        Gl.Flush();
        _framePending = true;
        _world.EndFrame();
        long drawn = Stopwatch.GetTimestamp();
        // The first frame goes out as soon as it can; later ones fill in what is out of sight.
        if (FramesPresented > 0) _gpu.Prewarm(runtime, PrewarmBudgetMs);
        FramesPresented++;
        PresentTicks = new PresentPhases(start, sound, prepared, swapped, drawn, Stopwatch.GetTimestamp());
    }

    /// <summary>
    /// Shows the frame drawn last, once the frame cap allows. This is the wait for the raster threads to finish it,
    /// so the longer since it was handed over, the shorter the wait.
    /// </summary>
    private void ShowPendingFrame()
    {
        if (!_framePending) return;
        _framePending = false;
        _pacing.WaitForNextFrame();
        Raylib.SwapScreenBuffer();
        _pacing.Shown();
    }

    private static bool CoversWindow(ECamera c) =>
        c.Viewport.X <= 0 && c.Viewport.Y <= 0 && c.Viewport.X + c.Viewport.Width >= 1 && c.Viewport.Y + c.Viewport.Height >= 1;

    private static void Save(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (ok) Log.Info($"screenshot saved: {path}");
            else Log.Error($"screenshot could not be written: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot could not be written: {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ShowPendingFrame();
        _sound.Dispose();
        _fonts.Dispose();
        _world.Dispose();
        _dof.Dispose();
        _gpu.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// Stopwatch ticks through a frame's hand-over: start, sound done, view worked out, last frame shown, this one
/// drawn, end.
/// </summary>
internal readonly record struct PresentPhases(long Start, long Sound, long Prepared, long Shown, long Drawn, long End)
{
    /// <summary>Working out the view and drawing it; the wait for the last frame between them is not counted.</summary>
    public long DrawTicks => Prepared - Sound + Drawn - Shown;
}

internal sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The software GL driver allocates large vertex buffers for every draw; with the C heap's default sliding
/// thresholds each one is mapped and unmapped again, and the page faults cost more than the drawing.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1, MmapThreshold = -3;

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    public static void KeepBigBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, 32 << 20);
            MallOpt(TrimThreshold, 256 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: keep its defaults.
        }
    }
}

/// <summary>Raylib key and pad codes for the engine's.</summary>
internal static class KeyMap
{
    public static readonly (EPadButton, RPadButton)[] Pad =
    [
        (EPadButton.A, RPadButton.RightFaceDown), (EPadButton.B, RPadButton.RightFaceRight),
        (EPadButton.X, RPadButton.RightFaceLeft), (EPadButton.Y, RPadButton.RightFaceUp),
        (EPadButton.LeftBumper, RPadButton.LeftTrigger1), (EPadButton.RightBumper, RPadButton.RightTrigger1),
        (EPadButton.Back, RPadButton.MiddleLeft), (EPadButton.Start, RPadButton.MiddleRight),
        (EPadButton.DpadUp, RPadButton.LeftFaceUp), (EPadButton.DpadDown, RPadButton.LeftFaceDown),
        (EPadButton.DpadLeft, RPadButton.LeftFaceLeft), (EPadButton.DpadRight, RPadButton.LeftFaceRight),
    ];

    private static readonly string[] DigitNames = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    public static (EKey, KeyboardKey)[] Build()
    {
        var list = new List<(EKey, KeyboardKey)>();
        foreach (EKey k in Enum.GetValues<EKey>())
        {
            if (k is EKey.None or EKey.Count) continue;
            string name = k.ToString();
            if (name.StartsWith("Digit", StringComparison.Ordinal)) name = DigitNames[name[5] - '0'];
            if (Enum.TryParse<KeyboardKey>(name, out var rk)) list.Add((k, rk));
            else Log.Error($"no raylib key for {k}");
        }
        return list.ToArray();
    }
}
