namespace Fareway.Engine;

/// <summary>The one global audio switch: "pause all audio" and its undo.</summary>
public static class Audio
{
    public static bool Paused { get; set; }
    public static float MasterVolume { get; set; } = 1f;
    /// <summary>False when the backend found no sound device; the game then runs silently.</summary>
    public static bool DeviceAvailable { get; set; }

    private static readonly List<(AudioClip Clip, float Volume)> _oneShots = new();

    /// <summary>Plays a clip once, unattached to any source (button clicks).</summary>
    public static void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        if (_oneShots.Count < 32) _oneShots.Add((clip, volume));
    }

    /// <summary>The backend takes the one-shot clips queued since the last frame.</summary>
    public static List<(AudioClip Clip, float Volume)> TakeOneShots()
    {
        var list = new List<(AudioClip, float)>(_oneShots);
        _oneShots.Clear();
        return list;
    }

    internal static void Reset()
    {
        _oneShots.Clear();
        Paused = false;
        MasterVolume = 1f;
    }
}
