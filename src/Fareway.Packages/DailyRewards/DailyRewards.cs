using System.Globalization;
using Fareway.Engine;

namespace Fareway.Packages.DailyRewards;

/// <summary>
/// Seven days of prizes, one claim per calendar day. Claiming on the next day moves the streak on; a missed
/// day starts it again from day 1; after day 7 a new week begins. The date of the last claim is kept, so a
/// clock set back pays nothing until that date has passed, and a clock set forward pays one day's prize.
/// </summary>
public sealed class DailyRewards : Component
{
    public const int Days = 7;
    public const string LastClaimKey = "DailyRewardsLastClaim", DayKey = "DailyRewardsDay";
    private const string DateFormat = "yyyy-MM-dd";

    public static DailyRewards? Instance;
    /// <summary>The calendar the rewards go by.</summary>
    public static IClock Clock { get; set; } = SystemClock.Instance;

    /// <summary>The prize of day 1 to 7, in order.</summary>
    public Reward[] rewards =
    [
        new("coins", 100), new("coins", 200), new("coins", 300), new("coins", 400),
        new("coins", 500), new("coins", 750), new("coins", 1500),
    ];

    /// <summary>Raised after a claim is stored, with the day (1 to 7) it paid.</summary>
    public event Action<int>? onClaimPrize;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public Reward GetReward(int day)
    {
        if (day is >= 1 and <= Days && day <= rewards.Length) return rewards[day - 1];
        Log.Error($"There is no daily reward for day {day}");
        return new Reward("coins", 0);
    }

    /// <summary>Days of the current week already claimed (0 to 7), and whether today's prize is waiting.</summary>
    public (int Claimed, bool Ready) Status()
    {
        if (Stored() is not { } last) return (0, true);
        int gap = (Today() - last.Date).Days;
        if (gap <= 0) return (last.Day, false); // claimed today, or the clock went back
        if (gap == 1) return (last.Day == Days ? 0 : last.Day, true);
        return (0, true); // a day was missed
    }

    /// <summary>The day whose prize can be claimed now, or null when today's is taken.</summary>
    public int? ReadyDay => Status() is (var claimed, true) ? claimed + 1 : null;

    /// <summary>Today's day of the week: the prize waiting, or the one claimed today; null while the clock is behind the last claim.</summary>
    public int? TodayDay
    {
        get
        {
            if (ReadyDay is { } ready) return ready;
            if (Stored() is { } last && last.Date == Today()) return last.Day;
            return null;
        }
    }

    public DayState StateOf(int day)
    {
        var (claimed, ready) = Status();
        if (day <= claimed) return DayState.Claimed;
        return ready && day == claimed + 1 ? DayState.Ready : DayState.Coming;
    }

    /// <summary>Claims today's prize; false (and nothing paid) when it is already taken.</summary>
    public bool Claim()
    {
        if (ReadyDay is not { } day) return false;
        Settings.SetString(LastClaimKey, Today().ToString(DateFormat, CultureInfo.InvariantCulture));
        Settings.SetInt(DayKey, day);
        onClaimPrize?.Invoke(day);
        return true;
    }

    private static DateTime Today() => Clock.Now.Date;

    private static (DateTime Date, int Day)? Stored()
    {
        if (!Settings.HasKey(LastClaimKey)) return null;
        var text = Settings.GetString(LastClaimKey);
        int day = Settings.GetInt(DayKey);
        if (!DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            || day is < 1 or > Days)
        {
            Log.Error($"Daily rewards: the stored claim ('{text}', day {day}) is not readable; the week starts again");
            Settings.DeleteKey(LastClaimKey);
            Settings.DeleteKey(DayKey);
            return null;
        }
        return (date, day);
    }
}
