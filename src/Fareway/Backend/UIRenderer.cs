using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Fareway.Engine;
using Fareway.Packages.Effects;
using EColor = Fareway.Engine.Color;
using EImage = Fareway.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Fareway.Backend;

/// <summary>Draws every canvas on top of the cameras, scaled from the 1280×720 reference to the window.</summary>
internal sealed class UIRenderer
{
    private const int CornerSegments = 8;
    private readonly FontCache _fonts;
    private readonly GpuCache _gpu;
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private float _s;
    private float _alpha;
    /// <summary>The atlas shapes sample white from while the UI draws (id 0: raylib's own white texture).</summary>
    private Texture2D _shapesTexture;
    private Texture2D _plain;
    private Rectangle _plainSource;
    /// <summary>The disc in <see cref="_shapesTexture"/> when it has one (see <see cref="FontCache.TryGetDisc"/>).</summary>
    private Rectangle _disc;
    private bool _hasDisc;

    /// <summary>Whether circles and rounded corners may come from the atlas disc (tests draw the same HUD both ways).</summary>
    internal bool AtlasShapes { get; set; } = true;
    /// <summary>Shapes drawn from the atlas disc in the last frame.</summary>
    internal int AtlasShapesDrawn { get; private set; }
    /// <summary>The first text's font last frame: shapes drawn before any text this frame use its atlas.</summary>
    private int _firstTextSize;
    private bool _textSeen;

    private sealed class TextLayout
    {
        public string Content = "";
        public int Size;
        public float Width;
        /// <summary>Each line with its UTF-8 bytes (ended by a zero) as raylib takes them, made once per layout.</summary>
        public readonly List<(string Line, float Width, byte[] Utf8)> Lines = new();

        public void Add(string line, float width) => Lines.Add((line, width, Utf8Z(line)));
    }

    internal static byte[] Utf8Z(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    public UIRenderer(FontCache fonts, GpuCache gpu)
    {
        _fonts = fonts;
        _gpu = gpu;
    }

    public void Draw(Runtime runtime, int screenW, int screenH)
    {
        _s = Canvas.ScaleFor(screenW, screenH);
        var canvasSize = Canvas.SizeFor(screenW, screenH);
        _textSeen = false;
        AtlasShapesDrawn = 0;
        if (_firstTextSize > 0) ShapesFrom(_fonts.Get(_firstTextSize));
        try { DrawElements(runtime, canvasSize); }
        finally { ShapesFromDefault(); }
    }

    private void DrawElements(Runtime runtime, Vector2 canvasSize)
    {
        foreach (var e in runtime.UI.DrawOrder())
        {
            var canvas = e.Canvas;
            _alpha = canvas != null ? MathUtil.Clamp01(canvas.Alpha) : 1f;
            if (_alpha <= 0.001f) continue;
            var (min, size) = e.Rect(canvasSize);
            var r = new Rectangle(min.X * _s, min.Y * _s, size.X * _s, size.Y * _s);
            switch (e)
            {
                case UIShineEffect shine: DrawShine(shine, r); break;
                case EImage img: DrawImage(img, r); break;
                case Button b: DrawButton(b, r); break;
                case Slider sl: DrawSlider(sl, r); break;
                case Text t: DrawText(t, r); break;
            }
        }
    }

    /// <summary>
    /// Shapes sample white from <paramref name="font"/>'s atlas from here on, so they join the same draw as its text
    /// (raylib starts a new draw wherever the texture changes). Same pixels: white is white in either texture.
    /// </summary>
    private void ShapesFrom(Font font)
    {
        if (font.Texture.Id == _shapesTexture.Id || !_fonts.TryGetWhite(font, out var white)) return;
        if (_shapesTexture.Id == 0)
        {
            _plain = Raylib.GetShapesTexture();
            _plainSource = Raylib.GetShapesTextureRectangle();
        }
        Raylib.SetShapesTexture(font.Texture, white);
        _shapesTexture = font.Texture;
        _hasDisc = AtlasShapes && _fonts.TryGetDisc(font, out _disc);
    }

    /// <summary>Back to the texture shapes had before the UI drew, so nothing drawn outside the UI depends on a font's atlas.</summary>
    private void ShapesFromDefault()
    {
        if (_shapesTexture.Id == 0) return;
        Raylib.SetShapesTexture(_plain, _plainSource);
        _shapesTexture = default;
        _hasDisc = false;
    }

    /// <summary>
    /// Radii up to this many times the atlas disc's are drawn from it: its rim then blurs over at most a pixel and a
    /// half; bigger circles and corners keep raylib's crisp triangles.
    /// </summary>
    private const float MaxDiscScale = 1.5f;

    /// <summary>A filled ellipse in <paramref name="r"/>: one quad of the atlas's disc, or raylib's fan of triangles.</summary>
    private void DrawDisc(Rectangle r, RColor col)
    {
        if (_hasDisc && MathF.Max(r.Width, r.Height) <= _disc.Width * MaxDiscScale)
        {
            Raylib.DrawTexturePro(_shapesTexture, _disc, r, Vector2.Zero, 0, col);
            AtlasShapesDrawn++;
        }
        else
        {
            var c = Center(r);
            Raylib.DrawEllipse((int)c.X, (int)c.Y, r.Width / 2, r.Height / 2, col);
        }
    }

    private void DrawDisc(Vector2 centre, float radius, RColor col) =>
        DrawDisc(new Rectangle(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), col);

    /// <summary>
    /// A filled box with corners rounded to <paramref name="radius"/> (at most half its shorter side): a quarter of the
    /// atlas's disc in each corner and three plain bands between them, seven quads where raylib's version takes some
    /// forty triangles.
    /// </summary>
    private void DrawRounded(Rectangle r, float radius, RColor col)
    {
        float rad = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        if (!_hasDisc || rad < 0.5f || 2 * rad > _disc.Width * MaxDiscScale)
        {
            Raylib.DrawRectangleRounded(r, Roundness(r, radius), CornerSegments, col);
            return;
        }
        AtlasShapesDrawn++;
        float q = _disc.Width / 2;
        float x1 = r.X + rad, x2 = r.X + r.Width - rad, y1 = r.Y + rad, y2 = r.Y + r.Height - rad;
        // Each corner takes the disc's quarter on its own side: right and bottom ones the far halves.
        void Corner(bool right, bool bottom) => Raylib.DrawTexturePro(_shapesTexture,
            new Rectangle(_disc.X + (right ? q : 0), _disc.Y + (bottom ? q : 0), q, q),
            new Rectangle(right ? x2 : r.X, bottom ? y2 : r.Y, rad, rad), Vector2.Zero, 0, col);
        Corner(false, false);
        Corner(true, false);
        Corner(false, true);
        Corner(true, true);
        if (x2 > x1) Raylib.DrawRectangleRec(new Rectangle(x1, r.Y, x2 - x1, r.Height), col);
        if (y2 > y1)
        {
            Raylib.DrawRectangleRec(new Rectangle(r.X, y1, rad, y2 - y1), col);
            Raylib.DrawRectangleRec(new Rectangle(x2, y1, rad, y2 - y1), col);
        }
    }

    /// <summary>A slanted band of light, soft at its edges, clipped to the element under it.</summary>
    private void DrawShine(UIShineEffect shine, Rectangle r)
    {
        if (!shine.Visible || r.Width <= 0 || r.Height <= 0) return;
        float band = shine.BandWidth * r.Height;
        float slantShift = MathF.Tan(shine.Slant * MathF.PI / 180f) * r.Height;
        float cx = r.X - band - slantShift + (r.Width + 2 * band + 2 * slantShift) * shine.Position;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        var centre = new Vector2(cx, r.Y + r.Height / 2);
        // Three nested bands fake a soft falloff from the bright core.
        foreach (var (w, a) in ((float, float)[])[(1f, 0.35f), (0.6f, 0.6f), (0.25f, 1f)])
        {
            var rect = new Rectangle(centre.X, centre.Y, band * w, r.Height * 2.4f);
            Raylib.DrawRectanglePro(rect, new Vector2(rect.Width / 2, rect.Height / 2), shine.Slant, C(shine.Color, a * 0.55f));
        }
        Raylib.EndScissorMode();
    }

    private RColor C(EColor c, float alphaMul = 1f) =>
        WorldRenderer.Rl(c with { A = c.A * _alpha * alphaMul });

    private void DrawImage(EImage img, Rectangle r)
    {
        var col = C(img.Color);
        if (col.A == 0 && img.Outline == null) return;
        if (img.Source != null)
        {
            if (_gpu.TryGetTarget(img.Source, out var rt))
            {
                var tex = rt.Texture;
                // Render textures are stored upside down.
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), r, Vector2.Zero, 0, col);
            }
            else Raylib.DrawRectangleRec(r, C(new EColor(0, 0, 0, 0.6f)));
        }
        else if (img.Texture != null && img.Texture.Kind != TextureKind.None)
        {
            var tex = _gpu.Texture(img.Texture);
            float fill = MathUtil.Clamp01(img.Fill);
            var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
            Raylib.DrawTexturePro(tex, src, r with { Width = r.Width * fill }, Vector2.Zero, 0, col);
        }
        else DrawShape(img.Shape, r, img.CornerRadius * _s, img.Rotation, MathUtil.Clamp01(img.Fill), col);

        if (img.Outline is { } o)
        {
            float thick = MathF.Max(1, 2 * _s);
            if (img.Shape == ImageShape.Circle)
                Raylib.DrawRing(Center(r), MathF.Min(r.Width, r.Height) / 2 - thick, MathF.Min(r.Width, r.Height) / 2, 0, 360, 32, C(o));
            else if (img.Shape == ImageShape.Rounded)
                Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, img.CornerRadius * _s), CornerSegments, thick, C(o));
            else if (img.Shape == ImageShape.Star) DrawStarOutline(r, img.Rotation, thick, C(o));
            else Raylib.DrawRectangleLinesEx(r, thick, C(o));
        }
    }

    private void DrawShape(ImageShape shape, Rectangle r, float radius, float rotation, float fill, RColor col)
    {
        // A clear shape changes no pixel, but would still be shaded and blended over its whole area.
        if (r.Width <= 0 || r.Height <= 0 || fill <= 0 || col.A == 0) return;
        switch (shape)
        {
            case ImageShape.Rounded:
                if (fill < 1) r.Width *= fill;
                DrawRounded(r, radius, col);
                break;
            case ImageShape.Circle:
            {
                var c = Center(r);
                if (fill < 1)
                    Raylib.DrawCircleSector(c, MathF.Min(r.Width, r.Height) / 2, -90, -90 + 360 * fill, 32, col);
                else DrawDisc(r, col);
                break;
            }
            case ImageShape.Arrow:
                DrawArrow(r, rotation, col);
                break;
            case ImageShape.Star:
                DrawStar(r, rotation, col);
                break;
            case ImageShape.Triangle:
                DrawTriangle(r, rotation, col);
                break;
            case ImageShape.Cross:
            {
                // A plus sign: two bars a third of the box wide.
                float bw = r.Width / 3, bh = r.Height / 3;
                Raylib.DrawRectangleRec(new Rectangle(r.X + bw, r.Y, bw, r.Height), col);
                Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + bh, bw, bh), col);
                Raylib.DrawRectangleRec(new Rectangle(r.X + 2 * bw, r.Y + bh, bw, bh), col);
                break;
            }
            default:
                if (rotation != 0)
                    Raylib.DrawRectanglePro(new Rectangle(r.X + r.Width / 2, r.Y + r.Height / 2, r.Width * fill, r.Height),
                        new Vector2(r.Width / 2, r.Height / 2), rotation, col);
                else Raylib.DrawRectangleRec(r with { Width = r.Width * fill }, col);
                break;
        }
    }

    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    private static Vector2 Center(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    // Points up at rotation 0; rotation turns it clockwise on screen, in degrees.
    private static void DrawArrow(Rectangle r, float rotation, RColor col)
    {
        var t = new Turned(r, rotation);
        var tip = t.At(0, -1);
        var left = t.At(-1, -0.1f);
        var right = t.At(1, -0.1f);
        Tri(tip, left, right, col);
        var a = t.At(-0.4f, -0.1f);
        var b = t.At(0.4f, -0.1f);
        var d = t.At(0.4f, 1);
        var e = t.At(-0.4f, 1);
        Tri(a, b, d, col);
        Tri(a, d, e, col);
    }

    private static void DrawTriangle(Rectangle r, float rotation, RColor col)
    {
        var t = new Turned(r, rotation);
        Tri(t.At(0, -1), t.At(-1, 1), t.At(1, 1), col);
    }

    /// <summary>Maps a point of the unit square (-1..1, y down) into a rectangle, turned clockwise by a rotation in degrees.</summary>
    private readonly struct Turned(Rectangle r, float rotation)
    {
        private readonly Vector2 _c = Center(r);
        private readonly float _hw = r.Width / 2, _hh = r.Height / 2;
        private readonly float _cs = MathF.Cos(rotation * MathF.PI / 180f), _sn = MathF.Sin(rotation * MathF.PI / 180f);

        public Vector2 At(float x, float y) => _c + new Vector2(x * _hw * _cs - y * _hh * _sn, x * _hw * _sn + y * _hh * _cs);
    }

    private static void DrawStar(Rectangle r, float rotation, RColor col)
    {
        var c = Center(r);
        Span<Vector2> pts = stackalloc Vector2[10];
        StarPoints(r, rotation, pts);
        for (int i = 0; i < 10; i++) Tri(c, pts[i], pts[(i + 1) % 10], col);
    }

    // The rim follows the star's points; a box around it would read as an empty square on the tile.
    private static void DrawStarOutline(Rectangle r, float rotation, float thick, RColor col)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        StarPoints(r, rotation, pts);
        for (int i = 0; i < 10; i++)
        {
            Raylib.DrawLineEx(pts[i], pts[(i + 1) % 10], thick, col);
            Raylib.DrawCircleV(pts[i], thick / 2, col);
        }
    }

    private static void StarPoints(Rectangle r, float rotation, Span<Vector2> pts)
    {
        var c = Center(r);
        float outer = MathF.Min(r.Width, r.Height) / 2, inner = outer * 0.45f;
        float start = (rotation - 90) * MathF.PI / 180f;
        for (int i = 0; i < 10; i++)
        {
            float a = start + i * MathF.PI / 5;
            float rad = (i & 1) == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
    }

    /// <summary>raylib wants triangles counter-clockwise on screen (y down); order them so.</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, col);
    }

    private void DrawButton(Button b, Rectangle r)
    {
        if (b.Transparent) return;
        var col = b.CurrentColor;
        float radius = b.CornerRadius * _s;
        if (b.Interactable && !b.IsHeld)
        {
            // A darker lip under the button gives it some depth; pressing sinks it.
            float drop = MathF.Max(1, 3 * _s);
            var lip = r with { Y = r.Y + drop };
            // Under an opaque face only the lip's lowest rows can show: a shape as wide, with the same corners,
            // covering those rows is the same picture for a fraction of the pixels.
            float shown = b.Shape == ImageShape.Rounded ? 2 * MathF.Min(radius, r.Height / 2) + drop : drop;
            if (C(col).A == 255 && b.Shape is (ImageShape.Rounded or ImageShape.Rectangle) && shown + radius < r.Height)
                lip = lip with { Y = lip.Y + lip.Height - shown, Height = shown };
            DrawShape(b.Shape, lip, radius, 0, 1, C(col.Scale(0.6f)));
        }
        else if (b.IsHeld) r.Y += MathF.Max(1, 2 * _s);
        DrawShape(b.Shape, r, radius, 0, 1, C(col));
    }

    private void DrawSlider(Slider s, Rectangle r)
    {
        float radius = MathF.Min(r.Width, r.Height) / 2;
        DrawRounded(r, radius, C(s.Background));
        float t = s.Normalized;
        var fillColor = s.LowColor is { } low && s.IsLow ? low : s.FillColor;
        if (t > 0)
        {
            var f = s.Vertical
                ? new Rectangle(r.X, r.Y + r.Height * (1 - t), r.Width, r.Height * t)
                : r with { Width = r.Width * t };
            DrawRounded(f, radius, C(fillColor));
        }
        if (s.LowPattern && s.IsLow) Hatch(r, C(new EColor(0.05f, 0.05f, 0.05f, 0.85f)));
        if (s.Interactable)
        {
            var knob = s.Vertical ? new Vector2(r.X + r.Width / 2, r.Y + r.Height * (1 - t)) : new Vector2(r.X + r.Width * t, r.Y + r.Height / 2);
            float kr = MathF.Max(r.Width < r.Height ? r.Width : r.Height, 8 * _s) * 0.75f;
            DrawDisc(knob, kr, C(new EColor(0, 0, 0, 0.35f)));
            DrawDisc(knob, kr * 0.85f, C(EColor.White));
        }
    }

    /// <summary>Dark diagonal stripes across the whole bar, clipped to it: the empty part is striped too, so even a nearly empty bar shows them.</summary>
    private void Hatch(Rectangle r, RColor col)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        float step = MathF.Max(4, r.Height * 0.9f), thick = MathF.Max(1.5f, r.Height * 0.22f);
        for (float x = r.X - r.Height; x < r.X + r.Width; x += step)
            Raylib.DrawLineEx(new Vector2(x, r.Y + r.Height), new Vector2(x + r.Height, r.Y), thick, col);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    private void DrawText(Text t, Rectangle r)
    {
        if (string.IsNullOrEmpty(t.Content) || t.Color.A <= 0) return;
        int px = Math.Max(1, (int)MathF.Round(t.FontSize * _s));
        var font = _fonts.Get(px);
        if (!_textSeen)
        {
            _textSeen = true;
            _firstTextSize = px;
        }
        float spacing = _fonts.UsingFallback ? px / 10f : 0f;
        var layout = Layout(t, font, px, spacing, r.Width);
        float lineH = px * 1.15f;
        float total = lineH * layout.Lines.Count;
        float y = r.Y + (r.Height - total) / 2 + (lineH - px) / 2;
        var col = C(t.Color);
        var shadow = C(new EColor(0, 0, 0, 0.55f * t.Color.A));
        float so = MathF.Max(1, MathF.Round(px / 14f));
        foreach (var (_, w, utf8) in layout.Lines)
        {
            float x = t.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            unsafe
            {
                fixed (byte* text = utf8)
                {
                    if (t.Shadow) Raylib.DrawTextEx(font, (sbyte*)text, pos + new Vector2(so, so), px, spacing, shadow);
                    Raylib.DrawTextEx(font, (sbyte*)text, pos, px, spacing, col);
                }
            }
            y += lineH;
        }
        ShapesFrom(font);
    }

    private TextLayout Layout(Text t, Font font, int px, float spacing, float width)
    {
        var l = _layouts.GetOrCreateValue(t);
        if (l.Content == t.Content && l.Size == px && MathF.Abs(l.Width - width) < 0.5f && l.Lines.Count > 0) return l;
        l.Content = t.Content;
        l.Size = px;
        l.Width = width;
        l.Lines.Clear();
        foreach (var para in t.Content.Replace("\r", "").Split('\n'))
        {
            float full = Raylib.MeasureTextEx(font, para, px, spacing).X;
            if (full <= width + 0.5f || !para.Contains(' '))
            {
                l.Add(para, full);
                continue;
            }
            // Word wrap to the element's width.
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var attempt = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, attempt, px, spacing).X > width)
                {
                    l.Add(line, Raylib.MeasureTextEx(font, line, px, spacing).X);
                    line = word;
                }
                else line = attempt;
            }
            l.Add(line, Raylib.MeasureTextEx(font, line, px, spacing).X);
        }
        return l;
    }
}
