using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes;

/// <summary>
/// Factory records of the five taxis. The taxi level carries them on its taxis; the main menu carries the
/// same records, hidden, so the first run writes each taxi's save file.
/// </summary>
public static class TaxiRecords
{
    public const int Count = 5;

    /// <summary>Price, top speed (km/h), brake, rpm, gears, fuel use, upgrade price.</summary>
    private static readonly (int Price, float MaxSpeed, float Brake, int Rpm, int Gears, float Fuel, int Upgrade)[] Figures =
    [
        (0, 140f, 2500f, 6000, 5, 8f, 2000),
        (3000, 150f, 2800f, 6500, 5, 7f, 3000),
        (6000, 160f, 3000f, 6500, 6, 9f, 4000),
        (9000, 150f, 3400f, 6000, 6, 11f, 5000),
        (12000, 180f, 3800f, 7000, 6, 10f, 6000),
    ];

    /// <summary>The scene object name, which is also the save file's name.</summary>
    public static string NameOf(int k) => $"Car_{k + 1}";

    public static void Fill(Cars record, int k)
    {
        var f = Figures[k];
        record.carName = NameOf(k);
        record.carPrice = f.Price;
        record.maxSpeed = f.MaxSpeed;
        record.transmissionType = "Automatic";
        record.brake = f.Brake;
        record.RPM = f.Rpm;
        record.totalGear = f.Gears;
        record.fuelConsumption = f.Fuel;
        record.category = "Taxi";
        record.locked = k != 0;
        record.upgradePrice = f.Upgrade;
    }

    /// <summary>Record holders with no body, for a scene that only needs the records.</summary>
    public static void BuildHolders(Transform? parent)
    {
        for (int k = 0; k < Count; k++) Fill(new GameObject(NameOf(k), parent).AddComponent<Cars>(), k);
    }
}
