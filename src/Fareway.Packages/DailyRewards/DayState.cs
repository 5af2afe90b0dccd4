namespace Fareway.Packages.DailyRewards;

/// <summary>How a day of the week's prizes stands.</summary>
public enum DayState
{
    Claimed,
    /// <summary>Today's prize, waiting to be claimed.</summary>
    Ready,
    Coming,
}
