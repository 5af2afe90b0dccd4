using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shared flags of LevelManager; they live for the whole run of the app.</summary>
public partial class LevelManager : Component
{
    public static LevelManager? Instance;
    /// <summary>The chosen level, 1 to 20.</summary>
    public static int levelNumber;
}
