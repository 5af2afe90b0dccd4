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

    // Lit so the faces read as a solid shape; the glow keeps them bright in shade.
    private static readonly Material RideArrowMat = new("ride arrow", Color.Hex(0xF6C343)) { Emission = Color.Hex(0x7A5A10) };
    private static readonly Material ServiceArrowMat = new("service arrow", Color.Hex(0x4FD1C5)) { Emission = Color.Hex(0x1D6660) };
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
            // The level start toggles the engine once: it waits stopped for the player's start button.
            controller.EngineRunningAtStart = true;


            var zone = new GameObject("BoardingZone", car.Transform) { Tag = BoardingTag };
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Center = new Vector3(0, 1, 0);
            trigger.Size = new Vector3(4.6f, 2, 6.4f);

            var rideArrow = Arrow(car.Transform, "ArrowDestination", RideArrowMat, 2.5f);
            var serviceArrow = Arrow(car.Transform, "ArrowForFuelAndRepair", ServiceArrowMat, 3.3f);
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
    /// A floating 3D arrow over the roof; its forward axis points at the goal. The arrow is tipped nose-up
    /// so its face, not its edge, meets the chase camera that rides barely above it.
    /// </summary>
    private static GameObject Arrow(Transform car, string name, Material m, float height)
    {
        var root = new GameObject(name, car);
        root.Transform.LocalPosition = new Vector3(0, height, 0);
        var shape = new GameObject(name + "Shape", root.Transform);
        shape.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(-ArrowTilt, 0, 0));
        shape.AddComponent<MeshRenderer>().Set(ArrowMesh, m);
        root.SetActive(false);
        return root;
    }

    private const float ArrowTilt = 32f;
    private const float MapMarkerScale = 26f;
    private static readonly Material MapMarkerMat = new("taxi map marker", Color.Hex(0xFFD43B)) { Unlit = true };
    private static readonly Mesh ArrowMesh = BuildArrowMesh();

    /// <summary>A flat, thick arrow along +Z: a shaft and a wide head, one mesh.</summary>
    private static Mesh BuildArrowMesh()
    {
        const float t = 0.09f, shaftW = 0.28f, headW = 0.72f, tail = -0.9f, neck = 0.05f, tip = 0.95f;
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0, (tail + neck) / 2), new Vector3(shaftW * 2, t * 2, neck - tail));
        var top = new[] { new Vector3(-headW, t, neck), new Vector3(headW, t, neck), new Vector3(0, t, tip) };
        var bottom = top.Select(p => p with { Y = -t }).ToArray();
        b.Triangle(b.Vertex(top[0], Vector3.UnitY, Vector2.Zero), b.Vertex(top[1], Vector3.UnitY, Vector2.Zero),
            b.Vertex(top[2], Vector3.UnitY, Vector2.Zero), Vector3.UnitY);
        b.Triangle(b.Vertex(bottom[0], -Vector3.UnitY, Vector2.Zero), b.Vertex(bottom[1], -Vector3.UnitY, Vector2.Zero),
            b.Vertex(bottom[2], -Vector3.UnitY, Vector2.Zero), -Vector3.UnitY);
        for (int i = 0; i < 3; i++)
        {
            int j = (i + 1) % 3;
            var mid = (top[i] + top[j]) / 2;
            var outward = Vector3.Normalize(new Vector3(mid.X, 0, mid.Z - (neck + tip) / 3));
            if (i == 0) outward = -Vector3.UnitZ;
            b.Quad(bottom[i], bottom[j], top[j], top[i], outward);
        }
        return b.Build("TaxiArrow");
    }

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
