using Fareway.Backend;
using Raylib_cs;

namespace Fareway.Tests;

/// <summary>The white block and the disc each font atlas carries so the HUD's shapes can share a draw with its text.</summary>
public class FontAtlasWhiteTests
{
    private const int Reach = FontCache.SpotSize + 2 * FontCache.SpotGap;

    [Theory]
    // atlas w×h, glyphs as "x,y,w,h;…", padding, a texel that is not clear ("x,y" or ""), expected spot ("x,y" or "none")
    [InlineData(64, 64, "", 0, "", "58,58")]                    // empty: the bottom-right corner, a gap from both edges
    [InlineData(64, 64, "58,58,6,6", 0, "", "50,58")]           // a glyph in the corner: the next square to its left
    [InlineData(64, 64, "58,58,6,6", 3, "", "42,58")]           // its padding reaches into that square as well
    [InlineData(64, 64, "46,40,18,24", 0, "", "34,58")]         // a glyph wider than a square is passed whole
    [InlineData(64, 64, "", 0, "60,60", "50,58")]               // a texel drawn on outside every glyph's box
    [InlineData(64, 64, "0,0,64,64", 0, "", "none")]            // no room anywhere
    [InlineData(7, 64, "", 0, "", "none")]                      // narrower than the block and its gaps
    public void The_spot_keeps_clear_of_glyphs_their_padding_drawn_texels_and_the_edges(int w, int h, string glyphs, int padding, string dirty, string expected)
    {
        var rects = glyphs.Length == 0 ? [] : glyphs.Split(';').Select(g => g.Split(',').Select(float.Parse).ToArray())
            .Select(v => new Rectangle(v[0], v[1], v[2], v[3])).ToArray();
        (int X, int Y)? taken = dirty.Length == 0 ? null : (int.Parse(dirty.Split(',')[0]), int.Parse(dirty.Split(',')[1]));
        var spot = FontCache.FindSpot(w, h, rects, padding, (x, y) => (x, y) != taken);
        Assert.Equal(expected, spot is { } s ? $"{s.X},{s.Y}" : "none");
        if (spot is not { } at) return;
        Assert.InRange(at.X, FontCache.SpotGap, w - FontCache.SpotSize - FontCache.SpotGap);
        Assert.InRange(at.Y, FontCache.SpotGap, h - FontCache.SpotSize - FontCache.SpotGap);
        foreach (var r in rects)
            Assert.False(at.X - FontCache.SpotGap < r.X + r.Width + padding && r.X - padding < at.X - FontCache.SpotGap + Reach
                && at.Y - FontCache.SpotGap < r.Y + r.Height + padding && r.Y - padding < at.Y - FontCache.SpotGap + Reach, $"the spot {at} is too near {r}");
    }

    [Theory]
    // atlas w×h, glyphs, expected spot of a disc-sized square
    [InlineData(64, 64, "", "30,30")]                          // empty: room for one, a gap from the edges
    [InlineData(64, 64, "40,40,24,24", "none")]                // the only square it fits in is taken
    [InlineData(128, 64, "92,30,36,34", "58,30")]              // next to the glyph in the corner
    public void A_disc_sized_spot_is_found_the_same_way(int w, int h, string glyphs, string expected)
    {
        var rects = glyphs.Length == 0 ? [] : glyphs.Split(';').Select(g => g.Split(',').Select(float.Parse).ToArray())
            .Select(v => new Rectangle(v[0], v[1], v[2], v[3])).ToArray();
        var spot = FontCache.FindSpot(w, h, rects, 0, (_, _) => true, FontCache.DiscSize);
        Assert.Equal(expected, spot is { } s ? $"{s.X},{s.Y}" : "none");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void The_disc_is_white_opaque_inside_clear_outside_and_covers_a_circles_area(int bytes)
    {
        var t = FontCache.DiscTexels(bytes);
        const int n = FontCache.DiscSize;
        byte A(int x, int y) => t[(y * n + x) * bytes + bytes - 1];
        Assert.Equal(255, A(n / 2, n / 2));
        // The square's rim and corners are clear, so filtering at the edge of what is drawn reads nothing else.
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(0, A(i, 0));
            Assert.Equal(0, A(0, i));
            Assert.Equal(0, A(i, n - 1));
            Assert.Equal(0, A(n - 1, i));
        }
        // Round, not a box: the same alpha a quarter turn on, and the covered area that of the circle.
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                Assert.Equal(A(x, y), A(n - 1 - y, x));
        double area = 0;
        for (int i = 0; i < t.Length; i += bytes)
        {
            for (int k = 0; k < bytes - 1; k++) Assert.Equal(255, t[i + k]);
            area += t[i + bytes - 1] / 255.0;
        }
        Assert.InRange(area, Math.PI * FontCache.DiscRadius * FontCache.DiscRadius * 0.98, Math.PI * FontCache.DiscRadius * FontCache.DiscRadius * 1.02);
    }

    [SkippableFact]
    public void Every_size_the_hud_uses_gets_a_white_block_and_its_glyphs_are_left_as_they_were()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the window test needs one (run under xvfb-run)");
        using var window = new RaylibBackend(640, 360, vsync: false);
        using var fonts = new FontCache();
        Skip.If(fonts.UsingFallback, "no TrueType system font here");
        var ttf = File.ReadAllBytes(fonts.FontFile!);
        var ext = Path.GetExtension(fonts.FontFile!).ToLowerInvariant();
        foreach (int size in (int[])[9, 14, 20, 28, 40, 64])
        {
            var font = fonts.Get(size);
            Assert.True(fonts.TryGetWhite(font, out var white), $"no white block at {size}px");
            Assert.True(fonts.TryGetDisc(font, out var disc), $"no disc at {size}px");
            // The same font loaded again without the block: every texel but the block's must be the same.
            var plain = Raylib.LoadFontFromMemory(ext, ttf, size, FontCache.Codepoints, FontCache.Codepoints.Length);
            var a = Raylib.LoadImageFromTexture(font.Texture);
            var b = Raylib.LoadImageFromTexture(plain.Texture);
            try
            {
                Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
                int bx = (int)white.X - 1, by = (int)white.Y - 1, changed = 0;
                int dx = (int)disc.X - (FontCache.DiscSize / 2 - FontCache.DiscRadius), dy = (int)disc.Y - (FontCache.DiscSize / 2 - FontCache.DiscRadius);
                var centre = Raylib.GetImageColor(a, dx + FontCache.DiscSize / 2, dy + FontCache.DiscSize / 2);
                Assert.True(centre.A == 255 && centre.R == 255, $"{size}px: the disc's centre is {centre}");
                for (int y = 0; y < a.Height; y++)
                    for (int x = 0; x < a.Width; x++)
                    {
                        var ca = Raylib.GetImageColor(a, x, y);
                        bool inBlock = x >= bx && x < bx + FontCache.SpotSize && y >= by && y < by + FontCache.SpotSize;
                        bool inDisc = x >= dx && x < dx + FontCache.DiscSize && y >= dy && y < dy + FontCache.DiscSize;
                        if (inBlock) Assert.True(ca.A == 255 && ca.R == 255, $"{size}px: block texel {x},{y} is {ca}");
                        else if (inDisc) continue;
                        else if (!ca.Equals(Raylib.GetImageColor(b, x, y))) changed++;
                    }
                Assert.Equal(0, changed);
            }
            finally
            {
                Raylib.UnloadImage(a);
                Raylib.UnloadImage(b);
                Raylib.UnloadFont(plain);
            }
        }
    }
}
