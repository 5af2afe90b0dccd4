using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shared flags of LevelsData; they live for the whole run of the app.</summary>
public partial class LevelsData : Component
{
    public static LevelsData? instance;
}
