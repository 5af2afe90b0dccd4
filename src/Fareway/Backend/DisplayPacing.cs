using Raylib_cs;
using Fareway.Engine;

namespace Fareway.Backend;

/// <summary>Brings the window's frame cap, vertical sync and pointer capture in line with <see cref="Application"/>.</summary>
internal sealed class DisplayPacing(bool vsyncAtStart)
{
    private int _fps;
    private int _vsync = vsyncAtStart ? 1 : 0;
    private bool _cursor = true;
    private bool _fullscreen;

    /// <summary>Benchmarks measure the frame itself: no cap and no waiting for the display, whatever the game asks.</summary>
    public bool Uncapped { get; set; }

    public void Apply()
    {
        int fps = Uncapped ? 0 : Math.Max(0, Application.TargetFrameRate);
        if (fps != _fps)
        {
            _fps = fps;
            Raylib.SetTargetFPS(fps);
        }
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
}
