/*
 * Follows a ride from the offer through boarding and drop-off to payment and the next offer. The
 * taxi is placed on the stands with f.Place and the speed text decides whether it stands; the
 * pick-up stand, the passengers, the drop stand and the GUI then pass the ride on through static
 * flags such as PickUpStand.timeBreak, Movement.enter and DropStand.reached. Waits are random or
 * long, so RunUntil steps until a condition holds or its limit in seconds passes. Several tests
 * return to a stand already used, because a leftover trigger must not pay or add time twice.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Testing;

namespace Fareway.Game.Tests.level;

public class RideTests
{
    [Fact]
    public void An_offer_rings_30_to_59_seconds_after_the_start_and_the_alert_hides_after_5()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        Assert.Equal(1, f.Gui.countForNoti);
        double start = Time.Now;
        Assert.True(app.RunUntil(() => f.Gui.ridePanel.ActiveSelf, 61));
        double waited = Time.Now - start;
        // The bounds are a tenth wider than 30 to 59, to allow for the frames in which the wait
        // starts and ends.
        Assert.InRange(waited, 29.9, 59.1);
        Assert.True(f.Gui.RideAlertPanel.ActiveSelf && f.Gui.nitificationBell.ActiveSelf);
        Assert.True(f.Gui.mobileNotificationBell.IsPlaying);
        app.RunFor(5.1);
        Assert.False(f.Gui.RideAlertPanel.ActiveSelf);
        Assert.True(f.Gui.ridePanel.ActiveSelf); // unanswered offers stay
    }

    [Fact]
    public void Declining_rearms_the_next_offer_after_5_seconds()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.Gui.rideNoti();
        f.Gui.declineRide();
        Assert.False(f.Gui.ridePanel.ActiveSelf || f.Gui.nitificationBell.ActiveSelf);
        Assert.True(f.Gui.noRidePanel.ActiveSelf);
        app.RunFor(4.9);
        Assert.Equal(1, f.Gui.countForNoti);
        // The limit is the 5 seconds before the offer is armed again plus the longest wait for it,
        // with a little to spare.
        Assert.True(app.RunUntil(() => f.Gui.ridePanel.ActiveSelf, 5 + 60));
    }

    [Fact]
    public void Accepting_adds_80_to_150_seconds_and_shows_the_ride()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        // A start value other than 0 shows that the bonus is added to what is left: 20 + 80 = 100
        // up to 20 + 150 = 170.
        f.Gui.timer = 20;
        // Lit beforehand, so the check below proves that accepting swaps this arrow for the one to
        // the destination.
        f.Gui.ArrowForFuelAndRepair[0].SetActive(true);
        f.Gui.acceptRide();
        Assert.InRange(f.Gui.timer, 100f, 170f);
        Assert.True(f.Gui.rideStart);
        Assert.True(f.Gui.timerBg.ActiveSelf && f.Gui.mobileMiniMap.ActiveSelf && f.Level1.ActiveSelf);
        Assert.True(f.Gui.ArrowDesitnation[0].ActiveSelf);
        Assert.False(f.Gui.ArrowForFuelAndRepair[0].ActiveSelf || f.Gui.ridePanel.ActiveSelf || f.Gui.noRidePanel.ActiveSelf);
    }

    /// <summary>
    /// Neither 0 nor 21 has a level to show. The ride is already marked as started when the scene
    /// is changed, so the flag alone does not mean that a level is running.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    public void Accepting_without_a_level_returns_to_level_selection(int levelNumber)
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app, level: levelNumber);
        f.Gui.acceptRide();
        Assert.True(f.Gui.rideStart);
        Assert.Equal(GUIManager.LevelSelectionScene, f.SceneAfterStep());
    }

    [Fact]
    public void Passengers_walk_only_while_the_taxi_stands_and_boarding_adds_100_to_299_seconds()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.StartRide();
        var group = f.Passengers.transform;
        var animator = f.Passengers.person[0].GetRequired<Animator>();

        f.Place(LevelFixture.PickUpAt, standing: false);
        app.Step();
        // Arriving is enough to hide the stand and suspend the countdown, even with the taxi still
        // moving; the passengers wait for it to stop.
        Assert.True(PickUpStand.reached && PickUpStand.timeBreak);
        Assert.False(f.PickUp.stand.ActiveSelf);
        var waiting = group.Position; // standing still is read a frame late
        app.Step(50);
        Assert.Equal(waiting, group.Position);
        Assert.Equal("idle", animator.State);

        f.SpeedText.Content = "0";
        app.Step(51); // one second of game time after the readout is seen: one unit closer, facing the taxi
        // The group walks one unit per second towards lower Z, where the taxi is, and the last
        // check in this block makes sure that it faces that way.
        Assert.Equal(waiting.Z - 1, group.Position.Z, 3);
        Assert.Equal("Walk", animator.State);
        Assert.True(Vector3.Dot(group.Forward, -Vector3.UnitZ) > 0.99f);

        // Read while boarding holds the countdown, so the difference is the bonus itself. The
        // lower bound gives a tenth for frames that count down after boarding has ended.
        float before = f.Gui.timer;
        Assert.True(app.RunUntil(() => Movement.enter, 10));
        Assert.InRange(f.Gui.timer - before, 100f - 0.1f, 299f);
        Assert.False(PickUpStand.timeBreak);
        // Boarding closes the pick-up side: the passengers vanish, the drop point appears and the
        // countdown may run again. The fade covers the switch and is gone after two seconds.
        Assert.False(GUIManager.pickUpPassenger);
        Assert.All(f.Passengers.person, p => Assert.False(p.ActiveSelf));
        Assert.True(f.Passengers.dropPoint.ActiveSelf);
        Assert.False(f.Passengers.saudbool);
        Assert.True(f.Passengers.canvasFade.ActiveSelf);
        app.RunFor(2.05);
        Assert.False(f.Passengers.canvasFade.ActiveSelf);
    }

    [Fact]
    public void Passengers_board_once_even_when_they_reach_the_taxi_again()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.StartRide();
        f.Place(LevelFixture.PickUpAt);
        Assert.True(app.RunUntil(() => Movement.enter, 30));
        app.Step();
        float after = f.Gui.timer;
        // Moving 20 units away and back makes the taxi arrive afresh. In the 200 steps that follow
        // the timer may only fall, so any rise would come from a second bonus.
        f.Place(LevelFixture.PickUpAt + new Vector3(0, 0, 20));
        app.Step(5);
        f.Place(LevelFixture.PickUpAt);
        app.Step(200);
        Assert.True(f.Gui.timer <= after, "a second boarding added time");
    }

    [Fact]
    public void Passengers_keep_to_their_ground_walking_to_a_taxi_with_a_higher_pivot()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.StartRide();
        // The taxi's pivot is 0.75 above the stand. Aiming straight at it would lift the group off
        // its ground and tilt it, so height has to be left out of both the walk and the facing.
        f.Place(LevelFixture.PickUpAt + new Vector3(0, 0.75f, 0));
        app.RunFor(1);
        var group = f.Passengers.transform;
        Assert.True(group.Position.Z < LevelFixture.PassengersAt.Z - 0.5f, "the passengers did not walk");
        Assert.Equal(LevelFixture.PassengersAt.Y, group.Position.Y);
        Assert.True(MathF.Abs(group.Forward.Y) < 1e-4f, "the group tilted towards the taxi");
    }

    [Fact]
    public void A_drop_stand_whose_trigger_outlives_its_marker_pays_once()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app, () => Settings.SetInt("RateUsDone", 1));
        f.Drop.dropStand = new GameObject("DropMarker", f.Drop.transform); // hiding it leaves the trigger on
        f.CompleteRide();
        // The payment comes 5 seconds after the drop-off, so 15 seconds leave room for repeats.
        // Each payment writes a log line, and these are counted.
        app.RunFor(15);
        Assert.Single(Log.Captured, e => e.Text.StartsWith("Ride complete"));
    }

    [Fact]
    public void A_group_without_passengers_never_boards()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        // With nobody to walk, boarding cannot happen, and an empty array must not be taken for
        // "everyone has arrived". The countdown stays suspended, since boarding is what releases
        // it.
        f.Passengers.person = [];
        f.StartRide();
        f.Place(LevelFixture.PickUpAt);
        app.RunFor(20);
        Assert.False(Movement.enter);
        Assert.True(PickUpStand.timeBreak);
    }

    [Fact]
    public void Stopping_in_the_drop_off_completes_the_ride_5_seconds_later()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.StartRide();
        f.Place(LevelFixture.PickUpAt);
        Assert.True(app.RunUntil(() => Movement.enter, 30));

        f.Place(LevelFixture.DropAt, standing: false);
        // A hundred frames inside the drop-off with the car moving do not count as arriving; the
        // readout has to say "0".
        app.Step(100);
        Assert.False(DropStand.reached);
        f.SpeedText.Content = "0";
        Assert.True(app.RunUntil(() => DropStand.reached, 1));
        double began = Time.Now;
        Assert.False(f.Drop.dropStand.ActiveSelf);
        Assert.True(f.Drop.personInTaxi.ActiveSelf);
        Assert.Equal("Walk", f.Leaving.person[0].GetRequired<Animator>().State);

        Assert.True(app.RunUntil(() => f.Gui.panelComplete.ActiveSelf, 6));
        // Compared to one decimal place, because completion falls on a frame and not on the exact
        // second.
        Assert.Equal(5.0, Time.Now - began, 1);
        Assert.False(f.Drop.personInTaxi.ActiveSelf);
        Assert.False(f.Drop.canvasFade.ActiveSelf);
        Assert.False(DropStand.completed);
        Assert.False(DropStand.done || Movement.enter); // guidance consumed them
        Assert.False(f.Gui.ArrowDesitnation[0].ActiveSelf);
        // The passengers who got out go on walking after the ride is closed, and must end exactly
        // on the finish point.
        app.RunFor(20);
        Assert.Equal(LevelFixture.FinishAt, f.Leaving.transform.Position);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "banner")]
    public void Completion_pays_marks_unlocks_then_asks_for_a_rating_or_shows_adverts(int rated, string adverts)
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app, () =>
        {
            Settings.SetInt("Coins", 50);
            Settings.SetInt("RateUsDone", rated);
        });
        // An interstitial is ready in both rows, so the row without a rating shows none by choice
        // and not for want of one.
        f.Display.Interstitial.Fill();
        f.CompleteRide();
        // The fare is random, so it is worked out from the balance: with 50 coins at the start, a
        // balance of 1000 means a fare of 950.
        int fare = CoinPlayerPref.coins - 50;
        Assert.InRange(fare, 700, 1499);
        Assert.Equal(CoinPlayerPref.coins, Settings.GetInt("Coins"));
        Assert.Equal(3, Settings.GetInt("level1"));
        Assert.False(Settings.HasKey("level"));
        // Finishing level 1 unlocks the entry with index 1, the second level, and leaves index 2
        // locked. The file is read back as well, because an unlock held only in memory would be
        // lost on leaving.
        Assert.False(f.Progress.getIsLockForPassenger(1));
        Assert.True(f.Progress.getIsLockForPassenger(2));
        var saved = LevelsData.Parse(File.ReadAllBytes(LevelsData.FilePath))!;
        Assert.False(saved.mode[0].levels[1].isLocked);
        Assert.False(f.Gui.rideStart);
        Assert.Equal(0f, f.Gui.timer);
        Assert.Equal("", f.Gui.timetext.Content);
        Assert.False(f.Gui.timerBg.ActiveSelf || f.Gui.mobileMiniMap.ActiveSelf || f.Gui.ridePanel.ActiveSelf);
        Assert.True(f.Gui.noRidePanel.ActiveSelf);
        Assert.True(Audio.Paused);
        Assert.Equal(rated == 0, f.Gui.RateUsPanel.ActiveSelf);
        Assert.Equal(adverts == "banner", f.Display.Banner!.Visible);
        Assert.Equal(adverts == "banner" ? 1 : 0, f.Display.Interstitial.Shows);
        Assert.Equal(CoinPlayerPref.coins.ToString(), f.Gui.coinText.Content);

        app.RunFor(5.1);
        // The earned amount is checked 5 seconds later than the balance; only by then does the
        // panel have to show the full fare.
        Assert.Equal(fare.ToString(), f.Gui.earnedAmount.Content);
    }

    [Fact]
    public void Time_running_out_during_the_drop_off_does_not_freeze_the_completed_ride()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app, () => Settings.SetInt("RateUsDone", 1));
        f.StartRide();
        f.Place(LevelFixture.PickUpAt);
        Assert.True(app.RunUntil(() => Movement.enter, 30));
        f.Place(LevelFixture.DropAt);
        Assert.True(app.RunUntil(() => DropStand.reached, 1));
        // One second is left while the completion is still up to 5 seconds away, so the failure
        // strikes in between. Completion must arrive despite the slowed time and then undo the
        // failure: flag, panel, held body and time scale.
        f.Gui.timer = 1;
        Assert.True(app.RunUntil(() => GUIManager.timerFailed, 2));
        Assert.Equal(0.01f, Time.Scale);
        Assert.True(app.RunUntil(() => f.Gui.panelComplete.ActiveSelf, 6));
        Assert.False(GUIManager.timerFailed || f.Gui.panelFailedLevelOnTime.ActiveSelf || f.Body.IsKinematic);
        Assert.Equal(1f, Time.Scale);
        Assert.True(f.Display.Banner!.Visible); // the completion's own adverts
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void Next_offers_the_following_ride_up_to_level_10(int completed, bool sameScene)
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app, level: completed);
        // Panel and silence are set by hand to match the state after a completed ride, so Next has
        // something to clear.
        f.Gui.panelComplete.SetActive(true);
        Audio.Paused = true;
        f.Gui.Next();
        Assert.Equal(completed + 1, LevelManager.levelNumber);
        Assert.False(f.Gui.panelComplete.ActiveSelf);
        Assert.False(Audio.Paused);
        if (!sameScene)
        {
            Assert.Equal(GUIManager.LevelSelectionScene, f.SceneAfterStep());
            return;
        }
        double start = Time.Now;
        Assert.True(app.RunUntil(() => f.Gui.ridePanel.ActiveSelf, 70));
        // The offer after Next waits the 5 seconds of rearming plus the usual 30 to 59, which
        // makes 35 to 64.
        Assert.InRange(Time.Now - start, 35 - 0.1, 64 + 0.1);
        f.Gui.acceptRide();
        // Levels are numbered from 1 and stored from 0, so after completing 9 the index 9 holds
        // level 10.
        Assert.True(f.Gui.level[completed].ActiveSelf);
    }

    [Fact]
    public void A_stand_of_an_earlier_ride_does_not_hold_a_later_countdown()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.CompleteRide();
        // Both flags are lowered by hand, so only the old stand could raise them again when the
        // taxi leaves and returns. If it did, the countdown of the later ride would hang, with no
        // passengers there to release it.
        PickUpStand.timeBreak = false;
        PickUpStand.reached = false;
        f.Place(LevelFixture.PickUpAt + new Vector3(0, 0, 30));
        app.Step(5);
        f.Place(LevelFixture.PickUpAt);
        app.Step(5);
        Assert.False(PickUpStand.timeBreak);
    }
}
