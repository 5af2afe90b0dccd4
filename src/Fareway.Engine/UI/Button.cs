namespace Fareway.Engine;

/// <summary>A clickable rectangle with normal, hover, pressed and disabled looks; also reports press and hold.</summary>
public sealed class Button : UIElement
{
    private readonly List<Action> _onClick = new();
    public Color Normal = Color.Hex(0x2B6CB0);
    public Color Hover = Color.Hex(0x3C82CC);
    public Color Pressed = Color.Hex(0x1F4F86);
    public Color Disabled = new(0.45f, 0.45f, 0.45f, 0.8f);
    public ImageShape Shape = ImageShape.Rounded;
    public float CornerRadius = 12;
    public bool Interactable = true;
    /// <summary>Draws no background (an icon or label carries the look).</summary>
    public bool Transparent;
    public AudioClip? ClickSound;

    public bool IsHovered { get; internal set; }
    public bool IsHeld { get; internal set; }
    public event Action? PressStarted;
    public event Action? PressEnded;

    public Button() => RaycastTarget = true;

    public Button OnClick(Action a)
    {
        _onClick.Add(a);
        return this;
    }

    public void ClearClicks() => _onClick.Clear();
    public int ClickHandlerCount => _onClick.Count;

    public Color CurrentColor => !Interactable ? Disabled : IsHeld ? Pressed : IsHovered ? Hover : Normal;

    /// <summary>Runs the handlers, as a click would; nothing happens when hidden or not interactable.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        if (ClickSound != null) Runtime.UI.PlayClick(ClickSound);
        foreach (var a in _onClick.ToArray()) a();
        return true;
    }

    protected override void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        IsHeld = true;
        PressStarted?.Invoke();
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        if (!IsHeld) return;
        IsHeld = false;
        PressEnded?.Invoke();
    }

    protected override void OnDisable()
    {
        if (IsHeld) { IsHeld = false; PressEnded?.Invoke(); }
        IsHovered = false;
    }
}
