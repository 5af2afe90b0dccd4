using System.Globalization;

namespace Fareway.Engine;

/// <summary>
/// The player's bindings: one key and one pad button per action, plus steering sensitivity and the stick's
/// dead zone. Everything that reads driving or shortcut input asks here, so a rebinding reaches every reader.
/// Each choice is stored under its own key; a stored value that makes no sense falls back to the default
/// for that choice alone, with a log line.
/// </summary>
public static class InputMap
{
    public const string KeyPrefix = "Bind.Key.", PadPrefix = "Bind.Pad.";
    public const string SensitivityKey = "SteerSensitivity", DeadZoneKey = "PadDeadZone";
    public const int DefaultSensitivity = 100, MinSensitivity = 50, MaxSensitivity = 200;
    public const int DefaultDeadZone = 15, MinDeadZone = 5, MaxDeadZone = 50;
    /// <summary>No pad button: the triggers drive throttle and brake.</summary>
    public const GamepadButton NoButton = GamepadButton.Count;

    private static readonly Key[] DefaultKeys =
    [
        Key.W, Key.S, Key.A, Key.D, Key.Space, Key.E, Key.C, Key.Enter, Key.M, Key.Escape, Key.Q, Key.T, Key.F,
    ];
    private static readonly GamepadButton[] DefaultPad =
    [
        NoButton, NoButton, GamepadButton.DpadLeft, GamepadButton.DpadRight, GamepadButton.B, GamepadButton.X,
        GamepadButton.Y, GamepadButton.A, GamepadButton.DpadUp, GamepadButton.Start, GamepadButton.DpadDown,
        GamepadButton.LeftBumper, GamepadButton.RightBumper,
    ];

    private static readonly Key[] Keys = (Key[])DefaultKeys.Clone();
    private static readonly GamepadButton[] Pad = (GamepadButton[])DefaultPad.Clone();

    /// <summary>Steering multiplier, 0.5 to 2.</summary>
    public static float Sensitivity { get; private set; } = 1f;
    /// <summary>Stick travel (0..1) that reads as centred.</summary>
    public static float DeadZone { get; private set; } = DefaultDeadZone / 100f;

    public static IReadOnlyList<InputAction> Actions { get; } = Enum.GetValues<InputAction>().Where(a => a != InputAction.Count).ToArray();

    public static Key KeyFor(InputAction a) => Keys[(int)a];
    public static GamepadButton PadFor(InputAction a) => Pad[(int)a];
    public static Key DefaultKeyFor(InputAction a) => DefaultKeys[(int)a];
    public static GamepadButton DefaultPadFor(InputAction a) => DefaultPad[(int)a];

    public static bool Held(InputAction a) =>
        Input.GetKey(Keys[(int)a]) || (Pad[(int)a] != NoButton && Input.GetPadButton(Pad[(int)a]));
    public static bool Down(InputAction a) =>
        Input.GetKeyDown(Keys[(int)a]) || (Pad[(int)a] != NoButton && Input.GetPadButtonDown(Pad[(int)a]));

    /// <summary>The action a key drives, if any.</summary>
    public static InputAction? ActionOfKey(Key k)
    {
        for (int i = 0; i < Keys.Length; i++) if (Keys[i] == k) return (InputAction)i;
        return null;
    }

    /// <summary>
    /// Binds a key; when another action had it, that action takes this one's old key, so no key ever drives
    /// two actions. Returns the action that was swapped, if any.
    /// </summary>
    public static InputAction? BindKey(InputAction a, Key k)
    {
        if (k is Key.None or Key.Count) throw new ArgumentOutOfRangeException(nameof(k));
        InputAction? other = null;
        for (int i = 0; i < Keys.Length; i++)
            if (i != (int)a && Keys[i] == k)
            {
                other = (InputAction)i;
                Keys[i] = Keys[(int)a];
                Settings.SetString(KeyPrefix + other, Keys[i].ToString());
            }
        Keys[(int)a] = k;
        Settings.SetString(KeyPrefix + a, k.ToString());
        return other;
    }

    /// <summary>Binds a pad button, swapping like <see cref="BindKey"/>.</summary>
    public static InputAction? BindPad(InputAction a, GamepadButton b)
    {
        if (b == NoButton) throw new ArgumentOutOfRangeException(nameof(b));
        InputAction? other = null;
        for (int i = 0; i < Pad.Length; i++)
            if (i != (int)a && Pad[i] == b)
            {
                other = (InputAction)i;
                Pad[i] = Pad[(int)a];
                Settings.SetString(PadPrefix + other, PadName(Pad[i]));
            }
        Pad[(int)a] = b;
        Settings.SetString(PadPrefix + a, PadName(b));
        return other;
    }

    public static void SetSensitivity(int percent)
    {
        percent = Math.Clamp(percent, MinSensitivity, MaxSensitivity);
        Sensitivity = percent / 100f;
        Settings.SetInt(SensitivityKey, percent);
    }

    public static void SetDeadZone(int percent)
    {
        percent = Math.Clamp(percent, MinDeadZone, MaxDeadZone);
        DeadZone = percent / 100f;
        Settings.SetInt(DeadZoneKey, percent);
    }

    public static int SensitivityPercent => (int)MathF.Round(Sensitivity * 100);
    public static int DeadZonePercent => (int)MathF.Round(DeadZone * 100);

    /// <summary>Every binding and both tunables back to the defaults, stored.</summary>
    public static void ResetToDefaults()
    {
        foreach (var a in Actions)
        {
            Keys[(int)a] = DefaultKeys[(int)a];
            Pad[(int)a] = DefaultPad[(int)a];
            Settings.DeleteKey(KeyPrefix + a);
            Settings.DeleteKey(PadPrefix + a);
        }
        SetSensitivity(DefaultSensitivity);
        SetDeadZone(DefaultDeadZone);
    }

    /// <summary>Reads every binding from the store; each bad or clashing value falls back on its own.</summary>
    public static void Load()
    {
        foreach (var a in Actions)
        {
            Keys[(int)a] = ReadKey(a);
            Pad[(int)a] = ReadPad(a);
        }
        // A hand-edited file can bind one key twice: the later action gets its default back, if that is free.
        foreach (var a in Actions)
            for (int i = 0; i < (int)a; i++)
            {
                if (Keys[i] == Keys[(int)a] && Keys[(int)a] != DefaultKeys[(int)a] && ActionOfKey(DefaultKeys[(int)a]) == null)
                {
                    Log.Error($"Input: {KeyPrefix}{a} repeats the key of {(InputAction)i}; using {DefaultKeys[(int)a]}");
                    Keys[(int)a] = DefaultKeys[(int)a];
                }
                if (Pad[i] != NoButton && Pad[i] == Pad[(int)a] && Pad[(int)a] != DefaultPad[(int)a])
                {
                    Log.Error($"Input: {PadPrefix}{a} repeats the button of {(InputAction)i}; using {PadName(DefaultPad[(int)a])}");
                    Pad[(int)a] = DefaultPad[(int)a];
                }
            }
        Sensitivity = ReadPercent(SensitivityKey, DefaultSensitivity, MinSensitivity, MaxSensitivity) / 100f;
        DeadZone = ReadPercent(DeadZoneKey, DefaultDeadZone, MinDeadZone, MaxDeadZone) / 100f;
    }

    private static Key ReadKey(InputAction a)
    {
        var name = KeyPrefix + a;
        if (!Settings.HasKey(name)) return DefaultKeys[(int)a];
        var text = Settings.GetString(name);
        if (Enum.TryParse<Key>(text, ignoreCase: false, out var k) && Enum.IsDefined(k) && k is not (Key.None or Key.Count)
            && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            return k;
        Log.Error($"Input: '{text}' stored for {name} is not a key; using {DefaultKeys[(int)a]}");
        return DefaultKeys[(int)a];
    }

    private static GamepadButton ReadPad(InputAction a)
    {
        var name = PadPrefix + a;
        if (!Settings.HasKey(name)) return DefaultPad[(int)a];
        var text = Settings.GetString(name);
        if (text == PadName(NoButton)) return NoButton;
        if (Enum.TryParse<GamepadButton>(text, ignoreCase: false, out var b) && Enum.IsDefined(b) && b != NoButton
            && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            return b;
        Log.Error($"Input: '{text}' stored for {name} is not a pad button; using {PadName(DefaultPad[(int)a])}");
        return DefaultPad[(int)a];
    }

    private static int ReadPercent(string key, int fallback, int min, int max)
    {
        if (!Settings.HasKey(key)) return fallback;
        int v = Settings.GetInt(key);
        if (v >= min && v <= max && Settings.GetString(key) == "") return v;
        Log.Error($"Input: {key} {v} is out of range ({min}..{max}); using {fallback}");
        return fallback;
    }

    public static string PadName(GamepadButton b) => b == NoButton ? "None" : b.ToString();

    /// <summary>How a binding reads on screen.</summary>
    public static string KeyLabel(Key k) => k switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift", Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl", Key.LeftAlt => "Left Alt",
        _ => k.ToString(),
    };

    /// <summary>The key an action is on now, as it reads on screen: for texts that name it.</summary>
    public static string KeyName(InputAction a) => KeyLabel(KeyFor(a));

    public static string PadLabel(InputAction a) => Pad[(int)a] switch
    {
        NoButton when a == InputAction.Throttle => "Right trigger",
        NoButton when a == InputAction.Brake => "Left trigger",
        NoButton => "-",
        GamepadButton.LeftBumper => "LB", GamepadButton.RightBumper => "RB",
        GamepadButton.DpadUp => "D-pad up", GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left", GamepadButton.DpadRight => "D-pad right",
        var b => b.ToString(),
    };

    public static string Title(InputAction a) => a switch
    {
        InputAction.Throttle => "Throttle", InputAction.Brake => "Brake / reverse", InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right", InputAction.Handbrake => "Handbrake", InputAction.Engine => "Engine on/off",
        InputAction.LookBack => "Look back", InputAction.AcceptRide => "Accept ride", InputAction.Map => "Map",
        InputAction.Pause => "Pause", InputAction.Headlights => "Headlights", InputAction.InteriorLight => "Interior light",
        InputAction.Walk => "Walk on foot", _ => a.ToString(),
    };

    /// <summary>Defaults again, nothing stored (a new runtime calls it before loading).</summary>
    internal static void Reset()
    {
        Array.Copy(DefaultKeys, Keys, Keys.Length);
        Array.Copy(DefaultPad, Pad, Pad.Length);
        Sensitivity = DefaultSensitivity / 100f;
        DeadZone = DefaultDeadZone / 100f;
    }
}
