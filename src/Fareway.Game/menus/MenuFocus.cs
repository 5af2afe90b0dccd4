using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Racing;

namespace Fareway.Game;

/// <summary>
/// Keyboard and gamepad for every menu: arrows, Tab, the D-pad or the stick move a highlight between the
/// buttons a click could reach, Enter or pad A presses it, and pad B counts as the back key. While the player
/// drives (a level or a race running, no panel up) it stays out of the way of the driving keys. The mouse
/// keeps working: moving it hides the highlight until the next move key.
/// </summary>
public sealed class MenuFocus : Component
{
    public const string ObjectName = "MenuFocus";
    public const int SortOrder = 2100;
    private const float StickThreshold = 0.6f, RepeatFirst = 0.35f, RepeatEvery = 0.12f, FrameGrow = 5f;

    private Image _frame = null!;
    private float _stickWait;
    private bool _stickHeld;

    public Button? Focused { get; private set; }
    public bool Visible => _frame.gameObject.ActiveSelf;

    public static MenuFocus? Instance => Runtime.Current?.FindAny(ObjectName)?.GetComponent<MenuFocus>();

    /// <summary>True while the player is driving and the arrow keys belong to the car.</summary>
    public bool Driving
    {
        get
        {
            if (OptionsMenu.Instance is { IsOpen: true } || HelpOverlay.Instance is { IsShown: true }) return false;
            if (Time.Scale < 0.5f) return false;
            // The pause panel opens at once; the game only slows down a moment later.
            if (GUIManager.Instance is { } gm) return !gm.IsPaused && !gm.panelComplete.ActiveSelf;
            // From the countdown until the player's car is through; the results then take the arrows.
            return RaceManager.instance is { Phase: RacePhase.Countdown or RacePhase.Racing, Player.Running: true };
        }
    }

    /// <summary>Buttons a click could reach now, in reading order (top to bottom, then left to right).</summary>
    public List<Button> Candidates()
    {
        var canvas = Runtime.UI.CanvasSize;
        var list = new List<(Button B, Vector2 C)>();
        foreach (var e in Runtime.UI.DrawOrder().ToArray()) // hit tests below refill the shared list
        {
            if (e is not Button { Interactable: true } b) continue;
            var (min, size) = b.Rect(canvas);
            var c = min + size / 2;
            if (c.X < 0 || c.Y < 0 || c.X > canvas.X || c.Y > canvas.Y) continue;
            if (!Reaches(Runtime.UI.HitTest(c), b)) continue;
            list.Add((b, c));
        }
        list.Sort((a, b) => MathF.Abs(a.C.Y - b.C.Y) > 8 ? a.C.Y.CompareTo(b.C.Y) : a.C.X.CompareTo(b.C.X));
        return list.Select(x => x.B).ToList();
    }

    private static bool Reaches(UIElement? hit, Button b)
    {
        for (var t = hit?.transform; t != null; t = t.Parent)
            if (t == b.transform) return true;
        return false;
    }

    protected override void OnFrame()
    {
        bool capture = OptionsMenu.Instance?.Capturing != null;
        bool active = !capture && !Driving;
        Input.PadBIsBack = active;
        if (!active) { Hide(); return; }
        if (Input.PointerDown || Input.State.PointerDeltaPixels != Vector2.Zero) Hide();

        var dir = MoveDirection(out bool tab, out bool back);
        bool press = Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(GamepadButton.A);
        if (dir == Vector2.Zero && !tab && !press) { Follow(); return; }

        var all = Candidates();
        if (all.Count == 0) { Hide(); return; }
        if (Focused == null || !all.Contains(Focused) || !Visible)
        {
            // The first move shows the focus on the screen's first button; Enter with nothing shown presses nothing.
            if (!press) Focus(all[0]);
            return;
        }
        if (press)
        {
            // One press, one button: the shortcuts bound to Enter (or to pad A's action) stand aside this frame.
            KeyShortcut.Consume(Key.Enter);
            KeyShortcut.Consume(InputMap.KeyFor(InputAction.AcceptRide));
            Focused.Click();
            return;
        }
        if (tab)
        {
            int i = all.IndexOf(Focused);
            Focus(all[(i + (back ? -1 : 1) + all.Count) % all.Count]);
            return;
        }
        Focus(Nearest(all, Focused, dir) ?? Focused);
    }

    public void Focus(Button b)
    {
        Focused = b;
        _frame.gameObject.SetActive(true);
        Follow();
    }

    public void Hide() => _frame.gameObject.SetActive(false);

    private void Follow()
    {
        if (!Visible || Focused == null) return;
        if (!Focused.IsActiveAndEnabled) { Hide(); return; }
        var (min, size) = Focused.Rect(Runtime.UI.CanvasSize);
        _frame.Place(Vector2.Zero, min - new Vector2(FrameGrow), size + new Vector2(FrameGrow * 2), Vector2.Zero);
        _frame.CornerRadius = Focused.CornerRadius + FrameGrow;
    }

    private Vector2 MoveDirection(out bool tab, out bool back)
    {
        tab = Input.GetKeyDown(Key.Tab);
        back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(GamepadButton.DpadUp)) return -Vector2.UnitY;
        if (Input.GetKeyDown(Key.Down) || Input.GetPadButtonDown(GamepadButton.DpadDown)) return Vector2.UnitY;
        if (Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(GamepadButton.DpadLeft)) return -Vector2.UnitX;
        if (Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(GamepadButton.DpadRight)) return Vector2.UnitX;
        if (!Input.GamepadConnected) return Vector2.Zero;
        var stick = new Vector2(Input.GetPadAxis(GamepadAxis.LeftX), Input.GetPadAxis(GamepadAxis.LeftY));
        if (stick.Length() < StickThreshold) { _stickHeld = false; return Vector2.Zero; }
        _stickWait -= Time.UnscaledDelta;
        if (_stickHeld && _stickWait > 0) return Vector2.Zero;
        _stickWait = _stickHeld ? RepeatEvery : RepeatFirst;
        _stickHeld = true;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
    }

    /// <summary>The button most nearly in <paramref name="dir"/> from <paramref name="from"/>: straight ahead beats off to the side.</summary>
    public static Button? Nearest(IReadOnlyList<Button> all, Button from, Vector2 dir)
    {
        var canvas = Runtime.Current!.UI.CanvasSize;
        var (fm, fs) = from.Rect(canvas);
        var fc = fm + fs / 2;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in all)
        {
            if (b == from) continue;
            var (m, s) = b.Rect(canvas);
            var d = m + s / 2 - fc;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1f) continue;
            float side = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = ahead + side * 2.5f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    public static MenuFocus Create(Transform? parent = null)
    {
        var root = new GameObject(ObjectName, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.BlocksPointer = false;
        var focus = root.AddComponent<MenuFocus>();
        var frame = new GameObject("FocusFrame", root.Transform).AddComponent<Image>();
        frame.Color = Color.Clear;
        frame.Outline = Color.Hex(0x4FD1C5);
        frame.Shape = ImageShape.Rounded;
        focus._frame = frame;
        frame.gameObject.SetActive(false);
        return focus;
    }
}
