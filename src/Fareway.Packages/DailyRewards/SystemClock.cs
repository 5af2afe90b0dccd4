namespace Fareway.Packages.DailyRewards;

/// <summary>The computer's own clock, in local time: a calendar day is the player's day.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime Now => DateTime.Now;
}
