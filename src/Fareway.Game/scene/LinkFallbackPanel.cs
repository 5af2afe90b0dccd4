/*
 * Builds, shows and hides a full-screen card holding one link. Create builds the objects once and
 * hides only the inner panel, so the component on the root still gets frames while nothing shows.
 * Show reaches that root by name and calls Open; OnFrame is the other way in, opening the card for
 * failures that LinkOpener reports late. The Copy button and the field's Ctrl+C both end in
 * CopyToClipboard, which answers with a toast.
 */
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Shown when a link cannot be opened: the link as text the player can select, a Copy button and Close.
/// It rides on the object kept alive across scenes, above every panel, so any link button in any scene
/// ends in something on screen.
/// </summary>
public sealed class LinkFallbackPanel : Component
{
    /// <summary>
    /// Show finds the panel by this name and then asks the same object for the component, so both
    /// must stay on the root that Create builds.
    /// </summary>
    public const string ObjectName = "LinkFallback";
    public const int SortOrder = 1500; // above the level's panels and the house adverts, below the toasts
    public const string DefaultTitle = "Open this link in your browser:";
    public const string CopiedMessage = "Link copied";
    public const string CopyFailedMessage = "Could not copy the link";
    private static readonly Color CardColor = Color.Hex(0x1E2533); // opaque: nothing beneath shows through
    private static readonly Color Yellow = Color.Hex(0xF6C343);
    private static readonly Color Ink = Color.Hex(0x1A202C);

    /// <summary>
    /// Create fills these three only after AddComponent returns; Open, Close and OnFrame use them
    /// without a null check.
    /// </summary>
    private GameObject _panel = null!;
    private Text _title = null!;
    private SelectableText _field = null!;

    public bool IsShown => _panel.ActiveSelf;
    /// <summary>
    /// Read back from the label, so the text on the card is the one record of the current link.
    /// </summary>
    public string Link => _field.Text.Content;
    public SelectableText Field => _field;

    /// <summary>Shows <paramref name="link"/> on the running game's panel; logged either way.</summary>
    public static void Show(string link, string? title = null)
    {
        string shown = DesktopUrlOpener.WebForm(link);
        Log.Info("Link shown to copy by hand: " + shown);
        // With no running game, or none holding this panel, the link ends up in the log alone.
        var panel = Runtime.Current?.FindAny(ObjectName)?.GetComponent<LinkFallbackPanel>();
        panel?.Open(shown, title ?? DefaultTitle);
    }

    public static LinkFallbackPanel Create(Transform? parent = null)
    {
        var root = new GameObject(ObjectName, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var fallback = root.AddComponent<LinkFallbackPanel>();

        var panel = new GameObject("LinkFallbackPanel", root.Transform);
        var shade = panel.AddComponent<Image>();
        shade.Stretch();
        shade.Color = new Color(0, 0, 0, 0.55f);
        shade.RaycastTarget = true; // nothing beneath takes a click while the link is up
        var card = new GameObject("LinkFallbackCard", panel.Transform).AddComponent<Image>();
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(780, 280));
        card.Color = CardColor;
        card.Shape = ImageShape.Rounded;
        card.CornerRadius = 22;
        card.RaycastTarget = true;

        var title = Label(card.transform, "LinkFallbackTitle", 26, new Vector2(0, 28), new Vector2(740, 36), Yellow);

        var fieldBack = new GameObject("LinkFallbackField", card.transform).AddComponent<Image>();
        fieldBack.Place(new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(720, 56), new Vector2(0.5f, 0));
        fieldBack.Shape = ImageShape.Rounded;
        fieldBack.CornerRadius = 10;
        fieldBack.Outline = Color.Hex(0x4A5568);
        var fieldText = Label(fieldBack.transform, "LinkFallbackText", 20, Vector2.Zero, Vector2.Zero, Color.White);
        fieldText.Stretch(8);
        var field = fieldBack.gameObject.AddComponent<SelectableText>();
        field.Text = fieldText;
        field.Copy = CopyToClipboard;
        Label(card.transform, "LinkFallbackHint", 16, new Vector2(0, 146), new Vector2(740, 24), Color.Hex(0xA0AEC0)).Content =
            "Click the link to select it, then Ctrl+C, or press Copy.";

        var copy = MakeButton(card.transform, "LinkFallbackCopy", "Copy", new Vector2(-110, -28), Yellow, Ink);
        // The link is read at the moment of the click, so the button copies whatever Open last put
        // in the field.
        copy.OnClick(() => CopyToClipboard(fallback.Link));
        var close = MakeButton(card.transform, "LinkFallbackClose", "Close", new Vector2(110, -28), Color.Hex(0x2D3748), Color.White);
        close.OnClick(fallback.Close);

        fallback._panel = panel;
        fallback._title = title;
        fallback._field = field;
        panel.SetActive(false);
        return fallback;
    }

    /// <summary>
    /// Calling this while the card is up replaces its title and link and selects the new text.
    /// </summary>
    public void Open(string link, string title)
    {
        _title.Content = title;
        _field.Text.Content = link;
        _panel.SetActive(true);
        _field.SelectAll(); // ready for Ctrl+C at once
    }

    /// <summary>
    /// Hiding the panel also disables the field, whose OnDisable drops the selection; that is why
    /// Open selects again each time.
    /// </summary>
    public void Close() => _panel.SetActive(false);

    protected override void OnFrame()
    {
        // Escape closes the panel on top, and only it: it runs before the scene's components.
        if (IsShown && Input.BackPressed)
        {
            Input.TakeBack();
            Close();
        }
        // Runs whether or not the card is shown. When several failures wait, each Open overwrites
        // the one before, so the last link stays on the card while the log has them all.
        while (LinkOpener.TryTakeLateFailure(out var link))
        {
            Log.Error("The system could not open " + link);
            Open(link, DefaultTitle);
        }
    }

    private static void CopyToClipboard(string link) =>
        Toast.Show(Platform.Clipboard.TrySetText(link) ? CopiedMessage : CopyFailedMessage);

    /// <summary>
    /// Anchor and pivot are both top centre with Y growing downwards, so the Y offset is the gap
    /// above the label. On the card the title covers 28 to 64, the field 84 to 140 and the hint 146
    /// to 170.
    /// </summary>
    private static Text Label(Transform parent, string name, float size, Vector2 offset, Vector2 box, Color color)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.Place(new Vector2(0.5f, 0), offset, box, new Vector2(0.5f, 0));
        text.FontSize = size;
        text.Color = color;
        return text;
    }

    /// <summary>
    /// Anchor and pivot are bottom centre, so a negative Y lifts the button: at -28 and 54 high it
    /// covers 198 to 252 of the 280 high card, clear of the hint. Centres at -110 and 110 with a
    /// width of 190 leave 30 between the two buttons.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, string label, Vector2 offset, Color color, Color ink)
    {
        var button = new GameObject(name, parent).AddComponent<Button>();
        button.Place(new Vector2(0.5f, 1), offset, new Vector2(190, 54), new Vector2(0.5f, 1));
        button.Normal = color;
        button.Hover = color.Scale(1.15f);
        button.Pressed = color.Scale(0.8f);
        button.CornerRadius = 16;
        var text = new GameObject(name + "Label", button.transform).AddComponent<Text>();
        text.Stretch();
        text.Content = label;
        text.FontSize = 24;
        text.Color = ink;
        text.Shadow = false;
        return button;
    }
}
