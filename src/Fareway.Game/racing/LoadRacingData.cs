/*
 * Copies the race choice kept in Settings, and the car held in CarSelect.carsInfo, onto the race
 * manager. The keys are those RacingLevelManager.Play writes before it loads a track scene. Each
 * key is read on its own, and a missing one leaves the manager's value as it was.
 */
using Fareway.Engine;
using Fareway.Packages.Racing;

namespace Fareway.Game;

/// <summary>Sits in every track scene and hands the race manager the race preferences and the player's car.</summary>
public class LoadRacingData : Component, IRacePreferenceLoader
{
    public string ResourceFolder = "PlayerVehicles/";
    /// <summary>The scene's race manager; found in the scene when not set.</summary>
    public RaceManager? raceManager;

    public void LoadRacePreferences()
    {
        // The assigned manager wins, then the shared instance; the scene search comes last and
        // also finds inactive objects.
        var manager = raceManager ?? RaceManager.instance ?? FindObjectOfType<RaceManager>(includeInactive: true);
        if (manager == null)
        {
            Log.Error("Race preferences: no race manager in the scene.");
            return;
        }
        var car = CarSelect.carsInfo;
        if (car != null)
        {
            Log.Info(car.carName);
            var vehicle = Resources.Prefab(ResourceFolder + car.carName);
            if (vehicle == null) Log.Error($"Race preferences: no vehicle resource '{ResourceFolder}{car.carName}'.");
            manager.playerVehicle = vehicle;
        }
        if (Settings.HasKey(RaceManager.PlayerNameKey))
        {
            string player = Settings.GetString(RaceManager.PlayerNameKey);
            if (player.Length > 0)
            {
                Log.Info("Loading Player Name : " + player);
                manager.playerName = player;
            }
        }
        if (Settings.HasKey(RacingLevelManager.LapsKey))
        {
            int laps = Settings.GetInt(RacingLevelManager.LapsKey);
            Log.Info("Loading Laps : " + laps);
            manager.totalLaps = laps;
        }
        if (Settings.HasKey(RacingLevelManager.OpponentsKey))
        {
            int n = Settings.GetInt(RacingLevelManager.OpponentsKey);
            Log.Info("Loading Racers : " + (n + 1));
            // The stored number counts opponents only, so the player is added: 4 opponents make 5
            // racers.
            manager.totalRacers = n + 1;
        }
        if (Settings.HasKey(RacingLevelManager.AiDifficultyKey))
        {
            string d = Settings.GetString(RacingLevelManager.AiDifficultyKey);
            // The spelling "Meduim" must match DifficultyNames, which supplies the stored text.
            // "Custom" and unknown text give 0, which keeps the manager's difficulty.
            int value = d switch { "Easy" => 1, "Meduim" => 2, "Hard" => 3, _ => 0 };
            if (value != 0)
            {
                Log.Info("Loading AI Difficulty : " + d);
                manager.aiDifficulty = (AiDifficulty)value;
            }
        }
        if (Settings.HasKey(RacingLevelManager.RaceTypeKey))
        {
            string t = Settings.GetString(RacingLevelManager.RaceTypeKey);
            // A name's position in RaceTypeNames is its RaceType value, so "TimeTrial" gives 2; an
            // unknown name gives -1 and changes nothing.
            int value = Array.IndexOf(RacingLevelManager.RaceTypeNames, t);
            if (value >= 0)
            {
                Log.Info("Loading Race Type : " + t);
                manager.raceType = (RaceType)value;
            }
            else if (t.Length == 0) Log.Info("Race type was not loaded");
        }
    }
}
