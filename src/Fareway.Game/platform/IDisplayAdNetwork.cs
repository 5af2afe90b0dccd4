using Fareway.Packages.Ads;

namespace Fareway.Game;

/// <summary>The display ad network: banner, medium rectangle, interstitial and rewarded ad, created per unit id.</summary>
public interface IDisplayAdNetwork
{
    IBannerView CreateBannerView(string unitId, AdSize size, AdAnchor position);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewardedAd(string unitId);
}
