using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Lets a key click the button on its own object. When several shown buttons share the key, the one
/// drawn on top gets the click, and one press clicks only once.
/// </summary>
public sealed class KeyShortcut : Component
{
    private static readonly Dictionary<Key, long> HandledOnFrame = new();

    public Key Key;

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key)) return;
        if (HandledOnFrame.TryGetValue(Key, out long frame) && frame == Time.FrameCount) return;
        HandledOnFrame[Key] = Time.FrameCount;
        Button? top = null;
        foreach (var element in Runtime.UI.DrawOrder())
            if (element is Button { Interactable: true } b && b.GetComponent<KeyShortcut>()?.Key == Key) top = b;
        top?.Click();
    }

    public static Button Bind(Button button, Key key)
    {
        button.gameObject.AddComponent<KeyShortcut>().Key = key;
        return button;
    }
}
