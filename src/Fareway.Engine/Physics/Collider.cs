using System.Numerics;

namespace Fareway.Engine;

/// <summary>A solid or trigger shape. With no rigid body on it or above it, it is static scenery.</summary>
public abstract class Collider : Component
{
    public Vector3 Center;
    public bool IsTrigger;
    internal Rigidbody? Body;
    internal int StaticVersion = -1;
    internal Aabb Bounds;
    internal int Id;
    // Grid cells a static collider was binned into.
    internal int CellX0, CellX1, CellZ0, CellZ1;
    internal bool InGrid;
    // Waiting in the physics' list of statics to re-bin.
    internal bool MoveQueued;

    public Rigidbody? AttachedRigidbody => Body;
    public bool IsStatic => Body == null;

    internal abstract Aabb ComputeBounds();

    /// <summary>World-space box used by the broad phase.</summary>
    public Aabb WorldBounds => ComputeBounds();

    internal abstract bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal);
}

/// <summary>Axis-aligned box in world space.</summary>
public struct Aabb
{
    public Vector3 Min, Max;
    public Aabb(Vector3 min, Vector3 max) { Min = min; Max = max; }
    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;

    /// <summary>Slab test; distance along the ray to entry, or false.</summary>
    public readonly bool Ray(Vector3 o, Vector3 d, float maxDistance, out float t)
    {
        float tmin = 0, tmax = maxDistance;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float mn = a == 0 ? Min.X : a == 1 ? Min.Y : Min.Z;
            float mx = a == 0 ? Max.X : a == 1 ? Max.Y : Max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < mn || oa > mx) { t = 0; return false; }
                continue;
            }
            float inv = 1f / da;
            float t1 = (mn - oa) * inv, t2 = (mx - oa) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { t = 0; return false; }
        }
        t = tmin;
        return true;
    }
}
