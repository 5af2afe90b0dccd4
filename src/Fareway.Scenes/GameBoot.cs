using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes;

/// <summary>Starts the game: data folder, log, settings, shared flags, resources, the scene catalog.</summary>
public static class GameBoot
{
    public const int FixedRunSeed = 20240611;

    /// <summary>Creates a runtime over <paramref name="backend"/>; no scene is loaded yet.</summary>
    public static Runtime Create(IBackend backend, string? dataDir = null, bool fileLog = true)
    {
        if (dataDir != null) DataFolder.Path = dataDir;
        if (fileLog) Log.OpenFile(DataFolder.Path);
        Settings.Open(DataFolder.Path);
        SharedFlags.ResetAll();
        TaxiAutoplay.Requested = false;
        Resources.Clear();
        GameResources.Register();
        var runtime = new Runtime(backend, GameScenes.Catalog());
        // After the runtime's fresh start, so the player's bindings, volumes and display choices hold.
        GameOptions.Load();
        return runtime;
    }

    /// <summary>
    /// Loads the first scene. Any scene but the splash starts as if the splash had run: the objects it
    /// keeps alive are made first.
    /// </summary>
    public static void Start(Runtime runtime, string scene)
    {
        var entry = runtime.Scenes.Catalog.Get(scene);
        ApplyLaunchOptions(entry.Name);
        if (entry.Name != GameScenes.Splash) Initializer.Create(runtime);
        // Started in the menus, the built-in player walks them to the ride; the level has its own driver.
        if (LaunchOptions.Autoplay && entry.Name is GameScenes.Splash or GameScenes.MainMenu or GameScenes.LevelSelection)
            MenuAutoplay.Create();
        runtime.Scenes.LoadNow(entry.Name);
    }

    /// <summary>
    /// Hands the command line's level, offline and autoplay switches to the game before the first scene is
    /// built, so the splash's objects and the level see them as if a player had chosen them.
    /// </summary>
    private static void ApplyLaunchOptions(string scene)
    {
        if (LaunchOptions.Offline)
            AdNetworks.UseDesktop(online: false);
        if (LaunchOptions.Autoplay) TaxiAutoplay.Requested = true;
        // Fixed frame steps ask for a repeatable run: the same offers, fares and waits every time.
        if (LaunchOptions.FixedDelta != null) Rand.Seed(FixedRunSeed);
        if (LaunchOptions.Level is { } n)
        {
            if (n is >= 1 and <= GUIManager.LevelCount) LevelManager.levelNumber = n;
            else
            {
                Log.Error($"There is no level {n} (levels run from 1 to {GUIManager.LevelCount}); starting on level 1");
                LevelManager.levelNumber = 1;
            }
        }
        // Straight into the level with no level chosen: the first ride, as a new player would get.
        if (scene == GameScenes.TaxiLevel && LevelManager.levelNumber is < 1 or > GUIManager.LevelCount)
            LevelManager.levelNumber = 1;
    }
}
