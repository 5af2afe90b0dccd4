namespace Fareway.Packages.Racing;

/// <summary>
/// How an opponent drives: its pace as a share of its car's top speed, the sideways grip it dares in corners
/// (m/s²), how often it makes a mistake and for how long, and how quickly it reacts to the start.
/// </summary>
public readonly record struct AiProfile(float Pace, float CornerGrip, float MistakeEvery, float MistakeSeconds,
    float StartDelayMin, float StartDelayMax)
{
    public static readonly AiProfile Easy = new(0.78f, 5.0f, 14f, 1.6f, 0.30f, 0.50f);
    public static readonly AiProfile Meduim = new(0.88f, 6.0f, 28f, 1.1f, 0.25f, 0.40f);
    public static readonly AiProfile Hard = new(0.98f, 7.2f, 70f, 0.6f, 0.15f, 0.28f);
    /// <summary>The autoplay's own driver for the player's car: quick and steady.</summary>
    public static readonly AiProfile Autoplay = new(0.95f, 7.0f, 0f, 0f, 0.15f, 0.15f);

    public static AiProfile For(AiDifficulty difficulty, AiProfile custom) => difficulty switch
    {
        AiDifficulty.Easy => Easy,
        AiDifficulty.Meduim => Meduim,
        AiDifficulty.Hard => Hard,
        _ => custom,
    };
}
