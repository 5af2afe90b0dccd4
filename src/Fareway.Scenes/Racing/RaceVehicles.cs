using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Vehicles;
using Fareway.Scenes.Garage;

namespace Fareway.Scenes.Racing;

/// <summary>
/// The opponents' cars, in the garage's racing bodies with paints of their own, and the player's car when the
/// garage has not handed one over (the garage registers every car's template as "PlayerVehicles/" + its name).
/// </summary>
public static class RaceVehicles
{
    public const float OpponentTopSpeed = 170f, OpponentBrake = 3400f;
    private const int FirstRacingCar = CarCatalog.PerCategory;

    private static readonly (string Name, Color Paint)[] Opponents =
    [
        ("Rosa Vell", Color.Hex(0xC53030)), ("Jun Okafor", Color.Hex(0x2B6CB0)), ("Mara Linde", Color.Hex(0x2F855A)),
        ("Teo Brandt", Color.Hex(0x6B46C1)), ("Ines Varga", Color.Hex(0xDD6B20)), ("Kai Moreau", Color.Hex(0x1A202C)),
        ("Lena Sato", Color.Hex(0xE2E8F0)),
    ];

    public static string[] OpponentNames => Opponents.Select(o => o.Name).ToArray();

    /// <summary>The opponents' cars, one template each.</summary>
    public static Prefab[] OpponentCars() => Opponents.Select((o, i) => new Prefab("Opponent" + i, () =>
    {
        var design = CarCatalog.All[FirstRacingCar + i % CarCatalog.PerCategory];
        var go = CarFactory.Build("Opponent" + i, o.Paint, System.Numerics.Vector3.Zero, 0, design.Style);
        CarExtraParts.Add(go, design);
        var controller = go.GetRequired<VehicleController>();
        controller.SetMaxSpeed(OpponentTopSpeed);
        controller.SetMaxBrake(OpponentBrake);
        controller.EngineRunningAtStart = true;
        return go;
    })).ToArray();

    /// <summary>The car the player races when the garage has not chosen one in this run: the stored current car.</summary>
    public static Prefab? DefaultPlayerCar()
    {
        int current = Math.Clamp(Settings.GetInt(StoredKeys.CurrentCar), 0, CarCatalog.Count - 1);
        return Resources.Prefab(CarCatalog.TemplateFolder + CarCatalog.NameOf(current));
    }
}
