namespace Fareway.Engine;

/// <summary>Plays a clip; the backend mirrors its state. Playback time is tracked here so headless runs see the same.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnStart;
    public AudioGroup Group = AudioGroup.Effects;
    /// <summary>What the speaker plays: own volume × the group's volume.</summary>
    public float EffectiveVolume => _volume * Audio.GroupVolume(Group);
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.05f, 4f); }
    public bool IsPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float Position { get; private set; }
    /// <summary>Bumped by every Play, so a backend can restart a clip that was already playing.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        Position = 0;
        PlayCount++;
    }

    public void PlayOneShot(AudioClip clip)
    {
        Clip = clip;
        Loop = false;
        Play();
    }

    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnDisable() => IsPlaying = false;

    protected override void OnFrame()
    {
        if (!IsPlaying || Audio.Paused || Clip == null) return;
        Position += Time.UnscaledDelta * _pitch;
        if (Position < Clip.Length) return;
        if (Loop) Position %= Math.Max(Clip.Length, 1e-3f);
        else Stop();
    }
}
