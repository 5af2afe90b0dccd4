using Fareway.Engine;

namespace Fareway.Scenes.Traffic;

/// <summary>
/// How many traffic cars the city has (and with them how many people walk its pavements): the stored
/// "TrafficDensity", or the command line's --traffic. 0 is the empty city.
/// </summary>
public static class TrafficSettings
{
    public const string DensityKey = "TrafficDensity";
    /// <summary>A busy city that still leaves room to drive.</summary>
    public const int DefaultDensity = 36;

    public static int Density()
    {
        if (LaunchOptions.Traffic is { } asked) return Math.Clamp(asked, 0, TrafficSystem.MaxCars);
        if (!Settings.HasKey(DensityKey)) return DefaultDensity;
        int stored = Settings.GetInt(DensityKey);
        if (stored is < 0 or > TrafficSystem.MaxCars)
        {
            Log.Error($"Stored {DensityKey} {stored} is not from 0 to {TrafficSystem.MaxCars}; using {DefaultDensity}");
            return DefaultDensity;
        }
        return stored;
    }
}
