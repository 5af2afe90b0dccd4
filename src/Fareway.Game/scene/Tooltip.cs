using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>A short line that says what a button does, shown beside it while the pointer is over it.</summary>
public sealed class Tooltip : Component
{
    private const float FontSize = 18f, Height = 34f, Padding = 28f, Gap = 10f;

    public string Content = "";
    /// <summary>When set, the line is made afresh each time it shows (one that names a rebindable key).</summary>
    public Func<string>? ContentOf;
    /// <summary>Which side of the button it shows on: -1 left (buttons at the right edge), 1 right.</summary>
    public int Side = -1;

    private Button _button = null!;
    private GameObject _box = null!;
    private Image _back = null!;
    private Text _text = null!;

    public bool IsShown => _box.ActiveSelf;

    protected override void OnCreate()
    {
        _button = gameObject.GetRequired<Button>();
        var back = new GameObject(gameObject.Name + "Tooltip", transform).AddComponent<Image>();
        var anchor = new Vector2(Side < 0 ? 0 : 1, 0.5f);
        back.Place(anchor, new Vector2(Side * Gap, 0), new Vector2(Width(Content), Height), new Vector2(Side < 0 ? 1 : 0, 0.5f));
        back.Color = Color.Hex(0x11151C, 0.92f);
        back.Shape = ImageShape.Rounded;
        back.CornerRadius = 10;
        var text = new GameObject(gameObject.Name + "TooltipText", back.transform).AddComponent<Text>();
        text.Stretch();
        text.Content = Content;
        text.FontSize = FontSize;
        (_back, _text) = (back, text);
        _box = back.gameObject;
        _box.SetActive(false);
        Refresh();
    }

    /// <summary>The line as it reads now.</summary>
    public string Current => _text.Content;

    protected override void OnFrame()
    {
        bool hovered = _button.IsHovered && _button.IsActiveAndEnabled;
        if (_box.ActiveSelf == hovered) return;
        if (hovered) Refresh();
        _box.SetActive(hovered);
    }

    private void Refresh()
    {
        if (ContentOf == null) return;
        Content = ContentOf();
        _text.Content = Content;
        // The box scales along with the text when the HUD is zoomed.
        float k = _text.FontSize / FontSize;
        _back.Size = new Vector2(Width(Content) * k, _back.Size.Y);
    }

    private static float Width(string content) => UiLayout.TextWidth(content, FontSize) + Padding;

    public static Button Add(Button button, string content, int side = -1)
    {
        var tip = new Tooltip { Content = content, Side = side };
        button.gameObject.AddComponent(tip);
        return button;
    }

    public static Button Add(Button button, Func<string> content, int side = -1)
    {
        var tip = new Tooltip { ContentOf = content, Content = content(), Side = side };
        button.gameObject.AddComponent(tip);
        return button;
    }
}
