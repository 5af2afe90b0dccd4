namespace Fareway.Engine;

/// <summary>A bar with a value kept within its bounds; draggable when interactable.</summary>
public sealed class Slider : UIElement
{
    private float _min, _max = 1f, _value;
    public Color Background = new(0, 0, 0, 0.5f);
    public Color FillColor = Color.Green;
    public Color? LowColor;
    /// <summary>Below this share of its range the bar counts as low: drawn in <see cref="LowColor"/>, and hatched when <see cref="LowPattern"/> is on.</summary>
    public float LowShare = 0.25f;
    /// <summary>Diagonal stripes over a low fill, so a low bar reads without its colour.</summary>
    public bool LowPattern;
    public bool Interactable;
    public bool Vertical;
    public event Action<float>? ValueChanged;

    public float MinValue { get => _min; set { _min = value; if (_max < _min) _max = _min; Value = _value; } }
    public float MaxValue { get => _max; set { _max = Math.Max(value, _min); Value = _value; } }

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? _min : Math.Clamp(value, _min, _max);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public bool IsLow => Normalized < LowShare;

    public float Normalized => _max > _min ? (_value - _min) / (_max - _min) : 0f;

    protected override void OnCreate() => RaycastTarget |= Interactable;

    protected override void OnPointerDown(PointerEvent e) => Drag(e);
    protected override void OnPointerDrag(PointerEvent e) => Drag(e);

    private void Drag(PointerEvent e)
    {
        if (!Interactable) return;
        var (min, size) = Rect(Runtime.UI.CanvasSize);
        float t = Vertical ? 1 - (e.Position.Y - min.Y) / size.Y : (e.Position.X - min.X) / size.X;
        Value = _min + MathUtil.Clamp01(t) * (_max - _min);
    }
}
