/*
 * Turns the argument list into one object of plain fields. Parse walks the arguments once, left to
 * right, and its switch either sets a flag or takes the following argument as a value, which Int
 * and Num convert and range-check. The helpers share the Error field: the first message written
 * there ends the walk, and a null value passed along means the message is already set. Rules that
 * involve more than one option run after the walk, so callers should check Error before relying on
 * the other fields.
 */
using System.Globalization;

namespace Fareway;

/// <summary>The parsed command line. <see cref="Parse"/> never throws: bad input comes back as <see cref="Error"/>.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Hand-written text that nothing ties to the parser: a new option, a changed default or a
    /// changed limit has to be edited here as well as in the fields and the switch.
    /// </summary>
    public const string Usage =
        """
        usage: Fareway [options]
          --data-dir DIR     where settings, the log, progress and saves live
          --scene N|NAME     start in this scene, as if the splash had run
          --level N          the level to start on, 1 to 20
          --race TRACK       race a circuit on this track (HarbourCircuit, HillRoad, CityStreets)
          --headless         no window, no sound
          --frames N         quit after N frames
          --seconds S        quit after S seconds of frame time
          --screenshot FILE  save the last frame as a PNG
          --autoplay         a built-in driver plays rides or races
          --verbose          every log line on the console, not only warnings and errors
          --bench            print frame-time statistics at the end
          --offline          the device reports no network
          --garage           open the garage as the main menu starts (as Play would, daily prize closed)
          --fixed-dt S       every frame advances S seconds
          --traffic N        traffic cars in the city (0 for none), over the stored setting
          --width W          window width (default 1280)
          --height H         window height (default 720)
          --help             this text
        """;

    /// <summary>
    /// In the nullable fields null means the option was not given, which keeps an explicit 0, as in
    /// --traffic 0, distinct from no choice at all.
    /// </summary>
    public string? DataDir;
    public string? Scene;
    public int? Level;
    public string? Race;
    public bool Headless;
    public int? Frames;
    public double? Seconds;
    public string? Screenshot;
    public bool Autoplay;
    public bool Bench;
    public bool Offline;
    public bool Garage;
    public float? FixedDt;
    public int? Traffic;
    public int Width = 1280;
    public int Height = 720;
    public bool Verbose;
    public bool Help;
    public string? Error;

    /// <summary>The levels a player can start on.</summary>
    public const int FirstLevel = 1, LastLevel = Fareway.Game.GUIManager.LevelCount;

    /// <summary>Null for a known track's scene name, otherwise the error naming the tracks there are.</summary>
    internal static string? UnknownTrack(string track) =>
        Fareway.Scenes.Racing.RaceTracks.Find(track) != null
            ? null
            : $"no race track '{track}' (tracks: {string.Join(", ", Fareway.Scenes.Racing.RaceTracks.All.Select(t => t.Scene))})";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLine();
        // Stops at the first error, so later options are not read: --frames 0 --help leaves Help
        // false and reports only the frame count. A repeated option overwrites its earlier value.
        for (int i = 0; i < args.Count && o.Error == null; i++)
        {
            string a = args[i];
            string? Value()
            {
                // Advancing i consumes the value so the loop does not read it as an option. Only a
                // double dash marks a missing value, so --level -5 takes -5 and fails on range
                // instead, while --scene --bench reports that --scene needs a value.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                o.Error = $"{a} needs a value";
                return null;
            }
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--bench": o.Bench = true; break;
                case "--offline": o.Offline = true; break;
                case "--garage": o.Garage = true; break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--verbose": o.Verbose = true; break;
                case "--race":
                    o.Race = Value();
                    // A null result leaves Error clear and parsing goes on. The guard matters
                    // because without it a missing value would reach the track lookup and lose its
                    // own message.
                    if (o.Race != null) o.Error = UnknownTrack(o.Race);
                    break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--level": o.Level = Int(o, a, Value(), FirstLevel, LastLevel); break;
                case "--traffic": o.Traffic = Int(o, a, Value(), 0, Scenes.Traffic.TrafficSystem.MaxCars); break;
                case "--frames": o.Frames = Int(o, a, Value(), 1, int.MaxValue); break;
                // A failed conversion gives null, and the fallback keeps the current width, since
                // this field cannot hold null.
                case "--width": o.Width = Int(o, a, Value(), 160, 16384) ?? o.Width; break;
                case "--height": o.Height = Int(o, a, Value(), 120, 16384) ?? o.Height; break;
                case "--seconds": o.Seconds = Num(o, a, Value(), 0.001, 1e7); break;
                // The range is checked as a double before narrowing to float; a null passes
                // through the cast unchanged.
                case "--fixed-dt": o.FixedDt = (float?)Num(o, a, Value(), 1e-4, 0.25); break;
                default: o.Error = $"unknown option '{a}' (see --help)"; break;
            }
        }
        // Checked after the loop so the two options conflict in either order.
        if (o.Error == null && o.Headless && o.Screenshot != null) o.Error = "--screenshot needs a window; drop --headless";
        // Catches an empty or blank quoted argument, which Value accepts because it does not start
        // with a double dash.
        if (o.Error == null && o.DataDir != null && o.DataDir.Trim().Length == 0) o.Error = "--data-dir needs a folder";
        return o;
    }

    private static int? Int(CommandLine o, string name, string? text, int min, int max)
    {
        // Value has already recorded the missing argument, so returning here keeps that message
        // from being replaced.
        if (text == null) return null;
        // Both limits are inclusive. Overflow fails the parse and gets the same message as text or
        // an out-of-range number; the invariant culture keeps results the same on every machine.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
        o.Error = $"{name}: '{text}' is not a whole number from {min} to {max}";
        return null;
    }

    private static double? Num(CommandLine o, string name, string? text, double min, double max)
    {
        if (text == null) return null;
        // Accepts exponents such as 1e-3 and needs a point as the decimal mark, so 0,5 is refused.
        // NaN fails both comparisons and infinity exceeds max, so neither gets through.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= min && v <= max) return v;
        o.Error = $"{name}: '{text}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        return null;
    }
}
