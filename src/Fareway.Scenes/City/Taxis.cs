using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Vehicles;
using Fareway.Scenes.Garage;

namespace Fareway.Scenes.City;

/// <summary>One taxi's parts the level wires up.</summary>
public sealed record TaxiParts(GameObject Car, VehicleController Controller, GameObject RideArrow, GameObject ServiceArrow,
    GameObject Smoke, FindDestination Guidance);

/// <summary>The five taxis of the garage's first block, with the level's arrows, smoke, boarding zone and guidance.</summary>
public static class Taxis
{
    public const int Count = 5;
    public const string PlayerTag = "Player", BoardingTag = "Finish";

    // Lit so the faces read as a solid shape. The colours live in the meshes' vertices, so the dark outline
    // and the symbols share the arrow's one draw.
    private static readonly Material ArrowMat = new("guidance arrow", Color.White);
    private static readonly Color RideYellow = Color.Hex(0xF6C343);
    /// <summary>The fuel arrow is teal with a drop over it, the repair arrow violet with a cross: told apart at a glance.</summary>
    public static readonly Color FuelArrowColor = Color.Hex(0x38B2AC), RepairArrowColor = Color.Hex(0xB794F4);
    private static readonly Color OutlineInk = Color.Hex(0x101010);
    private static readonly Material SmokeMat = new("smoke", Color.Hex(0x3A3A3A, 0.7f));

    public static TaxiParts[] Build(Transform parent, Text speedReadout, Text gearReadout, TaxiHudParts hud)
    {
        var taxis = new TaxiParts[Count];
        var start = CityPlan.TaxiStart;
        for (int k = 0; k < Count; k++)
        {
            var car = CarCatalog.Build(k, start, 0, parent);
            car.Tag = PlayerTag;
            CarFactory.AddRoofSign(car, Color.Hex(0xFFE9A8), CarCatalog.All[k].Style);
            TaxiLights.Add(car, CarCatalog.All[k].Style);
            var controller = car.GetRequired<VehicleController>();
            controller.SpeedReadout = speedReadout;
            controller.GearReadout = gearReadout;
            controller.GasPedal = hud.Gas;
            controller.BrakePedal = hud.Brake;
            controller.SteerLeftButton = hud.SteerLeft;
            controller.SteerRightButton = hud.SteerRight;
            controller.Wheel = hud.Wheel;
            // The level start toggles the engine once: it waits stopped for the player's start button.
            controller.EngineRunningAtStart = true;

            var zone = new GameObject("BoardingZone", car.Transform) { Tag = BoardingTag };
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Center = new Vector3(0, 1, 0);
            trigger.Size = new Vector3(4.6f, 2, 6.4f);

            var rideArrow = Arrow(car.Transform, "ArrowDestination", RideArrowMesh, 2.5f);
            var serviceArrow = new GameObject("ArrowForFuelAndRepair", car.Transform);
            serviceArrow.Transform.LocalPosition = new Vector3(0, 3.5f, 0);
            // One service arrow, as the level expects; it wears the look of whichever station it leads to.
            var toFuel = Arrow(serviceArrow.Transform, "ArrowToFuel", FuelArrowMesh, 0);
            var toRepair = Arrow(serviceArrow.Transform, "ArrowToRepair", RepairArrowMesh, 0);
            var looks = serviceArrow.AddComponent<ShownWhile>();
            looks.Target = toFuel;
            looks.Condition = () => !GUIManager.requestForCarRepair;
            looks = serviceArrow.AddComponent<ShownWhile>();
            looks.Target = toRepair;
            looks.Condition = () => GUIManager.requestForCarRepair;
            toRepair.SetActive(false);
            serviceArrow.SetActive(false);
            var pair = car.AddComponent<SideBySide>();
            (pair.Left, pair.Right, pair.Apart) = (rideArrow, serviceArrow, ArrowsApart);
            // On the colour-blind-safe HUD each arrow also carries its goal's letter, as the map pins do.
            // The ride's letter stands to the arrow's left, the station's to its right: the two arrows can show at once.
            Letter(rideArrow, MapMark.PickUp, 1, () => !Movement.enter);
            Letter(rideArrow, MapMark.DropOff, 1, () => Movement.enter);
            Letter(toFuel, MapMark.Fuel, -1, () => true);
            Letter(toRepair, MapMark.Garage, -1, () => true);
            var mapMark = new GameObject("CityMapMarker", car.Transform) { Layer = CityMaterials.TaxiMapLayer };
            mapMark.Transform.LocalPosition = new Vector3(0, RideObjects.MapPinHeight + 5, 0);
            mapMark.Transform.LocalScale = new Vector3(MapMarkerScale, 1, MapMarkerScale);
            mapMark.AddComponent<MeshRenderer>().Set(ArrowMesh, MapMarkerMat);
            var smoke = car.Transform.Find("Smoke")?.GameObject ?? new GameObject("Smoke", car.Transform);
            Smoke(smoke.Transform);
            smoke.SetActive(false);
            car.AddComponent<CarHealth>().smoke = smoke;
            var guidance = car.AddComponent<FindDestination>();
            guidance.Arrow = rideArrow;
            guidance.ArrowForFuelAndRepair = serviceArrow;
            taxis[k] = new TaxiParts(car, controller, rideArrow, serviceArrow, smoke, guidance);
        }
        return taxis;
    }

    /// <summary>
    /// A floating 3D arrow over the roof; its forward axis points at the goal. Its top is tipped towards the
    /// chase camera, which rides barely above it, so its outline reads whichever way it points.
    /// </summary>
    private static GameObject Arrow(Transform parent, string name, Mesh mesh, float height)
    {
        var root = new GameObject(name, parent);
        root.Transform.LocalPosition = new Vector3(0, height, 0);
        var shape = new GameObject(name + "Shape", root.Transform);
        shape.AddComponent<MeshRenderer>().Set(mesh, ArrowMat);
        var tilt = shape.AddComponent<TiltToCamera>();
        tilt.CameraName = DriveCameraName;
        tilt.Degrees = ArrowTilt;
        root.SetActive(false);
        return root;
    }

    public const float ArrowLetterSide = 1.7f, ArrowLetterSize = 0.8f;
    /// <summary>Between the ride and service arrows when both show: more than either's reach as it turns.</summary>
    public const float ArrowsApart = 2 * ArrowMeshes.Reach + 0.3f;

    /// <summary>
    /// The letter beside an arrow, turned to the driver, shown on the colour-blind-safe HUD while <paramref name="when"/> holds.
    /// <paramref name="side"/> 1 puts it on the driver's left, -1 on the right.
    /// </summary>
    private static void Letter(GameObject arrow, MapMark kind, int side, Func<bool> when)
    {
        var letter = new GameObject("ArrowLetter" + MapColours.LetterOf(kind), arrow.Transform);
        var glyph = new GameObject(letter.Name + "Glyph", letter.Transform);
        // Facing the camera along +Z, the viewer's left is +X.
        glyph.Transform.LocalPosition = new Vector3(side * ArrowLetterSide, 0, 0);
        glyph.Transform.LocalScale = new Vector3(ArrowLetterSize, ArrowLetterSize, ArrowLetterSize);
        glyph.AddComponent<MeshRenderer>().Set(LetterMeshes.GetValueOrDefault(kind) ?? (LetterMeshes[kind] =
            Glyphs.Upright(MapColours.LetterOf(kind), Color.White, OutlineInk)), LetterMat);
        letter.AddComponent<TurnToCamera>().CameraName = DriveCameraName;
        var shown = arrow.AddComponent<ShownWhile>();
        shown.Target = letter;
        shown.Condition = () => GameOptions.ColourSafeHud && when();
        letter.SetActive(false);
    }

    private static readonly Dictionary<MapMark, Mesh> LetterMeshes = new();
    // Unlit: a letter turned from the sun stays white, not grey.
    private static readonly Material LetterMat = new("arrow letter", Color.White) { Unlit = true };

    private const float ArrowTilt = 35f;
    public const string DriveCameraName = "DriveCamera";
    private const float MapMarkerScale = 26f;
    private static readonly Material MapMarkerMat = new("taxi map marker", MapColours.Taxi) { Unlit = true };
    public static readonly Mesh RideArrowMesh = ArrowMeshes.Build("RideArrow", RideYellow, OutlineInk, ArrowSymbol.None);
    public static readonly Mesh FuelArrowMesh = ArrowMeshes.Build("FuelArrow", FuelArrowColor, OutlineInk, ArrowSymbol.Drop);
    public static readonly Mesh RepairArrowMesh = ArrowMeshes.Build("RepairArrow", RepairArrowColor, OutlineInk, ArrowSymbol.Cross);
    /// <summary>The flat map marker keeps the old flat arrow: seen from straight above it reads best.</summary>
    private static readonly Mesh ArrowMesh = ArrowMeshes.Flat();

    private static void Smoke(Transform slot)
    {
        for (int k = 0; k < 4; k++)
        {
            var puff = new GameObject($"SmokePuff{k}", slot);
            puff.Transform.LocalPosition = new Vector3((k % 2 - 0.5f) * 0.4f, 0.3f + k * 0.45f, -k * 0.25f);
            float s = 0.5f + k * 0.25f;
            puff.Transform.LocalScale = new Vector3(s, s, s);
            puff.AddComponent<MeshRenderer>().Set(Mesh.Sphere, SmokeMat);
            var spin = puff.AddComponent<Spinner>();
            spin.DegreesPerSecond = 40 + k * 25;
            spin.BobHeight = 0.15f;
            spin.BobHz = 0.8f + k * 0.2f;
        }
    }
}
