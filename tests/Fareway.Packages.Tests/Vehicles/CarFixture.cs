using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Vehicles;
using Fareway.Testing;

namespace Fareway.Packages.Tests.Vehicles;

/// <summary>A flat empty world with one car on it; extra scenery comes from <paramref name="extra"/>.</summary>
internal sealed class CarFixture : IDisposable
{
    public TestApp App { get; } = TestApp.Launch();
    public VehicleController Car { get; private set; } = null!;

    public CarFixture(bool engineOn = true, float maxSpeed = 0, float maxBrake = -1, Action? extra = null,
        CarBodyStyle style = CarBodyStyle.Sedan, Vector3 position = default, float yaw = 0)
    {
        App.Fixture(() =>
        {
            var go = CarFactory.Build("Car", Color.Red, position, yaw, style);
            Car = go.GetRequired<VehicleController>();
            Car.EngineRunningAtStart = engineOn;
            Car.PlayerControlled = false;
            if (maxSpeed > 0) Car.SetMaxSpeed(maxSpeed);
            if (maxBrake >= 0) Car.SetMaxBrake(maxBrake);
            extra?.Invoke();
        });
        App.Step();
    }

    public Vector3 Position => Car.transform.Position;

    public void Drive(VehicleInput input, double seconds)
    {
        Car.ScriptedInput = input;
        App.RunFor(seconds);
    }

    /// <summary>Holds full throttle until the car reaches the speed (km/h); false if it never does.</summary>
    public bool ReachSpeed(float kmh, double within = 60)
    {
        Car.ScriptedInput = new VehicleInput(1, 0, 0);
        return App.RunUntil(() => Car.speed >= kmh, within);
    }

    public void Dispose() => App.Dispose();
}

/// <summary>Counts the collisions its object is told about.</summary>
internal sealed class CollisionRecorder : Component
{
    public readonly List<Collision> Hits = new();
    protected override void OnCollision(Collision contact) => Hits.Add(contact);
}
