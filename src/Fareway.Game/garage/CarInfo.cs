namespace Fareway.Game;

/// <summary>The copy of a car record kept in the car's save file.</summary>
public sealed class CarInfo
{
    public string? carName;
    public int carPrice;
    public float maxSpeed;
    public string? transmissionType;
    public float brake;
    public int RPM;
    public int totalGear;
    public float fuelConsumption;
    public string? carCategory;
    public bool locked;
    public bool upgraded;
    public int upgradePrice;

    public CarInfo(Cars cars)
    {
        ArgumentNullException.ThrowIfNull(cars);
        carName = cars.carName;
        carPrice = cars.carPrice;
        maxSpeed = cars.maxSpeed;
        transmissionType = cars.transmissionType;
        brake = cars.brake;
        RPM = cars.RPM;
        totalGear = cars.totalGear;
        fuelConsumption = cars.fuelConsumption;
        carCategory = cars.category;
        locked = cars.locked;
        upgraded = cars.upgraded;
        upgradePrice = cars.upgradePrice;
    }

    // Only the file reader builds a record without a car.
    private CarInfo() { }

    internal static CarInfo Blank() => new();
}
