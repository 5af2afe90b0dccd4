/*
 * Tests what follows a finished ride: the counted-up fare, the stored coins and the return to play
 * through Close. Each test starts from LevelWithRideDone, which hands over an app with the
 * complete panel already open, and then reads the panel's text or the settings.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>The ride-complete panel of the real taxi level: the fare, the wallet and the way on.</summary>
public sealed class TaxiLevelCompletionTests
{
    /// <summary>
    /// Finishes a ride without driving: it accepts the offer, then sets the static completed flag,
    /// which the next step turns into the panel. Coins are stored before the scene loads. The
    /// caller owns the returned app and must dispose of it.
    /// </summary>
    private static (TestApp App, GUIManager Gui) LevelWithRideDone(int level, int storedCoins = 0)
    {
        var app = TestApp.Launch();
        Settings.SetInt(StoredKeys.Coins, storedCoins);
        LevelManager.levelNumber = level;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(3);
        var gui = GUIManager.Instance!;
        gui.acceptRide();
        app.Step();
        DropStand.completed = true;
        app.Step();
        Assert.True(app.IsShown("PanelComplete"));
        return (app, gui);
    }

    [Fact]
    public void The_fare_counts_up_on_the_panel_of_the_real_scene()
    {
        var (app, _) = LevelWithRideDone(2);
        using var _app = app;
        int fare = Settings.GetInt(StoredKeys.Coins);
        Assert.InRange(fare, 700, 1499);
        var shown = new List<int> { int.Parse(app.TextOf("EarnedAmount")) };
        app.RunFor(GUIManager.FareCountSeconds + 0.5);
        shown.Add(int.Parse(app.TextOf("EarnedAmount")));
        // The first reading must be under a tenth of the fare, so below 70 for a fare of 700,
        // which proves that the count starts low.
        Assert.True(shown[0] < fare / 10, $"the panel opened on {shown[0]} of {fare}");
        Assert.Equal(fare, shown[^1]);
    }

    [Fact]
    public void A_fare_on_an_almost_full_wallet_holds_at_the_largest_balance()
    {
        var (app, _) = LevelWithRideDone(1, storedCoins: 2_147_483_000);
        using var _app = app;
        // The stored balance leaves room for 647 coins, so even a fare of 700 would pass the
        // largest int and wrap to a negative number if simply added.
        Assert.Equal(int.MaxValue, CoinPlayerPref.coins);
        Assert.Equal(int.MaxValue, Settings.GetInt(StoredKeys.Coins));
    }

    [Fact]
    public void Close_leaves_a_playable_level_with_sound_and_a_fresh_ride_on_the_same_level()
    {
        var (app, gui) = LevelWithRideDone(3);
        using var _app = app;
        Assert.True(Audio.Paused);
        // The played ride's pick-up was reached: its marker is gone, as arrival leaves it.
        app.Find("PickUpStand_3").Transform.Find("Marker")!.GameObject.SetActive(false);

        app.Click("CompleteCloseButton");

        Assert.False(app.IsShown("PanelComplete"));
        Assert.False(Audio.Paused);
        Assert.True(app.RunUntil(() => gui.ridePanel.ActiveInHierarchy, gameSeconds: GUIManager.RearmSeconds + 61),
            "no offer came after Close");
        Assert.Equal(3, LevelManager.levelNumber);
        gui.acceptRide();
        app.Step(2);
        var stand = app.Find("PickUpStand_3");
        Assert.True(stand.ActiveInHierarchy);
        Assert.True(stand.Transform.Find("Marker")!.GameObject.ActiveInHierarchy, "the replayed ride has no pick-up to reach");
        Assert.False(PickUpStand.reached);
    }
}
