/*
 * Tells advert formats apart; values follow declaration order, Banner being 0.
 */
namespace Fareway.Packages.Ads;

public enum AdKind
{
    Banner,
    MediumRectangle,
    Interstitial,
    Rewarded,
}
