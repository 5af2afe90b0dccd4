namespace Fareway.Game;

/// <summary>What a rewarded ad says it paid; the game ignores both values.</summary>
public readonly record struct AdReward(string Type, double Amount);
