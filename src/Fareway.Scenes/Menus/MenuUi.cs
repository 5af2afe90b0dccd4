/*
 * Holds the shared look of the menu screens: a palette, anchor points and small factory methods
 * for UI elements. A typical builder makes a GameObject under the given parent, adds a UI
 * component, places or stretches it and returns it, so the caller can still change it afterwards.
 * A scene starts with Canvas and hands its transform down as the parent of the rest. Button and
 * Sounds are tied by number: a button plays a clip by its index in the list that Sounds fills.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes;

/// <summary>The menus' look: colours and small builders for panels, labels and buttons on the 1280x720 canvas.</summary>
public static class MenuUi
{
    public static readonly Color TaxiYellow = Color.Hex(0xF6C343);
    public static readonly Color TaxiYellowHover = Color.Hex(0xFFD66B);
    public static readonly Color TaxiYellowPressed = Color.Hex(0xD9A520);
    public static readonly Color Ink = Color.Hex(0x1A202C);
    /// <summary>
    /// The second argument is the opacity: slate buttons and cards let a little of the backdrop
    /// through, while colours without it are solid.
    /// </summary>
    public static readonly Color Slate = Color.Hex(0x2D3748, 0.92f);
    public static readonly Color SlateHover = Color.Hex(0x4A5568, 0.95f);
    public static readonly Color SlatePressed = Color.Hex(0x1A202C, 0.95f);
    public static readonly Color Card = Color.Hex(0x1E2533, 0.94f);
    /// <summary>Dialog cards are opaque: an advert or a button beneath never shows through them.</summary>
    public static readonly Color DialogCard = Color.Hex(0x1E2533);
    public static readonly Color Dim = new(0, 0, 0, 0.55f);
    public static readonly Color Muted = Color.Hex(0xA0AEC0);
    public static readonly Color Danger = Color.Hex(0xC53030);

    /// <summary>
    /// Anchors are fractions of the parent, x growing to the right and y growing down, so (0, 1) is
    /// the bottom left. Offsets run the same way: an element at BottomCenter needs a negative y,
    /// such as -40, to move up from the edge.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), TopCenter = new(0.5f, 0);
    public static readonly Vector2 BottomLeft = new(0, 1), BottomRight = new(1, 1), BottomCenter = new(0.5f, 1);

    /// <summary>
    /// Secondary has no case of its own in Button and falls to the default, so a new style added
    /// without a case would take the slate colours too.
    /// </summary>
    public enum Style { Primary, Secondary, Danger }

    /// <summary>Click sound indices of the menus' shared clip list.</summary>
    public const int ClickSound = 0, BackSound = 1, ConfirmSound = 2;

    public static Canvas Canvas(string name = "Canvas")
    {
        var go = new GameObject(name);
        return go.AddComponent<Canvas>();
    }

    /// <summary>An empty element that groups others; stretched over its parent.</summary>
    public static GameObject Group(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        // The element fills the parent, so children anchored inside the group land where they
        // would if placed in the parent directly.
        go.AddComponent<UIElement>().Stretch();
        return go;
    }

    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color,
        ImageShape shape = ImageShape.Rounded, float radius = 18)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Place(anchor, offset, size);
        image.Color = color;
        image.Shape = shape;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A full-screen shade that also keeps clicks off what lies beneath.</summary>
    public static Image Shade(Transform parent, string name)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Stretch();
        // Dim is just the starting tint; the race setup screen overwrites Color on the returned
        // image to get its own.
        image.Color = Dim;
        image.RaycastTarget = true;
        return image;
    }

    public static Text Label(Transform parent, string name, string content, float fontSize, Vector2 anchor, Vector2 offset,
        Vector2 size, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.Place(anchor, offset, size);
        text.Content = content;
        text.FontSize = fontSize;
        // The parameter is nullable because Color.White is not a compile-time constant and so
        // cannot be a default value; null stands for white.
        text.Color = color ?? Color.White;
        text.Align = align;
        return text;
    }

    /// <summary>A button with a centred label, a click sound, then <paramref name="onClick"/>.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size,
        Action onClick, Style style = Style.Secondary, float fontSize = 26, int sound = ClickSound)
    {
        var go = new GameObject(name, parent);
        var button = go.AddComponent<Button>();
        button.Place(anchor, offset, size);
        switch (style)
        {
            case Style.Primary:
                (button.Normal, button.Hover, button.Pressed) = (TaxiYellow, TaxiYellowHover, TaxiYellowPressed);
                break;
            // Hover and pressed are derived from the one red by scaling it, so changing Danger
            // shifts the three states together.
            case Style.Danger:
                (button.Normal, button.Hover, button.Pressed) = (Danger, Danger.Scale(1.15f), Danger.Scale(0.8f));
                break;
            default:
                (button.Normal, button.Hover, button.Pressed) = (Slate, SlateHover, SlatePressed);
                break;
        }
        // Half the height is the largest radius that still gives round ends, so low buttons are
        // capped by it: a height of 24 gives 12, while 48 gives 16.
        button.CornerRadius = Math.Min(16, size.Y / 2);
        var clickSound = go.AddComponent<button_Script>();
        // The sound is registered ahead of the caller's action, because that action may load
        // another scene.
        button.OnClick(() => clickSound.playSound(sound));
        button.OnClick(onClick);
        // An empty label makes no text child at all, which leaves the face free for other content;
        // a null label would throw here.
        if (label.Length > 0)
        {
            var text = new GameObject(name + "Label", go.Transform).AddComponent<Text>();
            text.Stretch();
            text.Content = label;
            text.FontSize = fontSize;
            // Primary buttons are bright yellow, so they take dark text without a shadow; the
            // darker styles take white text with one.
            text.Color = style == Style.Primary ? Ink : Color.White;
            text.Shadow = style != Style.Primary;
        }
        return button;
    }

    /// <summary>A highlight frame drawn around a button; hidden as the scene starts.</summary>
    public static GameObject Border(Transform button, string name)
    {
        var frame = new GameObject(name, button).AddComponent<Image>();
        // A negative inset pushes the frame 5 units out past the button on each side, so the
        // outline runs around it and not over its edge.
        frame.Stretch(-5);
        // The fill is clear, which leaves the button visible through the frame; just the outline
        // is drawn.
        frame.Color = Color.Clear;
        frame.Outline = TaxiYellow;
        frame.Shape = ImageShape.Rounded;
        frame.CornerRadius = 18;
        frame.gameObject.SetActive(false);
        return frame.gameObject;
    }

    /// <summary>A padlock made of shapes: shackle ring above a body.</summary>
    public static GameObject Lock(Transform parent, string name)
    {
        var root = new GameObject(name, parent);
        // The caller may place this element again to resize the lock, as the race setup card does.
        // The shade then follows the new size, while the shackle, body and keyhole keep their
        // fixed sizes around its centre.
        root.AddComponent<UIElement>().Stretch();
        var shade = new GameObject(name + "Shade", root.Transform).AddComponent<Image>();
        shade.Stretch();
        shade.Color = new Color(0, 0, 0, 0.45f);
        shade.Shape = ImageShape.Rounded;
        shade.CornerRadius = 16;
        var ring = new GameObject(name + "Shackle", root.Transform).AddComponent<Image>();
        ring.Place(Center, new Vector2(0, -12), new Vector2(30, 34), Center);
        ring.Shape = ImageShape.Circle;
        ring.Color = Color.Clear;
        ring.Outline = Color.Hex(0xE2E8F0);
        // Made after the ring so that it covers the ring's lower end. The ring reaches from -29 to
        // 5 around the centre and the body from -7 to 23, so they overlap by 12 units and the ring
        // looks like a shackle.
        var body = new GameObject(name + "Body", root.Transform).AddComponent<Image>();
        body.Place(Center, new Vector2(0, 8), new Vector2(40, 30), Center);
        body.Shape = ImageShape.Rounded;
        body.CornerRadius = 6;
        body.Color = Color.Hex(0xE2E8F0);
        var hole = new GameObject(name + "Keyhole", root.Transform).AddComponent<Image>();
        hole.Place(Center, new Vector2(0, 6), new Vector2(8, 10), Center);
        hole.Shape = ImageShape.Circle;
        hole.Color = Ink;
        return root;
    }

    /// <summary>The shared menu sounds: click, back and confirm.</summary>
    public static AudioManager Sounds()
    {
        var manager = new GameObject("AudioManager").AddComponent<AudioManager>();
        // The order must match ClickSound, BackSound and ConfirmSound (0, 1, 2), since buttons
        // pass those numbers and not the clips.
        manager.audioList = [MenuSounds.Click, MenuSounds.Back, MenuSounds.Confirm];
        return manager;
    }
}
