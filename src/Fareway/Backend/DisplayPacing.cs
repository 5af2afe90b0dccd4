using System.Diagnostics;
using Raylib_cs;
using Fareway.Engine;

namespace Fareway.Backend;

/// <summary>Brings the window's frame cap, vertical sync and pointer capture in line with <see cref="Application"/>.</summary>
internal sealed class DisplayPacing(bool vsyncAtStart)
{
    private int _fps;
    private long _lastShown;
    private int _vsync = vsyncAtStart ? 1 : 0;
    private bool _cursor = true;
    private bool _fullscreen;

    /// <summary>Benchmarks measure the frame itself: no cap and no waiting for the display, whatever the game asks.</summary>
    public bool Uncapped { get; set; }

    public void Apply()
    {
        _fps = Uncapped ? 0 : Math.Max(0, Application.TargetFrameRate);
        int vsync = Uncapped ? 0 : Application.VSyncCount > 0 ? 1 : 0;
        if (vsync != _vsync)
        {
            _vsync = vsync;
            if (vsync == 1) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (Application.Fullscreen != _fullscreen)
        {
            _fullscreen = Application.Fullscreen;
            Raylib.ToggleBorderlessWindowed();
        }
        if (Application.CursorVisible != _cursor)
        {
            _cursor = Application.CursorVisible;
            // Captured, the pointer keeps reporting motion at the window's edge: what mouse look needs.
            if (_cursor) Raylib.EnableCursor();
            else Raylib.DisableCursor();
        }
    }

    /// <summary>
    /// Holds the frame back until the cap allows it. raylib's own end of frame would do this, but the game shows
    /// its frames itself (see <see cref="RaylibBackend.Present"/>).
    /// </summary>
    public void WaitForNextFrame()
    {
        double wait = SecondsToWait(_fps, _lastShown == 0 ? double.PositiveInfinity : Stopwatch.GetElapsedTime(_lastShown).TotalSeconds);
        if (wait > 0) Raylib.WaitTime(wait);
    }

    public void Shown() => _lastShown = Stopwatch.GetTimestamp();

    /// <summary>How long a frame must still wait, <paramref name="sinceLast"/> seconds after the last one was shown.</summary>
    internal static double SecondsToWait(int fps, double sinceLast) => fps <= 0 ? 0 : Math.Max(0, 1.0 / fps - sinceLast);
}
