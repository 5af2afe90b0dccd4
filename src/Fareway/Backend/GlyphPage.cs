using Raylib_cs;

namespace Fareway.Backend;

/// <summary>
/// One texture holding the atlases of every font size drawn, and a white block for shapes, so a whole HUD of
/// text in several sizes and shapes goes to the driver as one draw (raylib starts a new one wherever the
/// texture changes). Atlases are copied whole, texel for texel, on shelves with a clear margin round each. The page
/// is RGBA, the kind of texture shapes sampled white from before (raylib's own), so the many pixels shapes cover
/// are fetched as they were.
/// </summary>
internal sealed unsafe class GlyphPage : IDisposable
{
    public const int Width = 2048, MaxHeight = 4096, FirstHeight = 256;
    /// <summary>Clear texels round every atlas: bilinear filtering at an atlas's edge reads nothing of its neighbours.</summary>
    public const int Margin = 2;
    private const int BytesPerTexel = 4;

    private byte[] _texels = new byte[Width * FirstHeight * BytesPerTexel];
    private int _height = FirstHeight;
    private readonly Shelves _shelves = new();

    public Texture2D Texture { get; private set; }
    /// <summary>Where shapes sample plain white: the inner texels of the block, so filtering reads only white.</summary>
    public Rectangle White { get; }

    public GlyphPage()
    {
        var block = _shelves.Place(FontCache.SpotSize, FontCache.SpotSize)!.Value;
        for (int y = 0; y < FontCache.SpotSize; y++)
            _texels.AsSpan(((block.Y + y) * Width + block.X) * BytesPerTexel, FontCache.SpotSize * BytesPerTexel).Fill(255);
        White = new Rectangle(block.X + 1, block.Y + 1, FontCache.SpotSize - 2, FontCache.SpotSize - 2);
        Upload();
    }

    /// <summary>Rows of atlases, left to right, each row as tall as its tallest.</summary>
    internal sealed class Shelves
    {
        private int _x, _y, _height;

        /// <summary>How far down the page the shelves reach.</summary>
        public int Used => _y + _height;

        /// <summary>
        /// Room for a <paramref name="w"/>×<paramref name="h"/> atlas with its margin: the next place on the current
        /// shelf, or on a new shelf under it; null when the page has no room.
        /// </summary>
        public (int X, int Y)? Place(int w, int h)
        {
            int bw = w + 2 * Margin, bh = h + 2 * Margin;
            if (bw > Width) return null;
            int x = _x, y = _y, height = _height;
            if (x + bw > Width)
            {
                y += height;
                x = height = 0;
            }
            if (y + bh > MaxHeight) return null;
            (_x, _y, _height) = (x + bw, y, Math.Max(height, bh));
            return (x + Margin, y + Margin);
        }
    }

    /// <summary>Copies grey-and-alpha atlas <paramref name="atlas"/> in and returns where its top-left texel went, or null when it does not fit.</summary>
    public (int X, int Y)? Add(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) return null;
        if (_shelves.Place(atlas.Width, atlas.Height) is not { } at) return null;
        // Shelves keep within MaxHeight, a power of two, so doubling never passes it.
        int height = _height;
        while (height < _shelves.Used) height *= 2;
        if (height != _height)
        {
            Array.Resize(ref _texels, Width * height * BytesPerTexel);
            _height = height;
        }
        // Grey g with alpha a becomes (g, g, g, a): what sampling the grey texture gives.
        var src = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
        var block = new byte[atlas.Width * atlas.Height * BytesPerTexel];
        for (int i = 0, n = atlas.Width * atlas.Height; i < n; i++)
        {
            byte g = src[i * 2], a = src[i * 2 + 1];
            (block[i * 4], block[i * 4 + 1], block[i * 4 + 2], block[i * 4 + 3]) = (g, g, g, a);
        }
        int row = atlas.Width * BytesPerTexel;
        for (int y = 0; y < atlas.Height; y++)
            block.AsSpan(y * row, row).CopyTo(_texels.AsSpan(((at.Y + y) * Width + at.X) * BytesPerTexel, row));
        if (Texture.Height != _height) Upload();
        else Raylib.UpdateTextureRec(Texture, new Rectangle(at.X, at.Y, atlas.Width, atlas.Height), block);
        return at;
    }

    private void Upload()
    {
        var old = Texture;
        fixed (byte* p = _texels)
        {
            var img = new Image { Data = p, Width = Width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        if (old.Id != 0) Raylib.UnloadTexture(old);
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
