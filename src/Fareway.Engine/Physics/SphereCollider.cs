/*
 * A sphere collider that derives its world centre and radius from the transform on each call, and
 * builds its bounds and ray hits from those two.
 */
using System.Numerics;

namespace Fareway.Engine;

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public Vector3 WorldCenter => transform.TransformPoint(Center);
    public float WorldRadius
    {
        get
        {
            // The largest absolute axis scale wins, so the shape stays a sphere: scale (1, -3, 2)
            // turns radius 0.5 into 1.5.
            var s = Vector3.Abs(transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override Aabb ComputeBounds()
    {
        var c = WorldCenter;
        var r = new Vector3(WorldRadius);
        return new Aabb(c - r, c + r);
    }

    internal override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var c = WorldCenter;
        float r = WorldRadius;
        var m = origin - c;
        // The quadratic below drops its squared term's factor, so dir must have unit length.
        float b = Vector3.Dot(m, dir);
        float cc = Vector3.Dot(m, m) - r * r;
        distance = 0;
        normal = Vector3.UnitY;
        // Starting outside and heading away, the ray can't hit.
        if (cc > 0 && b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        // From inside, the near root is negative, so the hit is at distance 0.
        distance = MathF.Max(0, -b - MathF.Sqrt(disc));
        if (distance > maxDistance) return false;
        normal = Vector3.Normalize(origin + dir * distance - c);
        return true;
    }
}
