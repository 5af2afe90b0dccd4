/*
 * Forwards claim events and prize lookups to the wrapped rewards object, converting its prize type
 * to the game's.
 */
using Fareway.Packages.DailyRewards;

namespace Fareway.Game;

/// <summary>The daily-rewards package's shared instance seen through the game's interface.</summary>
public sealed class DesktopDailyRewards(DailyRewards rewards) : IDailyRewards
{
    public DailyRewards Rewards { get; } = rewards;

    public event Action<int>? onClaimPrize
    {
        // Handlers attach directly to the package's event, so this wrapper keeps no listener list.
        add => Rewards.onClaimPrize += value;
        remove => Rewards.onClaimPrize -= value;
    }

    public DailyPrize GetReward(int day)
    {
        var r = Rewards.GetReward(day);
        return new DailyPrize(r.unit, r.reward);
    }
}
