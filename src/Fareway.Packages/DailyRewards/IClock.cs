namespace Fareway.Packages.DailyRewards;

/// <summary>Where the daily rewards read the date; tests put their own calendar in.</summary>
public interface IClock
{
    /// <summary>The local date and time.</summary>
    DateTime Now { get; }
}
