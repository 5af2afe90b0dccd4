namespace Fareway.Engine;

/// <summary>The one global audio switch: "pause all audio" and its undo.</summary>
public static class Audio
{
    public static bool Paused { get; set; }
    public static float MasterVolume { get; set; } = 1f;
    private static readonly float[] GroupVolumes = [1f, 1f, 1f];

    /// <summary>The player's volume for a kind of sound, 0..1, on top of the master volume.</summary>
    public static float GroupVolume(AudioGroup g) => GroupVolumes[(int)g];
    public static void SetGroupVolume(AudioGroup g, float v) => GroupVolumes[(int)g] = Math.Clamp(float.IsFinite(v) ? v : 1f, 0f, 1f);
    /// <summary>False when the backend found no sound device; the game then runs silently.</summary>
    public static bool DeviceAvailable { get; set; }

    private static readonly List<(AudioClip Clip, float Volume)> _oneShots = new();

    /// <summary>Plays a clip once, unattached to any source (button clicks).</summary>
    public static void PlayOneShot(AudioClip clip, float volume = 1f, AudioGroup group = AudioGroup.Effects)
    {
        if (_oneShots.Count < 32) _oneShots.Add((clip, volume * GroupVolume(group)));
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
        Array.Fill(GroupVolumes, 1f);
    }
}
