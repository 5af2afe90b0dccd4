/*
 * Runs AutoDriver on the car of a CarFixture, which starts at the origin facing along z, and
 * checks the driving from outside through position and speed. The driver steers through the car's
 * ScriptedInput once SetRoute has been called, and Clear sets that back to null. CircumRadius is
 * checked on its own, without a world.
 */
using System.Numerics;
using Fareway.Packages.Vehicles;

namespace Fareway.Packages.Tests.Vehicles;

public class AutoDriverTests
{
    public static TheoryData<string, Vector3[]> Routes => new()
    {
        { "right turn", [new(0, 0, 60), new(40, 0, 60)] },
        { "left turn then right", [new(0, 0, 40), new(-30, 0, 40), new(-30, 0, 80)] },
        { "short hop", [new(0, 0, 6)] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Reaches_the_target_round_corners_and_stops_within_a_metre(string _, Vector3[] route)
    {
        using var f = new CarFixture();
        var driver = f.Car.gameObject.AddComponent<AutoDriver>();
        // In metres per second; this is 57.6 km/h.
        driver.CruiseSpeed = 16;
        f.App.Step();
        driver.SetRoute(route);
        // Starting at the largest float makes the corner check fail if the car never comes within
        // 4 m of the first corner.
        float cornerSpeed = float.MaxValue, topSpeed = 0;
        var corner = route.Length > 1 ? route[0] : (Vector3?)null;
        Assert.True(f.App.RunUntil(() =>
        {
            topSpeed = MathF.Max(topSpeed, f.Car.ForwardSpeed);
            if (corner is { } c && Vector3.Distance(f.Position, c) < 4) cornerSpeed = MathF.Min(cornerSpeed, f.Car.ForwardSpeed);
            return driver.Arrived;
        }, 90), $"stuck at {f.Position}, {driver.RemainingDistance:F1} m to go");

        Assert.True(Vector3.Distance(f.Position, route[^1]) <= 1f, $"stopped at {f.Position}");
        Assert.True(f.Car.IsStanding);
        if (corner != null) Assert.True(cornerSpeed < topSpeed - 4, $"corner {cornerSpeed:F1} m/s vs straight {topSpeed:F1}");

        // It holds the car there.
        f.App.RunFor(3);
        Assert.True(Vector3.Distance(f.Position, route[^1]) <= 1f);
    }

    [Fact]
    public void Clearing_the_route_hands_the_car_back()
    {
        using var f = new CarFixture();
        var driver = f.Car.gameObject.AddComponent<AutoDriver>();
        f.App.Step();
        driver.SetRoute([new Vector3(0, 0, 50)]);
        f.App.RunFor(1);
        Assert.NotNull(f.Car.ScriptedInput);
        driver.Clear();
        Assert.Null(f.Car.ScriptedInput);
    }

    /// <summary>
    /// Points in a line have no finite circle and give 1e6; for the right angle the radius is half
    /// the hypotenuse, 14.142 / 2 = 7.071.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0, 20, 0, 1e6f)]
    [InlineData(0, 0, 10, 0, 10, 10, 7.071f)]
    public void Circumradius_of_three_route_points(float ax, float az, float bx, float bz, float cx, float cz, float r) =>
        Assert.Equal(r, AutoDriver.CircumRadius(new(ax, 0, az), new(bx, 0, bz), new(cx, 0, cz)), 2);
}
