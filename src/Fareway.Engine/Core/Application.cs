namespace Fareway.Engine;

/// <summary>App-wide display wishes the game sets and the window applies: frame cap, vertical sync, pointer.</summary>
public static class Application
{
    /// <summary>Wanted frames per second; 0 or less means as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; }
    /// <summary>0: no waiting for the display; 1: one refresh a frame.</summary>
    public static int VSyncCount { get; set; } = 1;
    /// <summary>False hides and captures the pointer (mouse look).</summary>
    public static bool CursorVisible { get; set; } = true;
    /// <summary>True fills the screen with a borderless window.</summary>
    public static bool Fullscreen { get; set; }

    /// <summary>Back to what a fresh start has; a new runtime calls it.</summary>
    public static void Reset()
    {
        TargetFrameRate = 0;
        VSyncCount = 1;
        CursorVisible = true;
        Fullscreen = false;
        Canvas.UserScale = 1f;
    }
}
