using System.Globalization;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Pays the daily-rewards package's prizes into the coin wallet.</summary>
public sealed class RewardManager : Component
{
    private IDailyRewards? _subscribed;

    protected override void OnEnable()
    {
        var rewards = Platform.DailyRewards;
        if (rewards == null)
        {
            Log.Error("No daily rewards package; daily prizes are not paid");
            return;
        }
        // Subscribed once per enable and let go on disable, so a prize is never paid twice.
        if (_subscribed == rewards) return;
        Unsubscribe();
        rewards.onClaimPrize += OnPrizeClaimed;
        _subscribed = rewards;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed != null) _subscribed.onClaimPrize -= OnPrizeClaimed;
        _subscribed = null;
    }

    public void OnPrizeClaimed(int day)
    {
        var reward = Platform.DailyRewards?.GetReward(day) ?? new DailyPrize("coins", 0);
        Log.Info(reward.unit);
        Log.Info(reward.reward.ToString(CultureInfo.InvariantCulture));
        CoinPlayerPref.coins += reward.reward;
        CoinPlayerPref.UpdateCoins();
    }
}
