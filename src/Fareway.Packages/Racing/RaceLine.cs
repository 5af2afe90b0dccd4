using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Racing;

/// <summary>
/// A closed line of points on the ground (a track's centre or its racing line) measured by distance along
/// it: where a point lies along the loop, and the point and heading at any distance.
/// </summary>
public sealed class RaceLine
{
    private readonly Vector3[] _points;
    private readonly float[] _arc;

    public RaceLine(IEnumerable<Vector3> points)
    {
        _points = points.Select(p => new Vector3(p.X, 0, p.Z)).ToArray();
        if (_points.Length < 3) throw new ArgumentException("A race line needs at least three points.");
        _arc = new float[_points.Length + 1];
        for (int i = 0; i < _points.Length; i++)
            _arc[i + 1] = _arc[i] + Vector3.Distance(_points[i], _points[(i + 1) % _points.Length]);
        Length = _arc[^1];
    }

    public IReadOnlyList<Vector3> Points => _points;
    public int Count => _points.Length;
    /// <summary>Once round the loop, in metres.</summary>
    public float Length { get; }
    public float ArcOf(int index) => _arc[((index % Count) + Count) % Count];

    public float Wrap(float s)
    {
        s %= Length;
        return s < 0 ? s + Length : s;
    }

    /// <summary>Distance from <paramref name="from"/> forward to <paramref name="to"/>, 0 up to one loop.</summary>
    public float Ahead(float from, float to) => Wrap(to - from);

    public int SegmentAt(float s)
    {
        s = Wrap(s);
        int i = Array.BinarySearch(_arc, s);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, Count - 1);
    }

    public Vector3 PointAt(float s)
    {
        s = Wrap(s);
        int i = SegmentAt(s);
        float len = _arc[i + 1] - _arc[i];
        return Vector3.Lerp(_points[i], _points[(i + 1) % Count], len < 1e-6f ? 0 : (s - _arc[i]) / len);
    }

    /// <summary>Unit heading of the line at distance <paramref name="s"/>.</summary>
    public Vector3 DirectionAt(float s)
    {
        int i = SegmentAt(s);
        var d = _points[(i + 1) % Count] - _points[i];
        return d.LengthSquared() < 1e-9f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    /// <summary>Unit vector to the right of travel at <paramref name="s"/>.</summary>
    public Vector3 RightAt(float s)
    {
        var d = DirectionAt(s);
        return new Vector3(d.Z, 0, -d.X);
    }

    /// <summary>
    /// Distance along the loop of the nearest point to <paramref name="p"/>, looking only a few segments either
    /// side of <paramref name="segment"/> (a car moves little per step, and a loop may pass near itself), which
    /// it moves on. A negative segment searches the whole loop.
    /// </summary>
    public float Project(Vector3 p, ref int segment, int window = 6)
    {
        p.Y = 0;
        int from = segment < 0 ? 0 : segment - window, to = segment < 0 ? Count - 1 : segment + window;
        float best = float.MaxValue, bestArc = 0;
        int bestSeg = Math.Max(0, segment);
        for (int k = from; k <= to; k++)
        {
            int i = ((k % Count) + Count) % Count;
            var a = _points[i];
            var b = _points[(i + 1) % Count];
            float d = MathUtil.NearestOnSegment(p, a, b, out float u);
            if (d < best)
            {
                best = d;
                bestSeg = i;
                bestArc = _arc[i] + Vector3.Distance(a, b) * u;
            }
        }
        segment = bestSeg;
        return Wrap(bestArc);
    }

    /// <summary>Signed metres to the right of the line at <paramref name="p"/>, whose distance along it is <paramref name="s"/>.</summary>
    public float Lateral(Vector3 p, float s) => Vector3.Dot(new Vector3(p.X, 0, p.Z) - PointAt(s), RightAt(s));

    /// <summary>
    /// A closed Catmull-Rom curve through <paramref name="controls"/>, resampled every <paramref name="spacing"/> metres.
    /// </summary>
    public static RaceLine Spline(IReadOnlyList<Vector3> controls, float spacing = 4f)
    {
        int n = controls.Count;
        var dense = new List<Vector3>();
        for (int i = 0; i < n; i++)
        {
            var p0 = controls[(i - 1 + n) % n];
            var p1 = controls[i];
            var p2 = controls[(i + 1) % n];
            var p3 = controls[(i + 2) % n];
            int steps = Math.Max(2, (int)(Vector3.Distance(p1, p2) / (spacing * 0.5f)));
            for (int k = 0; k < steps; k++)
            {
                float t = k / (float)steps, t2 = t * t, t3 = t2 * t;
                dense.Add(0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3));
            }
        }
        return new RaceLine(dense).Resampled(spacing);
    }

    /// <summary>The same loop with points every <paramref name="spacing"/> metres.</summary>
    public RaceLine Resampled(float spacing)
    {
        int n = Math.Max(3, (int)MathF.Round(Length / spacing));
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++) pts[i] = PointAt(i * Length / n);
        return new RaceLine(pts);
    }

    /// <summary>
    /// A racing line: the loop pulled tight, so it cuts towards each apex, while staying within
    /// <paramref name="halfWidth"/> of this line.
    /// </summary>
    public RaceLine Tightened(float halfWidth, int passes = 60)
    {
        var pts = (Vector3[])_points.Clone();
        var rights = new Vector3[Count];
        for (int i = 0; i < Count; i++) rights[i] = RightAt(_arc[i] + 0.01f);
        var next = new Vector3[Count];
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < Count; i++)
            {
                var mid = (pts[(i - 1 + Count) % Count] + pts[(i + 1) % Count]) * 0.5f;
                float lat = Math.Clamp(Vector3.Dot(mid - _points[i], rights[i]), -halfWidth, halfWidth);
                next[i] = _points[i] + rights[i] * lat;
            }
            (pts, next) = (next, pts);
        }
        return new RaceLine(pts);
    }
}
