using Fareway.Packages.Ads;

namespace Fareway.Game;

/// <summary>A display network view: the banner or the medium rectangle.</summary>
public interface IBannerView
{
    event Action? OnAdLoaded;
    /// <summary>Carries the network's message.</summary>
    event Action<string>? OnAdFailedToLoad;
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void SetPosition(AdAnchor position);
    void Destroy();
}
