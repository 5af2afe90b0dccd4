namespace Fareway.Packages.DailyRewards;

/// <summary>One day's prize: what it is and how many.</summary>
public readonly record struct Reward(string unit, int reward);
