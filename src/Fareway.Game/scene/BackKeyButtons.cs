using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Escape backs out as the screen's own buttons would: it presses the first of these that is shown
/// (a dialog's close before the screen's back), and does nothing when none is.
/// </summary>
public sealed class BackKeyButtons : Component
{
    /// <summary>Where the buttons live, and their names in the order Escape tries them.</summary>
    public Transform[] roots = [];
    public string[] names = [];

    /// <summary>Adds the component to <paramref name="host"/>; names are looked up at each press, so sheets built on opening count too.</summary>
    public static BackKeyButtons Bind(GameObject host, Transform root, params string[] names) => Bind(host, [root], names);

    public static BackKeyButtons Bind(GameObject host, Transform[] roots, params string[] names)
    {
        var keys = host.AddComponent<BackKeyButtons>();
        keys.roots = roots;
        keys.names = names;
        return keys;
    }

    /// <summary>Presses the first shown button; true when one took the press.</summary>
    public bool PressShown()
    {
        foreach (var name in names)
            foreach (var root in roots)
                if (Shown(root, name) is { } button && button.Click()) return true;
        return false;
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed && PressShown()) Input.TakeBack();
    }

    private static Button? Shown(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            if (child.GameObject.Name == name && child.GameObject.GetComponent<Button>() is { } b) return b;
            if (Shown(child, name) is { } deeper) return deeper;
        }
        return null;
    }
}
