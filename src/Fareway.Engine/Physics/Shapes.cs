using System.Numerics;

namespace Fareway.Engine;

/// <summary>Narrow-phase tests on the ground plane (boxes turn about Y); heights only need to overlap.</summary>
internal static class Shapes
{
    private readonly struct Rect2
    {
        public readonly Vector2 C, AxisX, AxisZ;
        public readonly float Hx, Hz;
        public Rect2(BoxCollider b)
        {
            var wc = b.WorldCenter;
            C = new Vector2(wc.X, wc.Z);
            var h = b.WorldHalfExtents;
            var r = b.transform.Rotation;
            var fx = Vector3.Transform(Vector3.UnitX, r);
            var fz = Vector3.Transform(Vector3.UnitZ, r);
            AxisX = Norm(new Vector2(fx.X, fx.Z), Vector2.UnitX);
            AxisZ = Norm(new Vector2(fz.X, fz.Z), Vector2.UnitY);
            Hx = h.X;
            Hz = h.Z;
        }

        private Rect2(in Rect2 r, float shrink)
        {
            C = r.C;
            AxisX = r.AxisX;
            AxisZ = r.AxisZ;
            Hx = r.Hx - shrink;
            Hz = r.Hz - shrink;
        }

        /// <summary>The same rectangle with every side pulled in by <paramref name="by"/>.</summary>
        public Rect2 Shrunk(float by) => new(this, by);

        public Vector2 Corner(int i) => C + AxisX * (i % 2 == 0 ? -Hx : Hx) + AxisZ * (i < 2 ? -Hz : Hz);

        /// <summary>The point of the (solid) rectangle nearest to <paramref name="p"/>.</summary>
        public Vector2 Closest(Vector2 p)
        {
            var d = p - C;
            return C + AxisX * Math.Clamp(Vector2.Dot(d, AxisX), -Hx, Hx) + AxisZ * Math.Clamp(Vector2.Dot(d, AxisZ), -Hz, Hz);
        }

        public float Project(Vector2 axis) => Hx * MathF.Abs(Vector2.Dot(AxisX, axis)) + Hz * MathF.Abs(Vector2.Dot(AxisZ, axis));

        private static Vector2 Norm(Vector2 v, Vector2 fallback) => v.LengthSquared() < 1e-8f ? fallback : Vector2.Normalize(v);
    }

    public static bool Overlap(Collider a, Collider b, out Vector3 normal, out float depth, out Vector3 point)
    {
        var ba = a.Bounds;
        var bb = b.Bounds;
        normal = Vector3.UnitX;
        depth = 0;
        point = (ba.Center + bb.Center) * 0.5f;
        if (ba.Min.Y > bb.Max.Y || bb.Min.Y > ba.Max.Y) return false;
        return (a, b) switch
        {
            (BoxCollider x, BoxCollider y) => RoundedBoxBox(x, y, out normal, out depth, ref point),
            (SphereCollider s, BoxCollider y) => SphereBox(s, new Rect2(y), y.CornerRadius, out normal, out depth, ref point),
            (BoxCollider x, SphereCollider s) => Flip(SphereBox(s, new Rect2(x), x.CornerRadius, out normal, out depth, ref point), ref normal),
            (SphereCollider s, SphereCollider t) => SphereSphere(s, t, out normal, out depth, ref point),
            _ => false,
        };
    }

    private static bool Flip(bool hit, ref Vector3 n)
    {
        n = -n;
        return hit;
    }

    private static float Rounding(BoxCollider b, in Rect2 r) => Math.Clamp(b.CornerRadius, 0, MathF.Min(r.Hx, r.Hz));

    // A box with rounded corners (a car's bumpers) is its core shrunk by the radius, grown again by it. Two such
    // boxes apart by their cores meet along the line between the cores' nearest points, so a car that clips
    // another's corner, or a building's, is pushed aside by the curve instead of meeting a square face.
    private static bool RoundedBoxBox(BoxCollider x, BoxCollider y, out Vector3 normal, out float depth, ref Vector3 point)
    {
        var a = new Rect2(x);
        var b = new Rect2(y);
        float ra = Rounding(x, a), rb = Rounding(y, b);
        if (ra + rb <= 0) return BoxBox(a, b, out normal, out depth, ref point);
        var ca = a.Shrunk(ra);
        var cb = b.Shrunk(rb);
        if (BoxBox(ca, cb, out normal, out depth, ref point))
        {
            depth += ra + rb;
            return true;
        }
        // Disjoint convex shapes are nearest at a corner of one of them.
        float best = float.MaxValue;
        Vector2 pa = default, pb = default;
        for (int i = 0; i < 4; i++)
        {
            var k = ca.Corner(i);
            var q = cb.Closest(k);
            float d2 = Vector2.DistanceSquared(k, q);
            if (d2 < best) { best = d2; pa = k; pb = q; }
            k = cb.Corner(i);
            q = ca.Closest(k);
            d2 = Vector2.DistanceSquared(k, q);
            if (d2 < best) { best = d2; pa = q; pb = k; }
        }
        float dist = MathF.Sqrt(best);
        if (dist < 1e-6f) return BoxBox(a, b, out normal, out depth, ref point);
        normal = Vector3.UnitX;
        depth = 0;
        if (dist >= ra + rb) return false;
        var n = (pa - pb) / dist;
        normal = new Vector3(n.X, 0, n.Y);
        depth = ra + rb - dist;
        var p = pb + n * rb;
        point = new Vector3(p.X, point.Y, p.Y);
        return true;
    }

    private static bool BoxBox(in Rect2 a, in Rect2 b, out Vector3 normal, out float depth, ref Vector3 point)
    {
        Span<Vector2> axes = [a.AxisX, a.AxisZ, b.AxisX, b.AxisZ];
        var d = a.C - b.C;
        depth = float.MaxValue;
        var best = Vector2.UnitX;
        foreach (var axis in axes)
        {
            float overlap = a.Project(axis) + b.Project(axis) - MathF.Abs(Vector2.Dot(d, axis));
            if (overlap <= 0) { normal = Vector3.UnitX; depth = 0; return false; }
            if (overlap < depth)
            {
                depth = overlap;
                best = Vector2.Dot(d, axis) >= 0 ? axis : -axis;
            }
        }
        normal = new Vector3(best.X, 0, best.Y);
        var p = b.C + Vector2.Dot(d, best) * best * 0.5f;
        point = new Vector3(p.X, point.Y, p.Y);
        return true;
    }

    // A box with rounded corners is its core shrunk by the radius, grown again by it: against a sphere that is
    // the core against a sphere of the two radii together.
    private static bool SphereBox(SphereCollider s, in Rect2 b, float cornerRadius, out Vector3 normal, out float depth, ref Vector3 point)
    {
        var sc3 = s.WorldCenter;
        var sc = new Vector2(sc3.X, sc3.Z);
        float round = Math.Clamp(cornerRadius, 0, MathF.Min(b.Hx, b.Hz));
        float r = s.WorldRadius + round;
        float hx = b.Hx - round, hz = b.Hz - round;
        var d = sc - b.C;
        float lx = Vector2.Dot(d, b.AxisX), lz = Vector2.Dot(d, b.AxisZ);
        float cx = Math.Clamp(lx, -hx, hx), cz = Math.Clamp(lz, -hz, hz);
        var closest = b.C + b.AxisX * cx + b.AxisZ * cz;
        var delta = sc - closest;
        float dist = delta.Length();
        normal = Vector3.UnitX;
        depth = 0;
        if (dist > r) return false;
        Vector2 n;
        if (dist > 1e-5f)
        {
            n = delta / dist;
            depth = r - dist;
        }
        else
        {
            // Centre inside the box: leave by the nearer face.
            float px = hx - MathF.Abs(lx), pz = hz - MathF.Abs(lz);
            if (px < pz) { n = b.AxisX * MathF.Sign(lx == 0 ? 1 : lx); depth = px + r; }
            else { n = b.AxisZ * MathF.Sign(lz == 0 ? 1 : lz); depth = pz + r; }
        }
        normal = new Vector3(n.X, 0, n.Y);
        var surface = closest + n * round;
        point = new Vector3(surface.X, sc3.Y, surface.Y);
        return true;
    }

    private static bool SphereSphere(SphereCollider a, SphereCollider b, out Vector3 normal, out float depth, ref Vector3 point)
    {
        var ca = a.WorldCenter;
        var cb = b.WorldCenter;
        var d = new Vector2(ca.X - cb.X, ca.Z - cb.Z);
        float r = a.WorldRadius + b.WorldRadius;
        float dist = d.Length();
        normal = Vector3.UnitX;
        depth = 0;
        if (dist > r) return false;
        var n = dist > 1e-5f ? d / dist : Vector2.UnitX;
        normal = new Vector3(n.X, 0, n.Y);
        depth = r - dist;
        point = cb + normal * b.WorldRadius;
        return true;
    }
}
