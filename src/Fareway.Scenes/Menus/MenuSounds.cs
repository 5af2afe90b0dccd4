using Fareway.Engine;

namespace Fareway.Scenes;

/// <summary>Menu sounds made in code: short enveloped tones.</summary>
public static class MenuSounds
{
    public static readonly AudioClip Click = Tone("MenuClick", 0.07f, 880f, 1320f);
    public static readonly AudioClip Back = Tone("MenuBack", 0.09f, 660f, 440f);
    public static readonly AudioClip Confirm = Tone("MenuConfirm", 0.18f, 660f, 1320f);

    /// <summary>A sine sweep from <paramref name="from"/> to <paramref name="to"/> Hz with a quick fade out.</summary>
    private static AudioClip Tone(string name, float seconds, float from, float to)
    {
        double phase = 0;
        float last = 0;
        return AudioClip.FromFunction(name, seconds, t =>
        {
            float k = t / seconds;
            float hz = from + (to - from) * k;
            phase += 2 * Math.PI * hz * Math.Max(0, t - last);
            last = t;
            float attack = Math.Min(1f, t / 0.005f);
            return (float)Math.Sin(phase) * attack * (1 - k) * (1 - k) * 0.35f;
        });
    }
}
