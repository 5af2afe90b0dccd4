/*
 * Follows the engine switch, the fuel level and the maximum speed setting of one car, and the
 * FuelStation that refills it. ToggleEngine flips EngineRunning at once, while rpm, sound and
 * speed follow as the app steps. Fuel goes down only with the engine running, an empty tank stops
 * the engine, and after a refill a toggle starts it again.
 */
using Fareway.Engine;
using Fareway.Packages.Vehicles;

namespace Fareway.Packages.Tests.Vehicles;

public class EngineAndFuelTests
{
    [Fact]
    public void The_toggle_starts_a_stopped_engine_and_stops_a_running_one()
    {
        using var f = new CarFixture(engineOn: false);
        Assert.False(f.Car.EngineRunning);
        f.Drive(new VehicleInput(1, 0, 0), 2);
        Assert.Equal(0f, f.Car.speed);
        Assert.Equal(0f, f.Car.Rpm);
        Assert.Equal("N", f.Car.Drivetrain.Readout);
        Assert.False(f.Car.EngineSound!.IsPlaying);

        // The throttle from Drive above is still held, so starting the engine is enough to set the
        // car moving.
        f.Car.ToggleEngine();
        Assert.True(f.Car.EngineRunning);
        f.App.RunFor(2);
        Assert.True(f.Car.speed > 10);
        Assert.True(f.Car.EngineSound.IsPlaying);
        Assert.True(f.Car.EngineSound.Pitch > 0.6f, "the engine note rises with the rpm");

        f.Car.ToggleEngine();
        Assert.False(f.Car.EngineRunning);
        f.App.Step();
        Assert.Equal(0f, f.Car.Rpm);
        Assert.False(f.Car.EngineSound.IsPlaying);
        float coasting = f.Car.speed;
        // Full throttle is still scripted here, so losing speed shows that a stopped engine gives
        // no drive.
        f.App.RunFor(1);
        Assert.True(f.Car.speed < coasting, "no drive with the engine off; the car rolls out");
    }

    [Fact]
    public void Fuel_burns_only_while_the_engine_runs_and_more_under_throttle()
    {
        using var f = new CarFixture(engineOn: false);
        float full = f.Car.fuelTank;
        f.Drive(new VehicleInput(1, 0, 0), 5);
        Assert.Equal(full, f.Car.fuelTank);

        f.Car.ToggleEngine();
        f.Drive(VehicleInput.None, 30);
        float idleBurn = full - f.Car.fuelTank;
        Assert.True(idleBurn > 0, "idling burns a little");

        float before = f.Car.fuelTank;
        f.Drive(new VehicleInput(1, 0, 0), 30);
        // Both spans last 30 s, so the two amounts compare directly as rates.
        Assert.True(before - f.Car.fuelTank > idleBurn * 5, "driving flat out burns far more than idling");
    }

    [Fact]
    public void At_an_empty_tank_the_engine_stops_and_will_not_start_until_refilled()
    {
        using var f = new CarFixture();
        f.Car.fuelTank = 0.05f;
        f.Car.ScriptedInput = new VehicleInput(1, 0, 0);
        Assert.True(f.App.RunUntil(() => !f.Car.EngineRunning, 120));
        // Exactly zero: the last burn must not take the level below it.
        Assert.Equal(0f, f.Car.fuelTank);
        Assert.Equal(0f, f.Car.Rpm);

        f.Car.ToggleEngine();
        Assert.False(f.Car.EngineRunning);

        f.Car.fuelTank = f.Car.fuelTankCapacity;
        // The refused toggle above left the engine off, so this one starts it.
        f.Car.ToggleEngine();
        Assert.True(f.Car.EngineRunning);
    }

    /// <summary>
    /// NaN and negative values are logged and leave the default of 160; 1000 is cut to the upper
    /// bound and 95 taken as it is, both without a log line.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 160f)]
    [InlineData(-20f, 160f)]
    [InlineData(1000f, VehicleController.MaxMaxSpeed)]
    [InlineData(95f, 95f)]
    public void Unusable_maximum_speeds_are_logged_or_bounded(float asked, float kept)
    {
        using var f = new CarFixture();
        f.Car.SetMaxSpeed(asked);
        Assert.Equal(kept, f.Car.MaxSpeed);
        Assert.Equal(!float.IsFinite(asked) || asked <= 0, Log.Contains("maximum speed"));
    }

    [Fact]
    public void A_fuel_station_fills_a_standing_car_but_not_one_driving_through()
    {
        FuelStation? station = null;
        using var f = new CarFixture(position: new System.Numerics.Vector3(0, 0, -30), extra: () =>
        {
            var zone = new GameObject("Pump");
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // Centred on the origin, the zone reaches from z -4 to 4; the car starts at -30 and is
            // clear of it by z 10.
            box.Size = new System.Numerics.Vector3(6, 3, 8);
            station = zone.AddComponent<FuelStation>();
        });
        f.Car.fuelTank = 10;
        // Through the zone at speed: nothing.
        Assert.True(f.ReachSpeed(60));
        Assert.True(f.App.RunUntil(() => f.Position.Z > 10, 10));
        Assert.True(f.Car.fuelTank < 10);

        // Back into it and stop.
        f.Car.transform.Position = new System.Numerics.Vector3(0, 0, 0);
        f.Car.speed = 0;
        f.Drive(VehicleInput.Hold, 1);
        Assert.Same(f.Car, station!.Refuelling);
        Assert.True(f.App.RunUntil(() => f.Car.fuelTank >= f.Car.fuelTankCapacity, 30));
        f.App.RunFor(1);
        // The level stops at the capacity and stays there while the car remains in the zone.
        Assert.Equal(f.Car.fuelTankCapacity, f.Car.fuelTank);
    }
}
