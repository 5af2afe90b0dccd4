/*
 * Adapts one package ad unit to three game interfaces at once, so banners, interstitials and
 * rewarded ads share this class. Calls go straight to Unit, and its events are raised again as the
 * game's events.
 */
using Fareway.Packages.Ads;

namespace Fareway.Game;

/// <summary>One desktop ad unit seen through the game's ad interfaces.</summary>
public sealed class DesktopAdUnit : IBannerView, IInterstitialAd, IRewardedAd
{
    public DesktopAdUnit(AdUnit unit)
    {
        Unit = unit;
        // Subscribed once; each handler reads the game event when it fires, so later listeners are
        // reached and having none is harmless.
        unit.Loaded += () => OnAdLoaded?.Invoke();
        unit.LoadFailed += m => OnAdFailedToLoad?.Invoke(m);
        unit.Opening += () => OnAdOpening?.Invoke();
        unit.FailedToShow += m => OnAdFailedToShow?.Invoke(m);
        unit.Rewarded += (type, amount) => OnUserEarnedReward?.Invoke(new AdReward(type, amount));
        unit.Closed += () => OnAdClosed?.Invoke();
    }

    public AdUnit Unit { get; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action<AdReward>? OnUserEarnedReward;
    public event Action? OnAdClosed;

    /// <summary>
    /// The request is not used; loading depends on the unit alone.
    /// </summary>
    public void LoadAd(AdRequest request) => Unit.Load();
    public bool IsLoaded() => Unit.IsLoaded;
    public void Show() => Unit.Show();
    public void Hide() => Unit.Hide();
    public void SetPosition(AdAnchor position) => Unit.Move(position);
    public void Destroy() => Unit.Destroy();
}
