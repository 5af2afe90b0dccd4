using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes;

/// <summary>Starts the game: data folder, log, settings, shared flags, resources, the scene catalog.</summary>
public static class GameBoot
{
    /// <summary>Creates a runtime over <paramref name="backend"/>; no scene is loaded yet.</summary>
    public static Runtime Create(IBackend backend, string? dataDir = null, bool fileLog = true)
    {
        if (dataDir != null) DataFolder.Path = dataDir;
        if (fileLog) Log.OpenFile(DataFolder.Path);
        Settings.Open(DataFolder.Path);
        SharedFlags.ResetAll();
        Resources.Clear();
        GameResources.Register();
        return new Runtime(backend, GameScenes.Catalog());
    }

    /// <summary>
    /// Loads the first scene. Any scene but the splash starts as if the splash had run: the objects it
    /// keeps alive are made first.
    /// </summary>
    public static void Start(Runtime runtime, string scene)
    {
        var entry = runtime.Scenes.Catalog.Get(scene);
        if (entry.Name != GameScenes.Splash) Initializer.Create(runtime);
        runtime.Scenes.LoadNow(entry.Name);
    }
}
