using Fareway.Engine;
using Fareway.Game;
using Fareway.Testing;

namespace Fareway.Game.Tests.garage;

public class CarSaveFileTests
{
    internal static Cars MakeCar(TestApp app, string name = "Taxi1", string transmission = "Automatic")
    {
        Cars? car = null;
        app.Fixture(() =>
        {
            car = new GameObject(name).AddComponent<Cars>();
            car.carName = name;
            car.carPrice = 2500;
            car.maxSpeed = 180.5f;
            car.transmissionType = transmission;
            car.brake = 3200f;
            car.RPM = 7000;
            car.totalGear = 5;
            car.fuelConsumption = 0.35f;
            car.category = "Taxi";
            car.locked = true;
            car.upgraded = false;
            car.upgradePrice = 1200;
        });
        return car!;
    }

    [Fact]
    public void Saving_and_loading_gives_back_all_twelve_values()
    {
        using var app = TestApp.Launch();
        var car = MakeCar(app);
        car.SaveData();
        Assert.True(Log.Contains("Car Name Taxi1"));
        Assert.True(File.Exists(Path.Combine(app.DataDir, "Taxi1.info")));

        var info = SaveCarInfo.LoadInfo("Taxi1");
        Assert.NotNull(info);
        Assert.Equal(("Taxi1", 2500, 180.5f, "Automatic", 3200f, 7000, 5, 0.35f, "Taxi", true, false, 1200),
            (info.carName, info.carPrice, info.maxSpeed, info.transmissionType, info.brake, info.RPM, info.totalGear,
             info.fuelConsumption, info.carCategory, info.locked, info.upgraded, info.upgradePrice));
    }
}
