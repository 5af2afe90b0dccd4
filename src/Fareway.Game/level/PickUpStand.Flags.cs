using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shared flags of PickUpStand; they live for the whole run of the app.</summary>
public partial class PickUpStand : Component
{
    public static bool reached;
    public static bool timeBreak;
}
