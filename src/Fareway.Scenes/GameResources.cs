using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes.Garage;

namespace Fareway.Scenes;

/// <summary>Registers the game's text resources and templates.</summary>
public static class GameResources
{
    public static void Register()
    {
        Resources.AddText(LevelsData.ResourceName, BuiltInLevels.Text());
        CarCatalog.RegisterTemplates();
    }
}
