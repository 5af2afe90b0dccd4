/*
 * Drives one car on flat ground with scripted or keyboard input and checks speed, gears, braking
 * distance, heading and slip. CarFixture sets the limits, Drive and ReachSpeed set ScriptedInput
 * and let time run, and the checks then read the controller. ScriptedInput stays in force until it
 * is replaced, so a later RunFor goes on with the last input. The speed is signed and in km/h,
 * negative in reverse.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Vehicles;

namespace Fareway.Packages.Tests.Vehicles;

public class DrivingTests
{
    [Theory]
    [InlineData(60f)]
    [InlineData(120f)]
    [InlineData(200f)]
    public void Full_throttle_on_flat_ground_reaches_the_maximum_speed_and_no_more(float maxKmh)
    {
        using var f = new CarFixture(maxSpeed: maxKmh);
        f.Car.ScriptedInput = new VehicleInput(1, 0, 0);
        float highest = 0;
        var gears = new HashSet<string>();
        // The run is long enough for the car to settle: it may end 1 km/h short, but no step may
        // go over the maximum by more than 0.01.
        for (int i = 0; i < 4000; i++)
        {
            f.App.Step();
            highest = MathF.Max(highest, f.Car.speed);
            gears.Add(f.Car.GearReadout?.Content ?? f.Car.Drivetrain.Readout);
        }
        Assert.InRange(f.Car.speed, maxKmh - 1f, maxKmh + 0.01f);
        Assert.True(highest <= maxKmh + 0.01f, $"peaked at {highest} km/h over a {maxKmh} km/h maximum");
        Assert.InRange(f.Car.Rpm, Drivetrain.IdleRpm, Drivetrain.RedlineRpm);
        // A maximum of 60 km/h need not get the car into sixth gear, so this is asked only from
        // 120 up.
        if (maxKmh >= 120) Assert.Contains("6", gears);
    }

    [Fact]
    public void Raising_the_maximum_speed_lets_the_car_go_faster()
    {
        using var f = new CarFixture(maxSpeed: 90);
        f.Drive(new VehicleInput(1, 0, 0), 40);
        Assert.InRange(f.Car.speed, 89f, 90.01f);
        f.Car.SetMaxSpeed(140);
        // Full throttle is still set from Drive, so only the new maximum lets the speed rise.
        f.App.RunFor(40);
        Assert.InRange(f.Car.speed, 139f, 140.01f);
        // A lower maximum brings a faster car down to it.
        f.Car.SetMaxSpeed(100);
        f.App.RunFor(20);
        Assert.InRange(f.Car.speed, 99f, 100.01f);
    }

    [Fact]
    public void A_higher_maximum_brake_stops_the_car_in_a_shorter_distance()
    {
        // Each call builds its own car, so the brake settings are compared from the same starting
        // conditions.
        float Stopping(float brake)
        {
            using var f = new CarFixture(maxBrake: brake);
            Assert.True(f.ReachSpeed(80));
            var start = f.Position;
            f.Car.ScriptedInput = new VehicleInput(0, 1, 0);
            Assert.True(f.App.RunUntil(() => f.Car.IsStanding, 30));
            f.App.RunFor(2);
            // Stopped for good: the brake never drives it backwards.
            Assert.Equal(0f, f.Car.speed);
            return Vector3.Distance(start, f.Position);
        }

        float soft = Stopping(500), firm = Stopping(2500), hard = Stopping(5000);
        Assert.True(firm < soft && hard < firm, $"stopping distances {soft:F1} / {firm:F1} / {hard:F1} m");
        // 80 km/h is 22.2 m/s; by v² / 2d, stopping in 15 to 40 m means a mean deceleration of
        // about 16.5 to 6.2 m/s².
        Assert.InRange(hard, 15f, 40f);
    }

    [Fact]
    public void Reverse_then_forward_shows_the_gears_and_keeps_reverse_slow()
    {
        using var f = new CarFixture(maxSpeed: 100);
        f.App.Step();
        Assert.Equal("N", f.Car.Drivetrain.Readout);
        f.Drive(new VehicleInput(-1, 0, 0), 15);
        Assert.Equal("R", f.Car.Drivetrain.Readout);
        // Reverse tops out near 35 km/h although the fixture allows 100 forward.
        Assert.InRange(f.Car.speed, -35.01f, -20f);
        Assert.True(f.Position.Z < -5);
        // Throttle forward while rolling back brakes first, then pulls away in first.
        f.Drive(new VehicleInput(1, 0, 0), 1);
        Assert.True(f.Car.Braking);
        f.App.RunFor(4);
        Assert.InRange(f.Car.Gear, 1, 3);
        Assert.True(f.Car.speed > 0);
    }

    [Fact]
    public void Steering_turns_the_car_tighter_when_slow_and_the_handbrake_lets_it_slide()
    {
        using var f = new CarFixture();
        Assert.True(f.ReachSpeed(30));
        f.Drive(new VehicleInput(0.3f, 0, 1), 1);
        float slowLock = f.Car.SteerAngle;
        Assert.True(MathUtil.Yaw(f.Car.transform.Forward) > 20, "steering right turns the nose right");
        // ReachSpeed replaces the input with plain throttle, which also lets go of the wheel
        // before the fast corner.
        Assert.True(f.ReachSpeed(110));
        f.Drive(new VehicleInput(1, 0, 1), 0.5);
        Assert.True(f.Car.SteerAngle < slowLock * 0.6f, $"lock {f.Car.SteerAngle:F1} at speed vs {slowLock:F1} slow");
        Assert.True(MathF.Abs(f.Car.SlipAngle) < 0.1f, "grip holds in a normal fast corner");
        f.Drive(new VehicleInput(0, 0, 1, Handbrake: true), 0.6);
        Assert.True(MathF.Abs(f.Car.SlipAngle) > 0.15f, $"slip {f.Car.SlipAngle:F2} rad on the handbrake");
    }

    /// <summary>
    /// The right arrow key pressed for <paramref name="seconds"/> at 20 km/h: a tap makes a small correction, a
    /// held key reaches full lock, and once let go the car stops turning.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 5f)]
    [InlineData(0.3f, 4f, 16f)]
    [InlineData(1.5f, 70f, 140f)]
    public void A_key_tap_steers_a_little_a_held_key_turns_fully_and_letting_go_stops_the_turn(float seconds, float minTurn, float maxTurn)
    {
        using var f = new CarFixture();
        Assert.True(f.ReachSpeed(20));
        // Scripted input is taken away and player control, which the fixture turned off, is put
        // back so that the keys reach the car.
        f.Car.ScriptedInput = null;
        f.Car.PlayerControlled = true;
        // The throttle key holds the speed; the wheel is the keyboard's.
        f.App.Backend.Script = s => s.SetKey(Key.Up, f.Car.speed < 20);
        f.App.RunFor(0.5);
        float before = MathUtil.Yaw(f.Car.transform.Forward);
        f.App.Backend.Script = s => { s.SetKey(Key.Up, f.Car.speed < 20); s.SetKey(Key.Right, true); };
        f.App.RunFor(seconds);
        if (seconds >= 1) Assert.Equal(VehicleController.MaxSteerDegrees, f.Car.SteerAngle, 0);
        f.App.Backend.Script = s => { s.SetKey(Key.Up, f.Car.speed < 20); s.SetKey(Key.Right, false); };
        // The wheel needs PlayerSteerOutSeconds to come back to centre and the car goes on turning
        // meanwhile, so that part counts in turned.
        f.App.RunFor(VehicleController.PlayerSteerOutSeconds + 0.05);
        // Wrapping keeps the difference right across the half turn: from 170 to -170 is 20
        // degrees, not -340.
        float turned = MathUtil.WrapDegrees(MathUtil.Yaw(f.Car.transform.Forward) - before);
        Assert.InRange(turned, minTurn, maxTurn);
        // Let go, the wheels are straight and the heading holds.
        Assert.Equal(0, f.Car.SteerAngle, 1);
        f.App.RunFor(0.5);
        Assert.InRange(MathUtil.WrapDegrees(MathUtil.Yaw(f.Car.transform.Forward) - before) - turned, -0.5f, 0.5f);
    }

    [Fact]
    public void Writing_speed_zero_stops_the_car_and_a_kinematic_body_holds_it()
    {
        using var f = new CarFixture();
        Assert.True(f.ReachSpeed(70));
        // Without this the throttle left over from ReachSpeed would push the car off again in the
        // step below.
        f.Car.ScriptedInput = VehicleInput.None;
        f.Car.speed = 0;
        f.App.Step();
        Assert.True(f.Car.IsStanding, $"speed {f.Car.speed}");
        Assert.Equal("0", f.Car.SpeedReadout?.Content ?? "0");

        f.Car.Body!.IsKinematic = true;
        var held = f.Position;
        float fuel = f.Car.fuelTank;
        f.Drive(new VehicleInput(1, 0, 1), 3);
        // Exact equality is meant: a held body neither moves nor burns fuel, even with throttle
        // and steering applied.
        Assert.Equal(held, f.Position);
        Assert.Equal(fuel, f.Car.fuelTank);
        Assert.Equal(0f, f.Car.speed);
        f.Car.Body.IsKinematic = false;
        // The input from Drive is still set, so the car moves off without a new one.
        f.App.RunFor(1);
        Assert.True(f.Car.speed > 5, "released, it drives on");
    }
}
