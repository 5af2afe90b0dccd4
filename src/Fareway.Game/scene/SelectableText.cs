using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Read-only text the player can select and copy: a click (or Ctrl+A) selects all of it and marks it,
/// Ctrl+C then copies it, a click elsewhere lets go. Sits on an image that is the field's background.
/// </summary>
public sealed class SelectableText : Component
{
    public Text Text = null!;
    public Color Normal = Color.Hex(0x0B0F16, 0.95f);
    public Color SelectedColor = Color.Hex(0x2B6CB0, 0.95f);
    /// <summary>Called with the text when Ctrl+C copies it.</summary>
    public Action<string>? Copy;

    private Image _background = null!;

    public bool Selected { get; private set; }

    protected override void OnCreate()
    {
        _background = gameObject.GetRequired<Image>();
        _background.RaycastTarget = true;
        Deselect();
    }

    public void SelectAll()
    {
        Selected = true;
        _background.Color = SelectedColor;
    }

    public void Deselect()
    {
        Selected = false;
        if (_background != null) _background.Color = Normal;
    }

    protected override void OnPointerDown(PointerEvent e) => SelectAll();

    protected override void OnDisable() => Deselect();

    protected override void OnFrame()
    {
        bool control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (control && Input.GetKeyDown(Key.A)) SelectAll();
        if (Selected && control && Input.GetKeyDown(Key.C)) Copy?.Invoke(Text.Content);
        if (Input.PointerDown && Selected && !_background.Contains(Input.PointerPosition, Runtime.UI.CanvasSize)) Deselect();
    }
}
