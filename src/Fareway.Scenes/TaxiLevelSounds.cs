using Fareway.Engine;

namespace Fareway.Scenes;

/// <summary>The level's own short clips, made in code: the phone's ring, the low-fuel beeps and the garage's tools.</summary>
public static class TaxiLevelSounds
{
    private static AudioClip? _ring, _lowFuel, _repair;

    /// <summary>Two-tone trill in bursts, like a phone.</summary>
    public static AudioClip Ring => _ring ??= AudioClip.FromFunction("phone-ring", 2f, t =>
    {
        float burst = (t % 1f) < 0.4f ? 1f : 0f;
        float tone = MathF.Sin(t * MathF.Tau * 1320f) * 0.5f + MathF.Sin(t * MathF.Tau * 1650f) * 0.5f;
        float trill = (t * 25f % 1f) < 0.5f ? 1f : 0.4f;
        return tone * trill * burst * 0.35f;
    });

    /// <summary>Three short warning beeps.</summary>
    public static AudioClip LowFuel => _lowFuel ??= AudioClip.FromFunction("low-fuel", 1.2f, t =>
    {
        float on = t < 0.9f && (t % 0.3f) < 0.18f ? 1f : 0f;
        return MathF.Sign(MathF.Sin(t * MathF.Tau * 880f)) * on * 0.18f;
    });

    /// <summary>A rattling wrench and an air tool, looped while the garage works.</summary>
    public static AudioClip Repair => _repair ??= AudioClip.FromFunction("repair", 2f, t =>
    {
        float ratchet = (t * 18f % 1f) < 0.15f ? 1f : 0f;
        float noise = MathF.Sin(t * 12345.678f) * MathF.Sin(t * 3456.7f);
        float drill = t > 1.1f && t < 1.8f ? MathF.Sin(t * MathF.Tau * 420f) * 0.3f : 0f;
        return (noise * ratchet * 0.5f + drill) * 0.5f;
    });
}
