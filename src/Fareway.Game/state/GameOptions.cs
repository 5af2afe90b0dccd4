using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// The desktop options: volumes, display, interface scale and a few game choices, each under its own stored
/// key. <see cref="Load"/> applies what is stored at start; the setters apply at once and store. A stored
/// value that is unknown or out of range falls back to the default with a log line.
/// </summary>
public static class GameOptions
{
    public const string VolumeMaster = "VolumeMaster", VolumeEngine = "VolumeEngine", VolumeEffects = "VolumeEffects",
        VolumeMenu = "VolumeMenu", Fullscreen = "Fullscreen", VSync = "VSync", UiScale = "UiScale",
        PauseOnFocusLoss = "PauseOnFocusLoss", SpeedUnit = "SpeedUnit", ColourBlindHud = "ColourBlindHud",
        TrafficDensity = "TrafficDensity";
    /// <summary>Every screen lays itself out again across this range; see the scale tests.</summary>
    public const int MinUiScale = 75, MaxUiScale = 150, UiScaleStep = 25;
    public const string Kmh = "kmh", Mph = "mph";
    public const float MilesPerKm = 0.621371f;
    /// <summary>Frame caps the options offer; the stored value may be any number in the store's range.</summary>
    public static readonly int[] FrameCaps = [30, 60, 90, 120, 144, 240];
    /// <summary>Traffic cars in the city (people walk in proportion); 0 is the empty city.</summary>
    public const int DefaultTraffic = 36, MaxTraffic = 60;
    /// <summary>The traffic choices the options offer; the store (or --traffic) may hold any count up to <see cref="MaxTraffic"/>.</summary>
    public static readonly (string Name, int Cars)[] TrafficLevels = [("None", 0), ("Light", 18), ("Normal", DefaultTraffic), ("Busy", 54)];

    public static bool IsFullscreen { get; private set; }
    public static bool VSyncOn { get; private set; }
    public static int UiScalePercent { get; private set; } = 100;
    public static bool PauseWhenUnfocused { get; private set; } = true;
    public static bool UseMph { get; private set; }
    /// <summary>Stronger aids on the HUD and maps: letters, patterns and a palette that red/green colour blindness keeps apart.</summary>
    public static bool ColourSafeHud { get; private set; }

    public static void Load()
    {
        InputMap.Load();
        Audio.MasterVolume = StoredWhole(VolumeMaster, 100, 0, 100) / 100f;
        Audio.SetGroupVolume(AudioGroup.Engine, StoredWhole(VolumeEngine, 100, 0, 100) / 100f);
        Audio.SetGroupVolume(AudioGroup.Effects, StoredWhole(VolumeEffects, 100, 0, 100) / 100f);
        Audio.SetGroupVolume(AudioGroup.Menu, StoredWhole(VolumeMenu, 100, 0, 100) / 100f);
        IsFullscreen = StoredWhole(Fullscreen, 0, 0, 1) == 1;
        Application.Fullscreen = IsFullscreen;
        VSyncOn = StoredWhole(VSync, 0, 0, 1) == 1;
        int scale = StoredWhole(UiScale, 100, MinUiScale, MaxUiScale);
        UiScalePercent = scale;
        Canvas.UserScale = scale / 100f;
        PauseWhenUnfocused = StoredWhole(PauseOnFocusLoss, 1, 0, 1) == 1;
        UseMph = ReadUnit() == Mph;
        ColourSafeHud = StoredWhole(ColourBlindHud, 0, 0, 1) == 1;
    }

    public static int Volume(AudioGroup? g) => (int)MathF.Round((g is { } x ? Audio.GroupVolume(x) : Audio.MasterVolume) * 100);

    public static void SetVolume(AudioGroup? g, int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        if (g is { } x) Audio.SetGroupVolume(x, percent / 100f);
        else Audio.MasterVolume = percent / 100f;
        Settings.SetInt(g switch { AudioGroup.Engine => VolumeEngine, AudioGroup.Effects => VolumeEffects, AudioGroup.Menu => VolumeMenu, _ => VolumeMaster }, percent);
    }

    public static void SetFullscreen(bool on)
    {
        IsFullscreen = on;
        Application.Fullscreen = on;
        Settings.SetInt(Fullscreen, on ? 1 : 0);
    }

    public static void SetVSync(bool on)
    {
        VSyncOn = on;
        Application.VSyncCount = on ? 1 : 0;
        Settings.SetInt(VSync, on ? 1 : 0);
    }

    /// <summary>Stores the frame cap and hands it to the scene's frame holder at once.</summary>
    public static void SetFrameCap(int fps)
    {
        Settings.SetInt(StoredKeys.TargetFrameRate, fps);
        if (Runtime.Current != null)
            foreach (var holder in Component.FindObjectsOfType<FPSTarget>(includeInactive: true)) holder.target = fps;
        Application.TargetFrameRate = fps;
    }

    public static void SetUiScale(int percent)
    {
        percent = Math.Clamp(percent, MinUiScale, MaxUiScale);
        UiScalePercent = percent;
        Canvas.UserScale = percent / 100f;
        Settings.SetInt(UiScale, percent);
    }

    public static void SetPauseOnFocusLoss(bool on)
    {
        PauseWhenUnfocused = on;
        Settings.SetInt(PauseOnFocusLoss, on ? 1 : 0);
    }

    public static void SetMph(bool on)
    {
        UseMph = on;
        Settings.SetString(SpeedUnit, on ? Mph : Kmh);
    }

    public static void SetColourSafeHud(bool on)
    {
        ColourSafeHud = on;
        Settings.SetInt(ColourBlindHud, on ? 1 : 0);
    }

    /// <summary>The stored traffic density; an unknown or out-of-range value gives the default and a log line.</summary>
    public static int StoredTraffic() => StoredWhole(TrafficDensity, DefaultTraffic, 0, MaxTraffic);

    /// <summary>Stores the traffic density; a level already running keeps its traffic until the next start.</summary>
    public static void SetTraffic(int cars) => Settings.SetInt(TrafficDensity, Math.Clamp(cars, 0, MaxTraffic));

    /// <summary>One step along <see cref="TrafficLevels"/> from <paramref name="cars"/>, which may lie between two of them.</summary>
    public static int StepTraffic(int cars, int step)
    {
        var levels = TrafficLevels;
        if (step > 0)
        {
            foreach (var l in levels)
                if (l.Cars > cars) return l.Cars;
            return levels[^1].Cars;
        }
        for (int i = levels.Length - 1; i >= 0; i--)
            if (levels[i].Cars < cars) return levels[i].Cars;
        return levels[0].Cars;
    }

    public static string TrafficLabel(int cars)
    {
        foreach (var l in TrafficLevels)
            if (l.Cars == cars) return l.Name;
        return cars + " cars";
    }

    /// <summary>A stored whole number from min to max; anything else (text, a fraction, out of range) gives the fallback and a log line.</summary>
    private static int StoredWhole(string key, int fallback, int min, int max)
    {
        if (!Settings.HasKey(key)) return fallback;
        int v = Settings.GetInt(key);
        string text = Settings.GetString(key);
        if (v >= min && v <= max && text == "" && Settings.GetFloat(key) == v) return v;
        string shown = text != "" ? $"'{text}'" : Settings.GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Error($"Options: Stored {key} {shown} is not a whole number from {min} to {max}; using {fallback}");
        return fallback;
    }

    private static string ReadUnit()
    {
        if (!Settings.HasKey(SpeedUnit)) return Kmh;
        var u = Settings.GetString(SpeedUnit);
        if (u is Kmh or Mph) return u;
        Log.Error($"Options: the stored {SpeedUnit} '{u}' is neither {Kmh} nor {Mph}; using {Kmh}");
        return Kmh;
    }
}
