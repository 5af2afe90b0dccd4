using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Lets a key click the button on its own object. When several shown buttons share the key, the one
/// drawn on top gets the click, and one press clicks only once. A button covered by a panel (the pause
/// panel over the HUD) takes no key, just as it takes no click.
/// </summary>
public sealed class KeyShortcut : Component
{
    // Frame numbers start again with every runtime (each test app is one), so the runtime is part of the mark.
    private static readonly Dictionary<Key, (Runtime Runtime, long Frame)> HandledOnFrame = new();

    public Key Key;
    /// <summary>When set, the key and pad button come from the player's bindings for this action instead.</summary>
    public InputAction? Action;

    private Key CurrentKey => Action is { } a ? InputMap.KeyFor(a) : Key;

    protected override void OnFrame()
    {
        if (Action is { } act ? !InputMap.Down(act) : !Input.GetKeyDown(Key)) return;
        var key = CurrentKey;
        if (HandledOnFrame.TryGetValue(key, out var mark) && mark == (Runtime, Time.FrameCount)) return;
        HandledOnFrame[key] = (Runtime, Time.FrameCount);
        Button? top = null;
        foreach (var element in Runtime.UI.DrawOrder())
            if (element is Button { Interactable: true } b && b.GetComponent<KeyShortcut>()?.CurrentKey == key) top = b;
        if (top != null && Reachable(top)) top.Click();
    }

    /// <summary>True when a click at the button's centre would land on it.</summary>
    private bool Reachable(Button button)
    {
        var (min, size) = button.Rect(Runtime.UI.CanvasSize);
        var hit = Runtime.UI.HitTest(min + size / 2);
        for (var t = hit?.transform; t != null; t = t.Parent)
            if (t == button.transform) return true;
        return false;
    }

    /// <summary>Keeps this frame's press of <paramref name="key"/> from every shortcut (the menu focus pressed a button with it).</summary>
    public static void Consume(Key key)
    {
        if (Runtime.Current is { } r) HandledOnFrame[key] = (r, Time.FrameCount);
    }

    public static Button Bind(Button button, Key key)
    {
        button.gameObject.AddComponent<KeyShortcut>().Key = key;
        return button;
    }

    /// <summary>Clicks the button by the player's current binding of <paramref name="action"/>.</summary>
    public static Button Bind(Button button, InputAction action)
    {
        var s = button.gameObject.AddComponent<KeyShortcut>();
        s.Action = action;
        s.Key = InputMap.KeyFor(action);
        return button;
    }
}
