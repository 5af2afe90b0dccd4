namespace Fareway.Game;

/// <summary>One day's prize: what it is (the unit text) and how many.</summary>
public readonly record struct DailyPrize(string unit, int reward);
