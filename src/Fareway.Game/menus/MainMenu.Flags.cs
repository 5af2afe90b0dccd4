using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shared flags of MainMenu; they live for the whole run of the app.</summary>
public partial class MainMenu : Component
{
    [StartsAs(true)] public static bool globalSound = true;
    public static bool OnBus;
    public static List<Cars>? cars;
}
