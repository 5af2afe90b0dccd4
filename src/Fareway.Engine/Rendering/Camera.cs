using System.Numerics;

namespace Fareway.Engine;

/// <summary>An offscreen image a camera draws into and a UI image can show (the phone's minimap).</summary>
public sealed class RenderTarget(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
}

public readonly record struct ViewRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewRect Full = new(0, 0, 1, 1);
}

public enum ClearMode { Color, Depth, None, Sky }

/// <summary>A view of the world; cameras draw in depth order, lowest first.</summary>
public sealed class Camera : Component
{
    public bool Orthographic;
    public float FieldOfView = 60f;
    public float OrthographicSize = 5f;
    /// <summary>Metres per unit of <see cref="OrthographicSize"/>: a map drawn at a scale keeps a small size range.</summary>
    public float OrthographicScale = 1f;
    /// <summary>Half the height of an orthographic view, in metres.</summary>
    public float OrthographicHalfHeight => MathF.Max(0.01f, OrthographicSize * OrthographicScale);
    public float Near = 0.3f;
    public float Far = 1000f;
    public ViewRect Viewport = ViewRect.Full;
    public float Depth;
    public ClearMode Clear = ClearMode.Sky;
    public Color ClearColor = Color.Hex(0x87B5E0);
    public RenderTarget? Target;
    public int CullingMask = ~0;
    /// <summary>Whether a perspective view leaves out what lies wholly behind the <see cref="Occluder"/> boxes it draws.</summary>
    public bool OcclusionCulling = true;
    /// <summary>Fog distance where the world fades into the clear colour; 0 for none.</summary>
    public float FogDistance;

    public static Camera? Main
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            Camera? best = null;
            foreach (var c in rt.Cameras)
                if (c.IsActiveAndEnabled && c.Target == null && (best == null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>The world ray through a point of the window, at the window's present size.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixels) =>
        ScreenPointToRay(pixels, Engine.Input.State.WindowWidth, Engine.Input.State.WindowHeight);

    public Matrix4x4 View
    {
        get
        {
            var t = transform;
            var pos = t.Position;
            return Matrix4x4.CreateLookAtLeftHanded(pos, pos + t.Forward, t.Up);
        }
    }

    /// <summary>
    /// The world ray through a window pixel (top-left origin), for picking: from the eye for a perspective
    /// camera, along the view from the pixel's point on the near plane for an orthographic one. Cameras
    /// drawing into a render target count in the target's pixels.
    /// </summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixels, int windowWidth, int windowHeight)
    {
        float fbW = Math.Max(1, Target?.Width ?? windowWidth), fbH = Math.Max(1, Target?.Height ?? windowHeight);
        float vx = Viewport.X * fbW, vw = MathF.Max(1, Viewport.Width * fbW);
        float vh = MathF.Max(1, Viewport.Height * fbH), vTop = fbH - (Viewport.Y * fbH + vh);
        // -1..1 across the viewport, +y up.
        float nx = (pixels.X - vx) / vw * 2 - 1;
        float ny = 1 - (pixels.Y - vTop) / vh * 2;
        float aspect = vw / vh;
        var t = transform;
        if (Orthographic)
        {
            float halfH = OrthographicHalfHeight;
            var origin = t.Position + t.Right * (nx * halfH * aspect) + t.Up * (ny * halfH);
            return (origin, t.Forward);
        }
        float tanHalf = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2);
        var dir = t.Forward + t.Right * (nx * tanHalf * aspect) + t.Up * (ny * tanHalf);
        return (t.Position, Vector3.Normalize(dir));
    }
}
