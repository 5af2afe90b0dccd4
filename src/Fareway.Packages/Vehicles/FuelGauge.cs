using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>A bar image whose fill follows a car's tank, turning red when low.</summary>
public sealed class FuelGauge : Component
{
    public VehicleController? Car;
    public Image? Bar;
    public float LowShare = 0.2f;
    public Color Normal = Color.Hex(0x48BB78), Low = Color.Hex(0xE53E3E);

    protected override void OnAfterFrame()
    {
        if (Car == null || Bar == null) return;
        float share = Car.fuelTankCapacity > 0 ? MathUtil.Clamp01(Car.fuelTank / Car.fuelTankCapacity) : 0;
        Bar.Fill = share;
        Bar.Color = share <= LowShare ? Low : Normal;
    }
}
