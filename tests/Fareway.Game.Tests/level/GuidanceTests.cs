/*
 * Checks what guides the player: the service and ride arrows, the map and its camera, and the
 * carrier that moves the taxi along waypoints. The arrow and map tests use LevelFixture, set a
 * request or static flag, step a frame and compare the arrow's direction with the known position
 * of the target. The carrier test builds its own small scene, because the fixture level has no
 * carrier.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Testing;

namespace Fareway.Game.Tests.level;

public class GuidanceTests
{
    /// <summary>
    /// Gives the cosine of the angle between the arrow's forward direction and the target: 1 is
    /// dead on, and the 0.99 used below allows about 8 degrees. The target must not coincide with
    /// the arrow, since a zero vector cannot be normalised.
    /// </summary>
    private static float Towards(GameObject arrow, Vector3 target)
    {
        var to = Vector3.Normalize(target - arrow.Transform.Position);
        return Vector3.Dot(arrow.Transform.Forward, to);
    }

    [Fact]
    public void Service_arrow_follows_the_last_request_until_cancelled()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        var arrow = f.Gui.ArrowForFuelAndRepair[0];
        f.Gui.GoToFuelStation();
        app.Step();
        Assert.True(arrow.ActiveSelf && GUIManager.requestForFuelStation);
        // This is where the fixture puts the fuel station.
        Assert.True(Towards(arrow, new Vector3(-40, 0, 0)) > 0.99f);
        f.Gui.GoToCarRepair();
        app.Step();
        Assert.False(GUIManager.requestForFuelStation);
        Assert.True(Towards(arrow, LevelFixture.StationAt) > 0.99f);
        f.Gui.CancelAllGoTo();
        Assert.False(arrow.ActiveSelf || GUIManager.requestForCarRepair || GUIManager.requestForFuelStation);
        f.Gui.GoToFuelStation();
        // Cancelling on the finder must clear the same arrow and flag as cancelling through the
        // GUI.
        f.Car.GetRequired<FindDestination>().Cancel();
        Assert.False(arrow.ActiveSelf || GUIManager.requestForFuelStation);
    }

    [Fact]
    public void Ride_arrow_points_at_the_pick_up_then_the_drop_off()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.StartRide();
        var arrow = f.Gui.ArrowDesitnation[0];
        // From x 30 the pick-up at z 40 and the drop-off at z -60 lie in clearly different
        // directions, so the arrow cannot satisfy both checks.
        f.Place(new Vector3(30, 0, 0));
        app.Step();
        Assert.True(Towards(arrow, LevelFixture.PickUpAt) > 0.99f);
        // Setting the flag directly stands for boarding, without waiting for the passengers to
        // walk.
        Movement.enter = true;
        app.Step();
        Assert.True(Towards(arrow, LevelFixture.DropAt) > 0.99f);
        // With level number 0 the arrow has no target. The move across to x -30 would turn an
        // arrow that was still tracking.
        LevelManager.levelNumber = 0;
        f.Place(new Vector3(-30, 0, 0));
        var before = arrow.Transform.Rotation;
        app.Step();
        Assert.Equal(before, arrow.Transform.Rotation);
    }

    [Fact]
    public void Map_buttons_and_the_map_camera()
    {
        using var app = TestApp.Launch();
        var f = LevelFixture.Start(app);
        f.Gui.nitificationBell.SetActive(true);
        f.Gui.mapOpen();
        Assert.True(f.Gui.mini_map.ActiveSelf);
        Assert.False(f.Gui.nitificationBell.ActiveSelf);
        f.Gui.mapClose();
        Assert.False(f.Gui.mini_map.ActiveSelf);

        f.Place(new Vector3(12, 0, -7));
        // A yaw of 90 makes the heading +X, which the camera's up vector must then match. Its
        // height stays at 60 while x and z follow the taxi.
        f.Car.Transform.Rotation = MathUtil.YawRotation(90);
        app.Step();
        var cam = app.Find("MapCamera").Transform;
        Assert.Equal(new Vector3(12, 60, -7), cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, -Vector3.UnitY) > 0.999f);
        Assert.True(Vector3.Dot(cam.Up, Vector3.UnitX) > 0.99f); // the top of the map is the taxi's heading
    }

    [Fact]
    public void Carrier_moves_the_taxi_along_its_waypoints_and_holds_it_at_the_end()
    {
        using var app = TestApp.Launch();
        LerpThroughWayPoints carrier = null!;
        app.Fixture(() =>
        {
            var taxi = new GameObject("Taxi") { Tag = "Player" };
            taxi.AddComponent<Rigidbody>();
            taxi.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            taxi.Transform.Position = new Vector3(0, 0, -20);
            var lift = new GameObject("Lift");
            var box = lift.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // The trigger covers x -100 to 100 but only z -3 to 3, so the taxi stays inside along
            // the whole route and starts outside at z -20.
            box.Size = new Vector3(200, 20, 6);
            carrier = lift.AddComponent<LerpThroughWayPoints>();
            carrier.speed = 10;
            carrier.waypoints = [.. new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(30, 0, 0) }.Select(p =>
            {
                var w = new GameObject("Waypoint");
                w.Transform.Position = p;
                return w.Transform;
            })];
        });
        app.Step();
        var car = app.Find("Taxi");
        car.Transform.Position = new Vector3(5, 0, 0);
        app.Step();
        Assert.True(carrier.flag);
        Assert.True(car.GetRequired<Rigidbody>().FreezeRotation);
        Assert.True(Log.Contains("Player Enter"));
        // At speed 10 the first leg of 10 units takes about 1 s and the second, of 20 units, about
        // 2 s. After 1.5 s the carrier is therefore on leg 1, and 5 s later it has long arrived.
        app.RunFor(1.5);
        Assert.Equal(1, carrier.currentStartPoint);
        app.RunFor(5);
        Assert.Equal(new Vector3(30, 0, 0), car.Transform.Position);
        car.Transform.Position = new Vector3(0, 0, 40);
        app.Step(2);
        Assert.False(carrier.flag);
        Assert.Equal(0, carrier.currentStartPoint);
        Assert.False(car.GetRequired<Rigidbody>().FreezeRotation);

        // Entering again starts over from the first waypoint.
        car.Transform.Position = new Vector3(25, 0, 0);
        app.Step(2);
        Assert.True(carrier.flag);
        Assert.Same(carrier.waypoints[0], carrier.startMarker);
        // Entered at x 25, the taxi is brought back to the first waypoint at x 0 and has moved
        // only a little since.
        Assert.True(car.Transform.Position.X < 1f);
    }
}
