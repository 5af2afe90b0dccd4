/*
 * Runs the race setup screen over menuTracks, with the static trackIndex choosing the track shown.
 * OnStart first recalls earlier choices, then draws. The Adjust methods change the shown track,
 * save all choices to the static chosen through Remember, and redraw with UpdateUI. Play writes
 * the shown track's choice to Settings, where LoadRacingData reads it in the track scene, and then
 * loads that scene.
 */
using System.Globalization;
using Fareway.Engine;
using Fareway.Packages.Racing;

namespace Fareway.Game;

/// <summary>
/// The race setup screen: step through the tracks, set race type, laps, opponents and their difficulty,
/// and start the race, which stores the choice for the track scene to read back.
/// </summary>
public partial class RacingLevelManager : Component
{
    public const int MaxLaps = 1000;
    public const string NoBestTime = "--:--:--";
    /// <summary>
    /// LoadRacingData reads these same keys, so the two classes must agree on what each one holds.
    /// </summary>
    public const string RaceTypeKey = "RaceType", AiDifficultyKey = "AiDifficulty", OpponentsKey = "Opponents", LapsKey = "Laps";

    public int maxOpponents = 5;
    public int raceTypes = 7;
    public MenuTrack[] menuTracks = [];
    /// <summary>
    /// Both cursors count from 1 and are shared by the tracks; the enum value is the cursor minus
    /// one.
    /// </summary>
    public int raceTypeIndex = 1;
    public int aiDiffIndex = 1;

    public Image? trackImage;
    public Text? trackName, trackLength, raceType, lapCount, aiCount, aiDifficulty, bestTime;
    public Button? raceButton, buyTrackButton;
    public Image? locked;
    public GameObject? LoadingPanel;

    /// <summary>The race type's stored and shown name, by value.</summary>
    public static readonly string[] RaceTypeNames = ["Circuit", "LapKnockout", "TimeTrial", "SpeedTrap", "Checkpoints", "Elimination", "Drift"];
    /// <summary>
    /// Order and spelling both matter: the position is the AiDifficulty value, and the text is
    /// stored in Settings and compared on reading.
    /// </summary>
    public static readonly string[] DifficultyNames = ["Custom", "Easy", "Meduim", "Hard"];

    /// <summary>
    /// A value outside the table falls back to the enum's own text instead of failing on the index.
    /// </summary>
    public static string NameOf(RaceType t) => (int)t >= 0 && (int)t < RaceTypeNames.Length ? RaceTypeNames[(int)t] : t.ToString();
    public static string NameOf(AiDifficulty d) => (int)d >= 0 && (int)d < DifficultyNames.Length ? DifficultyNames[(int)d] : d.ToString();

    /// <summary>The track shown, or null with an empty list.</summary>
    public MenuTrack? Shown
    {
        get
        {
            if (menuTracks.Length == 0) return null;
            // A list shorter than when the index was chosen starts over at the first track.
            if (trackIndex < 0 || trackIndex >= menuTracks.Length) trackIndex = 0;
            return menuTracks[trackIndex];
        }
    }

    protected override void OnStart()
    {
        // Must run before UpdateUI, which draws the values put back here.
        Recall();
        UpdateUI();
    }

    public void CycleTracks() => UpdateUI();

    public void UpdateUI()
    {
        Log.Info("Current Track Value" + trackIndex.ToString(CultureInfo.InvariantCulture));
        var t = Shown;
        if (t == null) return;
        if (trackName != null) trackName.Content = t.name;
        if (trackLength != null) trackLength.Content = t.trackLength;
        if (trackImage != null && t.image != null) trackImage.Texture = t.image;
        if (raceType != null) raceType.Content = NameOf(t.raceType);
        if (lapCount != null) lapCount.Content = t.laps.ToString(CultureInfo.InvariantCulture);
        if (aiCount != null) aiCount.Content = t.aiCount.ToString(CultureInfo.InvariantCulture);
        if (aiDifficulty != null) aiDifficulty.Content = NameOf(t.aiDifficulty);
        // The key is the track's bare position, "0" for the first, so reordering menuTracks would
        // hand stored unlocks to other tracks.
        int stored = Settings.GetInt(trackIndex.ToString(CultureInfo.InvariantCulture));
        // A stored 1 can only unlock; with other values the track keeps the state set in the
        // scene.
        if (stored == 1) t.unlocked = true;
        if (locked != null) locked.Enabled = !t.unlocked;
        Log.Info("Hello World " + stored.ToString(CultureInfo.InvariantCulture));
        raceButton?.gameObject.SetActive(t.unlocked);
        buyTrackButton?.gameObject.SetActive(!t.unlocked);
        if (bestTime != null)
        {
            string key = RaceManager.BestTimePrefix + t.sceneName;
            bestTime.Content = Settings.HasKey(key) ? Settings.GetString(key) : NoBestTime;
        }
    }

    public void NextArrow()
    {
        if (menuTracks.Length == 0) return;
        // Wraps round: with 3 tracks, index 2 steps to 0, and PreviousArrow steps from 0 to 2.
        trackIndex = trackIndex + 1 >= menuTracks.Length ? 0 : trackIndex + 1;
        UpdateUI();
    }

    public void PreviousArrow()
    {
        if (menuTracks.Length == 0) return;
        trackIndex = trackIndex <= 0 ? menuTracks.Length - 1 : trackIndex - 1;
        UpdateUI();
    }

    public void AdjustRaceType(int val)
    {
        // Stops at the ends instead of wrapping; raceTypes limits how many of the types can be
        // reached.
        raceTypeIndex = Math.Clamp(raceTypeIndex + val, 1, raceTypes);
        // Cursor 3 selects value 2, TimeTrial. The upper bound 7 is the number of names in
        // RaceTypeNames.
        if (Shown is { } t && raceTypeIndex is >= 1 and <= 7) t.raceType = (RaceType)(raceTypeIndex - 1);
        Remember();
        UpdateUI();
    }

    public void AdjustAiDifficulty(int val)
    {
        aiDiffIndex = Math.Clamp(aiDiffIndex + val, 1, 4);
        // Cursors 1 to 4 map to values 0 to 3, Custom to Hard.
        if (Shown is { } t) t.aiDifficulty = (AiDifficulty)(aiDiffIndex - 1);
        Remember();
        UpdateUI();
    }

    public void AdjustLaps(int val)
    {
        if (Shown is { } t) t.laps = Math.Clamp(t.laps + val, 1, MaxLaps);
        Remember();
        UpdateUI();
    }

    public void AdjustAiCount(int val)
    {
        // Zero is allowed here, unlike for laps, and gives a race without opponents.
        if (Shown is { } t) t.aiCount = Math.Clamp(t.aiCount + val, 0, maxOpponents);
        Remember();
        UpdateUI();
    }

    public void Play()
    {
        var t = Shown;
        if (t == null) return;
        LoadingPanel?.SetActive(true);
        UpdateUI();
        Settings.SetString(RaceTypeKey, NameOf(t.raceType));
        Settings.SetString(AiDifficultyKey, NameOf(t.aiDifficulty));
        Settings.SetInt(OpponentsKey, t.aiCount);
        Settings.SetInt(LapsKey, t.laps);
        // Checked before loading, so an unknown scene name leaves the player on this screen with
        // the loading panel hidden again. The choice has already been stored by then.
        if (!Runtime.Scenes.Catalog.TryGet(t.sceneName, out _, out _, out _))
        {
            Log.Error($"Race setup: track '{t.name}' names no scene '{t.sceneName}'; staying here.");
            LoadingPanel?.SetActive(false);
            return;
        }
        SceneManager.LoadSceneAsync(t.sceneName).AllowSceneActivation = true;
    }

    /// <summary>Keeps every track's choice and the cursors for the next visit of this run.</summary>
    private void Remember()
    {
        // The memory is static because this component's fields and track list do not outlast the
        // screen.
        var memory = chosen ??= new RaceSetupMemory();
        memory.RaceTypeIndex = raceTypeIndex;
        memory.AiDiffIndex = aiDiffIndex;
        // Choices are keyed by scene name, so tracks naming the same scene share one entry and the
        // last in the list wins.
        foreach (var t in menuTracks)
            memory.Tracks[t.sceneName] = new RaceSetupMemory.Choice(t.raceType, t.aiDifficulty, t.laps, t.aiCount);
    }

    /// <summary>
    /// Puts back what the player chose earlier in this run; on the first visit of a run, the choice stored by
    /// the last race started (on whichever track) becomes every track's starting choice.
    /// </summary>
    private void Recall()
    {
        // Once a memory exists, Settings is no longer consulted for the choices; the stored ones
        // matter only on the first visit of a run.
        if (chosen is { } memory)
        {
            // Math.Clamp throws when the maximum is below the minimum, so raceTypes is raised to
            // at least 1 first.
            raceTypeIndex = Math.Clamp(memory.RaceTypeIndex, 1, Math.Max(1, raceTypes));
            aiDiffIndex = Math.Clamp(memory.AiDiffIndex, 1, 4);
            foreach (var t in menuTracks)
            {
                if (!memory.Tracks.TryGetValue(t.sceneName, out var c)) continue;
                (t.raceType, t.aiDifficulty) = (c.RaceType, c.AiDifficulty);
                // Limits are applied again because maxOpponents belongs to the scene and may be
                // lower than when the choice was made.
                t.laps = Math.Clamp(c.Laps, 1, MaxLaps);
                t.aiCount = Math.Clamp(c.AiCount, 0, maxOpponents);
            }
            return;
        }
        // Each stored value is judged alone: -1 or null means absent or unusable, and the tracks
        // then keep their own setting for it.
        int type = StoredName(RaceTypeKey, RaceTypeNames);
        int difficulty = StoredName(AiDifficultyKey, DifficultyNames);
        int? laps = StoredWhole(LapsKey, 1, MaxLaps);
        int? opponents = StoredWhole(OpponentsKey, 0, maxOpponents);
        foreach (var t in menuTracks)
        {
            if (type >= 0) t.raceType = (RaceType)type;
            if (difficulty >= 0) t.aiDifficulty = (AiDifficulty)difficulty;
            if (laps is { } l) t.laps = l;
            if (opponents is { } n) t.aiCount = n;
        }
        // The shared cursors start on what the shown track says: from "Meduim", + went to "Easy".
        if (Shown is { } shown)
        {
            // A type beyond raceTypes leaves the cursor alone. For example, Drift is value 6 and
            // needs cursor 7, so it counts only when raceTypes is at least 7.
            if ((int)shown.raceType + 1 <= raceTypes) raceTypeIndex = (int)shown.raceType + 1;
            aiDiffIndex = Math.Clamp((int)shown.aiDifficulty + 1, 1, 4);
        }
        // Creates the memory, so later visits in this run take the branch above.
        Remember();
    }

    private static int StoredName(string key, string[] names)
    {
        if (!Settings.HasKey(key)) return -1;
        string text = Settings.GetString(key);
        int index = Array.IndexOf(names, text);
        // Only a key that exists but holds an unknown name is warned about; an absent key returns
        // -1 silently.
        if (index < 0) Log.Warning($"Race setup: stored {key} '{text}' is none of {string.Join(", ", names)}; the tracks keep their own.");
        return index;
    }

    private static int? StoredWhole(string key, int min, int max)
    {
        if (!Settings.HasKey(key)) return null;
        int v = Settings.GetInt(key);
        // Accepts a value only if it has no text form, equals its own float reading and lies in
        // range. With limits 0 to 5, a stored 7 is refused, and so is 2.5, since no whole number
        // equals it.
        if (Settings.GetString(key) == "" && Settings.GetFloat(key) == v && v >= min && v <= max) return v;
        string shown = Settings.GetString(key) is { Length: > 0 } text ? $"'{text}'" : Settings.GetFloat(key).ToString(CultureInfo.InvariantCulture);
        Log.Warning($"Race setup: stored {key} {shown} is not a whole number from {min} to {max}; the tracks keep their own.");
        return null;
    }
}
