using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes;

/// <summary>The scene numbering: build index and name to builder.</summary>
public static class GameScenes
{
    public const string Splash = "Splash", MainMenu = "MainMenu", LevelSelection = "LevelSelection",
        Loading = "Loading", TaxiLevel = "TaxiLevel", Sandbox = "Sandbox",
        RaceSetup = LevelManager.RaceSetupScene;

    public static SceneCatalog Catalog()
    {
        var catalog = new SceneCatalog();
        catalog.Add(0, Splash, SplashScene.Build);
        catalog.Add(1, MainMenu, MainMenuScene.Build);
        catalog.Add(2, LevelSelection, LevelSelectionScene.Build);
        catalog.Add(3, Loading, LoadingScene.Build);
        catalog.Add(4, TaxiLevel, TaxiLevelScene.Build);
        catalog.Add(5, RaceSetup, Racing.RaceSetupScene.Build);
        foreach (var track in Racing.RaceTracks.All) catalog.Add(10 + track.Index, track.Scene, Racing.TrackScene.For(track));
        catalog.Add(100, Sandbox, SandboxScene.Build);
        return catalog;
    }
}
