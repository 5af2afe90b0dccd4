/*
 * Checks the messages the HUD gives in the real TaxiLevel scene: toasts after a refused revive or
 * a press of the fix button, and tooltips under the pointer. Each test starts through Level with a
 * set balance, acts by clicks or pointer input, steps, and reads the text.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Testing;

namespace Fareway.Game.Tests.level;

/// <summary>Buttons that used to do nothing visible say why, and the service buttons say what they do.</summary>
public class HudMessagesTests
{
    /// <summary>
    /// Sets the balance after the scene has run three frames, so the tests work with this value
    /// whatever loading put there.
    /// </summary>
    private static TestApp Level(int coins)
    {
        var app = TestApp.LaunchScene("TaxiLevel");
        app.Step(3);
        CoinPlayerPref.coins = coins;
        return app;
    }

    [Theory]
    [InlineData("Time", "PanelFailedOnTime")]
    [InlineData("Fuel", "PanelFailedOnFuel")]
    [InlineData("Crash", "PanelFailedOnHealth")]
    public void A_coin_revive_without_the_coins_says_so(string kind, string panel)
    {
        using var app = Level(coins: 999);
        var gm = GUIManager.Instance!;
        gm.rideNoti();
        gm.acceptRide();
        app.Step();
        // Each kind uses up one resource. The timer keeps 0.01 s, which runs out within the
        // following steps, while fuel and health go straight to zero.
        if (kind == "Time") gm.timer = 0.01f;
        else if (kind == "Fuel") gm.Taxi.fuelTank = 0;
        else app.Get<Slider>("SliderHealth").Value = 0;
        app.Step(3);
        app.Click(panel + "ReviveCoins");
        app.Step();
        Assert.True(app.IsShown(panel));
        Assert.Equal(999, CoinPlayerPref.coins);
        Assert.Equal(GUIManager.NotEnoughCoinsMessage, app.Get<Toast>(Toast.ObjectName).Current);
    }

    [Fact]
    public void Fix_says_whether_there_was_anything_to_fix()
    {
        using var app = Level(coins: 0);
        var toast = app.Get<Toast>(Toast.ObjectName);
        app.Click("RepairCarButton");
        app.Step();
        Assert.Equal(GUIManager.NothingToFixMessage, toast.Current);

        // A dent from a hard knock, then FIX again.
        var taxi = GUIManager.Instance!.Taxi;
        // Reflection sets the damage directly, so no crash has to be driven.
        typeof(Fareway.Packages.Vehicles.VehicleController).GetProperty("Damage")!.SetValue(taxi, 30f);
        app.Click("RepairCarButton");
        app.Step();
        Assert.Equal(0f, taxi.Damage);
        // The first message is still on screen a frame or two later, so the new one is found in
        // the queue and not in Current.
        Assert.Equal([GUIManager.FixedMessage], toast.Waiting);
    }

    [Theory]
    [InlineData("GoToFuelButton", "fuel station")]
    [InlineData("GoToRepairButton", "full health for 1000 coins")]
    [InlineData("RepairCarButton", "health unchanged")]
    public void Service_buttons_say_what_they_do_under_the_pointer(string button, string says)
    {
        using var app = Level(coins: 0);
        var target = app.Get<Button>(button);
        var tip = app.Get<Tooltip>(button);
        Assert.False(tip.IsShown);
        // Rect answers in canvas units while the pointer is in pixels, hence the scale: a centre
        // at 120 with scale 2 is pixel 240.
        var (min, size) = target.Rect(app.Runtime.UI.CanvasSize);
        var centre = (min + size / 2) * app.Runtime.UI.Scale;
        // The delta is not zero, so the input looks like a moving pointer.
        app.Backend.Script = s => { s.PointerPixels = centre; s.PointerDeltaPixels = Vector2.One; };
        app.Step(2);
        Assert.True(tip.IsShown);
        Assert.Contains(says, app.TextOf(button + "TooltipText"));
        // A point away from the button must hide the tip again.
        app.Backend.Script = s => { s.PointerPixels = new Vector2(640, 360); s.PointerDeltaPixels = Vector2.One; };
        app.Step(2);
        Assert.False(tip.IsShown);
    }
}
