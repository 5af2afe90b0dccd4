/*
 * Builds the scene catalog and wraps each scene's builder in Prelude, which resets the render
 * settings and adds the frame rate object before the builder's own steps run. Prelude is an
 * iterator, so none of this happens until the scene's steps are enumerated.
 */
using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes;

/// <summary>The scene numbering: build index and name to builder.</summary>
public static class GameScenes
{
    public const string Splash = "Splash", MainMenu = "MainMenu", LevelSelection = "LevelSelection",
        Loading = "Loading", TaxiLevel = "TaxiLevel", Sandbox = "Sandbox",
        RaceSetup = LevelManager.RaceSetupScene;
    public const string FrameTargetObject = "FPSTarget";

    public static SceneCatalog Catalog()
    {
        var catalog = new SceneCatalog();
        void Add(int index, string name, SceneBuilder build) => catalog.Add(index, name, () => Prelude(build));
        Add(0, Splash, SplashScene.Build);
        Add(1, MainMenu, MainMenuScene.Build);
        Add(2, LevelSelection, LevelSelectionScene.Build);
        Add(3, Loading, LoadingScene.Build);
        Add(4, TaxiLevel, TaxiLevelScene.Build);
        Add(5, RaceSetup, Racing.RaceSetupScene.Build);
        // Tracks are numbered from 10 by their index, so index 3 becomes 13; an index of 90 would
        // land on Sandbox's 100.
        foreach (var track in Racing.RaceTracks.All) Add(10 + track.Index, track.Scene, Racing.TrackScene.For(track));
        Add(100, Sandbox, SandboxScene.Build);
        return catalog;
    }

    /// <summary>Every scene starts in plain daylight and holds the frame rate at the player's setting.</summary>
    private static IEnumerable<float> Prelude(SceneBuilder build)
    {
        // Must precede build(), or it would wipe the settings the scene makes for itself.
        RenderSettings.Reset();
        new GameObject(FrameTargetObject).AddComponent<FPSTarget>().target = FrameRateSetting();
        foreach (float p in build()) yield return p;
    }

    public const int DefaultFrameRate = 60, MinFrameRate = 15, MaxFrameRate = 1000;

    /// <summary>The stored frame cap, or 60 when it is missing or makes no sense.</summary>
    public static int FrameRateSetting()
    {
        if (!Settings.HasKey(StoredKeys.TargetFrameRate)) return DefaultFrameRate;
        int fps = Settings.GetInt(StoredKeys.TargetFrameRate);
        // Both bounds are accepted: 15 passes, while 14 is logged and gives 60. The stored value
        // is left as it is.
        if (fps is >= MinFrameRate and <= MaxFrameRate) return fps;
        Log.Error($"{StoredKeys.TargetFrameRate} {fps} is out of range ({MinFrameRate}..{MaxFrameRate}); using {DefaultFrameRate}");
        return DefaultFrameRate;
    }
}
