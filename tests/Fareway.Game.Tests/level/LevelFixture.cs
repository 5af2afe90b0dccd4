/*
 * Builds the small level that the level tests share and offers the moves to drive it. Start
 * installs fake ad networks and a link recorder, sets the level number, runs the caller's
 * preparation, and only then has Build create the objects and steps the first frame. Tests then
 * use Place, StartRide and CompleteRide, and read results from the fields. The current car, level
 * and boarding state are static in the game's classes, and Taxi, Car and Body follow the car index
 * there.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Tests.ads;
using Fareway.Packages.Vehicles;
using Fareway.Testing;

namespace Fareway.Game.Tests.level;

/// <summary>
/// A minimal taxi level: the run controller with every object it references, five taxis (body, box,
/// vehicle controller, boarding trigger), level 1's pick-up stand, passengers and drop-off, a repair
/// station, a barrier that damages, and an ad controller on fake networks.
/// </summary>
internal sealed class LevelFixture
{
    /// <summary>
    /// The passengers wait 6 units beyond the centre of the pick-up. Its trigger ends at z 43 and
    /// theirs begins at z 45.5, so the two do not overlap.
    /// </summary>
    public static readonly Vector3 PickUpAt = new(0, 0, 40), PassengersAt = new(0, 0, 46);
    public const float ConfiguredMaxSpeed = 150f, ConfiguredBrake = 2000f;
    /// <summary>
    /// The drop-off, the station and the pick-up lie in different directions from the start, far
    /// enough apart that a taxi at one touches no other.
    /// </summary>
    public static readonly Vector3 DropAt = new(0, 0, -60), StationAt = new(80, 0, 0), FinishAt = new(10, 0, -60);

    public TestApp App = null!;
    public GUIManager Gui = null!;
    public readonly GameObject[] Cars = new GameObject[5];
    public readonly VehicleController[] Taxis = new VehicleController[5];
    public Text SpeedText = null!;
    public Slider Fuel = null!, Health = null!;
    public GameObject Level1 = null!;
    public PickUpStand PickUp = null!;
    public Movement Passengers = null!;
    public DropStand Drop = null!;
    public DropedPassenger Leaving = null!;
    public CarRepair Station = null!;
    public FailedScript Barrier = null!;
    public LevelsData Progress = null!;
    public Cars Record = null!;
    public FakeDisplay Display = null!;
    public FakeVideo Video = null!;
    /// <summary>
    /// Filled by RecordingOpener with each link the game tries to open.
    /// </summary>
    public readonly List<string> Opened = new();

    /// <summary>
    /// Looked up on each read, so it follows a change of the selected car; do not keep the result
    /// across such a change.
    /// </summary>
    public VehicleController Taxi => Taxis[GUIManager.carIndex];
    public GameObject Car => Cars[GUIManager.carIndex];
    public Rigidbody Body => Car.GetRequired<Rigidbody>();
    /// <summary>
    /// Zero also when no banner has been created yet.
    /// </summary>
    public int BannerShows => Display.Banner?.Shows ?? 0;

    /// <summary>Launch-time state (stored settings, flags) goes in <paramref name="before"/>; the level starts on the first step.</summary>
    public static LevelFixture Start(TestApp app, Action? before = null, int level = 1)
    {
        var f = new LevelFixture { App = app };
        // The fakes must be in place before Build adds the AdController, and they are kept on the
        // fixture so tests can inspect them.
        f.Display = new FakeDisplay();
        f.Video = new FakeVideo();
        (AdNetworks.Display, AdNetworks.Video, AdNetworks.Reachability) = (f.Display, f.Video, new FixedReachability(true));
        Platform.Links = new RecordingOpener(f.Opened);
        // Set before the callback runs, so a test can still override it there.
        LevelManager.levelNumber = level;
        // Runs while no level object exists, so stored settings are in place when the components
        // start.
        before?.Invoke();
        StandInScenes(app);
        app.Fixture(f.Build);
        app.Step();
        return f;
    }

    private static GameObject Obj(string name, GameObject? parent = null, bool active = true)
    {
        var go = new GameObject(name, parent?.Transform);
        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// A silent quarter-second clip shared by the audio sources, which lets tests check IsPlaying.
    /// </summary>
    private static readonly AudioClip Beep = AudioClip.FromFunction("beep", 0.25f, _ => 0f);

    private static AudioSource Sound(GameObject go)
    {
        var source = go.AddComponent<AudioSource>();
        source.Clip = Beep;
        return source;
    }

    private static T Ui<T>(string name, GameObject? parent = null, bool active = true) where T : Component, new() =>
        Obj(name, parent, active).AddComponent<T>();

    /// <summary>
    /// The size is the full extent, so 6 reaches 3 to either side. The position is in world space
    /// even with a parent: the boarding trigger is given its car's own position and ends up centred
    /// on that car.
    /// </summary>
    private static GameObject Box(string name, Vector3 at, Vector3 size, bool trigger, string tag = "Untagged", GameObject? parent = null)
    {
        var go = Obj(name, parent);
        go.Tag = tag;
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The order matters: objects are created before whatever refers to them. The ride and the
    /// station come before the finder, and the GUIManager comes near the end because it refers to
    /// almost everything else.
    /// </summary>
    private void Build()
    {
        var canvas = Obj("Canvas");
        canvas.AddComponent<Canvas>();
        new GameObject("Wallet").AddComponent<CoinPlayerPref>();
        new GameObject("ScoreCounter").AddComponent<ScoreCounter>();
        new GameObject("AdController").AddComponent<AdController>();
        Progress = new GameObject("LevelsData").AddComponent<LevelsData>();
        // The scene's own figures; a taxi with a save file gets that file's instead.
        Record = new GameObject("CarRecord").AddComponent<Cars>();
        (Record.maxSpeed, Record.brake) = (ConfiguredMaxSpeed, ConfiguredBrake);
        var passenger = new Mode { modeName = StoredKeys.PassengerMode };
        // Twenty levels numbered from 1; the flag is false for level 1 and true for the others.
        for (int i = 1; i <= 20; i++) passenger.levels.Add(new Levels(i, i != 1));
        Progress.modeList = new ModeList { mode = { passenger } };

        // One fade and one black image, used by both the boarding and the drop-off.
        var fade = Obj("CanvasFade", canvas, active: false);
        var black = Ui<Image>("Black", fade);
        Fuel = Ui<Slider>("Slider", canvas);
        Fuel.MaxValue = 60;
        Health = Ui<Slider>("SliderHealth", canvas);
        Health.MaxValue = 100;
        // Full health, so the first hit of 2 leaves 98.
        Health.Value = 100;
        SpeedText = Ui<Text>("SpeedReadout", canvas);
        SpeedText.Content = "0";
        var gearText = Ui<Text>("GearReadout", canvas);

        var smokes = new GameObject[5];
        var rideArrows = new GameObject[5];
        var serviceArrows = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            // Cars stand 200 units apart on x, which keeps the unused ones clear of the triggers
            // and obstacles around the first: the station ends at x 84, the second car is at 200.
            var car = Box("Car_" + (i + 1), new Vector3(i * 200, 0, 0), new Vector3(2, 1.5f, 4), trigger: false, tag: "Player");
            car.AddComponent<Rigidbody>().FreezeRotation = true;
            Taxis[i] = car.AddComponent<VehicleController>();
            Cars[i] = car;
            // Reaches 1 unit beyond the body on each side, and being a child it travels with the
            // car.
            Box("Boarding", car.Transform.Position, new Vector3(4, 2, 6), trigger: true, tag: "Finish", parent: car);
            smokes[i] = Obj("Smoke" + i, car, active: false);
            car.AddComponent<CarHealth>().smoke = smokes[i];
            rideArrows[i] = Obj("RideArrow" + i, car, active: false);
            serviceArrows[i] = Obj("ServiceArrow" + i, car, active: false);
        }

        var levels = new GameObject[20];
        // All levels start inactive, and only the first gets content.
        for (int i = 0; i < 20; i++) levels[i] = Obj("Level" + (i + 1), active: false);
        Level1 = levels[0];
        // Has to run before the finder is set up, which reads PickUp and Drop.
        BuildRide(Level1, fade, black);

        // Covers x 76 to 84, so a taxi moved 30 units aside is well outside.
        var station = Box("RepairStation", StationAt, new Vector3(8, 3, 8), trigger: true);
        Station = station.AddComponent<CarRepair>();
        Station.targetCar = Taxis;
        Station.cars = Cars;
        Station.smoke = smokes;
        Station.stationDoor = Obj("Door", station).AddComponent<Animator>();
        Station.cam = Obj("StationCam", station, active: false);
        Station.driveCam = Obj("DriveCam");
        Station.buff = Obj("Buff", station);
        Station.panelLessCoins = Obj("PanelLessCoins", canvas, active: false);
        Station.audioSource = Sound(station);

        // Solid, not a trigger, so the taxi really collides with it.
        Barrier = Box("Barrier", new Vector3(-80, 0, 0), new Vector3(2, 2, 2), trigger: false).AddComponent<FailedScript>();

        var finder = Car_(0).AddComponent<FindDestination>();
        finder.Arrow = rideArrows[0];
        finder.ArrowForFuelAndRepair = serviceArrows[0];
        // The first entry is the real stand. The rest are empty level objects that keep the array
        // as long as the list of levels.
        finder.pickUpDestination = [.. levels.Select((l, i) => i == 0 ? PickUp.gameObject : l)];
        finder.dropDestination = [.. levels.Select((l, i) => i == 0 ? Drop.gameObject : l)];
        finder.fuelStation = Box("FuelStation", new Vector3(-40, 0, 0), Vector3.One, trigger: true);
        finder.carReapir = station;
        var mapCam = Obj("MapCamera");
        // The height the map camera is expected to keep while it follows the taxi.
        mapCam.Transform.Position = new Vector3(0, 60, 0);
        mapCam.AddComponent<MiniMap>().player = [.. Cars.Select(c => c.Transform)];

        var gui = Obj("GUIManager").AddComponent<GUIManager>();
        Gui = gui;
        gui.targetCar = Taxis;
        (gui.Car_1, gui.Car_2, gui.Car_3, gui.Car_4, gui.Car_5) = (Cars[0], Cars[1], Cars[2], Cars[3], Cars[4]);
        gui.coinText = Ui<Text>("Coins", canvas);
        gui.fuelLow = Ui<Text>("FuelLow", canvas);
        gui.fuelLowWarn = Sound(Obj("FuelLowWarn"));
        gui.speedText = SpeedText;
        gui.dashGear = gearText;
        gui.speedKMPH = Ui<Text>("SpeedKMPH", canvas);
        gui.gear = Ui<Text>("Gear", canvas);
        gui.timetext = Ui<Text>("TimeText", canvas);
        gui.timerBg = Obj("TimerBg", canvas, active: false);
        gui.earnedAmount = Ui<Text>("EarnedAmount", canvas);
        gui.gasPadal = Obj("GasPedal", canvas, active: false);
        gui.breakPadal = Obj("BrakePedal", canvas, active: false);
        gui.engineOn = Obj("EngineOn", canvas);
        gui.engoneOff = Obj("EngineOff", canvas, active: false);
        gui.guidedArrow = Obj("GuidedArrow", canvas);
        gui.buttonBorder = Obj("ButtonBorder", canvas, active: false);
        gui.SteeringBorder = Obj("SteeringBorder", canvas, active: false);
        gui.pausePanel = Obj("PausePanel", canvas, active: false);
        gui.panelComplete = Obj("PanelComplete", canvas, active: false);
        gui.panelFailedLevelOnTime = Obj("PanelFailedOnTime", canvas, active: false);
        gui.panelFailedLevelOnLowFuel = Obj("PanelFailedOnFuel", canvas, active: false);
        gui.panelFailedLevelOnHealth = Obj("PanelFailedOnHealth", canvas, active: false);
        // Assigned here because the station is built before the panel exists. Both must refer to
        // the same object for the tests to see one failure panel.
        Station.PanelFailedLevelOnHealth = gui.panelFailedLevelOnHealth;
        gui.RideAlertPanel = Obj("RideAlert", canvas, active: false);
        gui.nitificationBell = Obj("Bell", canvas, active: false);
        gui.mobileNotificationBell = Sound(Obj("Ring"));
        gui.ridePanel = Obj("RidePanel", canvas, active: false);
        gui.noRidePanel = Obj("NoRidePanel", canvas);
        gui.mobileMiniMap = Obj("PhoneMap", canvas, active: false);
        gui.level = levels;
        // The same arrow objects the finder turns, so showing or hiding one here affects the arrow
        // that points.
        gui.ArrowDesitnation = rideArrows;
        gui.ArrowForFuelAndRepair = serviceArrows;
        gui.mini_map = Obj("FullMap", canvas, active: false);
        gui.panelContinue = Obj("PanelContinue", canvas, active: false);
        gui.continueTimer = 3;
        gui.continueTextTime = Ui<Text>("ContinueTime", gui.panelContinue);
        gui.GoButtton = Ui<Button>("Go", gui.panelContinue);
        // Starts disabled, so a test can see the moment the button becomes usable.
        gui.GoButtton.Interactable = false;
        gui.GoButtton.OnClick(gui.Go);
        var rate = Obj("RateUsPanel", canvas, active: false);
        gui.RateUsPanel = rate;
        gui.FillStar = [.. Enumerable.Range(0, 5).Select(i => Obj("Star" + i, rate, active: false))];
        gui.RateUsSendButton = Ui<Button>("Send", rate);
        gui.RateUsSendButton.Interactable = false;
    }

    private GameObject Car_(int i) => Cars[i];

    /// <summary>
    /// Puts the whole ride under the level object, so it appears and disappears with that level.
    /// </summary>
    private void BuildRide(GameObject level, GameObject fade, Image black)
    {
        var pick = Box("PickUp", PickUpAt, new Vector3(6, 2, 6), trigger: true, parent: level);
        PickUp = pick.AddComponent<PickUpStand>();
        PickUp.stand = Obj("PickUpMarker", pick);

        // Inactive at first. Movement receives it as its drop point, so the drop-off stays out of
        // play while passengers are still to be collected.
        var dropRoot = Obj("DropOff", level, active: false);
        var drop = Box("DropStand", DropAt, new Vector3(6, 2, 6), trigger: true, parent: dropRoot);
        Drop = drop.AddComponent<DropStand>();
        Drop.dropStand = drop;
        Drop.personInTaxi = Obj("PersonInTaxi", dropRoot, active: false);
        Drop.canvasFade = fade;
        Drop.blackImage = black;
        var leaving = Obj("Leaving", dropRoot);
        leaving.Transform.Position = DropAt;
        Leaving = leaving.AddComponent<DropedPassenger>();
        Leaving.person = [Person("Leaver", leaving)];
        Leaving.finish = Obj("Finish", dropRoot);
        // Ten units to the side of the drop-off, which gives the leaving passenger a distance to
        // walk.
        Leaving.finish.Transform.Position = FinishAt;

        var group = Box("Passengers", PassengersAt, new Vector3(1, 2, 1), trigger: true, parent: level);
        Passengers = group.AddComponent<Movement>();
        Passengers.person = [Person("PersonA", group), Person("PersonB", group)];
        // The whole array is passed, not just the first taxi, so another car index works as well.
        Passengers.targetCar = Cars;
        Passengers.dropPoint = dropRoot;
        Passengers.canvasFade = fade;
        Passengers.blackImage = black;
    }

    private static GameObject Person(string name, GameObject group)
    {
        var p = Obj(name, group);
        p.AddComponent<Animator>();
        return p;
    }

    // ---- driving the fixture ----

    /// <summary>Puts the taxi somewhere, standing still ("0" on the readout) or moving.</summary>
    public void Place(Vector3 at, bool standing = true)
    {
        // Moves only the selected car and keeps its rotation, so a test that needs a heading must
        // set it separately. The readout text is written by hand because the tests use it to tell
        // standing from moving; 42 is just a value other than 0.
        Car.Transform.Position = at;
        Body.Velocity = Vector3.Zero;
        SpeedText.Content = standing ? "0" : "42";
    }

    /// <summary>Steps one frame and gives the index of the scene then active (scenes change at the end of a frame).</summary>
    public int SceneAfterStep()
    {
        // The step must come first, since a requested scene becomes active only at the end of the
        // frame; -1 means that no scene is active.
        App.Step();
        return App.Runtime.Scenes.ActiveScene?.Index ?? -1;
    }

    /// <summary>Empty scenes for the indices the level loads that the catalog does not have yet.</summary>
    private static void StandInScenes(TestApp app)
    {
        // Indices already in the catalog are left alone, so a real scene is not replaced by an
        // empty one.
        var catalog = app.Runtime.Scenes.Catalog;
        foreach (int index in new[] { GUIManager.MainMenuScene, GUIManager.LevelSelectionScene, GUIManager.TaxiLevelScene })
            if (!catalog.TryGet(index.ToString(), out _, out _, out _)) catalog.Add(index, "StandIn" + index, Empty);

        static IEnumerable<float> Empty() { yield return 1f; }
    }

    public void StartRide()
    {
        // The ride has to be announced before it can be accepted, and the step lets the level
        // react to both.
        Gui.rideNoti();
        Gui.acceptRide();
        App.Step();
    }

    /// <summary>Runs the ride to the pay-out: pick-up, boarding, drop-off and the 5 s wait.</summary>
    public void CompleteRide()
    {
        StartRide();
        Place(PickUpAt);
        Assert.True(App.RunUntil(() => Movement.enter, 30), "passengers never boarded");
        // Only valid after boarding, since the drop-off is inactive until then. The limit of 10 s
        // leaves room for the 5 s wait before the completion panel.
        Place(DropAt);
        Assert.True(App.RunUntil(() => Gui.panelComplete.ActiveSelf, 10), "ride never completed");
    }
}

/// <summary>
/// Takes the place of the platform's link opener and adds each link to the list it was given. That
/// is the fixture's own list, not a copy, so new entries show up in Opened at once and no browser
/// is started.
/// </summary>
internal sealed class RecordingOpener(List<string> opened) : IUrlOpener
{
    public void Open(string link) => opened.Add(link);
}
