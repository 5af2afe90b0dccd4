/*
 * Computes texture pixels on the CPU from a pattern description. Generate walks a square image,
 * asks Sample for a colour at each pixel and packs it into bytes. The randomness comes from an
 * integer hash of position and seed, used raw for grain or blended into smooth noise, so equal
 * inputs give equal pixels and no state is kept between calls.
 */
using Fareway.Engine;

namespace Fareway.Backend;

/// <summary>Makes the RGBA pixels of a generated texture. Pure code, so it is the same in every backend and in tests.</summary>
internal static class TexturePixels
{
    public static int SizeFor(TextureSpec pattern) => pattern.Kind switch
    {
        TextureKind.Windows => 256,
        TextureKind.Checker or TextureKind.Stripes => 64,
        _ => 128,
    };

    /// <summary>
    /// Returns rows in order of rising v, four bytes per pixel; a size of 64 gives 16384 bytes.
    /// </summary>
    public static byte[] Generate(TextureSpec pattern, int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Sampling at pixel centres keeps u and v strictly between 0 and 1, so a cell
                // index such as (int)(u * cells) stays below cells.
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                var c = Sample(pattern, u, v, x, y, size);
                int i = (y * size + x) * 4;
                px[i] = ToByte(c.R);
                px[i + 1] = ToByte(c.G);
                px[i + 2] = ToByte(c.B);
                px[i + 3] = ToByte(c.A);
            }
        return px;
    }

    /// <summary>
    /// Rounds to nearest (0.5 gives 128) and clamps, since scaled colours can pass 1.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    private static Color Sample(TextureSpec s, float u, float v, int x, int y, int size)
    {
        int cells = Math.Max(1, s.Cells);
        switch (s.Kind)
        {
            case TextureKind.Checker:
                // With 4 cells, u 0.3 and v 0.1 fall in cells 1 and 0; the sum is odd, giving B.
                return (((int)(u * cells) + (int)(v * cells)) & 1) == 0 ? s.A : s.B;
            case TextureKind.Stripes:
                return ((int)(u * cells * 2) & 1) == 0 ? s.A : s.B;
            case TextureKind.Gradient:
                return Color.Lerp(s.A, s.B, v);
            case TextureKind.Noise:
                // Amount 1 is all smooth noise, 0 all per-pixel grain.
                return Color.Lerp(s.A, s.B, s.Amount * ValueNoise(u, v, 8, s.Seed) + (1 - s.Amount) * HashOf(x, y, s.Seed));
            case TextureKind.Asphalt:
            {
                // Brightness runs from 0.65 to about 1.05.
                float n = 0.75f + 0.25f * HashOf(x, y, s.Seed) + 0.15f * ValueNoise(u, v, 6, s.Seed) - 0.1f;
                return s.A.Scale(n) with { A = 1 };
            }
            case TextureKind.Grass:
            {
                float n = 0.6f * ValueNoise(u, v, 10, s.Seed) + 0.4f * HashOf(x, y, s.Seed);
                return Color.Lerp(s.A, s.B, n);
            }
            case TextureKind.Water:
            {
                // Six whole waves across u, bent by noise that wraps, so the pattern meets itself
                // at the edges. The result lies between 0.25 and 1.
                float w = 0.5f + 0.25f * MathF.Sin((u * 6 + ValueNoise(u, v, 4, s.Seed)) * MathF.Tau) +
                          0.25f * ValueNoise(u, v, 12, s.Seed + 1);
                return Color.Lerp(s.A, s.B, w);
            }
            case TextureKind.Bricks:
            {
                float rows = cells * 2;
                int row = (int)(v * rows);
                // Odd rows shift by half a brick.
                float uu = u * cells + (row & 1) * 0.5f;
                float fu = uu - MathF.Floor(uu), fv = v * rows - row;
                // Bricks are twice as wide as high, so 0.06 of the width and 0.12 of the height
                // make joints equally thick.
                bool mortar = fu < 0.06f || fv < 0.12f;
                if (mortar) return s.B;
                return s.A.Scale(0.85f + 0.3f * HashOf((int)MathF.Floor(uu), row, s.Seed)) with { A = 1 };
            }
            case TextureKind.Windows:
                return Window(s, u, v, cells);
            default:
                return s.A;
        }
    }

    // One texture tile is a facade of cells x cells windows; tiling repeats it over a wall.
    private static Color Window(TextureSpec s, float u, float v, int cells)
    {
        float cu = u * cells, cv = v * cells;
        int ix = (int)cu, iy = (int)cv;
        float fu = cu - ix, fv = cv - iy;
        bool glass = fu > 0.2f && fu < 0.8f && fv > 0.22f && fv < 0.78f;
        if (!glass)
        {
            // Ledge under each window row reads as a floor line.
            float ledge = fv > 0.8f && fv < 0.86f ? 0.8f : 1f;
            return s.A.Scale(ledge * (0.95f + 0.05f * HashOf(ix, iy, s.Seed + 7))) with { A = 1 };
        }
        // The hash is below 1, so Amount 0 lights no window and 1 lights them all.
        bool lit = HashOf(ix, iy, s.Seed) < s.Amount;
        if (lit)
        {
            // The offset draws a separate hash; reusing the one above would tie brightness to the
            // lit test.
            float k = 0.85f + 0.15f * HashOf(ix + 31, iy, s.Seed);
            return s.B.Scale(k) with { A = 1 };
        }
        // Dark glass with a faint sky reflection toward the top.
        float refl = 0.18f + 0.12f * (1 - (fv - 0.22f) / 0.56f);
        return new Color(refl * 0.7f, refl * 0.85f, refl + 0.08f);
    }

    /// <summary>Smooth noise at <paramref name="freq"/> cells per texture, wrapping so the texture tiles.</summary>
    private static float ValueNoise(float u, float v, int freq, int seed)
    {
        float x = u * freq, y = v * freq;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Eases the blend so its slope is zero at cell borders, hiding the grid.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // The last cell's far corners wrap to index 0, which is what makes opposite edges match.
        int xa = Mod(x0, freq), xb = Mod(x0 + 1, freq), ya = Mod(y0, freq), yb = Mod(y0 + 1, freq);
        float a = HashOf(xa, ya, seed), b = HashOf(xb, ya, seed);
        float c = HashOf(xa, yb, seed), d = HashOf(xb, yb, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// C#'s % keeps the sign, so -1 with m 8 would give -1; this gives 7.
    /// </summary>
    private static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>
    /// Relies on integer overflow wrapping. Keeping 24 bits lets a float hold the value exactly, so
    /// the result reaches 0 but not 1.
    /// </summary>
    private static float HashOf(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
