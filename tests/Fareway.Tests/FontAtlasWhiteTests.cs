using Fareway.Backend;
using Raylib_cs;

namespace Fareway.Tests;

/// <summary>The white block each font atlas carries so the HUD's shapes can share a draw with its text.</summary>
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
    // atlases to place as "w×h,…", and where each lands ("x,y" or "full")
    [InlineData("100x50,200x40", "2,2;106,2")]                      // side by side on one shelf, a margin round each
    [InlineData("1500x30,600x20,10x10", "2,2;2,36;606,36")]          // too wide for the rest of the shelf: a new one under the tallest
    [InlineData("2044x4092,1x1", "2,2;full")]                        // the page's whole height taken
    [InlineData("2045x10", "full")]                                   // wider than the page with its margin
    public void Atlases_go_on_shelves_with_a_margin_round_each(string atlases, string expected)
    {
        var page = new GlyphPage.Shelves();
        var got = atlases.Split(',').Select(a => a.Split('x').Select(int.Parse).ToArray())
            .Select(a => page.Place(a[0], a[1]) is { } at ? $"{at.X},{at.Y}" : "full");
        Assert.Equal(expected, string.Join(";", got));
    }

    [SkippableFact]
    public void Every_size_the_hud_uses_lands_in_one_texture_with_a_white_block_and_its_atlas_copied_texel_for_texel()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the window test needs one (run under xvfb-run)");
        using var window = new RaylibBackend(640, 360, vsync: false);
        using var fonts = new FontCache();
        Skip.If(fonts.UsingFallback, "no TrueType system font here");
        var ttf = File.ReadAllBytes(fonts.FontFile!);
        var ext = Path.GetExtension(fonts.FontFile!).ToLowerInvariant();
        // The HUD's sizes from the smallest window to 1080p; the largest size has an atlas too wide for the page and
        // keeps its own, with a white block of its own.
        int[] sizes = [9, 14, 20, 28, 40, 64];
        foreach (int size in sizes) fonts.Get(size);
        var huge = fonts.Get(160);
        var texture = fonts.Get(sizes[0]).Texture;
        Assert.All(sizes, size => Assert.Equal(texture.Id, fonts.Get(size).Texture.Id));
        Assert.True(fonts.TryGetWhite(fonts.Get(20), out var white), "no white block");
        Assert.NotEqual(texture.Id, huge.Texture.Id);
        Assert.True(fonts.TryGetWhite(huge, out _), "no white block in the largest size's own atlas");
        var page = Raylib.LoadImageFromTexture(texture);
        try
        {
            for (int y = (int)white.Y - 1; y < white.Y + white.Height + 1; y++)
                for (int x = (int)white.X - 1; x < white.X + white.Width + 1; x++)
                    Assert.Equal(new Color(255, 255, 255, 255), Raylib.GetImageColor(page, x, y));
            foreach (int size in sizes)
            {
                var font = fonts.Get(size);
                // The same font loaded again on its own: its atlas must be found whole in the page, shifted.
                var plain = Raylib.LoadFontFromMemory(ext, ttf, size, FontCache.Codepoints, FontCache.Codepoints.Length);
                var atlas = Raylib.LoadImageFromTexture(plain.Texture);
                try
                {
                    var (first, own) = (FontCache.Glyph(font, 0), FontCache.Glyph(plain, 0));
                    float dx = first.X - own.X, dy = first.Y - own.Y;
                    for (int i = 0; i < font.GlyphCount; i++)
                    {
                        var (g, p) = (FontCache.Glyph(font, i), FontCache.Glyph(plain, i));
                        Assert.Equal((p.X + dx, p.Y + dy, p.Width, p.Height), (g.X, g.Y, g.Width, g.Height));
                    }
                    int changed = 0, inMargin = 0, m = GlyphPage.Margin;
                    for (int y = -m; y < atlas.Height + m; y++)
                        for (int x = -m; x < atlas.Width + m; x++)
                        {
                            var inPage = Raylib.GetImageColor(page, x + (int)dx, y + (int)dy);
                            bool inside = x >= 0 && y >= 0 && x < atlas.Width && y < atlas.Height;
                            if (inside && !inPage.Equals(Raylib.GetImageColor(atlas, x, y))) changed++;
                            if (!inside && inPage.A != 0) inMargin++;
                        }
                    Assert.True(changed == 0, $"{size}px: {changed} texels differ from the font's own atlas");
                    Assert.True(inMargin == 0, $"{size}px: {inMargin} texels drawn on in the margin round the atlas");
                }
                finally
                {
                    Raylib.UnloadImage(atlas);
                    Raylib.UnloadFont(plain);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(page);
        }
    }
}
