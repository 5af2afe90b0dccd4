namespace Fareway.Packages.Racing;

/// <summary>
/// A component in a track scene that hands the race manager the player's race preferences. The manager
/// calls it once, when it is created, if it is set to load race preferences.
/// </summary>
public interface IRacePreferenceLoader
{
    void LoadRacePreferences();
}
