namespace Fareway.Game;

/// <summary>The daily-rewards package as the game sees it: a claim event with the day, and each day's prize.</summary>
public interface IDailyRewards
{
    event Action<int>? onClaimPrize;
    DailyPrize GetReward(int day);
}
