using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>
/// A fuel pump's zone: put it on the object with the trigger collider. A car that stands in it (speed about 0)
/// has its tank filled at a steady rate up to its capacity.
/// </summary>
public sealed class FuelStation : Component
{
    public float LitresPerSecond = 10f;
    /// <summary>At or below this speed (km/h) the car counts as standing at the pump.</summary>
    public float StandingKmh = 1f;

    /// <summary>The car being filled in the last physics step, if any.</summary>
    public VehicleController? Refuelling { get; private set; }

    protected override void OnTriggerStay(Collider other)
    {
        var car = CarOf(other);
        if (car == null) return;
        if (MathF.Abs(car.speed) > StandingKmh || car.fuelTank >= car.fuelTankCapacity)
        {
            if (Refuelling == car) Refuelling = null;
            return;
        }
        car.fuelTank = MathF.Min(car.fuelTankCapacity, MathF.Max(0, car.fuelTank) + LitresPerSecond * Time.PhysicsStep);
        Refuelling = car;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (CarOf(other) is { } car && car == Refuelling) Refuelling = null;
    }

    private static VehicleController? CarOf(Collider c) =>
        c.AttachedRigidbody?.GetComponent<VehicleController>() ?? c.GetComponent<VehicleController>();
}
