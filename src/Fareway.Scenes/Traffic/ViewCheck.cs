using System.Numerics;
using Fareway.Engine;

namespace Fareway.Scenes.Traffic;

/// <summary>
/// Whether a thing can be seen from any camera that draws to the screen: inside its view, nearer than its fog,
/// and not hidden behind buildings (rays to its top and its ends all blocked).
/// </summary>
public static class ViewCheck
{
    /// <summary>The widest window shape allowed for: wider than any usual screen, so the test errs towards "seen".</summary>
    public const float WidestAspect = 2.4f;

    /// <param name="p">The thing's foot.</param>
    /// <param name="radius">Its reach round <paramref name="p"/>, flat.</param>
    /// <param name="height">How tall it is.</param>
    public static bool Seen(Vector3 p, float radius, float height)
    {
        var rt = Runtime.Current;
        if (rt == null) return false;
        var centre = p + new Vector3(0, height / 2, 0);
        float sphere = MathF.Sqrt(radius * radius + height * height / 4);
        foreach (var cam in rt.Cameras)
        {
            if (!cam.IsActiveAndEnabled || cam.Target != null || cam.Orthographic) continue;
            if (Sees(cam, centre, sphere) && !Hidden(rt, cam, p, radius, height)) return true;
        }
        return false;
    }

    /// <summary>Whether buildings block the view of the thing's top and of both its ends, as the camera looks at it.</summary>
    private static bool Hidden(Runtime rt, Camera cam, Vector3 p, float radius, float height)
    {
        var eye = cam.transform.Position;
        var across = Vector3.Cross(Vector3.UnitY, MathUtil.Flat(p - eye));
        across = across.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(across);
        Span<Vector3> marks = [p + new Vector3(0, height, 0), p + across * radius + new Vector3(0, height * 0.6f, 0),
            p - across * radius + new Vector3(0, height * 0.6f, 0), p + new Vector3(0, 0.2f, 0)];
        foreach (var m in marks)
        {
            var d = m - eye;
            float len = d.Length();
            if (len < 0.01f) return false;
            if (!rt.Physics.Raycast(eye, d / len, out _, len, 1 << City.CityMaterials.OccluderLayer)) return false;
        }
        return true;
    }

    public static bool Sees(Camera cam, Vector3 p, float radius)
    {
        var t = cam.transform;
        var rel = p - t.Position;
        float z = Vector3.Dot(rel, t.Forward);
        if (z < -radius) return false;
        float far = cam.FogDistance > 0 ? MathF.Min(cam.Far, cam.FogDistance) : cam.Far;
        if (z - radius > far) return false;
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float tanH = tanV * WidestAspect;
        // A sphere against the side planes: the margin grows with the plane's slant.
        float x = MathF.Abs(Vector3.Dot(rel, t.Right)), y = MathF.Abs(Vector3.Dot(rel, t.Up));
        if (x - z * tanH > radius * MathF.Sqrt(1 + tanH * tanH)) return false;
        if (y - z * tanV > radius * MathF.Sqrt(1 + tanV * tanV)) return false;
        return true;
    }
}
