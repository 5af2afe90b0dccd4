using System.Globalization;
using Fareway.Engine;

namespace Fareway.Packages.Ads;

/// <summary>
/// How the desktop networks behave, read from the stored settings so a player or a test can make them slow,
/// stingy or failing. Values that are missing or out of range fall back to the defaults, with a log line.
/// </summary>
public sealed class AdNetworkSettings
{
    public const string FillRateKey = "AdsFillRate", LoadSecondsKey = "AdsLoadSeconds", NoFillMessageKey = "AdsNoFillMessage",
        InterstitialCapKey = "AdsInterstitialCapSeconds", FirstInterstitialKey = "AdsFirstInterstitialSeconds",
        CloseAfterKey = "AdsCloseAfterSeconds", InterstitialSecondsKey = "AdsInterstitialSeconds",
        RewardSecondsKey = "AdsRewardSeconds", WorkerThreadKey = "AdsCallbacksOnWorkerThread";

    public const string DefaultNoFillMessage = "No fill";
    public const string NoConnectionMessage = "No network connection";

    /// <summary>Share of loads that fill, 0 to 1.</summary>
    public double FillRate { get; set; } = 1;
    /// <summary>Seconds a load takes to answer.</summary>
    public double LoadSeconds { get; set; } = 1.5;
    public string NoFillMessage { get; set; } = DefaultNoFillMessage;
    /// <summary>At most one interstitial in this many seconds.</summary>
    public double InterstitialCapSeconds { get; set; } = 180;
    /// <summary>No interstitial before this many seconds of a session.</summary>
    public double FirstInterstitialSeconds { get; set; } = 60;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public double CloseAfterSeconds { get; set; } = 5;
    /// <summary>Length of an interstitial; it closes by itself at the end.</summary>
    public double InterstitialSeconds { get; set; } = 15;
    /// <summary>Length of a rewarded advert or video; it pays only when watched to the end.</summary>
    public double RewardSeconds { get; set; } = 10;
    /// <summary>Deliver callbacks from a worker thread, as mobile networks often do.</summary>
    public bool CallbacksOnWorkerThread { get; set; } = true;

    public static AdNetworkSettings FromStore()
    {
        var s = new AdNetworkSettings();
        s.FillRate = Number(FillRateKey, s.FillRate, 0, 1);
        s.LoadSeconds = Number(LoadSecondsKey, s.LoadSeconds, 0, 600);
        s.InterstitialCapSeconds = Number(InterstitialCapKey, s.InterstitialCapSeconds, 0, 86400);
        s.FirstInterstitialSeconds = Number(FirstInterstitialKey, s.FirstInterstitialSeconds, 0, 86400);
        s.CloseAfterSeconds = Number(CloseAfterKey, s.CloseAfterSeconds, 0, 600);
        s.InterstitialSeconds = Number(InterstitialSecondsKey, s.InterstitialSeconds, 0.5, 600);
        s.RewardSeconds = Number(RewardSecondsKey, s.RewardSeconds, 0.5, 600);
        if (Settings.HasKey(NoFillMessageKey) && Settings.GetString(NoFillMessageKey).Length > 0)
            s.NoFillMessage = Settings.GetString(NoFillMessageKey);
        if (Settings.HasKey(WorkerThreadKey)) s.CallbacksOnWorkerThread = Number(WorkerThreadKey, 1, 0, 1) != 0;
        return s;
    }

    // Numbers may be stored as whole numbers, decimals or text (a hand-edited file).
    private static double Number(string key, double fallback, double min, double max)
    {
        if (!Settings.HasKey(key)) return fallback;
        string text = Settings.GetString(key);
        object raw = text.Length > 0 ? text : Settings.GetFloat(key);
        double? value = text.Length == 0 ? Settings.GetFloat(key)
            : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;
        if (value is { } v && !double.IsNaN(v) && v >= min && v <= max) return v;
        Log.Error($"Ad setting {key} = '{raw}' is not a number from {min} to {max}; using {fallback}");
        return fallback;
    }
}
