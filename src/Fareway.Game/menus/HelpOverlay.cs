/*
 * Builds the card in code and keeps its three text columns in step with the current bindings.
 * Create assembles a canvas whose child screen holds the shade, the card and its texts, and leaves
 * that screen hidden. From then on OnFrame reads the keys, while Toggle reaches the same card from
 * elsewhere through Instance; both end in SetShown, which fills the columns before switching the
 * screen on. The private references are set only by Create, so a component added any other way has
 * nothing to show or hide.
 */
using System.Numerics;
using System.Text;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// The controls card: F1 anywhere (or the pause panel's "?") shows every action with its key and pad button
/// as bound right now; F1, Escape or a click on Close hides it.
/// </summary>
public sealed class HelpOverlay : Component
{
    public const string ObjectName = "HelpOverlay";
    public const int SortOrder = 1800;
    public const Key ToggleKey = Key.F1;

    /// <summary>
    /// The child screen, not the object carrying this component: hiding it must leave OnFrame
    /// running, or the toggle key could not bring the card back.
    /// </summary>
    private GameObject _root = null!;
    private Text _keys = null!, _actions = null!, _pads = null!;

    public bool IsShown => _root.ActiveSelf;
    private static HelpOverlay? _found;

    // Asked every frame (the menu focus checks it), so the last one found is kept rather than searched for among all objects.
    public static HelpOverlay? Instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return null;
            // The kept card is reused only while it is undestroyed and belongs to the current
            // runtime. A failed search stores null, which never matches here, so the next call
            // searches again.
            if (_found is { IsDestroyed: false } kept && kept.Runtime == runtime) return kept;
            return _found = runtime.FindAny(ObjectName)?.GetComponent<HelpOverlay>();
        }
    }

    /// <summary>
    /// Without a card the first ?. skips the whole call, argument included, so the second Instance
    /// is not read.
    /// </summary>
    public static void Toggle() => Instance?.SetShown(!Instance.IsShown);

    public void SetShown(bool on)
    {
        if (on) Fill();
        _root.SetActive(on);
    }

    protected override void OnFrame()
    {
        // One branch runs per frame, the toggle key first. Back is taken only while the card is
        // up, so a hidden card leaves the press alone. An open card is otherwise refilled each
        // frame, so a changed binding shows without reopening.
        if (Input.GetKeyDown(ToggleKey)) SetShown(!IsShown);
        else if (IsShown && Input.BackPressed)
        {
            Input.TakeBack();
            SetShown(false);
        }
        else if (IsShown) Fill();
    }

    /// <summary>The lines as shown: action, key, pad button.</summary>
    public static IEnumerable<(string Action, string Key, string Pad)> Lines() =>
        InputMap.Actions.Select(a => (InputMap.Title(a), InputMap.KeyLabel(InputMap.KeyFor(a)), InputMap.PadLabel(a)));

    /// <summary>
    /// Rows line up only because each action adds exactly one line break to all three texts: pads
    /// "A", "", "B" become "A", a blank line, "B".
    /// </summary>
    private void Fill()
    {
        var a = new StringBuilder();
        var k = new StringBuilder();
        var p = new StringBuilder();
        foreach (var (action, key, pad) in Lines())
        {
            a.Append(action).Append('\n');
            k.Append(key).Append('\n');
            p.Append(pad).Append('\n');
        }
        _actions.Content = a.ToString().TrimEnd();
        _keys.Content = k.ToString().TrimEnd();
        _pads.Content = p.ToString().TrimEnd();
    }

    public static HelpOverlay Create(Transform? parent = null)
    {
        var root = new GameObject(ObjectName, parent);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        var help = root.AddComponent<HelpOverlay>();
        var screen = new GameObject("HelpScreen", root.Transform);
        screen.AddComponent<UIElement>().Stretch();
        screen.AddComponent<FitToCanvas>();
        help._root = screen;
        var shade = new GameObject("HelpShade", screen.Transform).AddComponent<Image>();
        shade.Stretch();
        shade.Color = new Color(0, 0, 0, 0.6f);
        shade.RaycastTarget = true;
        var card = new GameObject("HelpCard", screen.Transform).AddComponent<Image>();
        card.Place(new(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 640), new(0.5f, 0.5f));
        card.Color = Color.Hex(0x1E2533); // opaque: an advert or a dialog beneath never shows through
        card.Shape = ImageShape.Rounded;
        card.CornerRadius = 18;
        card.RaycastTarget = true;
        var c = card.transform;
        // Headings share x offset and width with their columns. Centred at -190, 60 and 230, the
        // columns span -310 to -70, -10 to 130 and 140 to 320, inside the card's half width of
        // 360.
        Column(c, "HelpTitle", "CONTROLS", 36, new Vector2(0, 20), new Vector2(680, 44), TextAlign.Center, Color.Hex(0xF6C343));
        Column(c, "HelpHeads", "", 18, new Vector2(0, 70), new Vector2(680, 24), TextAlign.Center, Color.Hex(0xA0AEC0));
        Column(c, "HelpHeadAction", "Action", 18, new Vector2(-190, 70), new Vector2(240, 24), TextAlign.Left, Color.Hex(0xA0AEC0));
        Column(c, "HelpHeadKey", "Key", 18, new Vector2(60, 70), new Vector2(140, 24), TextAlign.Left, Color.Hex(0xA0AEC0));
        Column(c, "HelpHeadPad", "Gamepad", 18, new Vector2(230, 70), new Vector2(180, 24), TextAlign.Left, Color.Hex(0xA0AEC0));
        help._actions = Column(c, "HelpActions", "", 21, new Vector2(-190, 100), new Vector2(240, 320), TextAlign.Left, Color.White);
        help._keys = Column(c, "HelpKeys", "", 21, new Vector2(60, 100), new Vector2(140, 320), TextAlign.Left, Color.Hex(0xF6C343));
        help._pads = Column(c, "HelpPads", "", 21, new Vector2(230, 100), new Vector2(180, 320), TextAlign.Left, Color.White);
        Column(c, "HelpFooter", $"{InputMap.KeyLabel(ToggleKey)} shows or hides this card · rebind in Options, Controls tab", 17, new Vector2(0, 540), new Vector2(680, 24), TextAlign.Center, Color.Hex(0xA0AEC0));
        var close = new GameObject("HelpCloseButton", c).AddComponent<Button>();
        close.Place(new(0.5f, 1), new Vector2(0, -20), new Vector2(180, 48), new(0.5f, 1));
        (close.Normal, close.Hover, close.Pressed) = (Color.Hex(0xF6C343), Color.Hex(0xFFD66B), Color.Hex(0xD9A520));
        close.OnClick(() => help.SetShown(false));
        var label = new GameObject("HelpCloseButtonLabel", close.transform).AddComponent<Text>();
        label.Stretch();
        label.Content = "Close";
        label.Color = Color.Hex(0x1A202C);
        label.Shadow = false;
        screen.SetActive(false);
        return help;
    }

    /// <summary>
    /// Anchor and pivot are both the card's top centre, so offset.X places the box's middle and
    /// offset.Y its top edge, growing downwards.
    /// </summary>
    private static Text Column(Transform card, string name, string content, float size, Vector2 offset, Vector2 box, TextAlign align, Color color)
    {
        var t = new GameObject(name, card).AddComponent<Text>();
        t.Place(new(0.5f, 0), offset, box, new(0.5f, 0));
        t.Content = content;
        t.FontSize = size;
        t.Align = align;
        t.Color = color;
        return t;
    }
}
