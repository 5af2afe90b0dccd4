/*
 * Declares an ad that grants a reward, with the reward reported by its own event, separate from
 * closing.
 */
namespace Fareway.Game;

/// <summary>A display network rewarded ad.</summary>
public interface IRewardedAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action<string>? OnAdFailedToShow;
    event Action<AdReward>? OnUserEarnedReward;
    event Action? OnAdClosed;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}
