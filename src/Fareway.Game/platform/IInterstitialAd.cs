/*
 * Declares a full-screen ad that is requested with LoadAd and reports back through events.
 */
namespace Fareway.Game;

/// <summary>A display network full-screen interstitial.</summary>
public interface IInterstitialAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdClosed;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}
