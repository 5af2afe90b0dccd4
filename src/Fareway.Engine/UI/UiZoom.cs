using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// Scales built UI and everything under it by one factor: sizes, offsets, type and corners, anchors kept.
/// What is added under the root later is taken at the size it was built with.
/// </summary>
public sealed class UiZoom
{
    private readonly Transform _root;
    private readonly UIElement? _rootElement;
    private readonly Dictionary<UIElement, (Vector2 Offset, Vector2 Size, float Font, float Radius)> _base = new();
    private readonly List<UIElement> _scratch = new();

    public float Factor { get; private set; } = 1f;
    public Vector2 BaseSize { get; }

    public UiZoom(UIElement root) : this(root.transform) { }

    public UiZoom(Transform root)
    {
        _root = root;
        _rootElement = root.GameObject.GetComponent<UIElement>();
        BaseSize = _rootElement?.Size ?? Vector2.Zero;
        Collect(root, Factor);
    }

    /// <summary>The elements under the root, without the root itself.</summary>
    public IEnumerable<UIElement> Elements => _base.Keys.Where(e => e != _rootElement && !e.IsDestroyed);

    public void Apply(float k)
    {
        // Newcomers join at their built size before the factor changes.
        Collect(_root, Factor);
        if (k == Factor) return;
        Factor = k;
        foreach (var (e, b) in _base)
        {
            if (e.IsDestroyed) continue;
            e.Size = b.Size * k;
            if (e != _rootElement) e.Offset = b.Offset * k;
            if (e is Text text) text.FontSize = b.Font * k;
            if (e is Image image) image.CornerRadius = b.Radius * k;
            else if (e is Button button) button.CornerRadius = b.Radius * k;
        }
    }

    private void Collect(Transform t, float current)
    {
        _scratch.Clear();
        Gather(t);
        foreach (var e in _scratch)
        {
            if (_base.ContainsKey(e)) continue;
            _base[e] = (e.Offset, e.Size, e is Text text ? text.FontSize : 0, Radius(e));
            if (current != 1f)
            {
                e.Size *= current;
                if (e != _rootElement) e.Offset *= current;
                if (e is Text tx) tx.FontSize *= current;
                if (e is Image image) image.CornerRadius *= current;
                else if (e is Button button) button.CornerRadius *= current;
            }
        }
        foreach (var gone in _base.Keys.Where(e => e.IsDestroyed).ToList()) _base.Remove(gone);
    }

    private void Gather(Transform t)
    {
        foreach (var c in t.GameObject.Components)
            if (c is UIElement e) _scratch.Add(e);
        foreach (var child in t.Children) Gather(child);
    }

    private static float Radius(UIElement e) => e switch { Image i => i.CornerRadius, Button b => b.CornerRadius, _ => 0 };
}
