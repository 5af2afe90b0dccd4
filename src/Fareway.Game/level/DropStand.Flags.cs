using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shared flags of DropStand; they live for the whole run of the app.</summary>
public partial class DropStand : Component
{
    public static bool reached;
    public static bool completed;
    public static bool done;
}
