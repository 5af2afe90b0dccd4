using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Escape backs out as the screen's own buttons would: it presses the first of these that is shown
/// (a dialog's close before the screen's back), and does nothing when none is.
/// </summary>
public sealed class BackKeyButtons : Component
{
    public Button[] buttons = [];

    /// <summary>Adds the component to <paramref name="host"/> with the buttons named, found under <paramref name="root"/>, in that order.</summary>
    public static BackKeyButtons Bind(GameObject host, Transform root, params string[] names)
    {
        var found = new List<Button>();
        foreach (var name in names)
        {
            var button = Under(root, name)?.GetComponent<Button>();
            if (button == null) Log.Error("Back key: no button named " + name);
            else found.Add(button);
        }
        var keys = host.AddComponent<BackKeyButtons>();
        keys.buttons = found.ToArray();
        return keys;
    }

    /// <summary>Presses the first shown button; true when one took the press.</summary>
    public bool PressShown()
    {
        foreach (var b in buttons)
            if (b.Click()) return true;
        return false;
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed && PressShown()) Input.TakeBack();
    }

    private static GameObject? Under(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.GameObject.Name == name) return child.GameObject;
            if (Under(child, name) is { } deeper) return deeper;
        }
        return null;
    }
}
