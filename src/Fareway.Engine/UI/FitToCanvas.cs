using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// Keeps a screen laid out for the 1280×720 reference whole on a smaller canvas (a bigger interface scale):
/// it shrinks the screen, everything under it along, only as far as it takes for what shows to lie inside
/// the canvas with its controls apart. It never shrinks below the reference fit, where the screen looks as
/// it does at 100 %, and it looks again whenever the canvas or what shows at the top of the screen changes.
/// </summary>
public sealed class FitToCanvas : Component
{
    /// <summary>How finely it searches for the largest factor that fits.</summary>
    public const float Step = 0.025f;
    /// <summary>Room it keeps along the canvas sides once it has to shrink, so nothing sits on the window's edge (at full size).</summary>
    public const float Edge = 12f;
    /// <summary>Room it keeps between pieces that must stand apart once it has to shrink (at full size).</summary>
    public const float Gap = 6f;
    /// <summary>Panels that open over the screen on purpose (see <see cref="UiLayout"/>).</summary>
    public string[] Overlays = [];

    private UiZoom? _zoom;
    private (Vector2 Canvas, int Shown)? _fittedFor;
    private readonly List<UIElement> _order = new();

    public float Factor => _zoom?.Factor ?? 1f;

    protected override void OnEnable() => _fittedFor = null;

    protected override void OnAfterFrame()
    {
        var key = (Runtime.UI.CanvasSize, Shown());
        if (_fittedFor == key) return;
        _fittedFor = key;
        Refit();
    }

    /// <summary>What shows two levels down: panels opening and closing on the screen change the fit.</summary>
    private int Shown()
    {
        int h = 17;
        foreach (var child in transform.Children)
        {
            h = h * 31 + (child.GameObject.ActiveSelf ? 1 : 2);
            if (!child.GameObject.ActiveSelf) continue;
            foreach (var grand in child.Children) h = h * 31 + (grand.GameObject.ActiveSelf ? 3 : 4);
        }
        return h;
    }

    public void Refit()
    {
        var canvas = Runtime.UI.CanvasSize;
        _zoom ??= new UiZoom(transform);
        float floor = MathF.Min(1f, MathF.Min(canvas.X / Canvas.ReferenceWidth, canvas.Y / Canvas.ReferenceHeight));
        // Shrinking only brings pieces nearer their anchors, so once a step fits every smaller one does:
        // halve the steps between full size and the reference fit.
        int steps = 0;
        while (1f - steps * Step > floor) steps++;
        int lo = 0, hi = steps; // the first step that fits lies in [lo, hi]; hi stands for the reference fit
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            float k = 1f - mid * Step;
            _zoom.Apply(k);
            if (Fits(canvas, k)) hi = mid;
            else lo = mid + 1;
        }
        _zoom.Apply(lo < steps ? 1f - lo * Step : floor);
    }

    // The margins shrink along with the screen, so that what fits at one step fits at every smaller one.
    private bool Fits(Vector2 canvas, float k)
    {
        _order.Clear();
        Collect(transform);
        if (UiLayout.Faults(_order, canvas, Edge * k, Gap * k, Overlays).Count != 0) return false;
        // A dialog's shade is see-through: the screen beneath it must keep its own fit, not spring back to
        // full size behind the dialog because its controls no longer count as the top layer.
        for (int i = _order.Count - 1; i > 0; i--)
            if (IsShade(_order[i], canvas) &&
                UiLayout.Faults(_order.GetRange(0, i), canvas, Edge * k, Gap * k, Overlays).Count != 0) return false;
        return true;
    }

    private static bool IsShade(UIElement e, Vector2 canvas)
    {
        if (!e.RaycastTarget) return false;
        var (min, size) = e.Rect(canvas);
        return min.X <= 0.5f && min.Y <= 0.5f && min.X + size.X >= canvas.X - 0.5f && min.Y + size.Y >= canvas.Y - 0.5f;
    }

    private void Collect(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        foreach (var c in t.GameObject.Components)
            if (c is UIElement { Enabled: true, IsDestroyed: false } e) _order.Add(e);
        foreach (var child in t.Children) Collect(child);
    }
}
