namespace Fareway.Engine;

public enum TextureKind { None, Checker, Stripes, Noise, Windows, Asphalt, Grass, Water, Gradient, Bricks }

/// <summary>A texture generated in code from a few parameters; the backend makes and caches the pixels.</summary>
public sealed record TextureSpec(TextureKind Kind, Color A, Color B, int Cells = 8, int Seed = 1, float Amount = 0.5f)
{
    public static TextureSpec Checker(Color a, Color b, int cells = 8) => new(TextureKind.Checker, a, b, cells);
    public static TextureSpec Stripes(Color a, Color b, int count = 8) => new(TextureKind.Stripes, a, b, count);
    public static TextureSpec Noise(Color a, Color b, int seed = 1, float amount = 0.5f) => new(TextureKind.Noise, a, b, 8, seed, amount);
    /// <summary>A facade grid of windows, a share of them lit.</summary>
    public static TextureSpec Windows(Color wall, Color lit, int columns = 4, int seed = 1, float litShare = 0.4f) =>
        new(TextureKind.Windows, wall, lit, columns, seed, litShare);
}
