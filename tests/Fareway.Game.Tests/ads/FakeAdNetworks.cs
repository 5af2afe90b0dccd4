/*
 * Plays the display and video ad networks for tests, without timers or loading of its own. Game
 * code calls the network interfaces, and those calls only change lists, counters and flags that a
 * test can read. The test then plays the network's part by calling Fill, Fail, Reward, FailShow,
 * Finish or Announce, which run the game's handlers at once on the calling thread.
 */
using Fareway.Packages.Ads;
using Fareway.Game;

namespace Fareway.Game.Tests.ads;

/// <summary>A scripted display network: records every call, fills when told to.</summary>
internal sealed class FakeDisplay : IDisplayAdNetwork
{
    public readonly List<FakeAd> Created = new();
    /// <summary>
    /// Find gives the oldest match, or null if there is none, and destroyed adverts stay in the
    /// list. The two Single lookups below are stricter: they throw unless exactly one advert of
    /// that kind was created.
    /// </summary>
    public FakeAd? Banner => Created.Find(a => a.Size == AdSize.Banner && a.Kind == "view");
    public FakeAd? Rect => Created.Find(a => a.Size == AdSize.MediumRectangle && a.Kind == "view");
    public FakeAd Interstitial => Created.Single(a => a.Kind == "interstitial");
    public FakeAd Rewarded => Created.Single(a => a.Kind == "rewarded");

    public IBannerView CreateBannerView(string unitId, AdSize size, AdAnchor position) =>
        Add(new FakeAd("view", unitId, size) { Position = position });
    public IInterstitialAd CreateInterstitial(string unitId) => Add(new FakeAd("interstitial", unitId, null));
    public IRewardedAd CreateRewardedAd(string unitId) => Add(new FakeAd("rewarded", unitId, null));

    private FakeAd Add(FakeAd ad)
    {
        Created.Add(ad);
        return ad;
    }
}

/// <summary>
/// One class serves the three advert interfaces, so Kind tells them apart, and Size is null for the
/// full-screen kinds.
/// </summary>
internal sealed class FakeAd(string kind, string unitId, AdSize? size) : IBannerView, IInterstitialAd, IRewardedAd
{
    public string Kind { get; } = kind;
    public string UnitId { get; } = unitId;
    public AdSize? Size { get; } = size;
    public AdAnchor Position;
    public bool Visible, Loaded, Destroyed;
    public int Loads, Shows;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action<AdReward>? OnUserEarnedReward;
    public event Action? OnAdClosed;

    /// <summary>
    /// Only counts the request; Loaded stays false until the test calls Fill.
    /// </summary>
    public void LoadAd(AdRequest request) => Loads++;
    public bool IsLoaded() => Loaded;
    public void Show() { Shows++; Visible = true; }
    public void Hide() => Visible = false;
    public void SetPosition(AdAnchor position) => Position = position;
    public void Destroy() => Destroyed = true;

    /// <summary>
    /// Loaded is set before the event, so a handler that asks IsLoaded gets true.
    /// </summary>
    public void Fill() { Loaded = true; OnAdLoaded?.Invoke(); }
    public void Fail(string m) => OnAdFailedToLoad?.Invoke(m);
    /// <summary>
    /// Runs a whole viewing in one call, in the order opening, reward, closed. Loaded stays as it
    /// was.
    /// </summary>
    public void Reward() { OnAdOpening?.Invoke(); OnUserEarnedReward?.Invoke(new AdReward("coins", 1)); OnAdClosed?.Invoke(); }
    public void FailShow() => OnAdFailedToShow?.Invoke("no");
}

internal sealed class FakeVideo : IVideoAdNetwork
{
    public readonly List<IVideoAdListener> Listeners = new();
    public readonly List<string> Shown = new();
    /// <summary>Whether the default placement is ready; named placements follow it unless listed in <see cref="ReadyPlacements"/>.</summary>
    public bool Ready;
    public HashSet<string>? ReadyPlacements;
    public (string GameId, bool TestMode)? Started;
    public bool IsInitialized { get; private set; }
    public void Initialize(string gameId, bool testMode)
    {
        IsInitialized = true;
        Started = (gameId, testMode);
    }
    public void AddListener(IVideoAdListener listener) => Listeners.Add(listener);
    public void RemoveListener(IVideoAdListener listener) => Listeners.Remove(listener);
    public bool IsReady() => Ready;
    /// <summary>
    /// A null set means that a named placement follows Ready, while an empty set means that no
    /// named placement is ready, even if Ready is true.
    /// </summary>
    public bool IsReady(string placementId) => ReadyPlacements?.Contains(placementId) ?? Ready;
    public void Show(string placementId) => Shown.Add(placementId);
    public void Finish(ShowResult r, string placement = "rewardedVideo")
    {
        // Loops over a copy, so a listener may add or remove listeners during the callback without
        // breaking the loop.
        foreach (var l in Listeners.ToArray()) l.OnVideoDidFinish(placement, r);
    }
    public void Announce(string placement)
    {
        foreach (var l in Listeners.ToArray()) l.OnVideoReady(placement);
    }
}
