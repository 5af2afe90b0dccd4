using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shared flags of RacingLevelManager; they live for the whole run of the app.</summary>
public partial class RacingLevelManager : Component
{
    public static int trackIndex;
    /// <summary>The screen's choices so far this run; none until the screen is first shown.</summary>
    public static RaceSetupMemory? chosen;
}
