/*
 * Covers the coin balance, its storage and the animated count-up of a score. The balance lives in
 * the static CoinPlayerPref.coins; a wallet component loads it from Settings when it starts, and
 * UpdateCoins or Earn writes it back. WalletScene and CounterScene build the objects and step one
 * frame so that the components have started before a test looks at them. Count-ups follow scaled
 * game time, at 0.02 s a frame when the scale is 1.
 */
using System.Text.Json;
using Fareway.Engine;
using Fareway.Testing;

namespace Fareway.Game.Tests.state;

public class WalletTests
{
    /// <summary>
    /// Stored coins must be set before this call, because the wallet and the display read the
    /// balance as they start and the Step here starts them.
    /// </summary>
    private static (CoinPlayerPref Wallet, Text Label) WalletScene(TestApp app)
    {
        CoinPlayerPref wallet = null!;
        Text label = null!;
        app.Fixture(() =>
        {
            wallet = new GameObject("Wallet").AddComponent<CoinPlayerPref>();
            var go = new GameObject("CoinsText");
            label = go.AddComponent<Text>();
            go.AddComponent<CoinsDisplay>();
        });
        app.Step();
        return (wallet, label);
    }

    [Fact]
    public void A_fresh_install_has_no_coins()
    {
        using var app = TestApp.Launch();
        var (_, label) = WalletScene(app);
        Assert.Equal(0, CoinPlayerPref.coins);
        Assert.Equal("0", label.Content);
    }

    [Fact]
    public void UpdateCoins_stores_and_flushes_at_once_and_the_balance_survives_a_restart()
    {
        using var app = TestApp.Launch();
        WalletScene(app);
        CoinPlayerPref.coins += 1234;
        CoinPlayerPref.UpdateCoins();
        Assert.Equal(1234, Settings.GetInt(StoredKeys.Coins));
        // On disk before any frame ends.
        var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(app.DataDir, Settings.FileName)));
        Assert.Equal(1234, json.RootElement.GetProperty("Coins").GetInt32());
        // UpdateCoins has already flushed, so a crash straight after a purchase or fare would not
        // lose the balance.
        Assert.False(Settings.IsDirty);

        using var again = app.Restart();
        Assert.Equal(0, CoinPlayerPref.coins); // nothing loaded until a wallet starts
        var (_, label) = WalletScene(again);
        Assert.Equal(1234, CoinPlayerPref.coins);
        Assert.Equal("1234", label.Content);
    }

    [Fact]
    public void The_display_shows_the_balance_once_when_its_screen_starts()
    {
        using var app = TestApp.Launch();
        Settings.SetInt(StoredKeys.Coins, 300);
        var (_, label) = WalletScene(app);
        Assert.Equal("300", label.Content);
        CoinPlayerPref.coins = -50; // the wallet enforces no bounds
        CoinPlayerPref.UpdateCoins();
        app.Step(3);
        Assert.Equal("300", label.Content);
        Assert.Equal(-50, Settings.GetInt(StoredKeys.Coins));
    }

    /// <summary>
    /// In the first row 2,147,483,000 + 1,409 is 762 above int.MaxValue and plain int addition
    /// would wrap to -2,147,482,887. The second row starts at the limit and stays there; the third
    /// shows that ordinary sums are untouched.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_000, 1_409, int.MaxValue)]
    [InlineData(int.MaxValue, 700, int.MaxValue)]
    [InlineData(100, 1_409, 1_509)]
    public void Earnings_hold_at_the_largest_balance_instead_of_wrapping(int stored, int fare, int expected)
    {
        using var app = TestApp.Launch();
        Settings.SetInt(StoredKeys.Coins, stored);
        WalletScene(app);
        // Earn also stores the new balance, so no UpdateCoins call follows.
        CoinPlayerPref.Earn(fare);
        Assert.Equal(expected, CoinPlayerPref.coins);
        Assert.Equal(expected, Settings.GetInt(StoredKeys.Coins));
    }

    [Fact]
    public void A_negative_stored_balance_reads_as_0_with_a_log_line()
    {
        using var app = TestApp.Launch();
        // This is the value the wrapped sum 2,147,483,000 + 1,409 gives, a balance that a save can
        // hold if it was written after an overflow.
        Settings.SetInt(StoredKeys.Coins, -2_147_482_887);
        WalletScene(app);
        Assert.Equal(0, CoinPlayerPref.coins);
        Assert.True(Log.Contains("negative", LogLevel.Error));
    }

    private static (ScoreCounter Counter, Text Label) CounterScene(TestApp app)
    {
        ScoreCounter counter = null!;
        Text label = null!;
        app.Fixture(() =>
        {
            counter = new GameObject("Score").AddComponent<ScoreCounter>();
            label = new GameObject("Fare").AddComponent<Text>();
        });
        app.Step();
        return (counter, label);
    }

    [Fact]
    public void A_count_up_from_0_to_1234_over_5_s_shows_0_first_rises_every_frame_and_ends_on_1234()
    {
        using var app = TestApp.Launch();
        var (counter, label) = CounterScene(app);
        Assert.Same(counter, ScoreCounter.Instance);
        ScoreCounter.Instance!.StartCount(0, 1234, label, 5f);
        // The first reading comes before any Step, so StartCount itself has to write the start
        // value to the label.
        var shown = new List<int> { int.Parse(label.Content) };
        for (int i = 0; i < 300; i++)
        {
            app.Step();
            shown.Add(int.Parse(label.Content));
        }
        Assert.Equal(0, shown[0]);
        Assert.Equal(1234, shown[^1]);
        Assert.All(shown, v => Assert.InRange(v, 0, 1234));
        int reached = shown.IndexOf(1234);
        // 5 s at 0.02 s a frame: about 250 frames, each one higher than the last.
        Assert.InRange(reached, 249, 252);
        // 1234 over 250 frames is about 4.9 a frame, so even after rounding to whole coins each
        // frame must show a higher number.
        for (int i = 1; i <= reached; i++) Assert.True(shown[i] > shown[i - 1], $"frame {i}: {shown[i - 1]} then {shown[i]}");
        Assert.All(shown.Skip(reached), v => Assert.Equal(1234, v));
        Assert.Equal(1234, counter.score);
    }

    [Fact]
    public void A_count_up_started_during_a_frame_moves_once_per_frame()
    {
        using var app = TestApp.Launch();
        var (counter, label) = CounterScene(app);
        var starter = new GameObject("Starter").AddComponent<Starter>();
        starter.Go = () => counter.StartCount(0, 100, label, 1f);
        app.Step(); // the starter starts, and in its first frame the count shows its start
        Assert.Equal("0", label.Content);
        app.Step();
        // 100 in 1 s is 2 per frame. A result of 4 would mean the count had also advanced in the
        // frame that started it.
        Assert.Equal("2", label.Content);
    }

    private sealed class Starter : Component
    {
        public Action? Go;
        protected override void OnFrame()
        {
            // Go is cleared after its first run; otherwise each frame would start another count on
            // the same label.
            Go?.Invoke();
            Go = null;
        }
    }

    [Fact]
    public void Two_count_ups_on_one_text_leave_the_target_of_the_one_that_ends_last()
    {
        using var app = TestApp.Launch();
        var (counter, label) = CounterScene(app);
        // Starting the second count does not cancel the first. The shorter one stops at 90 after 1
        // s, while the longer keeps writing until 2 s and so has the last word.
        counter.StartCount(0, 500, label, 2f);
        counter.StartCount(0, 90, label, 1f);
        app.RunFor(3);
        Assert.Equal("500", label.Content);
    }

    [Fact]
    public void A_count_up_slows_with_the_time_scale_and_stops_with_its_object()
    {
        using var app = TestApp.Launch();
        var (counter, label) = CounterScene(app);
        Time.Scale = 0.01f;
        counter.StartCount(0, 1000, label, 5f);
        // 250 real seconds at scale 0.01 are 2.5 s of game time, half of the 5 s count, hence
        // about 500.
        app.RunFor(250);
        Assert.InRange(int.Parse(label.Content), 480, 520);
        counter.gameObject.SetActive(false);
        // Another 300 s would add 3 s of game time and carry a running count to 1000, so an
        // unchanged label proves that it stopped.
        app.RunFor(300);
        Assert.InRange(int.Parse(label.Content), 480, 520);
    }
}
