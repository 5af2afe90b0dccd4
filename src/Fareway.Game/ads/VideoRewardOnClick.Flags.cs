using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shared flags of VideoRewardOnClick; they live for the whole run of the app.</summary>
public partial class VideoRewardOnClick : Component
{
    public static bool timeRevive;
    public static bool fuelRevive;
    public static bool carCrashRevive;
}
