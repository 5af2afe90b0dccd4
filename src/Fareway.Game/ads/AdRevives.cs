namespace Fareway.Game;

/// <summary>
/// The level's revives that a finished rewarded advert pays for. The level hooks its operations in
/// (the crash repair of the repair station, the fuel and time revives of the level run controller);
/// an empty hook means no level is running and the reward is dropped.
/// </summary>
public static class AdRevives
{
    public static Action? repairOnAds;
    public static Action? reviveFuelAds;
    public static Action? reviveTimeAds;
}
