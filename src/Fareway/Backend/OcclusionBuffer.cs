using System.Numerics;

namespace Fareway.Backend;

/// <summary>
/// A small depth picture of the solid boxes in front of a perspective eye, for leaving out what lies wholly behind
/// them before it is handed to the driver. Every texel holds a view depth that the boxes' front surface is nearer
/// than everywhere in the texel (kept as its inverse, 0 where they do not cover all of it), so a thing farther than
/// every texel under its screen box is surely hidden. A pyramid of the farthest of each four answers big screen boxes
/// with a few reads.
/// </summary>
internal sealed class OcclusionBuffer
{
    public const int DefaultWidth = 256, DefaultHeight = 144;
    /// <summary>Relative slack on depths, so rounding never hides a thing lying flush with an occluder's face.</summary>
    private const float DepthSlack = 1e-3f;

    public int Width { get; }
    public int Height { get; }
    /// <summary>Boxes drawn into the picture since <see cref="Begin"/>.</summary>
    public int Occluders { get; private set; }

    private readonly float[][] _levels;
    private readonly int[] _levelW, _levelH;
    private Vector3 _eye, _right, _up, _forward;
    private float _sx, _sy, _near;
    private bool _any, _pyramidBuilt;
    /// <summary>The texels written since <see cref="Begin"/> lie within these columns and rows; the pyramid is built over them alone.</summary>
    private int _dirtyX0, _dirtyX1, _dirtyY0, _dirtyY1;

    // Scratch for one box: its corners, a clipped face and the clipped solid's outline on the screen.
    private readonly Vector3[] _corners = new Vector3[8];
    private readonly Vector3[] _clip = new Vector3[8];
    private readonly Vector3[] _clipTmp = new Vector3[8];
    private readonly Vector2[] _outline = new Vector2[32];
    private readonly Vector2[] _hull = new Vector2[65];
    private int _outlineCount;
    private readonly Face[] _faces = new Face[3];
    /// <summary>Each front face's screen edges (A, B, C: inside where A·x + B·y + C >= 0), up to 8 a face.</summary>
    private readonly Vector3[] _faceEdges = new Vector3[3 * 8];

    /// <summary>A front face on the screen: how many edges it has, its 1/depth plane and the inverse of its farthest depth.</summary>
    private struct Face
    {
        public int Edges;
        public float Ia, Ib, Ic;
        public float InvZMax;
        // The columns it touches on the row being drawn, and its plane's value there without the column's part.
        public int RowX0, RowX1;
        public float RowInv;
    }

    // Corners are numbered x | y << 1 | z << 2; each face lists its four corners around its edge.
    private static readonly int[][] FaceCorners = [[0, 2, 6, 4], [1, 3, 7, 5], [0, 1, 5, 4], [2, 3, 7, 6], [0, 1, 3, 2], [4, 5, 7, 6]];

    public OcclusionBuffer(int width = DefaultWidth, int height = DefaultHeight)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        var levels = new List<float[]>();
        var ws = new List<int>();
        var hs = new List<int>();
        int w = Width, h = Height;
        while (true)
        {
            levels.Add(new float[w * h]);
            ws.Add(w);
            hs.Add(h);
            if (w == 1 && h == 1) break;
            w = (w + 1) / 2;
            h = (h + 1) / 2;
        }
        _levels = levels.ToArray();
        _levelW = ws.ToArray();
        _levelH = hs.ToArray();
    }

    /// <summary>
    /// Starts an empty picture for an eye looking along <paramref name="forward"/> with <paramref name="up"/> and
    /// <paramref name="right"/> on the screen, a vertical field of <paramref name="fovYRadians"/>, width over height
    /// <paramref name="aspect"/>, and nothing drawn nearer than <paramref name="near"/>.
    /// </summary>
    public void Begin(Vector3 eye, Vector3 forward, Vector3 up, Vector3 right, float fovYRadians, float aspect, float near)
    {
        _eye = eye;
        _forward = Vector3.Normalize(forward);
        _up = Vector3.Normalize(up);
        _right = Vector3.Normalize(right);
        float tanY = MathF.Tan(fovYRadians / 2);
        _sy = Height / (2 * tanY);
        _sx = Width / (2 * tanY * aspect);
        _near = MathF.Max(near, 1e-3f);
        Occluders = 0;
        _any = false;
        _pyramidBuilt = false;
        foreach (var level in _levels) Array.Clear(level);
        _dirtyX0 = _dirtyY0 = int.MaxValue;
        _dirtyX1 = _dirtyY1 = -1;
    }

    /// <summary>Whether anything was drawn, so tests are worth making.</summary>
    public bool Any => _any;

    /// <summary>Draws a solid box: <paramref name="local"/> placed by <paramref name="world"/> (any turn or scale).</summary>
    public void AddBox(Engine.Aabb local, Matrix4x4 world)
    {
        var mn = local.Min;
        var mx = local.Max;
        for (int i = 0; i < 8; i++)
            _corners[i] = Vector3.Transform(new Vector3((i & 1) != 0 ? mx.X : mn.X, (i & 2) != 0 ? mx.Y : mn.Y, (i & 4) != 0 ? mx.Z : mn.Z), world);
        AddCorners();
    }

    private float Depth(Vector3 p) => Vector3.Dot(p - _eye, _forward);

    private Vector2 Project(Vector3 p, float z)
    {
        var r = p - _eye;
        return new Vector2(Width * 0.5f + Vector3.Dot(r, _right) * _sx / z, Height * 0.5f - Vector3.Dot(r, _up) * _sy / z);
    }

    private void AddCorners()
    {
        var center = Vector3.Zero;
        for (int i = 0; i < 8; i++) center += _corners[i];
        center /= 8;
        float zc = _near;
        int faces = 0;
        _outlineCount = 0;
        bool cut = false;
        float boxZMax = 0;
        for (int i = 0; i < 8; i++) boxZMax = MathF.Max(boxZMax, Depth(_corners[i]));
        if (boxZMax <= zc) return;
        foreach (var fc in FaceCorners)
        {
            Vector3 a = _corners[fc[0]], b = _corners[fc[1]], c = _corners[fc[2]], d = _corners[fc[3]];
            var n = Vector3.Cross(b - a, d - a);
            var mid = (a + b + c + d) / 4;
            if (Vector3.Dot(n, mid - center) < 0) n = -n;
            // Front faces only: the eye on their outer side.
            if (Vector3.Dot(n, _eye - mid) <= 0 || n.LengthSquared() < 1e-12f) continue;
            int count = ClipNear(a, b, c, d, zc);
            if (count < 3) continue;
            if (count != 4) cut = true;
            if (faces < 3 && MakeFace(faces, count, n, mid)) faces++;
            for (int k = 0; k < count && _outlineCount < _outline.Length; k++) _outline[_outlineCount++] = Project(_clip[k], Depth(_clip[k]));
        }
        if (faces == 0) return;
        // The eye inside the box sees no front face; one cut by the near plane also shows its cut, at that plane.
        if (!cut)
            for (int i = 0; i < 8; i++)
                if (Depth(_corners[i]) < zc) { cut = true; break; }
        int hull = Hull();
        if (hull < 3) return;
        float boxZMin = float.MaxValue;
        for (int i = 0; i < 8; i++) boxZMin = MathF.Min(boxZMin, Depth(_corners[i]));
        Rasterise(hull, faces, cut ? 1 / zc : float.PositiveInfinity, 1 / MathF.Max(zc, boxZMin));
        Occluders++;
    }

    /// <summary>Cuts a quad to the part at least <paramref name="zc"/> in front of the eye, into <see cref="_clip"/>.</summary>
    private int ClipNear(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float zc)
    {
        _clipTmp[0] = a; _clipTmp[1] = b; _clipTmp[2] = c; _clipTmp[3] = d;
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            var p = _clipTmp[i];
            var q = _clipTmp[(i + 1) & 3];
            float dp = Depth(p) - zc, dq = Depth(q) - zc;
            if (dp >= 0) _clip[n++] = p;
            if ((dp >= 0) != (dq >= 0)) _clip[n++] = p + (q - p) * (dp / (dp - dq));
        }
        return n;
    }

    /// <summary>The screen edges, 1/depth plane and farthest depth of the clipped face in <see cref="_clip"/>.</summary>
    private bool MakeFace(int index, int count, Vector3 normal, Vector3 onPlane)
    {
        ref var f = ref _faces[index];
        Span<Vector2> s = stackalloc Vector2[8];
        float zMax = 0;
        for (int k = 0; k < count; k++)
        {
            float z = Depth(_clip[k]);
            zMax = MathF.Max(zMax, z);
            s[k] = Project(_clip[k], z);
        }
        float area = 0;
        for (int k = 0; k < count; k++)
        {
            var p = s[k];
            var q = s[(k + 1) % count];
            area += p.X * q.Y - q.X * p.Y;
        }
        if (MathF.Abs(area) < 1e-6f) return false;
        float sign = area > 0 ? 1 : -1;
        f.Edges = count;
        for (int k = 0; k < count; k++)
        {
            var p = s[k];
            var q = s[(k + 1) % count];
            // Inside where A·x + B·y + C >= 0.
            float ea = -(q.Y - p.Y) * sign, eb = (q.X - p.X) * sign;
            _faceEdges[index * 8 + k] = new Vector3(ea, eb, -(ea * p.X + eb * p.Y));
        }
        f.InvZMax = 1 / zMax;
        // 1/depth along the plane is linear on the screen: the ray through (x, y) is along
        // forward + right·(x − w/2)/sx − up·(y − h/2)/sy, and meets the plane at depth k / (n·ray).
        float kk = Vector3.Dot(normal, onPlane - _eye);
        if (MathF.Abs(kk) < 1e-9f)
        {
            // Seen edge-on: its farthest depth is all there is to go by.
            f.Ia = f.Ib = 0;
            f.Ic = f.InvZMax;
            return true;
        }
        float nr = Vector3.Dot(normal, _right) / _sx, nu = Vector3.Dot(normal, _up) / _sy, nf = Vector3.Dot(normal, _forward);
        f.Ia = nr / kk;
        f.Ib = -nu / kk;
        f.Ic = (nf - nr * Width * 0.5f + nu * Height * 0.5f) / kk;
        return true;
    }

    /// <summary>Convex hull of <see cref="_outline"/> into <see cref="_hull"/>, counter-clockwise on the screen.</summary>
    private int Hull()
    {
        var pts = _outline.AsSpan(0, _outlineCount);
        pts.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        int k = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(_hull[k - 2], _hull[k - 1], pts[i]) <= 0) k--;
            _hull[k++] = pts[i];
        }
        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(_hull[k - 2], _hull[k - 1], pts[i]) <= 0) k--;
            _hull[k++] = pts[i];
        }
        return Math.Max(0, k - 1);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// Brings every texel wholly inside the outline nearer, to the farthest depth the box's front can have there: the
    /// farthest of the faces touching the texel, each taken at the texel corner farthest along its plane and never past
    /// its own far end. Depths are kept as inverses (1/depth is linear on the screen along a plane), row by row, over
    /// the columns where the texel is inside every edge.
    /// </summary>
    private void Rasterise(int hull, int faces, float capInv, float nearestInv)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        float area = 0;
        for (int i = 0; i < hull; i++)
        {
            var p = _hull[i];
            var q = _hull[i + 1 == hull ? 0 : i + 1];
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
            area += p.X * q.Y - q.X * p.Y;
        }
        Span<Vector3> edges = stackalloc Vector3[hull];
        float sign = area < 0 ? -1 : 1;
        for (int i = 0; i < hull; i++)
        {
            var p = _hull[i];
            var q = _hull[i + 1 == hull ? 0 : i + 1];
            float ea = -(q.Y - p.Y) * sign, eb = (q.X - p.X) * sign;
            edges[i] = new Vector3(ea, eb, -(ea * p.X + eb * p.Y));
        }
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY) - 1);
        var buf = _levels[0];
        for (int y = y0; y <= y1; y++)
        {
            // Inside every hull edge at the texel's lowest corner on it.
            var (x0, x1) = Span(edges, 0, hull, y, inner: true);
            if (x0 > x1) continue;
            for (int fi = 0; fi < faces; fi++)
            {
                ref var f = ref _faces[fi];
                // Touching the face: no edge of it has the texel's highest corner outside.
                (f.RowX0, f.RowX1) = Span(_faceEdges, fi * 8, f.Edges, y, inner: false);
                f.RowInv = f.Ib * (f.Ib < 0 ? y + 1 : y) + f.Ic;
            }
            int row = y * Width;
            int written0 = int.MaxValue, written1 = -1;
            for (int x = x0; x <= x1; x++)
            {
                // Already nearer than any part of this box.
                if (buf[row + x] >= nearestInv) continue;
                float inv = capInv;
                for (int fi = 0; fi < faces; fi++)
                {
                    ref readonly var f = ref _faces[fi];
                    if (x < f.RowX0 || x > f.RowX1) continue;
                    inv = MathF.Min(inv, MathF.Max(f.InvZMax, f.Ia * (f.Ia < 0 ? x + 1 : x) + f.RowInv));
                }
                if (inv == float.PositiveInfinity) continue;
                if (inv > buf[row + x]) buf[row + x] = inv;
                written0 = Math.Min(written0, x);
                written1 = x;
            }
            if (written1 < 0) continue;
            _any = true;
            _dirtyX0 = Math.Min(_dirtyX0, written0);
            _dirtyX1 = Math.Max(_dirtyX1, written1);
            _dirtyY0 = Math.Min(_dirtyY0, y);
            _dirtyY1 = Math.Max(_dirtyY1, y);
        }
    }

    /// <summary>
    /// The columns of row <paramref name="y"/> whose texel has its lowest corner (<paramref name="inner"/>) or its highest
    /// corner on the inner side of every edge in <paramref name="edges"/>; empty when the first is past the last.
    /// </summary>
    private (int X0, int X1) Span(ReadOnlySpan<Vector3> edges, int first, int count, int y, bool inner)
    {
        float lo = 0, hi = Width - 1;
        for (int i = first; i < first + count; i++)
        {
            var e = edges[i];
            bool upper = inner ? e.Y < 0 : e.Y > 0;
            float rest = e.Y * (upper ? y + 1 : y) + e.Z;
            // A·(x + s) + rest >= 0, where s picks the texel's left or right side.
            bool right = inner ? e.X < 0 : e.X > 0;
            float s = right ? 1 : 0;
            if (e.X > 0) lo = MathF.Max(lo, MathF.Ceiling(-rest / e.X - s));
            else if (e.X < 0) hi = MathF.Min(hi, MathF.Floor(rest / -e.X - s));
            else if (rest < 0) return (1, 0);
            if (lo > hi) return (1, 0);
        }
        return ((int)lo, (int)hi);
    }

    private void BuildPyramid()
    {
        _pyramidBuilt = true;
        for (int l = 1; l < _levels.Length; l++)
        {
            var src = _levels[l - 1];
            var dst = _levels[l];
            int sw = _levelW[l - 1], sh = _levelH[l - 1], dw = _levelW[l];
            // Outside the written texels every level stays clear.
            for (int y = _dirtyY0 >> l; y <= _dirtyY1 >> l; y++)
            {
                int ya = 2 * y, yb = Math.Min(2 * y + 1, sh - 1);
                for (int x = _dirtyX0 >> l; x <= _dirtyX1 >> l; x++)
                {
                    int xa = 2 * x, xb = Math.Min(2 * x + 1, sw - 1);
                    dst[y * dw + x] = MathF.Min(MathF.Min(src[ya * sw + xa], src[ya * sw + xb]), MathF.Min(src[yb * sw + xa], src[yb * sw + xb]));
                }
            }
        }
    }

    /// <summary>Whether the world box of centre <paramref name="c"/> and half size <paramref name="e"/> lies wholly behind the boxes drawn.</summary>
    public bool Hidden(Vector3 c, Vector3 e)
    {
        if (!_any) return false;
        var r = c - _eye;
        float zc = Vector3.Dot(r, _forward);
        float zMin = zc - Vector3.Dot(Vector3.Abs(_forward), e);
        if (zMin <= _near) return false;
        if (!_pyramidBuilt) BuildPyramid();
        // Corners on the screen from the centre and the three half-axes in view space.
        float cx = Vector3.Dot(r, _right), cy = Vector3.Dot(r, _up);
        var ax = new Vector3(_right.X * e.X, _up.X * e.X, _forward.X * e.X);
        var ay = new Vector3(_right.Y * e.Y, _up.Y * e.Y, _forward.Y * e.Y);
        var az = new Vector3(_right.Z * e.Z, _up.Z * e.Z, _forward.Z * e.Z);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(cx, cy, zc) + ((i & 1) != 0 ? ax : -ax) + ((i & 2) != 0 ? ay : -ay) + ((i & 4) != 0 ? az : -az);
            float inv = 1 / v.Z;
            float sx = v.X * _sx * inv, sy = -v.Y * _sy * inv;
            minX = MathF.Min(minX, sx); maxX = MathF.Max(maxX, sx);
            minY = MathF.Min(minY, sy); maxY = MathF.Max(maxY, sy);
        }
        int x0 = (int)MathF.Floor(minX + Width * 0.5f), x1 = (int)MathF.Floor(maxX + Width * 0.5f);
        int y0 = (int)MathF.Floor(minY + Height * 0.5f), y1 = (int)MathF.Floor(maxY + Height * 0.5f);
        // Wholly off the picture: the frustum test's business, not this one's.
        if (x1 < 0 || y1 < 0 || x0 >= Width || y0 >= Height) return false;
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
        x1 = Math.Min(Width - 1, x1); y1 = Math.Min(Height - 1, y1);
        int level = 0;
        while ((x1 >> level) - (x0 >> level) > 1 || (y1 >> level) - (y0 >> level) > 1) level++;
        // Nearer than the box's nearest point, in inverse depth: greater.
        float limit = 1 / (zMin * (1 - DepthSlack));
        for (int y = y0 >> level; y <= y1 >> level; y++)
            for (int x = x0 >> level; x <= x1 >> level; x++)
                if (!Behind(level, x, y, x0, y0, x1, y1, limit)) return false;
        return true;
    }

    /// <summary>
    /// Whether the part of texel (x, y) of a level inside the rectangle x0..x1, y0..y1 of the finest level is covered
    /// nearer than <paramref name="limit"/>: at once where the texel's maximum is, else through its four children.
    /// </summary>
    private bool Behind(int level, int x, int y, int x0, int y0, int x1, int y1, float limit)
    {
        if (_levels[level][y * _levelW[level] + x] > limit) return true;
        if (level == 0) return false;
        int l = level - 1, w = _levelW[l], h = _levelH[l];
        int cx0 = Math.Max(2 * x, x0 >> l), cx1 = Math.Min(Math.Min(2 * x + 1, w - 1), x1 >> l);
        int cy0 = Math.Max(2 * y, y0 >> l), cy1 = Math.Min(Math.Min(2 * y + 1, h - 1), y1 >> l);
        for (int cy = cy0; cy <= cy1; cy++)
            for (int cx = cx0; cx <= cx1; cx++)
                if (!Behind(l, cx, cy, x0, y0, x1, y1, limit)) return false;
        return true;
    }

    /// <summary>The depth a texel holds, infinity where nothing covers it (tests and debugging).</summary>
    internal float At(int x, int y) => 1 / _levels[0][y * Width + x];
}
