/*
 * Checks the daily reward from two sides: the coins that a claim adds and saves, and the menu
 * panel that offers the prize. Both tests run on a clock set by hand, so a day passes only when a
 * test adds one. The constructor plugs that clock into the static DailyRewards.Clock before a test
 * launches its app, and Dispose puts the system clock back, because the static outlives the test.
 */
using System.Text.Json;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.DailyRewards;
using Fareway.Testing;

namespace Fareway.Game.Tests.ads;

public sealed class DailyPrizeTests : IDisposable
{
    private sealed class Calendar : IClock
    {
        public DateTime Now { get; set; } = new(2026, 5, 4, 18, 0, 0);
    }

    private readonly Calendar _clock = new();

    public DailyPrizeTests() => DailyRewards.Clock = _clock;

    public void Dispose() => DailyRewards.Clock = SystemClock.Instance;

    /// <summary>
    /// Reads the settings file from disk instead of the value in memory, so a match proves that the
    /// claim was already saved. A missing key throws and fails the test.
    /// </summary>
    private static int StoredCoins()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Settings.FilePath!));
        return doc.RootElement.GetProperty(StoredKeys.Coins).GetInt32();
    }

    [Fact]
    public void Two_daily_claims_add_both_amounts_to_the_wallet_each_saved_at_once()
    {
        using var app = TestApp.LaunchScene("MainMenu");
        app.Step(2);
        var rewards = DailyRewards.Instance!;
        // Starting from 50 instead of zero shows that a claim adds to the wallet: 50 + 100 = 150,
        // then 150 + 200 = 350 a day later.
        CoinPlayerPref.coins = 50;
        CoinPlayerPref.UpdateCoins();

        Assert.True(rewards.Claim());
        Assert.Equal(150, CoinPlayerPref.coins);
        Assert.Equal(150, StoredCoins());
        Assert.True(Log.Contains("coins"));

        _clock.Now = _clock.Now.AddDays(1);
        Assert.True(rewards.Claim());
        Assert.Equal(350, CoinPlayerPref.coins);
        Assert.Equal(350, StoredCoins());

        // Leaving and coming back to the menu must not pay twice for one claim.
        app.LoadScene("MainMenu");
        app.Step(2);
        _clock.Now = _clock.Now.AddDays(1);
        // The claim goes through the object fetched before the scene was reloaded. Day three adds
        // 300 to 350; a doubled payment would give 950.
        Assert.True(rewards.Claim());
        Assert.Equal(650, CoinPlayerPref.coins);
    }

    [Fact]
    public void The_menu_panel_opens_by_itself_while_a_prize_waits_and_shows_the_week()
    {
        // Restart below assigns a new app to this variable, which a using declaration would
        // forbid, so the finally block disposes whichever app is current.
        var app = TestApp.LaunchScene("MainMenu");
        try
        {
            app.Step(2);
            Assert.True(app.IsShown("DailyRewardPanel"));
            Assert.Equal(DailyRewardsPanel.ReadyText, app.TextOf("DailyRewardStatus"));
            Assert.Equal("100", app.TextOf("DailyRewardAmount1"));
            Assert.Equal("1500", app.TextOf("DailyRewardAmount7"));
            var panel = app.Get<DailyRewardsPanel>("DailyRewardCanvas");
            Assert.Equal(panel.readyColor, app.Get<Image>("DailyRewardDay1").Color);
            Assert.Equal(panel.comingColor, app.Get<Image>("DailyRewardDay2").Color);

            app.Click("DailyRewardClaimButton");
            app.Step();
            Assert.Equal("100", app.TextOf("CoinsText"));
            Assert.True(app.IsShown("DailyRewardTick1"));
            Assert.False(app.Get<Button>("DailyRewardClaimButton").Interactable);
            Assert.Equal(DailyRewardsPanel.TakenText, app.TextOf("DailyRewardStatus"));
            app.Click("DailyRewardCloseButton");
            Assert.False(app.IsShown("DailyRewardPanel"));

            // Same day, a new launch: nothing waits, so the panel stays shut until asked for.
            app = app.Restart();
            app.LoadScene("MainMenu");
            app.Step(2);
            Assert.False(app.IsShown("DailyRewardPanel"));
            app.Click("DailyRewardButton");
            Assert.True(app.IsShown("DailyRewardPanel"));
            app.Click("DailyRewardCloseButton");
            // The reopen button goes with the menu panel: the garage has its own top bar there.
            app.Click("PlayButton");
            app.Step();
            Assert.False(app.IsShown("DailyRewardButton"));

            // The clock belongs to the test, so it keeps its date across the restart and this
            // makes it the day after the first claim.
            _clock.Now = _clock.Now.AddDays(1);
            app.LoadScene("MainMenu");
            app.Step(2);
            Assert.True(app.IsShown("DailyRewardPanel"));
            Assert.True(app.IsShown("DailyRewardTick1"));
            Assert.Equal(panel.readyColor, app.Get<Image>("DailyRewardDay2").Color);
        }
        finally
        {
            app.Dispose();
        }
    }
}
