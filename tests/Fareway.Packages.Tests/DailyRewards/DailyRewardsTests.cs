/*
 * Tests the seven-day reward calendar with a clock that is moved by hand, so no test depends on
 * the real date. Start builds the component, lets it run one frame and records each paid day in
 * _paid. Claims are judged by calendar date against the last stored claim: the next day continues
 * the streak, a gap restarts it, and the same or an earlier day pays nothing. Settings hold that
 * last date and the day number between launches.
 */
using Fareway.Engine;
using Fareway.Packages.DailyRewards;
using Fareway.Testing;
using Rewards = Fareway.Packages.DailyRewards.DailyRewards;

namespace Fareway.Packages.Tests.DailyRewards;

/// <summary>A calendar the test turns by hand.</summary>
internal sealed class FakeClock : IClock
{
    public DateTime Now { get; set; } = new(2026, 3, 10, 9, 30, 0);
}

public sealed class DailyRewardsTests : IDisposable
{
    private readonly FakeClock _clock = new();
    private readonly List<int> _paid = new();

    /// <summary>
    /// The clock is a static of the rewards class and would outlast the test, so Dispose puts the
    /// system clock back. xUnit builds a new instance for each case, which gives each its own clock
    /// and empty _paid list.
    /// </summary>
    public DailyRewardsTests() => Rewards.Clock = _clock;

    public void Dispose() => Rewards.Clock = SystemClock.Instance;

    private Rewards Start(TestApp app)
    {
        Rewards rewards = null!;
        app.Fixture(() => rewards = new GameObject("DailyRewards").AddComponent<Rewards>());
        app.Step();
        rewards.onClaimPrize += _paid.Add;
        return rewards;
    }

    /// <summary>Claims on each day (days after the first, the clock may go back), with the day each claim paid (0: none).</summary>
    [Theory]
    [InlineData(new[] { 0, 0, 1, 2 }, new[] { 1, 0, 2, 3 })]
    [InlineData(new[] { 0, 1, 3, 4 }, new[] { 1, 2, 1, 2 })]                 // a missed day starts the week again
    [InlineData(new[] { 0, 1, 0, -5, 1, 2 }, new[] { 1, 2, 0, 0, 0, 3 })]    // the clock set back pays nothing
    [InlineData(new[] { 0, 30, 30, 31 }, new[] { 1, 1, 0, 2 })]              // set forward: one day's prize, not a week
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, new[] { 1, 2, 3, 4, 5, 6, 7, 1 })]
    public void One_prize_per_calendar_day_with_a_streak(int[] days, int[] paid)
    {
        using var app = TestApp.Launch();
        var rewards = Start(app);
        var first = _clock.Now;
        var got = new List<int>();
        // Each entry is an offset from the first day, not from the previous claim. In 0, 1, 0, -5,
        // 1, 2 the last claim stays at day 1 while the clock is back, so returning to day 1 pays
        // nothing and day 2 pays the third prize.
        foreach (int d in days)
        {
            _clock.Now = first.AddDays(d);
            int before = _paid.Count;
            bool claimed = rewards.Claim();
            // The return value and the onClaimPrize event must agree: a refused claim raises no
            // event.
            Assert.Equal(claimed, _paid.Count > before);
            got.Add(claimed ? _paid[^1] : 0);
        }
        Assert.Equal(paid, got);
    }

    [Fact]
    public void The_week_shows_claimed_today_and_coming_days_and_late_evening_and_early_morning_are_different_days()
    {
        using var app = TestApp.Launch();
        var rewards = Start(app);
        _clock.Now = new DateTime(2026, 3, 10, 23, 59, 0);
        Assert.Equal(1, rewards.ReadyDay);
        rewards.Claim();
        // Only two minutes have passed, but the date has changed, so the second prize is ready; a
        // 24-hour rule would refuse it.
        _clock.Now = new DateTime(2026, 3, 11, 0, 1, 0);
        Assert.Equal(2, rewards.ReadyDay);
        Assert.Equal([DayState.Claimed, DayState.Ready, DayState.Coming],
            new[] { 1, 2, 3 }.Select(rewards.StateOf).ToArray());
        Assert.Equal(2, rewards.TodayDay);
        rewards.Claim();
        Assert.Null(rewards.ReadyDay);
        Assert.Equal(2, rewards.TodayDay); // claimed today: still today's tile
        Assert.Equal(DayState.Claimed, rewards.StateOf(2));
        Assert.Equal(DayState.Coming, rewards.StateOf(3));
        _clock.Now = _clock.Now.AddDays(-3);
        Assert.Null(rewards.TodayDay); // the clock is behind the last claim
        Assert.Null(rewards.ReadyDay);
    }

    [Fact]
    public void Claims_are_stored_under_the_packages_own_keys_and_survive_a_restart()
    {
        // Restart replaces the app, and a using variable cannot be reassigned, so try/finally
        // disposes whichever app is current.
        var app = TestApp.Launch();
        try
        {
            var rewards = Start(app);
            rewards.Claim();
            Assert.True(Settings.HasKey(Rewards.LastClaimKey));
            Assert.Equal(1, Settings.GetInt(Rewards.DayKey));
            app = app.Restart();
            rewards = Start(app);
            Assert.Null(rewards.ReadyDay);
            _clock.Now = _clock.Now.AddDays(1);
            Assert.Equal(2, rewards.ReadyDay);
        }
        finally
        {
            app.Dispose();
        }
    }

    /// <summary>
    /// The first row has a date that cannot be parsed. The others use the day before the fake
    /// clock's date, which would continue a streak, with day numbers outside 1 to 7, so the number
    /// alone must cause the rejection.
    /// </summary>
    [Theory]
    [InlineData("tuesday", 3)]
    [InlineData("2026-03-09", 9)]
    [InlineData("2026-03-09", 0)]
    public void A_hand_edited_claim_is_logged_and_the_week_starts_again_without_touching_other_keys(string date, int day)
    {
        using var app = TestApp.Launch();
        Settings.SetString(Rewards.LastClaimKey, date);
        Settings.SetInt(Rewards.DayKey, day);
        Settings.SetInt("Coins", 1234);
        var rewards = Start(app);
        Assert.Equal(1, rewards.ReadyDay);
        Assert.True(Log.Contains("Daily rewards: the stored claim", LogLevel.Error));
        Assert.Equal(1234, Settings.GetInt("Coins"));
    }

    /// <summary>
    /// Days 1 and 7 are the ends of the week; 0 and 8 lie just outside and give a reward of 0 coins
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(7, 1500)]
    [InlineData(0, 0)]
    [InlineData(8, 0)]
    public void Every_day_has_a_coin_prize(int day, int amount)
    {
        using var app = TestApp.Launch();
        var rewards = Start(app);
        Assert.Equal(new Reward("coins", amount), rewards.GetReward(day));
    }
}
