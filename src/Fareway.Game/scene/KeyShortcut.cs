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

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key)) return;
        if (HandledOnFrame.TryGetValue(Key, out var mark) && mark == (Runtime, Time.FrameCount)) return;
        HandledOnFrame[Key] = (Runtime, Time.FrameCount);
        Button? top = null;
        foreach (var element in Runtime.UI.DrawOrder())
            if (element is Button { Interactable: true } b && b.GetComponent<KeyShortcut>()?.Key == Key) top = b;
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

    public static Button Bind(Button button, Key key)
    {
        button.gameObject.AddComponent<KeyShortcut>().Key = key;
        return button;
    }
}
