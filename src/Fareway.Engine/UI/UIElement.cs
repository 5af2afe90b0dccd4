using System.Numerics;

namespace Fareway.Engine;

/// <summary>Rectangle placed relative to its parent element (or the canvas): anchors and pivot 0..1 from the top left, in canvas units.</summary>
public class UIElement : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Pivot's offset from its anchor point.</summary>
    public Vector2 Offset;
    /// <summary>Size, added to the span between the anchors.</summary>
    public Vector2 Size = new(100, 30);
    /// <summary>Whether the pointer can hit it.</summary>
    public bool RaycastTarget;

    /// <summary>Places at a single anchor point.</summary>
    public UIElement Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Offset = offset;
        Size = size;
        Pivot = pivot ?? anchor;
        return this;
    }

    /// <summary>Stretches over the parent with a margin.</summary>
    public UIElement Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Offset = Vector2.Zero;
        Size = new Vector2(-2 * margin);
        return this;
    }

    public (Vector2 Min, Vector2 Size) Rect(Vector2 canvasSize)
    {
        Vector2 pMin, pSize;
        var parent = ParentElement;
        if (parent != null) (pMin, pSize) = parent.Rect(canvasSize);
        else (pMin, pSize) = (Vector2.Zero, canvasSize);
        var aMin = pMin + AnchorMin * pSize;
        var aMax = pMin + AnchorMax * pSize;
        var size = aMax - aMin + Size;
        var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + Offset;
        return (pivotPos - Pivot * size, size);
    }

    public UIElement? ParentElement
    {
        get
        {
            for (var t = transform.Parent; t != null; t = t.Parent)
            {
                var e = t.GameObject.GetComponent<UIElement>();
                if (e != null) return e;
            }
            return null;
        }
    }

    public Canvas? Canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    public bool Contains(Vector2 canvasPoint, Vector2 canvasSize)
    {
        var (min, size) = Rect(canvasSize);
        return canvasPoint.X >= min.X && canvasPoint.Y >= min.Y && canvasPoint.X <= min.X + size.X && canvasPoint.Y <= min.Y + size.Y;
    }
}
