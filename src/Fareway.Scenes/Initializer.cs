using Fareway.Engine;

namespace Fareway.Scenes;

/// <summary>The start-up object the splash keeps alive across every scene change, and what it carries.</summary>
public static class Initializer
{
    public const string Name = "Initializer";

    public static GameObject Create(Runtime runtime)
    {
        var existing = runtime.FindAny(Name);
        if (existing != null) return existing;
        runtime.BeginBatch();
        try
        {
            var root = new GameObject(Name);
            Component.DontDestroyOnLoad(root);
            return root;
        }
        finally
        {
            runtime.EndBatch();
        }
    }
}
