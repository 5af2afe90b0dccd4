namespace Fareway.Engine;

/// <summary>Text resources and prefab templates registered by the scene layer, looked up by name.</summary>
public static class Resources
{
    private static readonly Dictionary<string, string> Texts = new();
    private static readonly Dictionary<string, Prefab> Prefabs = new();

    public static void AddText(string name, string content) => Texts[name] = content;
    public static void AddPrefab(string path, Prefab prefab) => Prefabs[path] = prefab;

    /// <summary>The text resource, or null when there is none of that name.</summary>
    public static string? Text(string name) => Texts.TryGetValue(name, out var t) ? t : null;
    public static Prefab? Prefab(string path) => Prefabs.TryGetValue(path, out var p) ? p : null;

    public static void Clear()
    {
        Texts.Clear();
        Prefabs.Clear();
    }
}
