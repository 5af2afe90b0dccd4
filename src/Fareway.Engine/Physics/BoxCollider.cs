/*
 * Gives a turned box its world bounds and its ray hits, both worked out afresh from the transform
 * on each call, so nothing here goes stale when it moves.
 */
using System.Numerics;

namespace Fareway.Engine;

/// <summary>A box that turns with its transform.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
    /// <summary>Corners rounded on the ground plane with this radius where the box meets a sphere (a car's bumpers).</summary>
    public float CornerRadius;

    public Vector3 WorldCenter => transform.TransformPoint(Center);
    /// <summary>
    /// Abs keeps the extents positive under a mirrored (negative) scale.
    /// </summary>
    public Vector3 WorldHalfExtents => Vector3.Abs(Size * transform.LossyScale) * 0.5f;

    internal override Aabb ComputeBounds()
    {
        var c = WorldCenter;
        var h = WorldHalfExtents;
        var m = Matrix4x4.CreateFromQuaternion(transform.Rotation);
        // Extent of a rotated box along each world axis.
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return new Aabb(c - e, c + e);
    }

    internal override bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        // Turning the ray into the box's frame allows a plain slab test; rotation keeps lengths,
        // so the distance also holds in world space.
        var inv = Quaternion.Inverse(transform.Rotation);
        var c = WorldCenter;
        var h = WorldHalfExtents;
        var lo = Vector3.Transform(origin - c, inv);
        var ld = Vector3.Transform(dir, inv);
        var box = new Aabb(-h, h);
        normal = Vector3.UnitY;
        if (!box.Ray(lo, ld, maxDistance, out distance)) return false;
        var p = lo + ld * distance;
        // Dividing by the half extents makes the face that was hit the largest component: with h
        // (1, 1, 2), p (1, 0, 1.5) gives q (1, 0, 0.75), so X wins although Z is longer. The floor
        // avoids dividing by zero on a flat box.
        var q = p / Vector3.Max(h, new Vector3(1e-6f));
        var ln = MathF.Abs(q.X) >= MathF.Abs(q.Y) && MathF.Abs(q.X) >= MathF.Abs(q.Z) ? new Vector3(MathF.Sign(q.X), 0, 0)
            : MathF.Abs(q.Y) >= MathF.Abs(q.Z) ? new Vector3(0, MathF.Sign(q.Y), 0) : new Vector3(0, 0, MathF.Sign(q.Z));
        normal = Vector3.Transform(ln, transform.Rotation);
        return true;
    }
}
