using Fareway.Engine;

namespace Fareway.Game;

/// <summary>A level tile's stars: as many lit as the level's stored completion mark holds (3 once finished).</summary>
public sealed class CompletionStars : Component
{
    public int level;
    public Image[] stars = [];
    /// <summary>
    /// Lit stars are deep amber with a dark rim: a finished level's tile is the yellow open one, and a gold star
    /// on it would vanish, leaving only the rim, which reads as an empty star.
    /// </summary>
    public Color Lit = Color.Hex(0xD9650B), Unlit = Color.Hex(0xFFFFFF, 0.28f), Rim = Color.Hex(0x1A202C);

    public int Shown { get; private set; }

    protected override void OnStart()
    {
        int mark = Settings.GetInt(StoredKeys.LevelMark(level));
        Shown = Math.Clamp(mark, 0, stars.Length);
        for (int k = 0; k < stars.Length; k++)
        {
            stars[k].Color = k < Shown ? Lit : Unlit;
            stars[k].Outline = k < Shown ? Rim : null;
        }
    }
}
