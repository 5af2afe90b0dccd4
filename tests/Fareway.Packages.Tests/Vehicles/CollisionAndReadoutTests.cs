/*
 * Puts scenery into the CarFixture world through its extra callback, drives the car with scripted
 * input and checks the effects of collisions and the speed and gear texts. CollisionRecorder
 * components on both sides of a contact collect what each object is told. Recorders, the clean
 * mesh reference and the crash handler have to be in place before the impact, since the state
 * before it is compared with the state after.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Vehicles;

namespace Fareway.Packages.Tests.Vehicles;

public class CollisionAndReadoutTests
{
    [Fact]
    public void Driving_into_a_wall_pushes_the_car_out_reaches_both_and_dents_the_car()
    {
        CollisionRecorder? wallHits = null;
        using var f = new CarFixture(extra: () =>
        {
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(0, 2, 40);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 1);
            wallHits = wall.AddComponent<CollisionRecorder>();
        });
        var carHits = f.Car.gameObject.AddComponent<CollisionRecorder>();
        var cleanBody = f.Car.DentBody!.Mesh;
        float impact = 0;
        f.Car.Crashed += (_, speed) => impact = speed;

        Assert.True(f.ReachSpeed(50));
        f.App.RunFor(4);

        // The car's front stays in front of the wall's face (z 39.5), with the bumper's half length.
        float front = f.Position.Z + CarShape.For(CarBodyStyle.Sedan).Length / 2;
        Assert.True(front <= 39.6f, $"front at {front}");
        // Full throttle stays on for the whole 4 s, yet leaning on the wall must not count as
        // further hits.
        Assert.Single(wallHits!.Hits);
        Assert.Single(carHits.Hits);
        Assert.True(carHits.Hits[0].Normal.Z < -0.9f, "the car is pushed back out");
        // 50 km/h is 13.9 m/s, so the reported speed has to be close to the speed of approach.
        Assert.True(impact > 10, $"impact {impact} m/s");
        Assert.True(f.Car.Damage > 20);
        // TopSpeed is in m/s and MaxSpeed in km/h, hence the division; damage lowers the speed the
        // car can reach.
        Assert.True(f.Car.TopSpeed < f.Car.MaxSpeed / 3.6f);
        Assert.True(f.Car.CrashSound!.PlayCount > 0);
        Assert.True(f.Car.CrashSound.Volume > 0.8f, "a hard hit is loud");

        var dented = f.Car.DentBody.Mesh;
        // Denting has to produce a new mesh with the same vertex order: the clean one is the
        // reference for the depth below and is what Repair puts back.
        Assert.NotSame(cleanBody, dented);
        float deepest = 0;
        for (int i = 0; i < dented.VertexCount; i++) deepest = MathF.Max(deepest, Vector3.Distance(dented.Positions[i], cleanBody.Positions[i]));
        Assert.InRange(deepest, 0.05f, 0.23f);

        f.Car.Repair();
        Assert.Equal(0f, f.Car.Damage);
        Assert.Same(cleanBody, f.Car.DentBody.Mesh);
    }

    [Fact]
    public void Two_cars_meeting_are_both_told_and_pushed_apart()
    {
        VehicleController? other = null;
        using var f = new CarFixture(extra: () =>
        {
            var go = CarFactory.Build("Other", Color.Blue, new Vector3(0, 0, 20), 180, CarBodyStyle.Van);
            other = go.GetRequired<VehicleController>();
            other.PlayerControlled = false;
            go.AddComponent<CollisionRecorder>();
        });
        var mine = f.Car.gameObject.AddComponent<CollisionRecorder>();
        f.Car.ScriptedInput = new VehicleInput(1, 0, 0);
        f.App.RunFor(4);
        Assert.NotEmpty(mine.Hits);
        Assert.NotEmpty(other!.gameObject.GetRequired<CollisionRecorder>().Hits);
        // The other car starts at z 20 facing this one, so the gap is measured along z, centre to
        // centre.
        float gap = other.transform.Position.Z - f.Position.Z;
        Assert.True(gap >= 4.6f, $"centres {gap} m apart");
    }

    [Fact]
    public void The_speed_readout_is_zero_exactly_while_standing()
    {
        Text? speedText = null, gearText = null;
        using var f = new CarFixture(extra: () =>
        {
            speedText = new GameObject("Speed").AddComponent<Text>();
            gearText = new GameObject("Gear").AddComponent<Text>();
        });
        f.Car.SpeedReadout = speedText;
        f.Car.GearReadout = gearText;
        f.App.Step();
        Assert.Equal("0", speedText!.Content);
        Assert.Equal("N", gearText!.Content);

        var script = new[] { (new VehicleInput(1, 0, 0), 3.0), (new VehicleInput(0, 1, 0), 4.0), (new VehicleInput(-1, 0, 0), 3.0), (VehicleInput.Hold, 2.0) };
        var seen = new HashSet<string>();
        foreach (var (input, seconds) in script)
        {
            f.Car.ScriptedInput = input;
            // Three seconds are 150 steps of 0.02 s; checking after each one catches a wrong text
            // while the speed passes through zero.
            for (int i = 0; i < seconds / 0.02; i++)
            {
                f.App.Step();
                bool standing = MathF.Abs(f.Car.speed) < 0.5f;
                Assert.Equal(standing, speedText.Content == "0");
                // Rules out texts such as 05 or 0.4 while moving, which the line above would let
                // through.
                Assert.Equal(standing, speedText.Content.StartsWith('0'));
                // The readout has no sign: -12.3 km/h shows as 12.
                Assert.Equal(((int)MathF.Round(MathF.Abs(f.Car.speed))).ToString(), standing ? "0" : speedText.Content);
                seen.Add(gearText.Content);
            }
        }
        Assert.Equal("0", speedText.Content);
        Assert.Superset(new HashSet<string> { "N", "1", "2", "R" }, seen);
    }
}
