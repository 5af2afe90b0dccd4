/*
 * Synthesises short clips from formulas and maps engine revs to playback pitch. Each clip property
 * reads a Lazy field whose Make method passes AudioClip.FromFunction a name, a length in seconds
 * and a function from time to sample value, so callers of one property share one clip. Sounds that
 * need noise draw it from their own Random with a fixed seed.
 */
using Fareway.Engine;

namespace Fareway.Scenes;

/// <summary>The game's sounds, made in code the first time each is asked for.</summary>
public static class Sounds
{
    public const int Rate = 22050;
    public const float IdleRpm = 900f, MaxRpm = 6500f;
    public const float IdlePitch = 0.8f, RedlinePitch = 2.2f;

    private static readonly Lazy<AudioClip> _engine = new(MakeEngineLoop);
    private static readonly Lazy<AudioClip> _ring = new(MakePhoneRing);
    private static readonly Lazy<AudioClip> _lowFuel = new(MakeLowFuel);
    private static readonly Lazy<AudioClip> _crash = new(MakeCrash);
    private static readonly Lazy<AudioClip> _repair = new(MakeRepair);
    private static readonly Lazy<AudioClip> _click = new(MakeClick);
    private static readonly Lazy<AudioClip> _coins = new(MakeCoins);

    /// <summary>One second of engine drone that loops without a seam; play it with <see cref="EnginePitch"/>.</summary>
    public static AudioClip EngineLoop => _engine.Value;
    public static AudioClip PhoneRing => _ring.Value;
    public static AudioClip LowFuelWarning => _lowFuel.Value;
    public static AudioClip Crash => _crash.Value;
    public static AudioClip Repair => _repair.Value;
    public static AudioClip ButtonClick => _click.Value;
    public static AudioClip Coins => _coins.Value;

    /// <summary>The engine loop's pitch at <paramref name="rpm"/>: idle sounds at 0.8, the redline at 2.2.</summary>
    public static float EnginePitch(float rpm)
    {
        // Math.Clamp lets NaN through, so it is swapped for idle first; other values outside the
        // range end at 0.8 or 2.2. Halfway, 3700 rpm gives t = 0.5 and a pitch of 1.5.
        if (float.IsNaN(rpm)) rpm = IdleRpm;
        float t = Math.Clamp((rpm - IdleRpm) / (MaxRpm - IdleRpm), 0f, 1f);
        return IdlePitch + (RedlinePitch - IdlePitch) * t;
    }

    private static float Sin(float hz, float t) => MathF.Sin(MathF.Tau * hz * t);

    private static AudioClip MakeEngineLoop()
    {
        // Whole-number frequencies over one second start and end in phase, so the loop is seamless.
        var rng = new Random(11);
        var noise = new float[64];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(rng.NextDouble() * 2 - 1);
        return AudioClip.FromFunction("engine", 1f, t =>
        {
            float firing = 0.5f + 0.5f * Sin(30, t);
            float body = 0.45f * Sin(60, t) + 0.25f * Sin(120, t) + 0.12f * Sin(180, t) + 0.06f * Sin(240, t);
            // The index steps 1024 times a second through 64 values, so the noise repeats exactly
            // 16 times in the clip and closes at the loop point as the sines do.
            float grit = 0.08f * noise[(int)(t * 64 * 16) % 64];
            return 0.6f * (body * (0.7f + 0.3f * firing) + grit);
        }, Rate);
    }

    private static AudioClip MakePhoneRing() => AudioClip.FromFunction("phone ring", 2f, t =>
    {
        // Two trills, then a pause before the next ring.
        float phase = t % 1f;
        if (phase > 0.8f || (phase > 0.35f && phase < 0.45f)) return 0;
        float warble = Sin(20, t) > 0 ? 1 : 0.55f;
        return 0.35f * warble * (Sin(480, t) + Sin(620, t));
    }, Rate);

    private static AudioClip MakeLowFuel() => AudioClip.FromFunction("low fuel", 0.6f, t =>
    {
        float local = t < 0.3f ? t : t - 0.3f;
        if (local > 0.16f) return 0;
        // A 10 ms rise and a 20 ms fall keep each beep from clicking at its edges. local is at
        // most 0.16 here, so neither factor goes negative.
        float env = MathF.Min(1, local / 0.01f) * MathF.Min(1, (0.16f - local) / 0.02f);
        return 0.45f * env * (Sin(880, t) + 0.3f * Sin(1760, t));
    }, Rate);

    private static AudioClip MakeCrash()
    {
        var rng = new Random(23);
        float low = 0;
        return AudioClip.FromFunction("crash", 0.7f, t =>
        {
            float n = (float)(rng.NextDouble() * 2 - 1);
            // A one-pole low-pass: low moves 15% of the way to each new noise value, leaving a
            // dull rumble. It carries over between calls, so the result depends on samples being
            // computed in time order.
            low += (n - low) * 0.15f;
            float env = MathF.Exp(-t * 7f);
            // The frequency falls with t inside the phase as well, so the heard pitch is 55 * (1 -
            // t): from 55 Hz down to 16.5 Hz at the end.
            float thump = Sin(55 * (1 - t * 0.5f), t) * MathF.Exp(-t * 12f);
            float rattle = t > 0.08f && t < 0.35f ? 0.3f * n * MathF.Exp(-(t - 0.08f) * 10f) : 0;
            return 0.9f * (0.7f * low * env + 0.6f * thump + rattle);
        }, Rate);
    }

    private static AudioClip MakeRepair()
    {
        var rng = new Random(37);
        return AudioClip.FromFunction("repair", 1f, t =>
        {
            if (t < 0.6f)
            {
                // Ratchet: short clicks every 70 ms.
                float c = t % 0.07f;
                return c < 0.012f ? 0.6f * (float)(rng.NextDouble() * 2 - 1) * (1 - c / 0.012f) : 0;
            }
            float d = t - 0.6f;
            return 0.4f * MathF.Exp(-d * 6f) * (Sin(1047, t) + 0.5f * Sin(1568, t));
        }, Rate);
    }

    private static AudioClip MakeClick() => AudioClip.FromFunction("click", 0.06f, t =>
        0.5f * MathF.Exp(-t * 90f) * (Sin(1400, t) + 0.4f * Sin(2800, t)), Rate);

    private static AudioClip MakeCoins() => AudioClip.FromFunction("coins", 0.45f, t =>
    {
        float a = 0.35f * MathF.Exp(-t * 9f) * Sin(988, t);
        float d = t - 0.09f;
        // The second note enters 90 ms in, over the still-fading first. The d > 0 test keeps it
        // silent before then, when the exponential would be above 1.
        float b = d > 0 ? 0.4f * MathF.Exp(-d * 7f) * (Sin(1319, t) + 0.3f * Sin(2638, t)) : 0;
        return a + b;
    }, Rate);
}
