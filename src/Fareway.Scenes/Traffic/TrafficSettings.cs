using Fareway.Game;

namespace Fareway.Scenes.Traffic;

/// <summary>
/// How many traffic cars the city has (and with them how many people walk its pavements): the stored
/// "TrafficDensity", or the command line's --traffic. 0 is the empty city.
/// </summary>
public static class TrafficSettings
{
    public const string DensityKey = GameOptions.TrafficDensity;
    /// <summary>A busy city that still leaves room to drive.</summary>
    public const int DefaultDensity = GameOptions.DefaultTraffic;

    public static int Density() =>
        LaunchOptions.Traffic is { } asked ? Math.Clamp(asked, 0, TrafficSystem.MaxCars) : GameOptions.StoredTraffic();
}
