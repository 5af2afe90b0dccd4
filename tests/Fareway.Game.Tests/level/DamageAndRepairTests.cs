/*
 * Checks what collisions cost the taxi and how the repair station gives health back. Each test
 * launches its own app, lets LevelFixture build a small level, then moves the taxi by hand and
 * steps or runs the app until the result can be read. Results come partly from fixture objects and
 * partly from static state on GUIManager, FailedScript and CoinPlayerPref. The station tests
 * depend on its timeline: about 12 s after the sequence begins 1000 coins are exchanged for full
 * health, and at about 17 s the sequence ends.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Testing;

namespace Fareway.Game.Tests.level;

public class DamageAndRepairTests
{
    /// <summary>
    /// Makes one complete contact with the barrier. The taxi box reaches 2 units ahead of its
    /// centre and the barrier box 1 unit, so they touch at a distance of 3. The run stops just
    /// under 3.1 and the two further steps carry the taxi into it.
    /// </summary>
    private static void Hit(LevelFixture f)
    {
        var barrier = f.Barrier.transform.Position;
        f.Place(barrier - new Vector3(0, 0, 8));
        f.App.Step();
        f.Taxi.speed = 36; // km/h, straight at the barrier
        Assert.True(f.App.RunUntil(() => barrier.Z - f.Car.Transform.Position.Z < 3.1f, 3));
        f.App.Step(2);
        // Backing off to 12 units ends the contact, so that the next call counts as a new hit and
        // not as the same one continuing.
        f.Place(barrier - new Vector3(0, 0, 12));
        f.App.Step(2);
    }

    [Fact]
    public void Each_hit_costs_two_health_and_the_last_one_wrecks_the_taxi()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        // One hit takes 12 to exactly 10, the highest value at which smoke shows, and still leaves
        // the level running.
        f.Health.Value = 12;
        Hit(f);
        Assert.Equal(10f, f.Health.Value);
        Assert.True(FailedScript.warning);
        Assert.True(f.Station.smoke[0].ActiveSelf);
        Assert.False(GUIManager.carDamageFails);
        // With 2 left, a single further hit lands exactly on zero.
        f.Health.Value = 2;
        Hit(f);
        Assert.Equal(0f, f.Health.Value);
        Assert.True(GUIManager.carDamageFails);
        Assert.True(f.Gui.panelFailedLevelOnHealth.ActiveSelf);
        Assert.True(f.Body.IsKinematic);
    }

    [Fact]
    public void Scraping_along_a_parked_car_counts_once_and_a_second_brush_after_a_moment_apart_counts_again()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        var parked = new GameObject("ParkedCar");
        parked.Transform.Position = new Vector3(40, 0.8f, 40);
        // The near side of this box is at x 39.1 and the unturned taxi's at x 39, so a gap of 0.1
        // is closed by the slight turn and the steering.
        parked.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.6f, 4.3f);
        parked.AddComponent<FailedScript>();
        app.Step();
        // Health starts at 100 and each pass may cost 2 only once, however long the contact lasts:
        // 98 after the first, 96 after the second.
        foreach (float expected in new[] { 98f, 96f })
        {
            // Alongside and closing slowly, steering into it the whole way past.
            f.Place(new Vector3(38f, 0, 36));
            f.Car.Transform.Rotation = MathUtil.YawRotation(3);
            app.Step();
            f.Taxi.speed = 30;
            f.Taxi.ScriptedInput = new Fareway.Packages.Vehicles.VehicleInput(0.3f, 0, 0.3f);
            app.RunFor(1.5);
            // The parked car ends at z 42.15. Getting from 36 to beyond 44 shows the taxi scraped
            // past and was not simply stopped by one impact.
            Assert.True(f.Car.Transform.Position.Z > 44, $"taxi held at {f.Car.Transform.Position}");
            Assert.Equal(expected, f.Health.Value);
            f.Taxi.ScriptedInput = Fareway.Packages.Vehicles.VehicleInput.Hold;
            // This second without steering into the car is the moment apart that lets the next
            // pass count again.
            app.RunFor(1);
        }
    }

    /// <summary>
    /// The limit is inclusive: 10 smokes and 10.5 does not. Neither value may fail the level.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(10.5f, false)]
    public void Smoke_shows_at_ten_health(float health, bool smokes)
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.Health.Value = health;
        app.Step(2);
        Assert.Equal(smokes, f.Station.smoke[0].ActiveSelf);
        Assert.False(FailedScript.onfail || GUIManager.carDamageFails);
    }

    [Fact]
    public void Repair_station_runs_its_timeline_and_charges_once_per_visit()
    {
        using var app = TestApp.Launch();
        // The balance is stored before the level is built, and equals the price of one repair, so
        // it must end at zero.
        var f = LevelFixture.Start(app, () => Settings.SetInt("Coins", 1000));
        f.Health.Value = 30;
        // Warning and smoke are switched on by hand, as if after earlier hits, so that finding
        // them off later proves the repair cleared them.
        FailedScript.warning = true;
        f.Station.smoke[0].SetActive(true);
        f.Place(LevelFixture.StationAt);
        Assert.True(app.RunUntil(() => f.Station.cam.ActiveSelf, 0.1));
        double t0 = Time.Now;
        var door = f.Station.stationDoor;
        Assert.True(f.Station.cam.ActiveSelf);
        Assert.False(f.Station.driveCam.ActiveSelf || f.Station.buff.ActiveSelf);
        Assert.True(f.Body.IsKinematic);

        // Runs until the given number of seconds after the sequence was first seen. Calls come in
        // pairs around an expected moment: 1.9 and 2.1, for example, pin the door closing to about
        // 2 s. The result is not checked, so the assertions that follow must catch a wrong state.
        void Until(double at) => app.RunUntil(() => Time.Now - t0 >= at, at + 1);
        Until(1.9);
        Assert.NotEqual("RepairDoorCloseAnim", door.State);
        Until(2.1);
        Assert.Equal("RepairDoorCloseAnim", door.State);
        Assert.True(f.Body.IsKinematic);
        Until(3.1);
        Assert.False(f.Body.IsKinematic);
        Assert.False(f.Station.audioSource.IsPlaying);
        Until(5.1);
        Assert.True(f.Station.audioSource.IsPlaying);
        Until(11.9);
        Assert.Equal(30f, f.Health.Value);
        Until(12.1);
        Assert.Equal(100f, f.Health.Value);
        Assert.Equal(0, CoinPlayerPref.coins);
        Assert.False(f.Station.smoke[0].ActiveSelf || FailedScript.warning || f.Station.audioSource.IsPlaying);
        Assert.Equal("RepairDoorAnimation", door.State);
        Until(16.9);
        Assert.True(f.Station.cam.ActiveSelf);
        Until(17.1);
        Assert.False(f.Station.cam.ActiveSelf);
        Assert.True(f.Station.driveCam.ActiveSelf && f.Station.buff.ActiveSelf);

        // Still parked inside: no second cycle and no second charge.
        CoinPlayerPref.coins = 5000;
        // 5000 coins could pay for another repair, so an unchanged balance cannot be put down to
        // lack of money. The 43 s since the last check leave room for two more cycles of 17 s.
        Until(60);
        Assert.Equal(5000, CoinPlayerPref.coins);
        Assert.False(f.Station.cam.ActiveSelf);
    }

    [Fact]
    public void Leaving_before_the_repair_still_repairs_and_a_new_visit_repairs_again()
    {
        using var app = TestApp.Launch();
        // Enough for two repairs at 1000 each: 2500 becomes 1500, then 500.
        var f = LevelFixture.Start(app, () => Settings.SetInt("Coins", 2500));
        f.Health.Value = 50;
        f.Place(LevelFixture.StationAt);
        app.Step();
        // At 4 s the body has been released (about 3 s) but the repair (about 12 s) is still to
        // come.
        app.RunFor(4);
        f.Place(LevelFixture.StationAt + new Vector3(30, 0, 0));
        app.RunFor(10);
        Assert.Equal(100f, f.Health.Value);
        Assert.Equal(1500, CoinPlayerPref.coins);
        // Brings the total to about 19 s, past the end of the first sequence, so the return counts
        // as a new visit.
        app.RunFor(5);
        f.Place(LevelFixture.StationAt);
        app.RunFor(20);
        Assert.Equal(500, CoinPlayerPref.coins);
    }

    [Fact]
    public void Too_few_coins_shows_the_message_until_the_taxi_leaves()
    {
        using var app = TestApp.Launch();
        // One coin short of the price, the closest balance that must be refused.
        var f = LevelFixture.Start(app, () => Settings.SetInt("Coins", 999));
        f.Health.Value = 50;
        f.Place(LevelFixture.StationAt);
        app.Step(2);
        Assert.True(f.Station.panelLessCoins.ActiveSelf);
        Assert.False(f.Station.cam.ActiveSelf || f.Body.IsKinematic);
        // Dismissing the panel lasts only until the next frame, because the taxi is still inside
        // the station; only driving out hides it for good.
        f.Station.deadPanel();
        Assert.False(f.Station.panelLessCoins.ActiveSelf);
        app.Step();
        Assert.True(f.Station.panelLessCoins.ActiveSelf);
        f.Place(LevelFixture.StationAt + new Vector3(30, 0, 0));
        app.Step(2);
        Assert.False(f.Station.panelLessCoins.ActiveSelf);
        // Longer than the 12 s a repair takes, which rules out a delayed one.
        app.RunFor(15);
        Assert.Equal(999, CoinPlayerPref.coins);
        Assert.Equal(50f, f.Health.Value);
    }

    [Fact]
    public void Coins_spent_during_the_garage_sequence_cancel_the_charge()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app, () => Settings.SetInt("Coins", 1000));
        f.Health.Value = 50;
        f.Place(LevelFixture.StationAt);
        Assert.True(app.RunUntil(() => f.Station.cam.ActiveSelf, 0.1), "the garage sequence never began");
        // The balance passed the check on entry and now drops below 1000, so the repair step has
        // to look at it again. The sequence still plays to its end, but neither coins nor health
        // change.
        CoinPlayerPref.coins = 400;
        app.RunFor(20);
        Assert.Equal(400, CoinPlayerPref.coins);
        Assert.Equal(50f, f.Health.Value);
        Assert.True(f.Station.driveCam.ActiveSelf);
    }

    [Fact]
    public void Repair_button_repairs_the_car_model_only()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        Hit(f);
        Assert.True(f.Taxi.Damage > 0, "the hit left the car model undamaged");
        // A value that is neither full nor empty, so any effect of the button on health would
        // show.
        f.Health.Value = 40;
        f.Gui.repairCar();
        Assert.Equal(0f, f.Taxi.Damage);
        Assert.Equal(40f, f.Health.Value);
    }
}
