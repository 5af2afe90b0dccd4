using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Vehicles;

namespace Fareway.Scenes.Garage;

/// <summary>One car of the garage: its factory record, its body and the paints it can wear.</summary>
public sealed record CarDesign(
    string Name, string Category, CarBodyStyle Style, CarExtras Extras,
    int Price, float MaxSpeed, float Brake, int Rpm, int Gears, float Fuel, int UpgradePrice, string Transmission,
    Color[] Paints, Color Accent);

/// <summary>Add-on parts that set a body apart at a glance.</summary>
[Flags]
public enum CarExtras
{
    None = 0,
    RearWing = 1, TallFin = 2, RollHoop = 4, BonnetScoop = 8, Splitter = 16,
    RoofRack = 32, SpareWheel = 64, BullBar = 128, LightBar = 256, BedRails = 512, RoofRails = 1024, Snorkel = 2048,
    /// <summary>Big wheels and a lifted body.</summary>
    Raised = 4096,
}

/// <summary>
/// The fifteen cars, in the garage's order: five taxis, five racing cars, five "Parado" off-roaders. Every scene
/// that shows or drives a car takes its record, body and paints from here.
/// </summary>
public static class CarCatalog
{
    public const int Count = 15, PerCategory = 5, PaintsPerCar = 5;
    /// <summary>Cars 0 to 9 can be painted; the Parado block wears its factory colour.</summary>
    public const int PaintableCount = 10;
    public const string TaxiCategory = "Taxi", RacingCategory = "Racing", ParadoCategory = "Parado";
    public const string TemplateFolder = "PlayerVehicles/";
    public const float RaisedWheelScale = 1.35f;

    private static readonly Color White = Color.Hex(0xF4F5F7), Black = Color.Hex(0x16181C);

    // Prices against fares of 700 to 1499 coins: a second taxi after three rides, the dearest car after forty-odd.
    public static readonly CarDesign[] All =
    [
        new("Car_1", TaxiCategory, CarBodyStyle.Sedan, CarExtras.None, 0, 140f, 2500f, 6000, 5, 0.45f, 2000, "Automatic",
            [Color.Hex(0xF6C343), Color.Hex(0xEDEFF2), Color.Hex(0xE8792B), Color.Hex(0x22252B), Color.Hex(0x3C8DD6)], Black),
        new("Car_2", TaxiCategory, CarBodyStyle.Hatchback, CarExtras.None, 3000, 150f, 2800f, 6500, 5, 0.35f, 3000, "Manual",
            [Color.Hex(0xEDEFF2), Color.Hex(0xF6C343), Color.Hex(0x2F9E5B), Color.Hex(0xD64545), Color.Hex(0x7A5CC7)], Color.Hex(0x2F9E5B)),
        new("Car_3", TaxiCategory, CarBodyStyle.Estate, CarExtras.None, 6000, 160f, 3000f, 6500, 6, 0.5f, 4000, "Automatic",
            [Color.Hex(0xE8792B), Color.Hex(0x3C8DD6), Color.Hex(0xF6C343), Color.Hex(0x2E3440), Color.Hex(0xE5E0D5)], White),
        new("Car_4", TaxiCategory, CarBodyStyle.Van, CarExtras.None, 9000, 150f, 3400f, 6000, 6, 0.65f, 5000, "Automatic",
            [Color.Hex(0x22252B), Color.Hex(0xF6C343), Color.Hex(0x8A9BA8), Color.Hex(0x1F6F8B), Color.Hex(0xB23A48)], Color.Hex(0xF6C343)),
        new("Car_5", TaxiCategory, CarBodyStyle.Coupe, CarExtras.None, 12000, 180f, 3800f, 7000, 6, 0.55f, 6000, "Manual",
            [Color.Hex(0x3C8DD6), Color.Hex(0xF6C343), Color.Hex(0xEDEFF2), Color.Hex(0x1B1E24), Color.Hex(0xE84A8A)], White),

        new("Racer_1", RacingCategory, CarBodyStyle.RaceGT, CarExtras.RearWing | CarExtras.Splitter, 15000, 220f, 4000f, 8000, 6, 0.7f, 5000, "Sequential",
            [Color.Hex(0xD62828), Color.Hex(0xB0B7C0), Color.Hex(0xF4F5F7), Color.Hex(0x0B3D91), Color.Hex(0xFFB703)], Color.Hex(0xF4F5F7)),
        new("Racer_2", RacingCategory, CarBodyStyle.Roadster, CarExtras.RollHoop, 20000, 235f, 4200f, 8500, 6, 0.6f, 6500, "Manual",
            [Color.Hex(0x8AC926), Color.Hex(0x1D3557), Color.Hex(0xF77F00), Color.Hex(0x6A4C93), Color.Hex(0xE9ECEF)], Black),
        new("Racer_3", RacingCategory, CarBodyStyle.Wedge, CarExtras.RearWing | CarExtras.Splitter | CarExtras.BonnetScoop, 26000, 250f, 4400f, 9000, 7, 0.8f, 8000, "Sequential",
            [Color.Hex(0xFF7B00), Color.Hex(0x00B4D8), Color.Hex(0x111111), Color.Hex(0xC1121F), Color.Hex(0xF4F5F7)], Black),
        new("Racer_4", RacingCategory, CarBodyStyle.Prototype, CarExtras.RearWing | CarExtras.TallFin | CarExtras.Splitter, 33000, 270f, 4700f, 9500, 7, 0.9f, 10000, "Paddle shift",
            [Color.Hex(0xF4F5F7), Color.Hex(0x2B2D42), Color.Hex(0x00A6A6), Color.Hex(0xEF476F), Color.Hex(0xFFD166)], Color.Hex(0x1565C0)),
        new("Racer_5", RacingCategory, CarBodyStyle.Muscle, CarExtras.BonnetScoop | CarExtras.RearWing, 42000, 280f, 4800f, 8800, 6, 0.95f, 12000, "Manual",
            [Color.Hex(0x7B2CBF), Color.Hex(0xFFBA08), Color.Hex(0x1A1A1A), Color.Hex(0x2A9D8F), Color.Hex(0xD90429)], Color.Hex(0xF4F5F7)),

        new("Parado_1", ParadoCategory, CarBodyStyle.OffRoader, CarExtras.Raised | CarExtras.RoofRack | CarExtras.SpareWheel | CarExtras.BullBar, 18000, 150f, 3600f, 5500, 5, 0.85f, 6000, "4x4 Manual",
            [Color.Hex(0x6B7F3A)], Black),
        new("Parado_2", ParadoCategory, CarBodyStyle.Pickup, CarExtras.Raised | CarExtras.BedRails | CarExtras.LightBar, 24000, 160f, 3800f, 5000, 6, 0.9f, 7500, "4x4 Automatic",
            [Color.Hex(0xC8A165)], Black),
        new("Parado_3", ParadoCategory, CarBodyStyle.Utility, CarExtras.LightBar | CarExtras.RoofRack, 30000, 135f, 4200f, 4500, 6, 1.0f, 9000, "Automatic",
            [Color.Hex(0xE9ECEF)], Color.Hex(0xE76F51)),
        new("Parado_4", ParadoCategory, CarBodyStyle.Suv, CarExtras.Raised | CarExtras.RoofRails | CarExtras.BullBar, 38000, 175f, 4000f, 6000, 6, 0.8f, 11000, "4x4 Automatic",
            [Color.Hex(0x1D3557)], Color.Hex(0xB0B7C0)),
        new("Parado_5", ParadoCategory, CarBodyStyle.Jeep, CarExtras.Raised | CarExtras.SpareWheel | CarExtras.Snorkel | CarExtras.LightBar, 50000, 170f, 4500f, 5800, 5, 0.95f, 14000, "4x4 Manual",
            [Color.Hex(0xB23A48)], Black),
    ];

    /// <summary>The scene object name, which is also the save file's name and the template's.</summary>
    public static string NameOf(int k) => All[k].Name;

    public static int CategoryOf(int k) => k / PerCategory;

    /// <summary>Sets a record to car k's factory values; only the first taxi starts unlocked.</summary>
    public static void Fill(Cars record, int k)
    {
        var c = All[k];
        record.carName = c.Name;
        record.carPrice = c.Price;
        record.maxSpeed = c.MaxSpeed;
        record.transmissionType = c.Transmission;
        record.brake = c.Brake;
        record.RPM = c.Rpm;
        record.totalGear = c.Gears;
        record.fuelConsumption = c.Fuel;
        record.category = c.Category;
        record.locked = k != 0;
        record.upgraded = false;
        record.upgradePrice = c.UpgradePrice;
    }

    /// <summary>
    /// Car k's paints in paint order: plain, metallic, striped, two-tone and chequered, each in its own colour.
    /// The Parado block has one paint, its factory colour.
    /// </summary>
    public static Material[] Paints(int k)
    {
        var c = All[k];
        var p = c.Paints;
        if (p.Length == 1) return [new Material($"{c.Name} paint 0", p[0])];
        return
        [
            new Material($"{c.Name} paint 0", p[0]),
            new Material($"{c.Name} paint 1", Color.White, TextureSpec.Noise(p[1].Scale(0.8f), Lighter(p[1]), k + 11, 0.25f))
                { Emission = p[1].Scale(0.12f) },
            new Material($"{c.Name} paint 2", Color.White, TextureSpec.Stripes(p[2], c.Accent, 2)),
            new Material($"{c.Name} paint 3", Color.White, new TextureSpec(TextureKind.Gradient, p[3].Scale(0.45f), Lighter(p[3]))),
            new Material($"{c.Name} paint 4", Color.White, TextureSpec.Checker(p[4], c.Accent, 4)),
        ];
    }

    private static Color Lighter(Color c) => Color.Lerp(c, Color.White, 0.35f);

    /// <summary>
    /// A drivable car k: the vehicle package's car in the car's body and first paint, its add-on parts, its
    /// record at factory values and its paints on a <see cref="VehicleGraphic"/>.
    /// </summary>
    public static GameObject Build(int k, Vector3 position, float yaw, Transform? parent = null, bool withRecord = true)
    {
        var design = All[k];
        var paints = Paints(k);
        var car = CarFactory.Build(design.Name, paints[0].Color, position, yaw, design.Style, parent);
        var body = car.GetRequired<CarBody>();
        if (body.BodyRenderer != null) body.BodyRenderer.Material = paints[0];
        CarExtraParts.Add(car, design);
        if (design.Extras.HasFlag(CarExtras.Raised)) Raise(car, RaisedWheelScale);

        var graphic = car.AddComponent<VehicleGraphic>();
        graphic.vehicle01 = body.BodyRenderer;
        graphic.textures = paints;
        if (withRecord) Fill(car.AddComponent<Cars>(), k);
        return car;
    }

    /// <summary>
    /// A car on show: built as for driving, with its driving switched off so keys and physics leave it alone.
    /// Without its record it is only a model: nothing that looks for car records finds it.
    /// </summary>
    public static GameObject BuildDisplay(int k, Vector3 position, float yaw, Transform? parent = null, bool withRecord = true)
    {
        var car = Build(k, position, yaw, parent, withRecord);
        car.GetRequired<VehicleController>().Enabled = false;
        car.GetRequired<Rigidbody>().IsKinematic = true;
        var graphic = car.GetRequired<VehicleGraphic>();
        // The garage paints its cars itself; the level's paint reader would put the driven car's paint on all of them.
        graphic.Enabled = false;
        return car;
    }

    /// <summary>Registers car k's template as "PlayerVehicles/" + its name, for races and anyone who needs a fresh car.</summary>
    public static void RegisterTemplates()
    {
        for (int k = 0; k < Count; k++)
        {
            int car = k;
            Resources.AddPrefab(TemplateFolder + All[k].Name, new Prefab(All[k].Name, () => Build(car, Vector3.Zero, 0)));
        }
    }

    /// <summary>Bigger wheels, with everything else lifted by the extra radius so the tyres still meet the ground.</summary>
    private static void Raise(GameObject car, float wheelScale)
    {
        float lift = Drivetrain.WheelRadius * (wheelScale - 1);
        foreach (var child in car.Transform.Children.ToArray())
        {
            if (child.GameObject.Name.StartsWith("Wheel_", StringComparison.Ordinal))
            {
                child.LocalPosition = child.LocalPosition with { Y = Drivetrain.WheelRadius * wheelScale };
                var spin = child.Find("Spin");
                if (spin != null) spin.LocalScale = new Vector3(wheelScale, wheelScale, wheelScale);
            }
            else child.LocalPosition += new Vector3(0, lift, 0);
        }
    }
}
