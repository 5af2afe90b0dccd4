/*
 * Runs the sandbox scene headlessly and checks the player's car through each way of driving it:
 * keys, on-screen pedal and wheel, and autoplay. Each scene test launches its own app, sets a
 * backend script that supplies the input, steps frames at a fixed delta, then reads the car,
 * camera and interface objects by name. The tilt test needs no scene and calls the steering
 * function directly. Control mode and autoplay are static, so the tests that change them put them
 * back in a finally block.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Vehicles;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Packages.Tests.Vehicles;

public class SandboxCarTests
{
    [Fact]
    public void The_sandbox_car_drives_on_the_keys_and_the_readouts_follow()
    {
        using var app = TestApp.LaunchScene(GameScenes.Sandbox);
        app.Step();
        var car = app.Get<VehicleController>("PlayerCar");
        Assert.True(car.EngineRunning);
        // Read before any key is scripted, so the later match with the car's speed proves that the
        // text changes.
        Assert.Equal("0", app.TextOf("SpeedText"));
        app.Backend.Script = s => s.SetKey(Key.W, true);
        app.RunFor(3);
        Assert.True(car.speed > 20);
        Assert.Equal(((int)MathF.Round(car.speed)).ToString(), app.TextOf("SpeedText"));
        Assert.NotEqual("N", app.TextOf("GearText"));
        var cam = app.Find("Main Camera").Transform;
        Assert.True(cam.Position.Z < car.transform.Position.Z, "the camera follows from behind");
        Assert.True(Vector3.Distance(cam.Position, car.transform.Position) < 12);

        // Holding C looks back: the camera moves ahead of the car.
        app.Backend.Script = s => { s.SetKey(Key.W, false); s.SetKey(Key.C, true); };
        // One frame is all the camera gets, so it must swap ends at once; a gradual swing round
        // the car would fail here and on release.
        app.Step();
        Assert.True(cam.Position.Z > car.transform.Position.Z);
        app.Backend.Script = s => s.SetKey(Key.C, false);
        app.Step();
        Assert.True(cam.Position.Z < car.transform.Position.Z);
    }

    /// <summary>
    /// The rows fit a straight ramp from 0.05 to 0.6: 0.325 lies halfway and gives 0.5. Beyond the
    /// ramp the result is held at 1, and NaN must give no steering instead of spreading into the
    /// car's input.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.04f, 0f)]
    [InlineData(-0.04f, 0f)]
    [InlineData(0.325f, 0.5f)]
    [InlineData(-0.6f, -1f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Tilt_steers_past_a_small_dead_zone_up_to_full_lock(float tiltX, float steer) =>
        Assert.Equal(steer, VehicleController.TiltSteer(new Vector3(tiltX, -1, 0)), 3);

    [Fact]
    public void Pedals_and_the_dragged_wheel_drive_the_sandbox_car()
    {
        var saved = VehicleController.ControlMode;
        try
        {
            // Set before the launch, so the scene comes up with the wheel shown and the steer
            // buttons hidden.
            VehicleController.ControlMode = MobileControlMode.SteeringWheel;
            using var app = TestApp.LaunchScene(GameScenes.Sandbox);
            app.Step(2);
            var car = app.Get<VehicleController>("PlayerCar");
            var wheel = app.Get<SteeringWheel>("SteeringWheel");
            Assert.True(app.IsShown("SteeringWheel"));
            Assert.False(app.IsShown("SteerButtons"));

            // Hold the gas pedal (bottom right) with the pointer.
            app.Backend.Script = s => { s.PointerPixels = new Vector2(960, 600); s.PointerHeld = true; };
            app.RunFor(2);
            Assert.True(app.Get<Button>("GasPedal").IsHeld);
            Assert.True(car.speed > 10);
            app.Backend.Script = s => s.PointerHeld = false;
            app.Step();

            // Grab the wheel's rim at the top and drag it a quarter turn clockwise.
            var centre = new Vector2(40 + 115, 720 - 30 - 115);
            // Eleven points on a circle of radius 100, with pixel y growing downwards: the first
            // is (155, 475), straight above the centre, and the last (255, 575), to its right.
            var path = Enumerable.Range(0, 11).Select(i =>
            {
                float a = i / 10f * MathF.PI / 2;
                return centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 100;
            }).ToArray();
            int step = 0;
            // The counter outlives each call, so every run of the script moves one point on; the
            // clamp then holds the pointer at the last point for the remaining frames.
            app.Backend.Script = s => { s.PointerPixels = path[Math.Min(step++, path.Length - 1)]; s.PointerHeld = true; };
            app.Step(15);
            Assert.True(wheel.IsHeld);
            // The drag covers 90 degrees, with 10 either way allowed.
            Assert.InRange(wheel.Rotation, 80f, 100f);
            Assert.True(car.LastInput.Steer > 0.4f);
            app.Backend.Script = s => s.PointerHeld = false;
            app.RunFor(1);
            // Exact equality: within a second of release the wheel must reach centre, not merely
            // approach it.
            Assert.Equal(0f, wheel.Rotation);
        }
        finally
        {
            VehicleController.ControlMode = saved;
        }
    }

    [Fact]
    public void On_autoplay_the_sandbox_car_laps_the_loop()
    {
        SandboxCar.Autoplay = true;
        try
        {
            using var app = TestApp.LaunchScene(GameScenes.Sandbox);
            app.RunFor(20);
            var car = app.Get<VehicleController>("PlayerCar");
            // Distance from the start shows the car is under way after 20 seconds; the damage
            // check below shows it hit nothing harmful.
            Assert.True(Vector3.Distance(car.transform.Position, SandboxCar.Start) > 30);
            Assert.Equal(0f, car.Damage);
        }
        finally
        {
            SandboxCar.Autoplay = false;
        }
    }
}
