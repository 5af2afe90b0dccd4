namespace Fareway.Scenes;

/// <summary>What the command line asked for, readable by any scene or component.</summary>
public static class LaunchOptions
{
    /// <summary>The level to start on (--level N), or null when not given.</summary>
    public static int? Level { get; set; }
    /// <summary>A built-in driver plays rides or races end to end (--autoplay).</summary>
    public static bool Autoplay { get; set; }
    /// <summary>The race track to start (--race TRACK), or null.</summary>
    public static string? Race { get; set; }
    /// <summary>The device reports no network (--offline).</summary>
    public static bool Offline { get; set; }
    /// <summary>The main menu opens the garage at once, as Play would (--garage).</summary>
    public static bool Garage { get; set; }
    /// <summary>No window (--headless).</summary>
    public static bool Headless { get; set; }
    /// <summary>Every frame advances this many seconds (--fixed-dt), or null for wall-clock frames.</summary>
    public static float? FixedDelta { get; set; }
    /// <summary>Traffic cars in the city (--traffic N), over the stored density; null when not given.</summary>
    public static int? Traffic { get; set; }

    public static void Reset()
    {
        Level = null;
        Autoplay = false;
        Race = null;
        Offline = false;
        Garage = false;
        Headless = false;
        FixedDelta = null;
        Traffic = null;
    }
}
