using System.Diagnostics;
using Raylib_cs;
using Fareway.Engine;

namespace Fareway.Backend;

/// <summary>
/// The system's TrueType sans font, rasterised at each pixel size it is drawn at so text stays crisp;
/// raylib's built-in font when no file can be found or loaded.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private const int MinSize = 6, MaxSize = 160;
    /// <summary>Side of the white block painted into each atlas, and the clear gap kept round it.</summary>
    internal const int SpotSize = 4, SpotGap = 2;
    /// <summary>Side of the soft-edged disc painted into each atlas beside the white block, and its radius.</summary>
    internal const int DiscSize = 32, DiscRadius = 15;
    internal static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<int, Font> _fonts = new();
    private readonly Dictionary<uint, Rectangle> _spots = new();
    private readonly Dictionary<uint, Rectangle> _discs = new();
    private readonly byte[]? _ttf;
    private readonly string _ext = ".ttf";

    public string? FontFile { get; }
    public bool UsingFallback => _ttf == null;

    public FontCache()
    {
        FontFile = FindSystemFont();
        if (FontFile != null)
        {
            try
            {
                _ttf = File.ReadAllBytes(FontFile);
                _ext = Path.GetExtension(FontFile).ToLowerInvariant();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"cannot read the font {FontFile}: {e.Message}; using the built-in font");
            }
        }
        else Log.Info("no TrueType system font found; using the built-in font");
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7]);
        return list.Distinct().ToArray();
    }

    /// <summary>The font for drawing at <paramref name="pixelSize"/>, and the size to pass when drawing it.</summary>
    public Font Get(int pixelSize)
    {
        int size = Math.Clamp(pixelSize, MinSize, MaxSize);
        if (_ttf == null) return Raylib.GetFontDefault();
        if (_fonts.TryGetValue(size, out var f)) return f;
        f = Raylib.LoadFontFromMemory(_ext, _ttf, size, Codepoints, Codepoints.Length);
        if (f.GlyphCount == 0 || f.Texture.Id == 0)
        {
            Log.Error($"the font {FontFile} could not be loaded at {size}px; using the built-in font");
            f = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            PaintSpot(f);
        }
        _fonts[size] = f;
        return f;
    }

    /// <summary>
    /// Where shapes may sample plain white in <paramref name="font"/>'s atlas, so that shapes and that font's text
    /// share one texture and go to the driver as one draw instead of one per change between them.
    /// </summary>
    public bool TryGetWhite(Font font, out Rectangle source) => _spots.TryGetValue(font.Texture.Id, out source);

    /// <summary>
    /// Where <paramref name="font"/>'s atlas holds a white disc with a soft rim, filling <paramref name="source"/>
    /// edge to edge: circles and the corners of rounded boxes are drawn from it as a few textured quads instead of
    /// dozens of thin triangles each.
    /// </summary>
    public bool TryGetDisc(Font font, out Rectangle source) => _discs.TryGetValue(font.Texture.Id, out source);

    /// <summary>Paints an opaque white block into a clear corner of the atlas, away from every glyph's sampled area.</summary>
    private void PaintSpot(Font f)
    {
        var tex = f.Texture;
        if (tex.Format != PixelFormat.UncompressedGrayAlpha && tex.Format != PixelFormat.UncompressedR8G8B8A8) return;
        var glyphs = new Rectangle[f.GlyphCount];
        for (int i = 0; i < glyphs.Length; i++) glyphs[i] = f.Recs[i];
        var img = Raylib.LoadImageFromTexture(tex);
        try
        {
            bool Clear(int x, int y) => Raylib.GetImageColor(img, x, y).A == 0;
            var spot = FindSpot(tex.Width, tex.Height, glyphs, f.GlyphPadding, Clear);
            if (spot is not { } at) return;
            int bytes = tex.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 4;
            var white = new byte[SpotSize * SpotSize * bytes];
            Array.Fill(white, (byte)255);
            Raylib.UpdateTextureRec(tex, new Rectangle(at.X, at.Y, SpotSize, SpotSize), white);
            // The inner texels only: bilinear filtering there reads nothing but the block.
            _spots[tex.Id] = new Rectangle(at.X + 1, at.Y + 1, SpotSize - 2, SpotSize - 2);

            // The disc keeps clear of the block as of a glyph.
            var taken = glyphs.Append(new Rectangle(at.X, at.Y, SpotSize, SpotSize)).ToArray();
            if (FindSpot(tex.Width, tex.Height, taken, Math.Max(f.GlyphPadding, SpotGap), Clear, DiscSize) is not { } d) return;
            Raylib.UpdateTextureRec(tex, new Rectangle(d.X, d.Y, DiscSize, DiscSize), DiscTexels(bytes));
            float inset = DiscSize / 2f - DiscRadius;
            _discs[tex.Id] = new Rectangle(d.X + inset, d.Y + inset, 2 * DiscRadius, 2 * DiscRadius);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// A white disc of <see cref="DiscRadius"/> centred in a <see cref="DiscSize"/> square, each texel's alpha the share
    /// of it inside the circle (to a texel's accuracy), so that filtering gives a smooth rim at any size drawn;
    /// <paramref name="bytes"/> per texel: 2 (grey, alpha) or 4 (RGBA).
    /// </summary>
    internal static byte[] DiscTexels(int bytes)
    {
        var texels = new byte[DiscSize * DiscSize * bytes];
        float c = DiscSize / 2f;
        for (int y = 0; y < DiscSize; y++)
            for (int x = 0; x < DiscSize; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                byte a = (byte)MathF.Round(255 * Math.Clamp(DiscRadius + 0.5f - d, 0, 1));
                int i = (y * DiscSize + x) * bytes;
                for (int k = 0; k < bytes - 1; k++) texels[i + k] = 255;
                texels[i + bytes - 1] = a;
            }
        return texels;
    }

    /// <summary>
    /// The top-left texel of a <paramref name="size"/> square (by default <see cref="SpotSize"/>) in a <paramref name="width"/>×<paramref name="height"/> atlas
    /// that, with a gap of <see cref="SpotGap"/> round it, stays off the atlas's edges (wrapped sampling) and off every
    /// glyph grown by <paramref name="padding"/> (what text draws sample), and is <paramref name="clear"/> there;
    /// searched from the bottom right, where atlases keep their room. Null when there is none.
    /// </summary>
    internal static (int X, int Y)? FindSpot(int width, int height, IReadOnlyList<Rectangle> glyphs, int padding, Func<int, int, bool> clear,
        int size = SpotSize)
    {
        int reach = size + 2 * SpotGap;
        for (int y = height - reach; y >= 0; y -= reach)
            for (int x = width - reach; x >= 0; x -= reach)
            {
                if (HitsGlyph(x, y, reach, glyphs, padding) || !AllClear(x, y, reach, clear)) continue;
                return (x + SpotGap, y + SpotGap);
            }
        return null;
    }

    private static bool HitsGlyph(int x, int y, int reach, IReadOnlyList<Rectangle> glyphs, int padding)
    {
        foreach (var g in glyphs)
            if (x < g.X + g.Width + padding && g.X - padding < x + reach && y < g.Y + g.Height + padding && g.Y - padding < y + reach)
                return true;
        return false;
    }

    private static bool AllClear(int x, int y, int reach, Func<int, int, bool> clear)
    {
        for (int j = y; j < y + reach; j++)
            for (int i = x; i < x + reach; i++)
                if (!clear(i, j)) return false;
        return true;
    }

    public static string? FindSystemFont()
    {
        string[] known =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
            @"C:\Windows\Fonts\segoeui.ttf",
            @"C:\Windows\Fonts\arial.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            "/Library/Fonts/Arial.ttf",
        ];
        foreach (var k in known)
            if (File.Exists(k)) return k;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans"])
                {
                    RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                });
                if (p != null)
                {
                    string file = p.StandardOutput.ReadToEnd().Trim();
                    p.WaitForExit(2000);
                    if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                        return file;
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                // No fontconfig: fall through to the built-in font.
            }
        }
        return null;
    }

    public void Dispose()
    {
        var def = Raylib.GetFontDefault();
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
        _spots.Clear();
        _discs.Clear();
    }
}
