using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Vehicles;

namespace Fareway.Scenes.City;

/// <summary>
/// The route painted on the road ahead of the taxi: a faint band along the driving line with a row of lit
/// chevrons on it pointing the way, both fading out a few tens of metres ahead. One mesh, so one draw.
/// </summary>
public static class RoadChevrons
{
    /// <summary>Chevrons are laid this far ahead of the taxi, measured along the route.</summary>
    public const float Ahead = 50f;
    /// <summary>The first one sits past the taxi's nose, where the chase view sees the road.</summary>
    public const float StartAhead = 5f;
    public const float Spacing = 5f;
    /// <summary>Long and bold: the chase view sees the road at a low angle, which squashes anything flat on it.</summary>
    public const float Length = 2.6f, Width = 2.6f, Thickness = 0.9f;
    /// <summary>Above the road and its paint, below anything a car could hide it under.</summary>
    public const float Lift = 0.05f;
    /// <summary>The nearer share of the row is at full strength; beyond it the chevrons fade to nothing.</summary>
    public const float SolidShare = 0.5f;
    public const float MaxAlpha = 0.95f;
    /// <summary>The band under the chevrons: as wide as they are, faint, so the road shows through it.</summary>
    public const float BandAlpha = 0.3f, BandStep = 2.5f;
    /// <summary>The band starts behind the taxi's nose, so it runs out from under the car.</summary>
    public const float BandStart = 1f;

    /// <summary>
    /// Builds the row for a taxi <paramref name="along"/> metres down the route. Chevrons keep their places on
    /// the road as the taxi moves (they sit at whole multiples of the spacing), so the row does not crawl.
    /// <paramref name="marks"/> receives each chevron's centre and the way it points.
    /// </summary>
    public static Mesh Build(IReadOnlyList<Vector3> points, IReadOnlyList<float> arc, float along,
        IGroundSurface? ground, List<(Vector3 At, Vector3 Dir)> marks)
    {
        marks.Clear();
        var b = new MeshBuilder();
        if (points.Count >= 2 && arc.Count == points.Count)
        {
            float end = MathF.Min(arc[^1], along + Ahead);
            Band(b, points, arc, along, end, ground);
            float first = MathF.Ceiling((along + StartAhead) / Spacing) * Spacing;
            for (float s = first; s <= end; s += Spacing)
            {
                var (at, dir) = PointAt(points, arc, s);
                if (dir.LengthSquared() < 1e-6f) continue;
                at = at with { Y = HeightAt(ground, at) + Lift };
                Chevron(b, at, dir, new Color(1, 1, 1, MaxAlpha * Fade(s - along)));
                marks.Add((at, dir));
            }
        }
        return b.Build("RouteOnRoad");
    }

    /// <summary>1 over the nearer share of the row, falling to 0 at its far end.</summary>
    private static float Fade(float ahead)
    {
        float share = ahead / Ahead;
        return MathUtil.Clamp01(share <= SolidShare ? 1f : 1f - (share - SolidShare) / (1f - SolidShare));
    }

    private static float HeightAt(IGroundSurface? ground, Vector3 p)
    {
        float h = ground?.HeightAt(p.X, p.Z) ?? 0;
        return float.IsFinite(h) ? h : 0;
    }

    /// <summary>The band from just behind the taxi's nose to <paramref name="end"/>, in short pieces so it can fade, bent at the route's corners.</summary>
    private static void Band(MeshBuilder b, IReadOnlyList<Vector3> points, IReadOnlyList<float> arc, float along, float end, IGroundSurface? ground)
    {
        float half = Width / 2;
        float s = MathF.Max(0, along + BandStart);
        for (int i = 0; i < points.Count - 1 && s < end; i++)
        {
            if (arc[i + 1] <= s) continue;
            float len = arc[i + 1] - arc[i];
            if (len < 1e-4f) continue;
            var dir = MathUtil.Flat(points[i + 1] - points[i]);
            if (dir.LengthSquared() < 1e-8f) continue;
            dir = Vector3.Normalize(dir);
            var side = CityPlan.RightOf(dir) * half;
            float segEnd = MathF.Min(arc[i + 1], end);
            while (s < segEnd - 1e-3f)
            {
                float next = MathF.Min(segEnd, s + BandStep);
                var p0 = Vector3.Lerp(points[i], points[i + 1], (s - arc[i]) / len);
                var p1 = Vector3.Lerp(points[i], points[i + 1], (next - arc[i]) / len);
                p0.Y = HeightAt(ground, p0) + Lift * 0.5f;
                p1.Y = HeightAt(ground, p1) + Lift * 0.5f;
                var c0 = new Color(1, 1, 1, BandAlpha * Fade(s - along));
                var c1 = new Color(1, 1, 1, BandAlpha * Fade(next - along));
                int a = b.Vertex(p0 - side, Vector3.UnitY, Vector2.Zero, c0);
                int q = b.Vertex(p0 + side, Vector3.UnitY, Vector2.Zero, c0);
                int r = b.Vertex(p1 + side, Vector3.UnitY, Vector2.Zero, c1);
                int t = b.Vertex(p1 - side, Vector3.UnitY, Vector2.Zero, c1);
                b.Triangle(a, q, r, Vector3.UnitY);
                b.Triangle(a, r, t, Vector3.UnitY);
                s = next;
            }
            if (s >= end || i + 1 >= points.Count - 1) continue;
            // Round the outside of a bend: a fan about the corner from this piece's edge to the next one's.
            var nextDir = MathUtil.Flat(points[i + 2] - points[i + 1]);
            if (nextDir.LengthSquared() < 1e-8f) continue;
            nextDir = Vector3.Normalize(nextDir);
            float turn = dir.X * nextDir.Z - dir.Z * nextDir.X;
            if (MathF.Abs(turn) < 0.05f) continue;
            var corner = points[i + 1] with { Y = HeightAt(ground, points[i + 1]) + Lift * 0.5f };
            var cc = new Color(1, 1, 1, BandAlpha * Fade(arc[i + 1] - along));
            // Turning right (seen from above, +Y) the outside is the left edge, and the other way round.
            float outside = turn < 0 ? -1 : 1;
            var from = CityPlan.RightOf(dir) * half * outside;
            var to = CityPlan.RightOf(nextDir) * half * outside;
            var mid = from + to;
            if (mid.LengthSquared() < 1e-6f) continue;
            int centre = b.Vertex(corner, Vector3.UnitY, Vector2.Zero, cc);
            int e0 = b.Vertex(corner + from, Vector3.UnitY, Vector2.Zero, cc);
            int e1 = b.Vertex(corner + Vector3.Normalize(mid) * half, Vector3.UnitY, Vector2.Zero, cc);
            int e2 = b.Vertex(corner + to, Vector3.UnitY, Vector2.Zero, cc);
            b.Triangle(centre, e0, e1, Vector3.UnitY);
            b.Triangle(centre, e1, e2, Vector3.UnitY);
        }
    }

    private static void Chevron(MeshBuilder b, Vector3 at, Vector3 dir, Color c)
    {
        var side = CityPlan.RightOf(dir);
        var tip = at + dir * (Length / 2);
        var back = -dir * Thickness;
        foreach (float s in (ReadOnlySpan<float>)[-1, 1])
        {
            var tail = at - dir * (Length / 2) + side * (s * Width / 2);
            b.Quad(tail, tip, tip + back, tail + back, Vector3.UnitY, c);
        }
    }

    /// <summary>The point <paramref name="s"/> metres along the line and the direction of the segment it lies on.</summary>
    internal static (Vector3 At, Vector3 Dir) PointAt(IReadOnlyList<Vector3> points, IReadOnlyList<float> arc, float s)
    {
        for (int i = 0; i < points.Count - 1; i++)
        {
            if (arc[i + 1] < s) continue;
            var d = points[i + 1] - points[i];
            float len = arc[i + 1] - arc[i];
            if (len < 1e-4f) continue;
            var dir = MathUtil.Flat(d);
            dir = dir.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(dir);
            return (Vector3.Lerp(points[i], points[i + 1], (s - arc[i]) / len), dir);
        }
        return (points[^1], Vector3.Zero);
    }
}
