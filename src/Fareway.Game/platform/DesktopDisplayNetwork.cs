/*
 * Creates the game's ad objects by asking the shared desktop network for a unit of the matching
 * kind and wrapping it in a DesktopAdUnit.
 */
using Fareway.Packages.Ads;

namespace Fareway.Game;

/// <summary>The display network over the desktop stand-in of the ads package.</summary>
public sealed class DesktopDisplayNetwork(DesktopAdNetwork network) : IDisplayAdNetwork
{
    public DesktopAdNetwork Network { get; } = network;

    /// <summary>
    /// Any size other than Banner becomes a medium rectangle, including values added to AdSize
    /// later.
    /// </summary>
    public IBannerView CreateBannerView(string unitId, AdSize size, AdAnchor position) =>
        new DesktopAdUnit(Network.Create(unitId, size == AdSize.Banner ? AdKind.Banner : AdKind.MediumRectangle,
            position));

    public IInterstitialAd CreateInterstitial(string unitId) => new DesktopAdUnit(Network.Create(unitId, AdKind.Interstitial));

    public IRewardedAd CreateRewardedAd(string unitId) => new DesktopAdUnit(Network.Create(unitId, AdKind.Rewarded));
}
