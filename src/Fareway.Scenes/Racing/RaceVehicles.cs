using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Vehicles;

namespace Fareway.Scenes.Racing;

/// <summary>
/// The racing models: "PlayerVehicles/" followed by each car's name for the player, and the opponents' cars.
/// </summary>
public static class RaceVehicles
{
    public const string PlayerFolder = "PlayerVehicles/";
    public const float OpponentTopSpeed = 170f, OpponentBrake = 3400f;

    private static readonly CarBodyStyle[] TaxiBodies =
        [CarBodyStyle.Sedan, CarBodyStyle.Hatchback, CarBodyStyle.Estate, CarBodyStyle.Van, CarBodyStyle.Coupe];
    private static readonly (string Name, Color Paint, CarBodyStyle Body)[] Opponents =
    [
        ("Rosa Vell", Color.Hex(0xC53030), CarBodyStyle.Coupe),
        ("Jun Okafor", Color.Hex(0x2B6CB0), CarBodyStyle.Hatchback),
        ("Mara Linde", Color.Hex(0x2F855A), CarBodyStyle.Sedan),
        ("Teo Brandt", Color.Hex(0x6B46C1), CarBodyStyle.Coupe),
        ("Ines Varga", Color.Hex(0xDD6B20), CarBodyStyle.Estate),
        ("Kai Moreau", Color.Hex(0x1A202C), CarBodyStyle.Hatchback),
        ("Lena Sato", Color.Hex(0xE2E8F0), CarBodyStyle.Sedan),
    ];

    public static string[] OpponentNames => Opponents.Select(o => o.Name).ToArray();

    public static void Register()
    {
        // The taxis' records are the cars there are so far; each gets its racing model under its name.
        for (int k = 0; k < TaxiRecords.Count; k++)
        {
            int car = k;
            string name = TaxiRecords.NameOf(car);
            // The garage's catalogue registers every car; this stands in only where it has not.
            if (Resources.Prefab(PlayerFolder + name) != null) continue;
            Resources.AddPrefab(PlayerFolder + name, new Prefab(name, () =>
            {
                var go = CarFactory.Build(name, Color.Hex(0xF6C343), Vector3.Zero, 0, TaxiBodies[car]);
                var record = go.AddComponent<Cars>();
                TaxiRecords.Fill(record, car);
                var controller = go.GetRequired<VehicleController>();
                controller.SetMaxSpeed(record.maxSpeed);
                controller.SetMaxBrake(record.brake);
                controller.EngineRunningAtStart = true;
                return go;
            }));
        }
    }

    /// <summary>The opponents' cars, one template each.</summary>
    public static Prefab[] OpponentCars() => Opponents.Select((o, i) => new Prefab("Opponent" + i, () =>
    {
        var go = CarFactory.Build("Opponent" + i, o.Paint, Vector3.Zero, 0, o.Body);
        var controller = go.GetRequired<VehicleController>();
        controller.SetMaxSpeed(OpponentTopSpeed);
        controller.SetMaxBrake(OpponentBrake);
        controller.EngineRunningAtStart = true;
        return go;
    })).ToArray();

    /// <summary>The car the player races when the garage has not chosen one in this run: the stored current car.</summary>
    public static Prefab? DefaultPlayerCar()
    {
        int current = Settings.GetInt(StoredKeys.CurrentCar);
        return Resources.Prefab(PlayerFolder + TaxiRecords.NameOf(Math.Clamp(current, 0, TaxiRecords.Count - 1)));
    }
}
