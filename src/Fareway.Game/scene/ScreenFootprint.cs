using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Covers, on its canvas, the part of the window where <see cref="View"/> shows an upright cylinder of the
/// world: a car on a turntable, whichever way it has turned. Marked to be kept clear, it keeps adverts off
/// the car at every interface scale, since the car's size on screen does not follow the interface scale.
/// </summary>
public sealed class ScreenFootprint : Component
{
    public Camera? View;
    public Transform? Centre;
    public float Radius = 2.5f, Height = 2f;
    /// <summary>Canvas units the box is rounded out to, so a nudge of the camera does not move the adverts about.</summary>
    public float Grid = 20f;
    private const int RimPoints = 16;

    private UIElement _element = null!;

    protected override void OnCreate() => _element = GetComponent<UIElement>() ?? gameObject.AddComponent<UIElement>();

    protected override void OnAfterFrame()
    {
        if (View == null || Centre == null) return;
        int w = Math.Max(1, Input.State.WindowWidth), h = Math.Max(1, Input.State.WindowHeight);
        float units = 1f / Canvas.ScaleFor(w, h);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var c = Centre.Position;
        for (int i = 0; i < RimPoints; i++)
        {
            float a = i * MathF.Tau / RimPoints;
            // Points on a polygon round the circle would miss a little of it between them.
            var rim = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (Radius / MathF.Cos(MathF.PI / RimPoints));
            foreach (float y in (ReadOnlySpan<float>)[0f, Height])
            {
                if (!ToPixels(c + rim + new Vector3(0, y, 0), w, h, out var px)) continue;
                min = Vector2.Min(min, px * units);
                max = Vector2.Max(max, px * units);
            }
        }
        if (min.X > max.X)
        {
            _element.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            return;
        }
        min = new Vector2(MathF.Floor(min.X / Grid), MathF.Floor(min.Y / Grid)) * Grid;
        max = new Vector2(MathF.Ceiling(max.X / Grid), MathF.Ceiling(max.Y / Grid)) * Grid;
        _element.Place(Vector2.Zero, min, max - min, Vector2.Zero);
    }

    /// <summary>The window pixel (top-left origin) where the camera shows a world point; false behind it.</summary>
    private bool ToPixels(Vector3 p, int w, int h, out Vector2 px)
    {
        px = default;
        var cam = View!;
        var t = cam.transform;
        var d = p - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        if (z <= cam.Near) return false;
        float vx = cam.Viewport.X * w, vw = MathF.Max(1, cam.Viewport.Width * w);
        float vh = MathF.Max(1, cam.Viewport.Height * h), vTop = h - (cam.Viewport.Y * h + vh);
        float aspect = vw / vh;
        float tanHalf = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2);
        float nx = Vector3.Dot(d, t.Right) / (z * tanHalf * aspect);
        float ny = Vector3.Dot(d, t.Up) / (z * tanHalf);
        px = new Vector2(vx + (nx + 1) / 2 * vw, vTop + (1 - ny) / 2 * vh);
        return true;
    }
}
