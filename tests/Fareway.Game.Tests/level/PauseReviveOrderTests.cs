/*
 * Plays the TaxiLevel scene through key presses and button clicks, mixing pause and revive in many
 * orders. A case starts a ride, makes it fail by time, fuel or crash, performs a written list of
 * acts, and then lets a simulated player click whatever is reachable until Driving holds.
 * EveryOrder supplies the lists, ClickIfReachable refuses clicks that a covering panel would
 * swallow, and AssertWholeSeconds checks the countdown text after each act. The scene is stepped a
 * few frames before GUIManager.Instance is read.
 */
using Fareway.Engine;
using Fareway.Testing;

namespace Fareway.Game.Tests.level;

/// <summary>
/// Pause, resume, revive and continue in every order on the real level: whatever the player did, what is
/// on screen always offers a way back to driving.
/// </summary>
public class PauseReviveOrderTests
{
    public enum Act { Escape, ResumeButton, CoinRevive, AdvertRevive, Go, Wait }
    public enum Failure { Time, Fuel, Crash }
    // Waiting for an advert or a countdown needs no fine steps.
    private const float CoarseStep = 0.1f;

    /// <summary>
    /// The acts that are permuted. CoinRevive and Wait appear only in the lists written out below.
    /// </summary>
    private const string Actions = "Escape ResumeButton AdvertRevive Go";

    /// <summary>
    /// Four acts give 24 orders, run for the time failure alone to keep the number down to what is
    /// useful; the five written lists run for each of the three failures and add 15, so there are
    /// 39 cases.
    /// </summary>
    public static IEnumerable<object[]> EveryOrder()
    {
        var acts = Actions.Split(' ').Select(Enum.Parse<Act>).ToArray();
        foreach (var order in Permutations(acts)) yield return [Failure.Time, string.Join(' ', order)];
        // The reported soft-lock, on each failure.
        foreach (var kind in Enum.GetValues<Failure>())
        {
            yield return [kind, "Escape AdvertRevive Escape AdvertRevive"];
            yield return [kind, "Escape AdvertRevive Wait Escape Go"];
            yield return [kind, "AdvertRevive Escape Wait Go Escape"];
            yield return [kind, "CoinRevive Escape Wait Escape Go"];
            yield return [kind, "Escape CoinRevive ResumeButton Go"];
        }
    }

    /// <summary>
    /// Puts each item first in turn and follows it with the permutations of the others, so A B
    /// yields A B and B A. Items are left out by index, not by value, so an act listed twice would
    /// not vanish. An array of one or none is its own single order.
    /// </summary>
    private static IEnumerable<Act[]> Permutations(Act[] items)
    {
        if (items.Length <= 1) { yield return items; yield break; }
        for (int i = 0; i < items.Length; i++)
            foreach (var rest in Permutations(items.Where((_, k) => k != i).ToArray()))
                yield return [items[i], .. rest];
    }

    [Theory]
    [MemberData(nameof(EveryOrder))]
    public void Every_order_leaves_a_way_back_to_driving(Failure kind, string order)
    {
        using var app = TestApp.LaunchScene("TaxiLevel");
        app.Step(3);
        var gm = GUIManager.Instance!;
        // A coin revive costs 1000, so this pays for several and no order gets stuck for lack of
        // money.
        CoinPlayerPref.coins = 10_000;
        gm.rideNoti();
        gm.acceptRide();
        app.Step();
        // The name serves twice: it is the panel itself and the start of its buttons' names, as in
        // "PanelFailedOnTimeReviveCoins".
        string prefix = kind switch { Failure.Time => "PanelFailedOnTime", Failure.Fuel => "PanelFailedOnFuel", _ => "PanelFailedOnHealth" };
        switch (kind)
        {
            case Failure.Time: gm.timer = 0.01f; break;
            case Failure.Fuel: gm.Taxi.fuelTank = 0; break;
            case Failure.Crash: app.Get<Slider>("SliderHealth").Value = 0; break;
        }
        app.Step(3);
        Assert.True(app.IsShown(prefix), "the failure panel is up");

        // The result of a click is ignored here. An act whose button is hidden or covered simply
        // does nothing, which is what lets any order be played, even Go before a revive.
        foreach (var act in order.Split(' ').Select(Enum.Parse<Act>))
        {
            switch (act)
            {
                case Act.Escape: app.Press(Key.Escape); break;
                case Act.ResumeButton: ClickIfReachable(app, "ResumeButton"); break;
                case Act.CoinRevive: ClickIfReachable(app, prefix + "ReviveCoins"); break;
                case Act.AdvertRevive: ClickIfReachable(app, prefix + "ReviveAdvert"); break;
                case Act.Go: ClickIfReachable(app, "GoButton"); break;
                // Longer than the one second after which a pause slows time, so a slow-down left
                // pending would show itself during this act.
                case Act.Wait: app.RunFor(1.5, CoarseStep); break;
            }
            AssertWholeSeconds(app);
        }

        // A player looking at the screen clicks whatever way on is in front of them.
        for (int round = 0; round < 40 && !Driving(app, gm); round++)
        {
            if (ClickIfReachable(app, "ResumeButton") || ClickIfReachable(app, "GoButton") || ClickIfReachable(app, prefix + "ReviveCoins"))
                app.Step(2);
            else app.RunFor(0.5, CoarseStep); // an advert or the countdown to Go is running
            AssertWholeSeconds(app);
        }
        Assert.True(Driving(app, gm),
            $"stuck: pause {app.IsShown("PausePanel")}, failure {app.IsShown(prefix)}, continue {app.IsShown("PanelContinue")}, " +
            $"scale {Time.Scale}, held {gm.Taxi.GetComponent<Rigidbody>()!.IsKinematic}");
        // Driving on with no time left would fail the ride again in the next frame.
        Assert.True(gm.timer > 0);
    }

    [Fact]
    public void Escape_toggles_the_pause_and_keys_do_not_reach_the_hud_beneath_it()
    {
        using var app = TestApp.LaunchScene("TaxiLevel");
        app.Step(3);
        app.Press(Key.Escape);
        Assert.True(app.IsShown("PausePanel"));
        app.Press(Key.M);
        app.Press(Key.E);
        Assert.False(app.IsShown("MiniMapFull")); // the map would open unseen under the pause panel
        Assert.True(app.IsShown("EngineOnButton"));
        // Past the one-second delay, so the slow-down has struck and the second Escape has to undo
        // it as well as hide the panel.
        app.RunFor(1.2);
        Assert.Equal(0.01f, Time.Scale);

        app.Press(Key.Escape);
        Assert.False(app.IsShown("PausePanel"));
        Assert.Equal(1f, Time.Scale);
        // The same key now opens the map, which shows that it was the pause that held it back
        // before.
        app.Press(Key.M);
        Assert.True(app.IsShown("MiniMapFull"));
    }

    [Fact]
    public void Resume_and_revive_keep_the_sound_off_when_the_player_turned_it_off()
    {
        using var app = TestApp.LaunchScene("TaxiLevel");
        // Set before the first steps, so the level comes up muted. The sound is therefore paused
        // before anything was paused, and neither a resume nor a revive may simply switch it on.
        MainMenu.globalSound = false;
        app.Step(3);
        var gm = GUIManager.Instance!;
        CoinPlayerPref.coins = 5000;
        Assert.True(Audio.Paused);
        app.Press(Key.Escape);
        app.Press(Key.Escape);
        Assert.True(Audio.Paused);
        gm.Taxi.fuelTank = 0;
        app.Step(2);
        app.Click("PanelFailedOnFuelReviveCoins");
        Assert.True(GUIManager.panelContinueCheck);
        Assert.True(Audio.Paused);
    }

    /// <summary>
    /// Missing panels are not enough: slowed time, a held body or a failure flag still raised would
    /// leave the player stuck with nothing to click, so each of them counts as not driving.
    /// </summary>
    private static bool Driving(TestApp app, GUIManager gm) =>
        !app.IsShown("PausePanel") && !app.IsShown("PanelContinue") && !(GUIManager.timerFailed || GUIManager.lowFuelFail || GUIManager.carDamageFails) && !GUIManager.panelContinueCheck &&
        Time.Scale == 1f && !gm.Taxi.GetComponent<Rigidbody>()!.IsKinematic && gm.rideStart;

    private static void AssertWholeSeconds(TestApp app)
    {
        var shown = app.TextOf("TimeText");
        // An empty text is allowed, since the readout is blank without a ride. Allowing digits
        // only rejects a sign or a decimal point, such as "-0" or "99.7".
        Assert.True(shown.Length == 0 || (shown.All(char.IsAsciiDigit)), $"TIME LEFT shows \"{shown}\"");
    }

    /// <summary>Clicks the button only where a pointer could: shown, interactable and not covered by another panel.</summary>
    private static bool ClickIfReachable(TestApp app, string name)
    {
        var button = app.Runtime.FindAny(name)?.GetComponent<Button>();
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable) return false;
        var (min, size) = button.Rect(app.Runtime.UI.CanvasSize);
        // The centre of the button is probed. The topmost hit may be a child such as its label, so
        // the parents are climbed until the button is found; if a panel covers it, the climb ends
        // without meeting the button and no click is made.
        var hit = app.Runtime.UI.HitTest(min + size / 2);
        for (var t = hit?.transform; t != null; t = t.Parent)
            if (t == button.transform) return button.Click();
        return false;
    }
}
