/*
 * Plays the engine's audio sources through raylib by comparing, on each Update, what a source
 * wants with what its native voice is doing, then starting, stopping, pausing or resuming to
 * match. Voices come and go with their sources, while sounds and WAV bytes are cached per clip
 * until Dispose. Voices borrow from those caches (a sound voice is an alias of a cached sound, a
 * looping one decodes from cached bytes), so voices must be released first. Update has to run
 * regularly, because that is where playing music streams are refilled. A small WAV encoder and a
 * stderr redirection support this work.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Fareway.Engine;

namespace Fareway.Backend;

/// <summary>
/// Mirrors the audio sources onto raylib: looping sources play as music streams (seamless loops, live pitch),
/// the rest as sounds. With no audio device every call is skipped and the game runs silently.
/// </summary>
internal sealed unsafe class SoundMixer : IDisposable
{
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public bool Looping;
        public Sound Sound;
        public Music Music;
        /// <summary>
        /// The source's PlayCount last acted on; a different value on the source means it was asked
        /// to play again.
        /// </summary>
        public int PlayCount;
        public bool Paused;
        /// <summary>
        /// Set by Start and cleared by Stop only. A sound that runs out by itself leaves it true,
        /// which keeps Update from starting it again.
        /// </summary>
        public bool Playing;
        /// <summary>
        /// The _frame of the last Update that handled this voice; an older number marks it for
        /// release.
        /// </summary>
        public long Seen;
    }

    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Unmanaged blocks owned by this class, one per looping clip, freed in Dispose.
    /// </summary>
    private readonly Dictionary<AudioClip, IntPtr> _wavBytes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, int> _wavLength = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private long _frame;

    public bool Ready { get; }

    public SoundMixer()
    {
        // The using covers this one statement, so stderr is back before anything is logged.
        using (Quiet.Stderr()) Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        Audio.DeviceAvailable = Ready;
        if (!Ready) Log.Info("no audio device: the game runs silently");
        else Log.Info("audio device ready");
    }

    public void Update(Runtime runtime)
    {
        // Taken ahead of both early returns, so one-shots that arrive without a device or during a
        // pause are dropped here, not played late.
        var oneShots = Audio.TakeOneShots();
        if (!Ready) return;
        _frame++;
        bool paused = Audio.Paused;
        float master = Math.Clamp(Audio.MasterVolume, 0, 1);
        foreach (var src in runtime.AudioSources)
        {
            // Skipping leaves Seen behind, so a voice whose source lost its clip is released by
            // the sweep below.
            if (src.IsDestroyed || src.Clip == null) continue;
            bool wants = src.IsPlaying && src.IsActiveAndEnabled;
            // A source that has not played yet gets no voice, which avoids loading its clip early.
            // One that has a voice goes on, so that it can be stopped.
            if (!wants && !_voices.ContainsKey(src)) continue;
            var v = VoiceFor(src);
            v.Seen = _frame;
            if (!wants)
            {
                Stop(v);
                continue;
            }
            float vol = src.EffectiveVolume * master;
            if (v.Looping)
            {
                Raylib.SetMusicVolume(v.Music, vol);
                Raylib.SetMusicPitch(v.Music, src.Pitch);
            }
            else
            {
                Raylib.SetSoundVolume(v.Sound, vol);
                Raylib.SetSoundPitch(v.Sound, src.Pitch);
            }
            // PlayCount is not recorded while paused, so a play requested during the pause starts
            // on the first unpaused Update.
            if (paused) { Pause(v); continue; }
            // A restart takes precedence over a resume: Start also clears Paused, so a voice that
            // was paused and then replayed begins from the top.
            if (v.PlayCount != src.PlayCount || !v.Playing)
            {
                v.PlayCount = src.PlayCount;
                Start(v);
            }
            else if (v.Paused) Resume(v);
            // raylib streams music in small buffers and refills them only in this call; without it
            // a loop runs dry.
            if (v.Looping) Raylib.UpdateMusicStream(v.Music);
        }
        // Sources that were destroyed or dropped from the runtime.
        _gone.Clear();
        // Removal waits for a second loop because a dictionary entry should not be dropped by key
        // lookups while its pairs are being walked.
        foreach (var (src, v) in _voices)
            if (v.Seen != _frame) _gone.Add(src);
        foreach (var src in _gone)
        {
            Release(_voices[src]);
            _voices.Remove(src);
        }
        if (paused) return;
        foreach (var (clip, volume) in oneShots)
        {
            var s = SoundFor(clip);
            Raylib.SetSoundVolume(s, Math.Clamp(volume, 0, 1) * master);
            Raylib.PlaySound(s);
        }
    }

    /// <summary>
    /// Returns the source's voice, rebuilding it when the clip or the loop flag has changed, since
    /// music and sound use different native objects. A new voice has Playing false, so Update
    /// starts it once it is wanted and not paused.
    /// </summary>
    private Voice VoiceFor(AudioSource src)
    {
        if (_voices.TryGetValue(src, out var v) && v.Clip == src.Clip && v.Looping == src.Loop) return v;
        if (v != null) Release(v);
        v = new Voice { Clip = src.Clip!, Looping = src.Loop, PlayCount = -1 };
        if (v.Looping)
        {
            var (ptr, len) = WavFor(v.Clip);
            // raylib picks the decoder by this extension, passed as a zero-terminated C string.
            fixed (byte* ext = ".wav\0"u8)
                v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)ptr, len);
            v.Music.Looping = true;
        }
        else v.Sound = Raylib.LoadSoundAlias(SoundFor(v.Clip));
        _voices[src] = v;
        return v;
    }

    private void Start(Voice v)
    {
        // Stopping first rewinds the stream; playing alone would carry on from the current
        // position.
        if (v.Looping) { Raylib.StopMusicStream(v.Music); Raylib.PlayMusicStream(v.Music); }
        else Raylib.PlaySound(v.Sound);
        v.Playing = true;
        v.Paused = false;
    }

    private static void Pause(Voice v)
    {
        if (!v.Playing || v.Paused) return;
        if (v.Looping) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Sound);
        v.Paused = true;
    }

    private static void Resume(Voice v)
    {
        if (v.Looping) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Sound);
        v.Paused = false;
    }

    private static void Stop(Voice v)
    {
        if (!v.Playing) return;
        if (v.Looping) Raylib.StopMusicStream(v.Music);
        else Raylib.StopSound(v.Sound);
        v.Playing = false;
        v.Paused = false;
    }

    /// <summary>
    /// Unloads only what the voice itself owns; the cached sound or WAV bytes behind it stay for
    /// other voices.
    /// </summary>
    private static void Release(Voice v)
    {
        Stop(v);
        if (v.Looping) Raylib.UnloadMusicStream(v.Music);
        else Raylib.UnloadSoundAlias(v.Sound);
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        var pcm = ToPcm16(clip.Samples);
        // Pinning for the call is enough, as raylib copies the samples into its own buffer.
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p,
            };
            s = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = s;
        return s;
    }

    // Music streams decode from memory that must outlive them, so the WAV bytes stay allocated.
    private (IntPtr Ptr, int Length) WavFor(AudioClip clip)
    {
        if (_wavBytes.TryGetValue(clip, out var ptr)) return (ptr, _wavLength[clip]);
        var bytes = Wav.Encode(clip);
        // Native memory is not moved by the garbage collector, so the pointer a stream keeps
        // remains valid.
        ptr = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
        Marshal.Copy(bytes, 0, ptr, bytes.Length);
        _wavBytes[clip] = ptr;
        _wavLength[clip] = bytes.Length;
        return (ptr, bytes.Length);
    }

    /// <summary>
    /// Scales by 32767 and truncates, so 0.5 becomes 16383 and anything beyond -1 to 1 is clamped
    /// first. An empty clip yields one silent sample, so callers get a non-null pointer and a
    /// non-empty buffer.
    /// </summary>
    internal static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[Math.Max(1, samples.Length)];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    public void Dispose()
    {
        if (!Ready) return;
        // Order matters: aliases before the sounds they share, and the WAV bytes last, after no
        // stream can read them.
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        foreach (var p in _wavBytes.Values) NativeMemory.Free((void*)p);
        _wavBytes.Clear();
    }
}

/// <summary>Mono 16-bit WAV bytes of a clip.</summary>
internal static class Wav
{
    /// <summary>
    /// Writes a 44-byte header and then the samples, little-endian as BinaryWriter does. For 1000
    /// samples the data size is 2000 and the RIFF size 2036, which leaves out the first 8 bytes.
    /// </summary>
    public static byte[] Encode(AudioClip clip)
    {
        var pcm = SoundMixer.ToPcm16(clip.Samples);
        using var ms = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        // Format tag 1 is uncompressed PCM; the next 1 is the channel count.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        // Bytes per second: one channel of two bytes per sample.
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>
/// Silences the native stderr for a moment: the sound library prints pages of device probing when there is
/// no sound card, and the game reports that in one line of its own.
/// </summary>
internal static partial class Quiet
{
    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    private sealed class Restore(int saved) : IDisposable
    {
        public void Dispose()
        {
            if (saved < 0) return;
            // Points descriptor 2 back at the saved stream, then closes the spare copy so it does
            // not leak.
            Dup2(saved, 2);
            Close(saved);
        }
    }

    /// <summary>
    /// Swaps descriptor 2 itself, which also catches output from native code that Console.SetError
    /// would miss. It affects the whole process until the result is disposed; a saved value of -1
    /// makes that a no-op.
    /// </summary>
    public static IDisposable Stderr()
    {
        if (!OperatingSystem.IsLinux()) return new Restore(-1);
        try
        {
            int devNull = Open("/dev/null", 1);
            if (devNull < 0) return new Restore(-1);
            int saved = Dup(2);
            Dup2(devNull, 2);
            Close(devNull);
            return new Restore(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Restore(-1);
        }
    }
}
