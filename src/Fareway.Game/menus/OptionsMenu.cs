/*
 * Builds the options overlay in code and keeps its labels in step with the stored settings. Create
 * makes the screen, tabs and pages, and the Build methods fill each page through Toggle, Stepper
 * and MakeButton, registering labels in _values and _rows. Those two collections drive Refresh,
 * which rereads the settings instead of keeping copies here. Show, SelectTab and Close handle
 * visibility, while OnFrame runs either a pending capture or normal closing and refreshing. Create
 * has to finish before other members are used, because _root is null until then.
 */
using System.Globalization;
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// The options screen: Controls, Audio, Display and Game tabs over every scene. It rides on the object kept
/// alive across scenes, so the main menu's settings and the pause panel open the same screen. Each change is
/// applied and stored at once; Escape (or pad Back) cancels a key capture, else closes the screen.
/// </summary>
public sealed class OptionsMenu : Component
{
    /// <summary>
    /// Instance looks the overlay up by this name, so the object must keep it.
    /// </summary>
    public const string ObjectName = "OptionsOverlay";
    public const int SortOrder = 1700; // above the level's panels and the link panel, below the help and the toasts
    public const string CapturePrompt = "Press a key…", CapturePadPrompt = "Press a button…";
    public enum Tab { Controls, Audio, Display, Game }

    private static readonly Color CardColor = Color.Hex(0x1E2533), Yellow = Color.Hex(0xF6C343),
        Slate = Color.Hex(0x2D3748, 0.95f), SlateHover = Color.Hex(0x4A5568), Muted = Color.Hex(0xA0AEC0);

    /// <summary>
    /// The child that is shown and hidden. The component sits on its parent, which stays active
    /// when the screen closes, so Instance can still reach it.
    /// </summary>
    private GameObject _root = null!;
    private readonly Dictionary<Tab, GameObject> _pages = new();
    private readonly Dictionary<Tab, Button> _tabButtons = new();
    /// <summary>
    /// Pairs a label with the function that yields its current text. Toggle and Stepper add entries
    /// while building; Refresh evaluates them.
    /// </summary>
    private readonly List<(Text Text, Func<string> Value)> _values = new();
    /// <summary>
    /// The two binding buttons of each action, whose captions Refresh writes.
    /// </summary>
    private readonly Dictionary<InputAction, (Button Key, Button Pad)> _rows = new();

    public Tab Current { get; private set; }
    public bool IsOpen => _root.ActiveSelf;
    /// <summary>The action waiting for a new key or button, and which of the two.</summary>
    public (InputAction Action, bool Pad)? Capturing { get; private set; }
    /// <summary>
    /// Frame in which the capture began; input from that frame is ignored.
    /// </summary>
    private long _captureFrame;

    private static OptionsMenu? _found;

    // Asked every frame (the menu focus checks it), so the last one found is kept rather than searched for among all objects.
    public static OptionsMenu? Instance
    {
        // The kept overlay is reused only while it is alive and belongs to the current runtime;
        // otherwise a search by name replaces it. A failed search stores null, so the next call
        // searches again.
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return null;
            if (_found is { IsDestroyed: false } kept && kept.Runtime == runtime) return kept;
            return _found = runtime.FindAny(ObjectName)?.GetComponent<OptionsMenu>();
        }
    }

    /// <summary>
    /// Does nothing when no overlay exists in the current runtime.
    /// </summary>
    public static void Open(Tab tab = Tab.Controls) => Instance?.Show(tab);

    public void Show(Tab tab = Tab.Controls)
    {
        _root.SetActive(true);
        SelectTab(tab);
    }

    /// <summary>
    /// Drops a pending capture too, so the hidden screen is not left waiting for a key.
    /// </summary>
    public void Close()
    {
        Capturing = null;
        _root.SetActive(false);
    }

    /// <summary>
    /// Switching tabs abandons a pending capture, because the row showing its prompt may no longer
    /// be visible. Capturing is cleared before Refresh so that the prompt turns back into the
    /// binding.
    /// </summary>
    public void SelectTab(Tab tab)
    {
        Current = tab;
        Capturing = null;
        foreach (var (t, page) in _pages) page.SetActive(t == tab);
        foreach (var (t, b) in _tabButtons) b.Normal = t == tab ? Yellow.Scale(0.75f) : Slate;
        Refresh();
    }

    /// <summary>Waits for the next key (or pad button) to bind to <paramref name="action"/>.</summary>
    public void BeginCapture(InputAction action, bool pad)
    {
        // Replaces any capture already pending, so one row at a time shows a prompt.
        Capturing = (action, pad);
        _captureFrame = Time.FrameCount;
        Refresh();
    }

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        if (Capturing is { } c)
        {
            // The click or Enter that began the capture is not the new binding.
            if (Time.FrameCount == _captureFrame) return;
            // Tested before the scans below, and for both kinds of capture: Escape also cancels a
            // pad capture, and pad Back also cancels a key capture. The old binding stays.
            if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(GamepadButton.Back))
            {
                Input.TakeBack();
                Capturing = null;
                Refresh();
                return;
            }
            // A pad capture looks only at pad buttons and a key capture only at keys. Input of the
            // other kind, or none, leaves the capture waiting.
            if (c.Pad) { if (PressedButton() is { } b) Bind(c.Action, null, b); }
            else if (PressedKey() is { } k) Bind(c.Action, k, null);
            // Returning even when nothing was bound keeps the closing code below out of reach
            // during a capture.
            return;
        }
        if (Input.BackPressed)
        {
            Input.TakeBack();
            Close();
            return;
        }
        // Repeated each frame while open, so a setting changed outside this screen shows up
        // without an event.
        Refresh();
    }

    /// <summary>Binds and tells the player when another action gave up the key in a swap.</summary>
    public void Bind(InputAction action, Key? key, GamepadButton? button)
    {
        // Cleared first so that the closing Refresh shows the new binding instead of the prompt. A
        // key takes precedence if both arguments are given; with neither, the call just ends the
        // capture.
        Capturing = null;
        if (key is { } k)
        {
            // Must be read before BindKey changes it, since the message names this key as the
            // other action's new one. If the action had W and takes S, the toast says the other
            // action is now W.
            var old = InputMap.KeyFor(action);
            if (InputMap.BindKey(action, k) is { } other)
                Toast.Show($"{InputMap.KeyLabel(k)} was on {InputMap.Title(other)}: swapped, {InputMap.Title(other)} is now {InputMap.KeyLabel(old)}");
        }
        else if (button is { } b)
        {
            // Unlike the key branch, the label is read after the swap, so it already describes the
            // other action's new button.
            if (InputMap.BindPad(action, b) is { } other)
                Toast.Show($"{b} was on {InputMap.Title(other)}: swapped, {InputMap.Title(other)} is now {InputMap.PadLabel(other)}");
        }
        Refresh();
    }

    private static Key? PressedKey()
    {
        // Scans in enum order from A up to, but not including, Count. If two keys go down in one
        // frame, the lower enum value wins.
        for (var k = Key.A; k < Key.Count; k++)
            if (k != Key.Escape && Input.GetKeyDown(k)) return k;
        return null;
    }

    private static GamepadButton? PressedButton()
    {
        // Same scan as for keys; Back is left out because it cancels a capture.
        for (var b = GamepadButton.A; b < GamepadButton.Count; b++)
            if (b != GamepadButton.Back && Input.GetPadButtonDown(b)) return b;
        return null;
    }

    public void Refresh()
    {
        foreach (var (text, value) in _values) text.Content = value();
        // Hidden pages are updated as well. Capturing equals (a, false) for a waiting key and (a,
        // true) for a waiting button; when it is null neither test matches and both captions show
        // bindings.
        foreach (var (a, (key, pad)) in _rows)
        {
            Label(key).Content = Capturing == (a, false) ? CapturePrompt : InputMap.KeyLabel(InputMap.KeyFor(a));
            Label(pad).Content = Capturing == (a, true) ? CapturePadPrompt : InputMap.PadLabel(a);
        }
    }

    /// <summary>
    /// Inactive children are included because Refresh also writes to pages that are hidden. The
    /// result is taken as non-null, which holds for buttons from MakeButton since it gives each a
    /// Text child.
    /// </summary>
    private static Text Label(Button b) => b.GetComponentInChildren<Text>(includeInactive: true)!;

    // ---- building -------------------------------------------------------------------------------------

    public static OptionsMenu Create(Transform? parent = null)
    {
        var root = new GameObject(ObjectName, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var menu = root.AddComponent<OptionsMenu>();
        var screen = new GameObject("OptionsScreen", root.Transform);
        screen.AddComponent<UIElement>().Stretch();
        screen.AddComponent<FitToCanvas>();
        // Set before SelectTab and IsOpen can be used on this menu.
        menu._root = screen;
        var shade = new GameObject("OptionsShade", screen.Transform).AddComponent<Image>();
        shade.Stretch();
        shade.Color = new Color(0, 0, 0, 0.6f);
        shade.RaycastTarget = true;
        var card = Panel(screen.Transform, "OptionsCard", new(0.5f, 0.5f), Vector2.Zero, new Vector2(1120, 660), CardColor);
        var c = card.transform;
        Text(c, "OptionsTitle", "OPTIONS", 38, new(0.5f, 0), new Vector2(0, 34), new Vector2(400, 46), Yellow);
        // Four tabs spaced 270 apart land at -405, -135, 135 and 405, symmetric about the card's
        // centre. A fifth would land at 675, past the card's half width of 560.
        float x = -405;
        foreach (var tab in Enum.GetValues<Tab>())
        {
            var t = tab;
            menu._tabButtons[tab] = MakeButton(c, "OptionsTab" + tab, tab.ToString(), new(0.5f, 0), new Vector2(x, 92), new Vector2(200, 46), () => menu.SelectTab(t));
            x += 270;
        }
        // Pages must exist before the Build calls below look them up. They all cover the same
        // area, and SelectTab leaves one active.
        foreach (var tab in Enum.GetValues<Tab>())
        {
            var page = new GameObject("OptionsPage" + tab, c);
            page.AddComponent<UIElement>().Stretch();
            menu._pages[tab] = page;
        }
        menu.BuildControls(menu._pages[Tab.Controls].Transform);
        menu.BuildAudio(menu._pages[Tab.Audio].Transform);
        menu.BuildDisplay(menu._pages[Tab.Display].Transform);
        menu.BuildGame(menu._pages[Tab.Game].Transform);
        // MakeButton centres the pivot; moving it to the bottom right corner makes the offset a
        // margin of 30 and 24 from the card's edges.
        MakeButton(c, "OptionsCloseButton", "Back", new(1, 1), new Vector2(-30, -24), new Vector2(180, 50), menu.Close, Yellow).Pivot = new(1, 1);
        // Runs after the pages are built, so its Refresh fills every registered label before the
        // screen is hidden.
        menu.SelectTab(Tab.Controls);
        screen.SetActive(false);
        return menu;
    }

    private void BuildControls(Transform page)
    {
        var actions = InputMap.Actions;
        // Rounds up, so an odd count puts the extra action on the left: 11 actions give 6 and 5.
        int perColumn = (actions.Count + 1) / 2;
        foreach (var (col, cx) in new[] { ("Left", 40f), ("Right", 570f) })
        {
            Text(page, "ControlsHeadKey" + col, "Key", 18, new(0, 0), new Vector2(cx + 275, 140), new Vector2(120, 24), Muted);
            Text(page, "ControlsHeadPad" + col, "Gamepad", 18, new(0, 0), new Vector2(cx + 415, 140), new Vector2(140, 24), Muted);
        }
        for (int i = 0; i < actions.Count; i++)
        {
            // A local per iteration; the click handlers would otherwise share the loop's i and see
            // its final value.
            var a = actions[i];
            // The row restarts in the right column: with 6 per column, action 6 gets x 570 and y
            // 160.
            float cx = i < perColumn ? 40 : 570, y = 160 + (i % perColumn) * 50;
            Text(page, "Action" + a, InputMap.Title(a), 20, new(0, 0), new Vector2(cx + 100, y + 20), new Vector2(200, 40), Color.White, TextAlign.Left);
            var key = MakeButton(page, "BindKey" + a, "", new(0, 0), new Vector2(cx + 275, y + 20), new Vector2(120, 42), () => BeginCapture(a, false), fontSize: 20);
            var pad = MakeButton(page, "BindPad" + a, "", new(0, 0), new Vector2(cx + 415, y + 20), new Vector2(140, 42), () => BeginCapture(a, true), fontSize: 18);
            _rows[a] = (key, pad);
        }
        // Sits 10 below the last row. Seven rows give 520, and the stepper ends near 565, above
        // the reset button that starts at 586; an eighth row would run into it.
        float sy = 160 + perColumn * 50 + 10;
        // Each click passes -1 or 1, so sensitivity moves by 10 points and the dead zone by 5. The
        // sum is handed on without a limit applied here.
        Stepper(page, "Sensitivity", "Steering sensitivity", new Vector2(40, sy), () => InputMap.SensitivityPercent + " %",
            d => InputMap.SetSensitivity(InputMap.SensitivityPercent + d * 10));
        Stepper(page, "DeadZone", "Stick dead zone", new Vector2(570, sy), () => InputMap.DeadZonePercent + " %",
            d => InputMap.SetDeadZone(InputMap.DeadZonePercent + d * 5));
        MakeButton(page, "ResetControlsButton", "Reset to defaults", new(0, 1), new Vector2(40, -24), new Vector2(260, 50), () =>
        {
            InputMap.ResetToDefaults();
            Toast.Show("Controls are back to the defaults");
            Refresh();
        }).Pivot = new(0, 1);
    }

    private void BuildAudio(Transform page)
    {
        (string Name, string Title, AudioGroup? Group)[] rows =
            [("Master", "Master volume", null), ("Engine", "Engine", AudioGroup.Engine), ("Effects", "Effects", AudioGroup.Effects), ("Menu", "Menu sounds", AudioGroup.Menu)];
        for (int i = 0; i < rows.Length; i++)
        {
            // A null group stands for the master volume. The local gives each row's handlers their
            // own group.
            var g = rows[i].Group;
            Stepper(page, "Volume" + rows[i].Name, rows[i].Title, new Vector2(300, 160 + i * 70), () => GameOptions.Volume(g) + " %",
                d => GameOptions.SetVolume(g, GameOptions.Volume(g) + d * 10));
        }
        Text(page, "AudioNote", "The sound switch in Settings still mutes everything.", 20, new(0.5f, 0), new Vector2(0, 470), new Vector2(700, 30), Muted);
    }

    private void BuildDisplay(Transform page)
    {
        Toggle(page, "Fullscreen", "Fullscreen", new Vector2(300, 160), () => GameOptions.IsFullscreen, GameOptions.SetFullscreen);
        Toggle(page, "VSync", "Vertical sync", new Vector2(300, 230), () => GameOptions.VSyncOn, GameOptions.SetVSync);
        Stepper(page, "FrameCap", "Frame cap", new Vector2(300, 300), () => CurrentCap() + " fps", d =>
        {
            // A stored cap may be missing from the list, giving -1. Stepping then starts from the
            // entry for 60, so with an unlisted 75, ">" picks the entry after 60.
            int i = Array.IndexOf(GameOptions.FrameCaps, CurrentCap());
            if (i < 0) i = Array.IndexOf(GameOptions.FrameCaps, 60);
            // Clamped, not wrapped: a click past either end stores the end value again.
            GameOptions.SetFrameCap(GameOptions.FrameCaps[Math.Clamp(i + d, 0, GameOptions.FrameCaps.Length - 1)]);
        });
        Stepper(page, "UiScale", "Interface scale", new Vector2(300, 370), () => GameOptions.UiScalePercent + " %",
            d => GameOptions.SetUiScale(GameOptions.UiScalePercent + d * GameOptions.UiScaleStep));
        Toggle(page, "ColourSafe", ColourSafeTitle, new Vector2(300, 440), () => GameOptions.ColourSafeHud, GameOptions.SetColourSafeHud);
    }

    public const string ColourSafeTitle = "Colour-blind-safe HUD";

    /// <summary>
    /// Zero or a negative stored value is shown and stepped as 60.
    /// </summary>
    private static int CurrentCap()
    {
        int fps = Settings.GetInt(StoredKeys.TargetFrameRate);
        return fps > 0 ? fps : 60;
    }

    private void BuildGame(Transform page)
    {
        Toggle(page, "PauseOnFocus", "Pause when the window loses focus", new Vector2(300, 160), () => GameOptions.PauseWhenUnfocused, GameOptions.SetPauseOnFocusLoss);
        // With two units, both arrows do the same thing, so the direction is ignored.
        Stepper(page, "SpeedUnit", "Speed in", new Vector2(300, 230), () => GameOptions.UseMph ? "mph" : "km/h", _ => GameOptions.SetMph(!GameOptions.UseMph));
        Stepper(page, "Traffic", "Traffic", new Vector2(300, 300), () => GameOptions.TrafficLabel(GameOptions.StoredTraffic()),
            d => GameOptions.SetTraffic(GameOptions.StepTraffic(GameOptions.StoredTraffic(), d)));
        Text(page, "TrafficNote", "Traffic and people change when the next level starts.", 20, new(0.5f, 0), new Vector2(0, 390), new Vector2(700, 30), Muted);
    }

    /// <summary>
    /// The click reads the setting afresh and stores its opposite, so the button holds no state
    /// that could drift.
    /// </summary>
    private void Toggle(Transform page, string name, string title, Vector2 at, Func<bool> get, Action<bool> set)
    {
        // The left-centre pivot makes at.X the caption's left edge, whatever its box width.
        Text(page, name + "Caption", title, 22, new(0, 0), at + new Vector2(0, 22), new Vector2(360, 44), Color.White, TextAlign.Left).Pivot = new(0, 0.5f);
        var b = MakeButton(page, name + "Toggle", "", new(0, 0), at + new Vector2(500, 22), new Vector2(140, 46), () => { set(!get()); Refresh(); });
        _values.Add((Label(b), () => get() ? "On" : "Off"));
    }

    /// <summary>
    /// The up arrow ends 505 right of at.X, which fits the 530 between the two columns of the
    /// controls page.
    /// </summary>
    private void Stepper(Transform page, string name, string title, Vector2 at, Func<string> value, Action<int> step)
    {
        Text(page, name + "Caption", title, 22, new(0, 0), at + new Vector2(0, 22), new Vector2(230, 44), Color.White, TextAlign.Left).Pivot = new(0, 0.5f);
        MakeButton(page, name + "Down", "<", new(0, 0), at + new Vector2(280, 22), new Vector2(50, 46), () => { step(-1); Refresh(); });
        var v = Text(page, name + "Value", "", 22, new(0, 0), at + new Vector2(380, 22), new Vector2(130, 44), Yellow);
        // The value text starts empty and is filled by the next Refresh.
        _values.Add((v, value));
        MakeButton(page, name + "Up", ">", new(0, 0), at + new Vector2(480, 22), new Vector2(50, 46), () => { step(1); Refresh(); });
    }

    private static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Place(anchor, offset, size, new(0.5f, 0.5f));
        image.Color = color;
        image.Shape = ImageShape.Rounded;
        image.CornerRadius = 18;
        image.RaycastTarget = true;
        return image;
    }

    private static Text Text(Transform parent, string name, string content, float size, Vector2 anchor, Vector2 offset, Vector2 box,
        Color color, TextAlign align = TextAlign.Center)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        // The box is centred on the offset; callers wanting an edge aligned replace the pivot
        // afterwards.
        text.Place(anchor, offset, box, new(0.5f, 0.5f));
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Align = align;
        return text;
    }

    /// <summary>
    /// Without a colour the button is slate with white, shadowed text. A given colour also sets the
    /// hover and pressed shades and switches to dark text without a shadow.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick,
        Color? color = null, float fontSize = 22)
    {
        var go = new GameObject(name, parent);
        var b = go.AddComponent<Button>();
        b.Place(anchor, offset, size, new(0.5f, 0.5f));
        b.Normal = color ?? Slate;
        b.Hover = color?.Scale(1.15f) ?? SlateHover;
        b.Pressed = (color ?? Slate).Scale(0.8f);
        b.CornerRadius = 12;
        b.OnClick(onClick);
        // Refresh finds this child through Label to change the caption, so it is needed even when
        // the label is empty.
        var text = new GameObject(name + "Label", go.Transform).AddComponent<Text>();
        text.Stretch();
        text.Content = label;
        text.FontSize = fontSize;
        text.Color = color != null ? Color.Hex(0x1A202C) : Color.White;
        text.Shadow = color == null;
        return b;
    }
}
