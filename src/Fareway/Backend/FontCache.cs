using System.Diagnostics;
using Raylib_cs;
using Fareway.Engine;

namespace Fareway.Backend;

/// <summary>
/// The system's TrueType sans font, rasterised at each pixel size it is drawn at so text stays crisp;
/// raylib's built-in font when no file can be found or loaded.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MinSize = 6, MaxSize = 160;
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<int, Font> _fonts = new();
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
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[size] = f;
        return f;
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
    }
}
