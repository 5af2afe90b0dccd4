using System.Numerics;
using Fareway.Engine;

namespace Fareway.Scenes.Traffic;

/// <summary>Whether a spot can be seen from any camera that draws to the screen: inside its view and nearer than its fog.</summary>
public static class ViewCheck
{
    /// <summary>The widest window shape allowed for: wider than any usual screen, so the test errs towards "seen".</summary>
    public const float WidestAspect = 2.4f;

    public static bool Seen(Vector3 p, float radius)
    {
        var rt = Runtime.Current;
        if (rt == null) return false;
        foreach (var cam in rt.Cameras)
        {
            if (!cam.IsActiveAndEnabled || cam.Target != null || cam.Orthographic) continue;
            if (Sees(cam, p, radius)) return true;
        }
        return false;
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
