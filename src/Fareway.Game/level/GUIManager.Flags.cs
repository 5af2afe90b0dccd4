using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shared flags of GUIManager; they live for the whole run of the app.</summary>
public partial class GUIManager : Component
{
    public static GUIManager? Instance;
    /// <summary>Which of the five taxis is driven, 0 to 4.</summary>
    public static int carIndex;
    /// <summary>The car stands still: the speed readout begins with "0".</summary>
    public static bool isStop;
    public static bool timerFailed;
    public static bool lowFuelFail;
    public static bool carDamageFails;
    public static bool pickUpPassenger;
    public static bool requestForFuelStation;
    public static bool requestForCarRepair;
    public static bool panelContinueCheck;
}
