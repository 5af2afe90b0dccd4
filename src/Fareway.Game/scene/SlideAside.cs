using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Slides its UI element out of the way while a condition holds, and back when it ends.</summary>
public sealed class SlideAside : Component
{
    public Func<bool>? Condition;
    /// <summary>Where the element goes, relative to its place.</summary>
    public Vector2 Aside;
    public float Seconds = 0.35f;
    private UIElement? _element;
    private Vector2 _home;
    private float _share;

    public bool IsAside => _share >= 1f;

    /// <summary>Its place when not aside; a layout that moves the element moves this.</summary>
    public Vector2 Home
    {
        get => _home;
        set => _home = value;
    }

    protected override void OnCreate()
    {
        _element = GetComponent<UIElement>();
        if (_element != null) _home = _element.Offset;
    }

    protected override void OnFrame()
    {
        if (_element == null || Condition == null) return;
        float step = Seconds <= 0 ? 1 : Time.UnscaledDelta / Seconds;
        _share = MathUtil.Clamp01(_share + (Condition() ? step : -step));
        // Eased, so it glides rather than jumps.
        float eased = _share * _share * (3 - 2 * _share);
        _element.Offset = _home + Aside * eased;
    }
}
