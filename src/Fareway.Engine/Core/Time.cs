namespace Fareway.Engine;

/// <summary>Frame time as the game sees it. The runtime owns and advances it; everyone reads it.</summary>
public static class Time
{
    public const float PhysicsStep = 0.02f;

    /// <summary>Game seconds of this frame (inside a physics step: the physics step).</summary>
    public static float Delta { get; internal set; }
    public static float UnscaledDelta { get; internal set; }
    public static float SmoothDelta { get; internal set; }
    /// <summary>Game seconds since the runtime started.</summary>
    public static double Now { get; internal set; }
    public static double UnscaledNow { get; internal set; }
    public static long FrameCount { get; internal set; }

    private static float _scale = 1f;
    /// <summary>Global time scale; 1 in play, 0.01 behind failure and pause panels.</summary>
    public static float Scale
    {
        get => _scale;
        set => _scale = value < 0 ? 0 : value;
    }

    internal static void Reset()
    {
        Delta = UnscaledDelta = SmoothDelta = 0;
        Now = UnscaledNow = 0;
        FrameCount = 0;
        _scale = 1f;
    }
}
