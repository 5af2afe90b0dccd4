/*
 * Builds the playable taxi level as an iterator that yields its loading progress between stages.
 * The order of stages follows what each one takes from those before: the ride plan feeds the city
 * builder, the stations feed the HUD, the HUD feeds the taxis and rides, and the cameras, traffic
 * and pedestrians come last. One road graph is shared by the rides, city, signals, route line,
 * traffic and pedestrians. The taxi arrays handed to the various components keep the order in
 * which the taxis were built, and a ride's array index is its level number minus one. The private
 * helpers only create objects and wire them together; the components do the work afterwards.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Vehicles;
using Fareway.Scenes.City;
using Fareway.Scenes.Traffic;

namespace Fareway.Scenes;

/// <summary>
/// Scene 4, the taxi level: the city, the five taxis, twenty rides, the stations, the cameras and the
/// HUD, with every component's fields filled.
/// </summary>
public static class TaxiLevelScene
{
    /// <summary>
    /// The map cameras are orthographic, so the size sets the scale of the picture; the height only
    /// decides where the camera hangs and how far it must see.
    /// </summary>
    public const float MiniMapHeight = 200f, MiniMapSize = 70f, CityMapSize = 470f;
    public const float CarWashSpeed = 2.5f;
    public const float DriveFog = 480f;
    public const float DriveCamHeight = 4.3f, DriveCamDistance = 7.5f, DriveCamLookAhead = 9f, DriveCamTurnSharpness = 8f;
    /// <summary>The maps are redrawn on every other frame: at thirty pictures a second a map still moves smoothly.</summary>
    public const int MapRedrawEvery = 2;

    /// <summary>
    /// Nothing runs until the result is enumerated, and each step resumes where the last yield
    /// stopped. The caller must enumerate to the end: much of the wiring comes after the 0.92 step,
    /// so stopping early leaves components with unset fields.
    /// </summary>
    public static IEnumerable<float> Build()
    {
        var graph = new RoadGraph();
        var rides = RidePlan.Build(graph);
        yield return 0.05f;

        var sun = new GameObject("Sun").AddComponent<Light>();

        var world = new GameObject("City").Transform;
        var mats = new CityMaterials();
        // Both ends of each ride go into the builder's constructor, which is why the rides are
        // planned before the city exists.
        var reserved = rides.SelectMany(r => new[] { r.PickUp, r.DropOff });
        var city = new CityBuilder(world, graph, mats, reserved);
        // The builder's own progress is squeezed into the range from 0.05 to 0.60, so a p of 0.5
        // is reported as 0.325 and the bar carries on from the step before.
        foreach (float p in city.Build()) yield return 0.05f + p * 0.55f;

        SignalLamps.Build(world, graph, mats.Glow);
        Stations.BuildFuelStation(world, mats, city);
        var repairParts = Stations.BuildRepairStation(world, mats, city);
        CarWash(world, mats, city);
        yield return 0.65f;

        var gm = new GameObject("GUIManager").AddComponent<GUIManager>();
        // Added this early because the HUD builder needs the component; its fields are filled
        // further down, once the taxis and the drive camera exist.
        var repair = repairParts.Zone.AddComponent<CarRepair>();
        var hud = TaxiLevelHud.Build(gm, repair);
        yield return 0.75f;

        var taxiRoot = new GameObject("Taxis").Transform;
        var taxis = Taxis.Build(taxiRoot, hud.SpeedReadout, hud.GearReadout, hud);
        var taxiObjects = taxis.Select(t => t.Car).ToArray();
        var ground = new CityGround();
        // One ground object serves all the taxis, and the route line is later given the same one.
        foreach (var t in taxis) t.Controller.Ground = ground;
        yield return 0.85f;

        var rideRoot = new GameObject("Rides").Transform;
        // ToArray matters here: building a ride creates scene objects, and a lazy query would
        // create them again each time parts is read below.
        var parts = rides.Select(r => RideObjects.Build(rideRoot, graph, r, taxiObjects, hud)).ToArray();
        yield return 0.92f;

        // The controller's scene references.
        gm.targetCar = taxis.Select(t => t.Controller).ToArray();
        (gm.Car_1, gm.Car_2, gm.Car_3, gm.Car_4, gm.Car_5) = (taxiObjects[0], taxiObjects[1], taxiObjects[2], taxiObjects[3], taxiObjects[4]);
        // Both arrow arrays run in the same order as targetCar, so one car index picks a taxi
        // together with its own arrows.
        gm.ArrowDesitnation = taxis.Select(t => t.RideArrow).ToArray();
        gm.ArrowForFuelAndRepair = taxis.Select(t => t.ServiceArrow).ToArray();
        gm.level = parts.Select(p => p.Root).ToArray();
        var lowFuel = new GameObject("FuelLowWarning", gm.transform).AddComponent<AudioSource>();
        lowFuel.Clip = TaxiLevelSounds.LowFuel;
        gm.fuelLowWarn = lowFuel;

        foreach (var t in taxis)
        {
            // Each pass makes new arrays, so the taxis don't share them. That is why rebuildRide
            // has to write its new stands into each taxi's copy.
            t.Guidance.pickUpDestination = parts.Select(p => p.PickUp).ToArray();
            t.Guidance.dropDestination = parts.Select(p => p.DropOff).ToArray();
            // Found by name under the city root, so the fuel station must already be built; if the
            // name is missing, loading stops with an exception.
            t.Guidance.fuelStation = GameObjectAt(world, "FuelStation");
            t.Guidance.carReapir = repairParts.Zone;
        }

        var driveCam = DriveCamera(taxis, gm);
        // The level number is read once, when this loading step runs, so it must be set before the
        // scene is built.
        DayLight.Apply(sun, driveCam.GetRequired<Camera>(), LevelManager.levelNumber);
        Walker.Attach(gm, driveCam.GetRequired<Camera>(), hud.Canvas);
        new GameObject("EngineHint").AddComponent<EngineHint>().gm = gm;
        // The second half of the repair zone's setup, held back until the taxis, HUD and drive
        // camera were there to refer to.
        repair.targetCar = gm.targetCar;
        repair.cars = taxiObjects;
        repair.smoke = taxis.Select(t => t.Smoke).ToArray();
        repair.healthSlider = hud.Health;
        repair.stationDoor = repairParts.Door.GetRequired<Animator>();
        repair.cam = repairParts.Camera;
        repair.driveCam = driveCam;
        // Looked up by name below the zone: renaming the marker where the station is built would
        // make this line throw.
        repair.buff = repairParts.Zone.Transform.Find("RepairZoneMarker")!.GameObject;
        repair.panelLessCoins = hud.LessCoins;
        repair.PanelFailedLevelOnHealth = gm.panelFailedLevelOnHealth;
        var tools = new GameObject("RepairSound", repairParts.Root.Transform).AddComponent<AudioSource>();
        tools.Clip = TaxiLevelSounds.Repair;
        tools.Loop = true;
        repair.audioSource = tools;

        // Builds one ride afresh. The number counts from 1, so n = 1 takes rides[0] and overwrites
        // slot 0 of each taxi's destinations. The new root is returned to the caller, and gm.level
        // is not touched here.
        gm.rebuildRide = n =>
        {
            var runtime = Runtime.Require();
            runtime.BeginBatch();
            try
            {
                var fresh = RideObjects.Build(rideRoot, graph, rides[n - 1], taxiObjects, hud);
                foreach (var t in taxis)
                {
                    t.Guidance.pickUpDestination[n - 1] = fresh.PickUp;
                    t.Guidance.dropDestination[n - 1] = fresh.DropOff;
                }
                return fresh.Root;
            }
            finally
            {
                // In a finally block so that the batch is closed even when building the ride
                // throws.
                runtime.EndBatch();
            }
        };

        MapCameras(taxis, hud);
        PhoneAsideNearStands(gm, hud, parts);
        RouteLine(gm, graph, hud, ground);
        var traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
        traffic.Graph = graph;
        traffic.Taxis = taxiObjects.Select(t => t.Transform).ToArray();
        traffic.CarCount = TrafficSettings.Density();
        traffic.CarMaterial = new Material("traffic car", Color.White);
        traffic.LampMaterial = mats.Glow;
        var people = new GameObject("Pedestrians").AddComponent<Pedestrians>();
        // Pedestrians.OnStart gives up without a graph and reads Count just once to create its
        // walkers, so these fields must be filled before it runs.
        people.Graph = graph;
        people.Taxis = traffic.Taxis;
        people.Traffic = traffic;
        // Follows the car count, which must therefore be set first: the default density gives 64
        // people, double that gives the cap of 128, and no cars means no people.
        people.Count = Pedestrians.CountFor(traffic.CarCount);
        TaxiAutoplay.AttachIfRequested(gm, graph, rides);
        yield return 1f;
    }

    /// <summary>How near (m) the taxi must be to the stand it drives to before the phone slides out of the way.</summary>
    public const float PhoneAsideDistance = 70f;
    /// <summary>The phone slides this far left: a strip stays in sight to say where it went.</summary>
    public const float PhoneAsideSlide = -205f;

    /// <summary>Near the stand the taxi must reach, the phone slides off to the left so it never hides the place.</summary>
    private static void PhoneAsideNearStands(GUIManager gm, TaxiHudParts hud, RideParts[] parts)
    {
        // The phone is found by its name directly from the canvas, and a HUD without one stops the
        // loading here instead of failing later during play.
        var phone = hud.Canvas.Find("Phone") ?? throw new InvalidOperationException("The HUD has no phone.");
        var slide = phone.GameObject.AddComponent<SlideAside>();
        slide.Aside = new Vector2(PhoneAsideSlide, 0);
        // Evaluated afresh on each call, so it follows changes of level, of driven taxi and of
        // passenger state without being told.
        slide.Condition = () =>
        {
            int n = LevelManager.levelNumber;
            // The range check guards parts[n - 1] below: with twenty rides only 1 to 20 pass, and
            // any other number leaves the phone in place.
            if (!gm.rideStart || n < 1 || n > parts.Length) return false;
            // Until Movement.enter is set the goal is the pick-up stand, afterwards the drop-off.
            var goal = Movement.enter ? parts[n - 1].DropOff : parts[n - 1].PickUp;
            if (!goal.ActiveInHierarchy) return false;
            var taxi = gm.targetCar[GUIManager.carIndex].transform.Position;
            var d = goal.Transform.Position - taxi;
            // Compares squares to spare a root, and leaves out height. With a limit of 70 m
            // (4900), a stand 40 m and 50 m away along the axes counts as near (4100), one 50 m
            // and 50 m away does not (5000).
            return d.X * d.X + d.Z * d.Z < PhoneAsideDistance * PhoneAsideDistance;
        };
    }

    private static GameObject GameObjectAt(Transform root, string name) =>
        root.Find(name)?.GameObject ?? throw new InvalidOperationException($"The city has no '{name}'.");

    /// <summary>
    /// Returns the object carrying the camera, the chase behaviour and the follower, so that
    /// callers can fetch the Camera from it or hand the whole object on.
    /// </summary>
    private static GameObject DriveCamera(TaxiParts[] taxis, GUIManager gm)
    {
        var go = new GameObject("DriveCamera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 62;
        cam.CullingMask = CityMaterials.StreetMask;
        // Fog is whole at its distance, so nothing beyond it need be drawn.
        cam.FogDistance = DriveFog;
        // The far plane lies at 485, five metres behind full fog at 480, so its cut falls where
        // everything is already fog-coloured.
        cam.Far = DriveFog + 5;
        cam.ClearColor = DayLight.DaySky;
        cam.Clear = ClearMode.Sky;
        go.Transform.Position = CityPlan.TaxiStart + new Vector3(0, 3, -7);
        var chase = go.AddComponent<ChaseCamera>();
        // Starts on the first taxi; the follower added below holds this chase camera and the list
        // of all the taxis.
        chase.Target = taxis[0].Car.Transform;
        // Higher and quicker to swing round than the race camera: a city driver reads the road ahead over the
        // cab and the route painted on it, and a still picture shows where the cab really points.
        chase.Height = DriveCamHeight;
        chase.Distance = DriveCamDistance;
        chase.LookAhead = DriveCamLookAhead;
        chase.TurnSharpness = DriveCamTurnSharpness;
        // Sets every layer bit except the crowns' one: shifting 1 by the layer number gives that
        // single bit, and the complement flips the rest on.
        chase.EarlyMask = ~(1 << CityMaterials.CrownLayer);
        var follow = go.AddComponent<DrivenTaxiFollower>();
        follow.Chase = chase;
        follow.Taxis = taxis.Select(t => t.Car.Transform).ToArray();
        return go;
    }

    /// <summary>
    /// Sets up two cameras looking straight down, each drawing into its own render target that a
    /// HUD image shows. Both start disabled and are handed to a CameraWhileShown on their image,
    /// together with the redraw interval.
    /// </summary>
    private static void MapCameras(TaxiParts[] taxis, TaxiHudParts hud)
    {
        var mini = new GameObject("MiniMapCamera");
        mini.Transform.Position = CityPlan.TaxiStart + new Vector3(0, MiniMapHeight, 0);
        mini.Transform.Rotation = MathUtil.FromEuler(new Vector3(90, 0, 0));
        var cam = mini.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = MiniMapSize;
        // From 200 above the start this reaches 50 below it, enough to keep the ground inside the
        // view.
        cam.Far = MiniMapHeight + 50;
        cam.Target = new RenderTarget(256, 320);
        // Leaves out the city map's thicker-grained layers: its taxi markers, its route line and
        // the line on the road. The mini route layer stays in, so this map shows just one of the
        // three route lines.
        cam.CullingMask = ~((1 << CityMaterials.WallLayer) | (1 << CityMaterials.TaxiMapLayer) | (1 << CityMaterials.RouteMapLayer) | (1 << CityMaterials.RouteRoadLayer));
        cam.Clear = ClearMode.Color;
        cam.ClearColor = Color.Hex(0x2D3748);
        cam.Depth = -10;
        cam.Enabled = false;
        mini.AddComponent<MiniMap>().player = taxis.Select(t => t.Car.Transform).ToArray();
        hud.MiniMapImage.Source = cam.Target;
        var miniShown = hud.MiniMapImage.gameObject.AddComponent<CameraWhileShown>();
        miniShown.Camera = cam;
        miniShown.RedrawEvery = MapRedrawEvery;

        var full = new GameObject("CityMapCamera");
        // Hung over the world's origin, not over a taxi, as this map covers the city; the far
        // distance of 500 reaches 100 below zero height.
        full.Transform.Position = new Vector3(0, 400, 0);
        full.Transform.Rotation = MathUtil.FromEuler(new Vector3(90, 0, 0));
        var fullCam = full.AddComponent<Camera>();
        fullCam.Orthographic = true;
        fullCam.OrthographicSize = CityMapSize;
        fullCam.Far = 500;
        fullCam.Target = new RenderTarget(512, 512);
        // The counterpart of the mini map's mask: the mini route line is hidden and the map's own
        // line stays. The taxi map layer is also kept, which the mini map drops.
        fullCam.CullingMask = ~((1 << CityMaterials.WallLayer) | (1 << CityMaterials.RouteMiniLayer) | (1 << CityMaterials.RouteRoadLayer));
        fullCam.Clear = ClearMode.Color;
        fullCam.ClearColor = Color.Hex(0x2D3748);
        fullCam.Depth = -11;
        fullCam.Enabled = false;
        hud.CityMapImage.Source = fullCam.Target;
        var fullShown = hud.CityMapImage.gameObject.AddComponent<CameraWhileShown>();
        fullShown.Camera = fullCam;
        fullShown.RedrawEvery = MapRedrawEvery;
        CityMapZoom.Attach(fullCam, hud.CityMapImage, taxis);
    }

    /// <summary>
    /// Static, so both map lines, and any later build of the level, use the same material. Unlit
    /// keeps the blue the same whatever the level's daylight.
    /// </summary>
    private static readonly Material RouteMat = new("route line", Color.Hex(0x3B9BFF)) { Unlit = true };
    /// <summary>The map line's blue, a little lighter so it reads on dark asphalt; see-through so the chevrons can fade.</summary>
    private static readonly Material RoadRouteMat = new("route on road", Color.Hex(0x5AB0FF).WithAlpha(0.99f)) { Unlit = true };

    /// <summary>The route to the arrow's goal, on both maps, and its metres on the HUD.</summary>
    private static void RouteLine(GUIManager gm, RoadGraph graph, TaxiHudParts hud, CityGround ground)
    {
        // The route is three separate renderers on three layers, one for the road and one for each
        // map. The cameras' culling masks sort them out, so a line moved to another layer would
        // turn up in the wrong picture.
        var root = new GameObject("Route");
        var guide = root.AddComponent<RouteGuide>();
        guide.Graph = graph;
        guide.Manager = gm;
        guide.Ground = ground;
        var road = new GameObject("RouteOnRoad", root.Transform) { Layer = CityMaterials.RouteRoadLayer };
        guide.RoadLine = road.AddComponent<MeshRenderer>().Set(Mesh.Cube, RoadRouteMat);
        // The renderer begins with a plain cube as its mesh, so the object is switched off at once
        // to keep that cube from showing. The two map lines below do the same.
        road.SetActive(false);
        var mini = new GameObject("RouteLineMini", root.Transform) { Layer = CityMaterials.RouteMiniLayer };
        guide.MiniLine = mini.AddComponent<MeshRenderer>().Set(Mesh.Cube, RouteMat);
        mini.SetActive(false);
        var map = new GameObject("RouteLineMap", root.Transform) { Layer = CityMaterials.RouteMapLayer };
        guide.MapLine = map.AddComponent<MeshRenderer>().Set(Mesh.Cube, RouteMat);
        map.SetActive(false);
        var offer = root.AddComponent<OfferDistances>();
        offer.Graph = graph;
        offer.Manager = gm;
        offer.OfferText = hud.OfferText;
        guide.DistanceText = hud.RouteDistance;
        // The panel is taken to be the text's direct parent, so putting another object between
        // them in the HUD would change what the guide treats as the panel.
        guide.DistancePanel = hud.RouteDistance.transform.Parent!.GameObject;
        // The mark is optional: if the panel has no such child, both this field and the letter
        // below end up null.
        guide.DistanceMark = guide.DistancePanel.Transform.Find("RouteDistanceMark")?.GameObject.GetComponent<Image>();
        // Inactive children are searched too, so the letter is found even if it is hidden while
        // the level is being built.
        guide.DistanceMarkLetter = guide.DistanceMark?.GetComponentInChildren<Text>(includeInactive: true);
    }

    /// <summary>A drive-through car wash by the fuel station that carries the taxi through on its rails.</summary>
    private static void CarWash(Transform world, CityMaterials mats, CityBuilder city)
    {
        var p = CityPlan.FuelStationPoint;
        // The wash runs along x, 13 m from entrance x0 to exit x1, with the lane's middle on the
        // fuel station's z.
        float x0 = p.X + 24, x1 = p.X + 37;
        var m = new ChunkMeshes();
        // One centimetre above kerb height, so the slab doesn't share a plane with a surface at
        // that height and flicker.
        float y = CityPlan.KerbHeight + 0.01f;
        // The slab reaches 6 m beyond the exit, so the last waypoint, 3 m out, still lies on it.
        m.Flat(mats.Plain, x0 - 1, p.Z - 3.2f, x1 + 6, p.Z + 3.2f, y, Color.Hex(0x6D7278));
        foreach (float side in (ReadOnlySpan<float>)[-1, 1])
        {
            m.Box(mats.Plain, new Vector3((x0 + x1) / 2, 2.2f, p.Z + side * 3.4f), new Vector3(x1 - x0, 4.4f, 0.4f), Color.Hex(0x3A7BD5));
            // The box above is only the picture; this call registers the wall with the city using
            // the same centre and size. Change both together, or what is seen and what is solid
            // drift apart.
            city.Solid("CarWashWall", new Vector3((x0 + x1) / 2, 2.2f, p.Z + side * 3.4f), new Vector3(x1 - x0, 4.4f, 0.4f), hazard: false);
        }
        // Centred at 4.6 and 0.4 thick, the roof spans 4.4 to 4.8 and so rests on the walls' top
        // edge; its width of 7.2 reaches their outer faces at 3.6 either side.
        m.Box(mats.Plain, new Vector3((x0 + x1) / 2, 4.6f, p.Z), new Vector3(x1 - x0 + 0.4f, 0.4f, 7.2f), Color.Hex(0xE2E8F0));
        m.Box(mats.Glow, new Vector3(x0 - 0.2f, 4.0f, p.Z), new Vector3(0.1f, 0.8f, 4f), Color.Hex(0x63B3ED));
        foreach (float x in (ReadOnlySpan<float>)[x0 + 4, x0 + 9])
            foreach (float side in (ReadOnlySpan<float>)[-1, 1])
                m.Shape(mats.Plain, Mesh.Cylinder, new Vector3(x, 1.8f, p.Z + side * 2.4f), new Vector3(0.9f, 3.2f, 0.9f), Color.Hex(0x4FD1C5));
        var root = new GameObject("CarWash", world);
        m.Emit(root.Transform, "CarWash");
        var carrier = new GameObject("CarWashRails", root.Transform);
        carrier.Transform.Position = new Vector3((x0 + x1) / 2, 1, p.Z);
        var trigger = carrier.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // As long as the walls but only 3.2 wide in a lane of 6.4, and from height 0 to 2, so a
        // taxi has to come in near the middle to touch it.
        trigger.Size = new Vector3(x1 - x0, 2, 3.2f);
        var lerp = carrier.AddComponent<LerpThroughWayPoints>();
        // The last point lies past the trigger, so the taxi is let go once carried out.
        float floor = CityPlan.KerbHeight;
        // Array order is the direction of travel, towards larger x. Measured from x0 the points
        // lie at 1, 6.5 and 16 m, while the trigger ends at 13; keep the last one beyond that if
        // the building's length changes.
        var points = new[] { new Vector3(x0 + 1, floor, p.Z), new Vector3((x0 + x1) / 2, floor, p.Z), new Vector3(x1 + 3f, floor, p.Z) };
        lerp.waypoints = points.Select((q, i) =>
        {
            var w = new GameObject($"CarWashWaypoint{i}", root.Transform);
            w.Transform.Position = q;
            return w.Transform;
        }).ToArray();
        lerp.speed = CarWashSpeed;
    }
}
