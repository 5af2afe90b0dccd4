using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shared flags of AdController; they live for the whole run of the app.</summary>
public partial class AdController : Component
{
    public static AdController? Instance;
    public static bool IsRepairOnTime;
    public static bool IsRepairOnFuel;
    public static bool IsRepairOnCrash;
}
