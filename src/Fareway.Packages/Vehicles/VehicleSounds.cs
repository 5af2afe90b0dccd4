using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>Generated stand-in clips for a car that was given none.</summary>
public static class VehicleSounds
{
    private static AudioClip? _engine, _crash;

    /// <summary>One second of a low four-cylinder burble; whole-hertz partials so the loop is seamless.</summary>
    public static AudioClip EngineLoop => _engine ??= AudioClip.FromFunction("engine-loop", 1f, t =>
    {
        float f = 55f;
        float s = 0.5f * MathF.Sin(MathF.Tau * f * t) + 0.25f * MathF.Sin(MathF.Tau * 2 * f * t + 0.3f)
            + 0.15f * MathF.Sin(MathF.Tau * 3 * f * t + 1.1f) + 0.1f * MathF.Sin(MathF.Tau * 4 * f * t + 2f);
        // Firing pulses give the engine its grain.
        float pulse = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 110f * t);
        return 0.55f * s * pulse;
    });

    /// <summary>A thump and a rattle of metal, fading over half a second.</summary>
    public static AudioClip Crash => _crash ??= MakeCrash();

    private static AudioClip MakeCrash()
    {
        var rng = new Random(7);
        const int rate = 22050;
        var samples = new float[rate / 2];
        float lowpass = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lowpass += (noise - lowpass) * 0.25f;
            float thump = MathF.Sin(MathF.Tau * 70f * t) * MathF.Exp(-t * 18f);
            float rattle = (lowpass * 0.8f + noise * 0.2f) * MathF.Exp(-t * 7f);
            float ring = MathF.Sin(MathF.Tau * 640f * t) * 0.15f * MathF.Exp(-t * 10f);
            samples[i] = Math.Clamp(0.7f * thump + 0.6f * rattle + ring, -1f, 1f);
        }
        return new AudioClip("crash", samples, rate);
    }
}
