namespace Fareway.Engine;

/// <summary>Scene-wide lighting the backend applies to every lit material.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.42f, 0.45f, 0.52f);
    /// <summary>Light that reaches every surface (night scenes lower it).</summary>
    public static Color Ambient { get; set; } = DefaultAmbient;
    /// <summary>The top of the sky gradient of cameras that clear to the sky; null derives it from the camera's colour.</summary>
    public static Color? SkyTop { get; set; }

    public static void Reset()
    {
        Ambient = DefaultAmbient;
        SkyTop = null;
    }
}
