/*
 * Runs a car into a wall, a post, a parked car and a kerb, and checks whether it slides past,
 * climbs or stops. The first three are colliders made in CarFixture's extra callback, with a
 * CollisionRecorder on the car to tell of contact; the kerb is a height function given to the car
 * as its Ground. Positions and limits belong together: they count on a car reaching 0.9 m to each
 * side of its centre.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Vehicles;

namespace Fareway.Packages.Tests.Vehicles;

public class ObstacleTests
{
    /// <summary>A long wall whose face runs along z at x = 2.5; the car sets off from the origin at <paramref name="angle"/> degrees towards it.</summary>
    private static (CarFixture F, CollisionRecorder Hits) AtWall(float angle)
    {
        // The wall is 1 m thick around x = 3, which puts its face at 2.5, and the car starts at x
        // = -3. The caller owns the returned fixture and disposes it.
        var f = new CarFixture(position: new Vector3(-3, 0, 0), yaw: angle, extra: () =>
        {
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(3f, 1, 60);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 200);
        });
        return (f, f.Car.gameObject.AddComponent<CollisionRecorder>());
    }

    /// <summary>
    /// If only the speed into the wall were lost, cos(angle) of the total would be kept: 0.98 at 10
    /// degrees, 0.94 at 20, 0.71 at 45 and 0 at 90, each within its range.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.85f, 1f)]
    [InlineData(20f, 0.8f, 1f)]
    [InlineData(45f, 0.2f, 0.75f)]
    [InlineData(90f, 0f, 0.02f)]
    public void A_glancing_hit_slides_along_keeping_most_speed_and_a_head_on_hit_stops(float angle, float minKept, float maxKept)
    {
        var (f, hits) = AtWall(angle);
        using var _ = f;
        f.Car.speed = 50;
        f.Car.ScriptedInput = VehicleInput.None;
        float before = 0;
        Assert.True(f.App.RunUntil(() =>
        {
            // Refreshed until the first hit, so before ends up as the speed just ahead of contact.
            if (hits.Hits.Count == 0) before = f.Car.Body!.Velocity.Length();
            return hits.Hits.Count > 0;
        }, 3), "the car never reached the wall");
        float kept = f.Car.Body!.Velocity.Length() / before;
        Assert.InRange(kept, minKept, maxKept);
        if (angle < 30)
        {
            // It now runs along the wall, nose first, and keeps going.
            Assert.InRange(MathUtil.Yaw(f.Car.transform.Forward), -1f, 1f);
            float z = f.Position.Z;
            f.App.RunFor(1);
            Assert.True(f.Position.Z - z > 8, $"only {f.Position.Z - z:F1} m on after the glance");
        }
        // The car's side, 0.9 m from its centre, may be at the face, x 2.5, with 0.1 m of
        // tolerance.
        Assert.True(f.Position.X + 0.9f <= 2.6f, $"car at x {f.Position.X}, through the wall");
    }

    [Theory]
    [InlineData(0.75f, true)]
    [InlineData(0f, false)]
    public void A_car_that_clips_a_thin_post_is_turned_aside_and_one_that_meets_it_square_stops(float offset, bool passes)
    {
        using var f = new CarFixture(extra: () =>
        {
            var post = new GameObject("Post");
            // The post's left edge is at x = offset: 0.75 overlaps the car's side at 0.9 by 0.15
            // m, while 0 puts the post against the middle of the nose.
            post.Transform.Position = new Vector3(offset + 0.2f, 0.8f, 15);
            post.AddComponent<SphereCollider>().Radius = 0.2f;
        });
        var hits = f.Car.gameObject.AddComponent<CollisionRecorder>();
        f.Car.speed = 40;
        f.Car.ScriptedInput = new VehicleInput(0.3f, 0, 0);
        f.App.RunFor(2);
        Assert.NotEmpty(hits.Hits);
        if (passes)
        {
            Assert.True(f.Position.Z > 18, $"caught at z {f.Position.Z}, {f.Car.speed} km/h");
            Assert.True(f.Car.speed > 30, $"{f.Car.speed} km/h after the clip");
            Assert.True(f.Position.X < -0.1f, $"not pushed aside: x {f.Position.X}");
        }
        else Assert.True(f.Position.Z < 15, $"drove through the post to z {f.Position.Z}");
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.9f, false)]
    public void A_car_that_clips_a_parked_car_s_corner_passes_it_and_one_that_meets_its_tail_stops(float overlap, bool passes)
    {
        // The parked car's tail is at z 12.85; the passing car's right side overlaps its left side by the given width.
        using var f = new CarFixture(position: new Vector3(-1.8f + overlap, 0, 0), extra: () =>
        {
            var parked = new GameObject("Parked");
            parked.Transform.Position = new Vector3(0, 0.8f, 15);
            parked.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.6f, 4.3f);
        });
        var hits = f.Car.gameObject.AddComponent<CollisionRecorder>();
        f.Car.speed = 25;
        f.Car.ScriptedInput = new VehicleInput(0.3f, 0, 0);
        f.App.RunFor(3);
        Assert.NotEmpty(hits.Hits);
        if (passes)
        {
            Assert.True(f.Position.Z > 20, $"caught at z {f.Position.Z:F1}, {f.Car.speed:F0} km/h");
            Assert.True(f.Car.speed > 20, $"{f.Car.speed:F0} km/h after the clip");
            Assert.InRange(MathUtil.Yaw(f.Car.transform.Forward), -2f, 2f);
            // Centres 1.8 m apart are two half widths, so the sides no longer overlap.
            Assert.True(f.Position.X < -1.8f, $"not pushed clear: x {f.Position.X:F2}");
        }
        else Assert.True(f.Position.Z < 11, $"drove through the parked car to z {f.Position.Z:F1}");
    }

    /// <summary>Pavement from z = 10 on, at 0.15 m, reached over a 0.35 m slope.</summary>
    private sealed class Kerb : IGroundSurface
    {
        /// <summary>
        /// Clamping keeps the road at 0 and the pavement at 0.15; halfway up the slope, at z
        /// 10.175, the height is 0.075.
        /// </summary>
        public float HeightAt(float x, float z) => 0.15f * Math.Clamp((z - 10f) / 0.35f, 0f, 1f);
    }

    [Fact]
    public void A_kerb_is_climbed_at_ten_kmh_and_the_car_rides_on_at_pavement_height()
    {
        using var f = new CarFixture();
        f.Car.Ground = new Kerb();
        var driver = f.Car.gameObject.AddComponent<AutoDriver>();
        driver.CruiseSpeed = 10 / 3.6f;
        f.App.Step();
        driver.SetRoute([new Vector3(0, 0, 20)]);
        float slowest = float.MaxValue;
        Assert.True(f.App.RunUntil(() =>
        {
            // Only the stretch around the kerb counts; pulling away and stopping at z 20 would
            // bring the minimum down to zero.
            if (f.Position.Z > 6 && f.Position.Z < 14) slowest = MathF.Min(slowest, f.Car.speed);
            return driver.Arrived;
        }, 30), $"stuck at z {f.Position.Z}");
        Assert.Equal(0.15f, f.Position.Y, 3);
        Assert.InRange(slowest, 4f, 11f);
    }

    /// <summary>
    /// A car on the road runs at <paramref name="angle"/> degrees off a kerb's line towards it. Drifting into it at
    /// speed, the kerb turns the car along itself; slowly, or turned in deliberately, the car climbs it.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, false)]
    [InlineData(20f, 20f, false)]
    [InlineData(15f, 45f, false)]
    [InlineData(10f, 8f, true)]
    [InlineData(20f, 10f, true)]
    [InlineData(40f, 30f, true)]
    [InlineData(60f, 20f, true)]
    public void A_kerb_met_at_a_shallow_angle_at_speed_turns_the_car_along_it_while_a_slow_or_steep_approach_climbs(
        float angle, float kmh, bool climbs)
    {
        // Yaw 90 runs along the kerb line, so taking the angle off turns the nose towards it.
        // Speed matters as well as angle: at 20 degrees the car climbs at 10 km/h and is turned
        // aside at 20.
        using var f = new CarFixture(position: new Vector3(0, 0, 8f), yaw: 90f - angle);
        f.Car.Ground = new Kerb();
        f.Car.speed = kmh;
        float highest = 0, nearest = 0;
        // The result is not checked because running out of time is a valid end too: at 8 km/h and
        // 10 degrees a straight run gains about 4.6 m of z in 12 s, from 8 to 12.6, short of 13.
        f.App.RunUntil(() =>
        {
            // Hands off the wheel, the foot holding the speed: a car drifting towards the kerb.
            float err = kmh / 3.6f - f.Car.ForwardSpeed;
            // A quarter throttle plus half per m/s of shortfall: 1 m/s too slow gives 0.75, and
            // 0.5 m/s too fast gives 0.
            f.Car.ScriptedInput = new VehicleInput(Math.Clamp(0.25f + err * 0.5f, 0f, 1f), 0, 0);
            highest = MathF.Max(highest, f.Position.Y);
            nearest = MathF.Max(nearest, f.Position.Z);
            return f.Position.Z > 13 || f.Position.X > 60;
        }, 12);
        if (climbs)
        {
            Assert.True(f.Position.Z > 11, $"kept off the pavement at z {f.Position.Z:F2}, {f.Car.speed:F0} km/h");
            Assert.Equal(0.15f, f.Position.Y, 2);
            return;
        }
        // Without this, a car that never came near the kerb would pass the height and position
        // checks below.
        Assert.True(nearest > 8.6f, $"never reached the kerb: nearest z {nearest:F2}");
        Assert.True(highest < 0.07f, $"climbed to {highest:F2} m");
        Assert.True(f.Position.Z < 10, $"on the pavement at z {f.Position.Z:F2}");
        Assert.True(f.Car.speed > kmh * 0.85f, $"{f.Car.speed:F0} km/h left of {kmh}");
        // Hands off, only the kerb can have turned it to run along its line.
        Assert.InRange(MathUtil.Yaw(f.Car.transform.Forward), 89f, 91f);
    }
}
