/*
 * Builds the taxi level's driving display and its dialogs from code and binds their buttons to the
 * controller and the car's repair component. TaxiLevelHud.Build is the way in: it runs the private
 * builders in a fixed order over four canvases (HUD, clock, panels, fade), stacked by SortOrder.
 * The builders store what GUIManager drives straight into its fields, and Build returns the
 * remaining references in a TaxiHudParts. Order matters, because later steps look up, move or mark
 * elements that earlier ones made. Element names matter too, since the layout and the advert
 * marking find elements by them.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes.City;
using Fareway.Packages.Ads;
using Fareway.Packages.Vehicles;
using static Fareway.Scenes.MenuUi;

namespace Fareway.Scenes;

/// <summary>What the level's other builders need from the HUD besides the controller's own fields.</summary>
public sealed class TaxiHudParts
{
    /// <summary>
    /// The damage bar on a scale of 0 to 100. Gauges stores the fuel slider on the controller but
    /// returns this one, so the bar reaches other builders through here.
    /// </summary>
    public required Slider Health;
    public required GameObject LessCoins;
    /// <summary>
    /// The fade's root, built switched off. FadeImage inside it is already opaque black, so
    /// activating this object blacks out the view unless the image's alpha is lowered first.
    /// </summary>
    public required GameObject FadeCanvas;
    public required Image FadeImage;
    /// <summary>
    /// These two are the picture areas of the phone's map and the city map. Both start hidden: the
    /// phone's image is itself inactive, while the city map's image sits under an inactive parent.
    /// </summary>
    public required Image MiniMapImage;
    public required Image CityMapImage;
    /// <summary>
    /// Labels under an inactive object, starting at "0" and "N". They are separate from the
    /// dashboard's visible labels, which belong to the controller.
    /// </summary>
    public required Text SpeedReadout, GearReadout;
    /// <summary>
    /// These four are built with empty click actions, so a click does nothing by itself. The
    /// driving input has to be attached through these references.
    /// </summary>
    public required Button Gas, Brake, SteerLeft, SteerRight;
    public required SteeringWheel Wheel;
    /// <summary>
    /// The transform of the main HUD canvas, not of the clock, panel or fade canvas.
    /// </summary>
    public required Transform Canvas;
    /// <summary>Metres left along the route, under the phone.</summary>
    public required Text RouteDistance;
    /// <summary>The offer's text, which gives the distances by road.</summary>
    public required Text OfferText;
}

/// <summary>
/// The taxi level's heads-up display and panels on the 1280x720 canvas, each button bound to its
/// controller operation. Fills the controller's UI fields as it goes.
/// </summary>
public static class TaxiLevelHud
{
    /// <summary>
    /// Countdown copies the first value to gm.timer, and Continue copies the second to
    /// gm.continueTimer. The "3" first shown by Continue is a separate literal, so change it
    /// together with FirstContinueSeconds.
    /// </summary>
    public const float StartTimer = 60f, FirstContinueSeconds = 3f;
    private static readonly Color Glass = Color.Hex(0x111827, 0.72f);
    private static readonly Color Good = Color.Hex(0x38A169);
    private static readonly Color Phone = Color.Hex(0x0F1115);
    /// <summary>
    /// Shared by the phone's screen and the offer's own screen. They must match, or the offer would
    /// look like a patch laid over the idle screen.
    /// </summary>
    private static readonly Color Screen = Color.Hex(0x1C2433);

    /// <summary>
    /// Creates the whole interface in one call and fills the controller's fields on the way. Both
    /// arguments must already exist, because the buttons take their handlers from them here.
    /// </summary>
    public static TaxiHudParts Build(GUIManager gm, CarRepair repair)
    {
        var canvas = Canvas("HUD");
        var c = canvas.transform;
        // The controller's readout copies and the car's own readouts (hidden: the car writes, the HUD shows).
        var hidden = new GameObject("VehicleReadouts", c);
        hidden.AddComponent<UIElement>().Stretch();
        var speedRead = Label(hidden.Transform, "SpeedReadout", "0", 10, TopLeft, Vector2.Zero, Vector2.One);
        var gearRead = Label(hidden.Transform, "GearReadout", "N", 10, TopLeft, Vector2.Zero, Vector2.One);
        // Both labels hang under this object, so one switch hides the pair while their references
        // stay available to the caller.
        hidden.SetActive(false);

        // The builders below depend on one another: Steering moves the buttons Pedals made,
        // RouteDistance looks for the phone PhoneUi made, and the advert marking and the layout
        // need the finished tree.
        Coins(gm, c);
        // The countdown rides a canvas of its own over the HUD, so the open city map never hides TIME LEFT.
        var clock = Canvas("HUDClock");
        // One lifts the clock above the HUD but leaves it under the panels at 5 and the fade at
        // 20, so dialogs still cover it.
        clock.SortOrder = 1;
        Countdown(gm, clock.transform);
        // Marked by hand because KeepClearOfAdverts walks the HUD canvas, and the timer hangs on
        // the clock's canvas.
        AdKeepClear.On(gm.timerBg);
        var health = Gauges(gm, c);
        Dashboard(gm, c);
        var (gas, brake, left, right) = Pedals(gm, c);
        var wheel = Steering(c, left, right);
        var miniMap = PhoneUi(gm, c, out var offerText);
        var routeDistance = RouteDistance(c);
        Services(gm, c);
        // The last large element added to the HUD canvas, so it draws over the gauges, phone and
        // pedals when opened.
        var cityMap = CityMap(gm, c);
        // Marks just the elements that exist at this moment, so a new HUD builder has to be called
        // before this line.
        KeepClearOfAdverts(c);
        // Finds an element by the name its builder gave it. The "!" only quiets the compiler: if
        // an element is renamed in its builder but not here, the lookup gives null and Build stops
        // with an exception.
        UIElement Part(string name) => c.Find(name)!.GameObject.GetRequired<UIElement>();
        // Elements are passed by reference where a lookup on the canvas would not do: the steering
        // buttons now sit inside the SteerButtons group, and the timer is on another canvas. The
        // alert also comes from the controller, where PhoneUi stored it.
        c.GameObject.AddComponent<HudLayout>().Init(new HudLayout.Parts
        {
            Phone = Part("Phone"), LevelLabel = Part("LevelNumberText"), Coins = Part("CoinsBox"), Gauges = Part("GaugesBox"),
            Dashboard = Part("Dashboard"), Engine = Part("EngineOnButton"), Gas = gas, Cancel = Part("CancelGoToButton"),
            Fix = Part("RepairCarButton"), Timer = gm.timerBg.GetRequired<UIElement>(), Alert = gm.RideAlertPanel.GetRequired<UIElement>(),
            SteerLeft = left, SteerRight = right, Wheel = wheel.gameObject.GetRequired<UIElement>(), TiltHint = Part("TiltHint"),
        });

        var panels = Canvas("Panels");
        panels.SortOrder = 5;
        panels.gameObject.AddComponent<FitToCanvas>();
        var p = panels.transform;
        Complete(gm, p);
        gm.panelFailedLevelOnTime = Failure(p, "PanelFailedOnTime", "Time's up!", "The fare walked away.",
            gm.reviveTime, gm.OnRewardAgainstTime, gm);
        gm.panelFailedLevelOnLowFuel = Failure(p, "PanelFailedOnFuel", "Out of fuel!", "The tank is empty.",
            gm.reviveFuel, gm.OnRewardAgainstFuel, gm);
        // Here the coin revive comes from CarRepair, while the time and fuel panels take theirs
        // from the controller.
        gm.panelFailedLevelOnHealth = Failure(p, "PanelFailedOnHealth", "Taxi wrecked!", "Too many knocks.",
            repair.repair, gm.OnRewardAgainstCrash, gm);
        Continue(gm, p);
        Rating(gm, p);
        // Added after the failure panels, so the notice draws over them if both are up.
        var less = LessCoins(repair, p);
        // Last, so drawn on top: the back key may open it over any other panel, a failure included.
        Pause(gm, p);

        var fadeCanvas = Canvas("CanvasFade");
        // Higher than the clock at 1 and the panels at 5, so the black covers the dialogs as well
        // as the HUD.
        fadeCanvas.SortOrder = 20;
        var black = new GameObject("BlackImage", fadeCanvas.transform).AddComponent<Image>();
        black.Stretch();
        black.Color = Color.Black;
        // The image is opaque black and fills the canvas, so leaving this on would hide the level
        // from the start.
        fadeCanvas.gameObject.SetActive(false);

        return new TaxiHudParts
        {
            Health = health, LessCoins = less, FadeCanvas = fadeCanvas.gameObject, FadeImage = black,
            MiniMapImage = miniMap, CityMapImage = cityMap, RouteDistance = routeDistance, OfferText = offerText, SpeedReadout = speedRead, GearReadout = gearRead,
            Gas = gas, Brake = brake, SteerLeft = left, SteerRight = right, Wheel = wheel, Canvas = c,
        };
    }

    /// <summary>What a player needs to see and press while driving: banners and rectangles fit around it.</summary>
    public static readonly string[] KeptClearOfAdverts =
    [
        "CoinsBox", "TimerBg", "GaugesBox", "PauseButton", "MapButton", "Dashboard", "Phone", "RideAlertPanel",
        "GasPedal", "BrakePedal", "SteerLeft", "SteerRight", "SteeringWheel", "TiltHint", "EngineOnButton", "EngineOffButton", "EngineHintArrow",
        "GoToFuelButton", "GoToRepairButton", "RepairCarButton", "CancelGoToButton",
        "LevelNumberText", "RouteDistancePanel",
    ];

    /// <summary>Marks the HUD's elements, wherever they sit under the canvas (the steering buttons have a group of their own).</summary>
    private static void KeepClearOfAdverts(Transform c)
    {
        // Walks down the tree by name. A listed child is marked and its own children are not
        // visited, so GaugesBox counts as one block. An unlisted child is searched further, which
        // is how SteerLeft and SteerRight are found inside SteerButtons. An unlisted child with a
        // Canvas of its own is left out.
        foreach (var child in c.Children)
        {
            // The comparison is exact and case-sensitive, so renaming an element in its builder
            // without changing the list silently drops its mark.
            if (Array.IndexOf(KeptClearOfAdverts, child.GameObject.Name) >= 0) AdKeepClear.On(child.GameObject);
            else if (child.GameObject.GetComponent<Canvas>() == null) KeepClearOfAdverts(child);
        }
    }

    private static void Coins(GUIManager gm, Transform c)
    {
        var box = Panel(c, "CoinsBox", TopLeft, new Vector2(20, 18), new Vector2(210, 56), Glass, radius: 28);
        var coin = Panel(box.transform, "CoinIcon", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(40, 40), TaxiYellow, ImageShape.Circle);
        // Puts the pivot on the left edge, so the 10-unit offset is the gap between the box's edge
        // and the coin.
        coin.Pivot = new Vector2(0, 0.5f);
        Label(coin.transform, "CoinIconMark", "$", 24, Center, Vector2.Zero, new Vector2(40, 40), Ink);
        gm.coinText = Label(box.transform, "CoinText", "0", 30, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(140, 40), align: TextAlign.Right);
        // With the pivot on the right edge and right-aligned text, the last digit stays 16 units
        // inside the box and longer amounts grow to the left.
        gm.coinText.Pivot = new Vector2(1, 0.5f);
        // Hangs on the canvas rather than in the coins box, because Build finds it there by name
        // and hands it to the layout as a piece of its own.
        var level = Label(c, "LevelNumberText", "", 20, TopLeft, new Vector2(34, 80), new Vector2(180, 26), TaxiYellow, TextAlign.Left);
        level.gameObject.AddComponent<LevelNumberText>().text = level;
    }

    private static void Countdown(GUIManager gm, Transform c)
    {
        // Sets the controller's clock as well as the look, so building the HUD also puts the
        // countdown back to 60.
        gm.timer = StartTimer;
        var bg = Panel(c, "TimerBg", TopCenter, new Vector2(0, 14), new Vector2(200, 74), Glass, radius: 20);
        Label(bg.transform, "TimerCaption", "TIME LEFT", 16, TopCenter, new Vector2(0, 6), new Vector2(200, 20), Muted);
        gm.timetext = Label(bg.transform, "TimeText", "", 40, BottomCenter, new Vector2(0, -6), new Vector2(200, 46), TaxiYellow);
        gm.timerBg = bg.gameObject;
        // The countdown starts hidden. The controller holds the whole box in timerBg, so the
        // caption and the digits appear together.
        bg.gameObject.SetActive(false);
    }

    public const string DamageWarning = "Taxi damaged";
    private static readonly Color FuelFill = Color.Hex(0xF6AD55), WarningInk = Color.Hex(0xFC8181);
    /// <summary>Blue bars that turn orange and striped when low: apart for red/green colour blindness, and striped for anyone.</summary>
    private static readonly Color SafeFuelFill = Color.Hex(0x56B4E9), SafeHealthFill = Color.Hex(0x3D8BE0), SafeLow = Color.Hex(0xE8731C);

    /// <summary>A blinking warning triangle at the end of a gauge's bar, shown on the colour-blind-safe HUD while the gauge is low.</summary>
    private static void LowMark(Transform box, string name, Slider gauge, float top)
    {
        // The bars start at 90 and are 190 wide, so they end at 280; the mark takes 281 to 299 of
        // the 300-wide box. Callers pass the bar's own top, 16 for fuel and 48 for health, so
        // moving or widening a bar means changing these numbers too.
        var mark = Panel(box, name, TopLeft, new Vector2(281, top - 1), new Vector2(18, 18), SafeLow, ImageShape.Triangle);
        mark.Rotation = 0;
        Label(mark.transform, name + "Text", "!", 13, Center, new Vector2(0, 2), new Vector2(18, 18), Ink).Shadow = false;
        mark.gameObject.SetActive(false);
        // The component goes on the box, not on the mark, because the mark is switched off and a
        // script on it would stop with it. The box ends up with two of these, one for each gauge.
        var blink = box.GameObject.AddComponent<LowGaugeMark>();
        blink.Gauge = gauge;
        blink.Mark = mark;
    }

    /// <summary>
    /// Builds both bars and their warnings, then the pause and map buttons beside them. Fuel goes
    /// to the controller; health is returned for Build to pass on.
    /// </summary>
    private static Slider Gauges(GUIManager gm, Transform c)
    {
        var box = Panel(c, "GaugesBox", TopRight, new Vector2(-100, 18), new Vector2(300, 96), Glass, radius: 18);
        Label(box.transform, "FuelCaption", "FUEL", 18, TopLeft, new Vector2(14, 12), new Vector2(70, 24), Muted, TextAlign.Left);
        var fuel = new GameObject("Slider", box.transform).AddComponent<Slider>();
        fuel.Place(TopLeft, new Vector2(90, 16), new Vector2(190, 18));
        fuel.MinValue = 0;
        // Fuel is measured from 0 to 60 and starts full, so a value of 30 fills half the bar. Code
        // that writes the slider has to use this scale, not a percentage.
        fuel.MaxValue = 60;
        fuel.Value = 60;
        fuel.FillColor = FuelFill;
        fuel.LowColor = Danger;
        gm.fuelSlider = fuel;
        Label(box.transform, "HealthCaption", "HEALTH", 18, TopLeft, new Vector2(14, 44), new Vector2(76, 24), Muted, TextAlign.Left);
        var health = new GameObject("SliderHealth", box.transform).AddComponent<Slider>();
        health.Place(TopLeft, new Vector2(90, 48), new Vector2(190, 18));
        health.MinValue = 0;
        health.MaxValue = 100;
        health.Value = 100;
        health.FillColor = Good;
        health.LowColor = Danger;
        // The warnings share the row under the bars: fuel on the left, damage on the right.
        gm.fuelLow = Label(box.transform, "FuelLowText", "", 20, BottomLeft, new Vector2(14, -2), new Vector2(130, 24), WarningInk, TextAlign.Left);
        var damaged = Label(box.transform, "DamageWarningText", DamageWarning, 20, BottomRight, new Vector2(-14, -2), new Vector2(150, 24), WarningInk,
            TextAlign.Right);
        // Sits on the box so that it keeps running while its target, the warning text, is hidden.
        var shown = box.gameObject.AddComponent<ShownWhile>();
        shown.Target = damaged.gameObject;
        // Reads the static flag anew at each check, so the warning follows later changes instead
        // of keeping the value from build time.
        shown.Condition = () => FailedScript.warning;
        damaged.gameObject.SetActive(false);
        LowMark(box.transform, "FuelLowMark", fuel, 16);
        LowMark(box.transform, "HealthLowMark", health, 48);
        // Sets the same properties for both looks, so switching the safe look off brings back the
        // ordinary fills, the ordinary low colour and the plain pattern. A property changed for
        // one look must be set for the other as well.
        ColourSafeLook.On(box.gameObject, safe =>
        {
            fuel.FillColor = safe ? SafeFuelFill : FuelFill;
            health.FillColor = safe ? SafeHealthFill : Good;
            fuel.LowColor = health.LowColor = safe ? SafeLow : Danger;
            fuel.LowPattern = health.LowPattern = safe;
        });
        // Pause sits left of the gauges, the map button below it.
        Button(c, "PauseButton", "II", TopRight, new Vector2(-20, 18), new Vector2(64, 64), gm.pause, fontSize: 28);
        // Pause and map stand to the right of the gauges: they take 20 to 84 units from the right
        // edge, and the gauges begin at 100. Pause ends at 18 + 64 = 82, so this button at 92
        // leaves a gap of 10. The tooltip is a function, so it names the key bound when it is
        // asked, not when the HUD was built.
        Tooltip.Add(KeyShortcut.Bind(Button(c, "MapButton", "MAP", TopRight, new Vector2(-20, 92), new Vector2(64, 44), gm.mapOpen, fontSize: 18), InputAction.Map),
            () => $"City map ({InputMap.KeyName(InputAction.Map)})");
        return health;
    }

    private static void Dashboard(GUIManager gm, Transform c)
    {
        var dash = Panel(c, "Dashboard", BottomCenter, new Vector2(0, -16), new Vector2(220, 84), Glass, radius: 22);
        // The fractional anchors are shares of the 220x84 panel. Speed and unit share x at 0.4 and
        // the gear circle sits at 0.83, which keeps them side by side.
        gm.speedKMPH = Label(dash.transform, "SpeedKMPH", "0", 46, new Vector2(0.4f, 0.45f), Vector2.Zero, new Vector2(120, 50));
        var unit = Label(dash.transform, "SpeedUnit", "km/h", 16, new Vector2(0.4f, 0.85f), Vector2.Zero, new Vector2(120, 20), Muted);
        // Gets the number's label and the unit's label together, since a change of unit affects
        // both.
        var units = dash.gameObject.AddComponent<SpeedUnitDisplay>();
        units.speed = gm.speedKMPH;
        units.unit = unit;
        var gearBox = Panel(dash.transform, "GearBox", new Vector2(0.83f, 0.5f), Vector2.Zero, new Vector2(52, 52), Color.Hex(0x000000, 0.5f), ImageShape.Circle);
        gm.gear = Label(gearBox.transform, "Gear", "N", 28, Center, Vector2.Zero, new Vector2(52, 52), TaxiYellow);
    }

    /// <summary>
    /// Makes the pedals, steering arrows and engine buttons. The controller receives the pedals and
    /// engine buttons as objects to show and hide; the four driving buttons are returned because
    /// Steering, the layout and other builders need them.
    /// </summary>
    private static (Button Gas, Button Brake, Button Left, Button Right) Pedals(GUIManager gm, Transform c)
    {
        var gas = Button(c, "GasPedal", "GAS", BottomRight, new Vector2(-24, -24), new Vector2(96, 150), () => { }, Style.Primary, 22);
        var brake = Button(c, "BrakePedal", "BRAKE", BottomRight, new Vector2(-136, -24), new Vector2(96, 110), () => { }, Style.Danger, 20);
        gm.gasPadal = gas.gameObject;
        gm.breakPadal = brake.gameObject;
        // Both pedals start hidden and are reached through gasPadal and breakPadal on the
        // controller.
        gas.gameObject.SetActive(false);
        brake.gameObject.SetActive(false);
        var left = Button(c, "SteerLeft", "<", BottomLeft, new Vector2(24, -24), new Vector2(100, 100), () => { }, fontSize: 44);
        var right = Button(c, "SteerRight", ">", BottomLeft, new Vector2(140, -24), new Vector2(100, 100), () => { }, fontSize: 44);
        var on = Button(c, "EngineOnButton", "START", BottomRight, new Vector2(-250, -24), new Vector2(92, 92), gm.turnOnEngine, Style.Primary, 20);
        KeyShortcut.Bind(on, InputAction.Engine);
        // Half of the 92-unit side, which makes the square button round.
        on.CornerRadius = 46;
        // STOP has the same place, size and key as START, so just one of the two may be active at
        // a time. That is why this one is switched off below.
        var off = Button(c, "EngineOffButton", "STOP", BottomRight, new Vector2(-250, -24), new Vector2(92, 92), gm.turnOffEngine, Style.Danger, 20);
        KeyShortcut.Bind(off, InputAction.Engine);
        off.CornerRadius = 46;
        gm.engineOn = on.gameObject;
        gm.engoneOff = off.gameObject;
        off.gameObject.SetActive(false);
        var hint = new GameObject("EngineHintArrow", c).AddComponent<Image>();
        // Centred over START: the button spans 250 to 342 from the right, middle 296, and the
        // arrow's middle is 272 + 24 = 296. The button's top is at 24 + 92 = 116, so the arrow at
        // 128 floats 12 above it. Move both together.
        hint.Place(BottomRight, new Vector2(-272, -128), new Vector2(48, 48));
        hint.Shape = ImageShape.Arrow;
        hint.Rotation = 180; // down, at the start button below
        hint.Color = TaxiYellow;
        hint.gameObject.AddComponent<HintPulse>();
        gm.guidedArrow = hint.gameObject;
        return (gas, brake, left, right);
    }

    public const string TiltHintText = "TILT\nsteer with the stick\nor move the pointer\nleft and right";

    /// <summary>
    /// The three steering controls, one shown at a time as "ControllerType" (through the package's mode)
    /// says: the arrow buttons, the wheel, or the tilt hint (a desktop tilts with the stick or the pointer).
    /// </summary>
    private static SteeringWheel Steering(Transform c, Button left, Button right)
    {
        // Gathers the two arrows under one object, so the mode view can show or hide them with a
        // single switch.
        var buttons = new GameObject("SteerButtons", c);
        buttons.AddComponent<UIElement>().Stretch();
        // Passing false keeps the local placement. As the group is stretched over the canvas, the
        // buttons stay where Pedals put them.
        left.transform.SetParent(buttons.Transform, false);
        right.transform.SetParent(buttons.Transform, false);

        var face = new GameObject("SteeringWheel", c).AddComponent<Image>();
        face.Place(BottomLeft, new Vector2(24, -20), new Vector2(200, 200));
        face.Shape = ImageShape.Circle;
        face.Color = Color.Hex(0x111827, 0.75f);
        face.Outline = Color.Hex(0xCBD5E0);
        // The wheel has to receive the pointer itself, as it is a plain image and not a button.
        face.RaycastTarget = true;
        var marker = new GameObject("WheelMarker", face.transform).AddComponent<Image>();
        marker.Place(Center, Vector2.Zero, new Vector2(70, 160));
        marker.Shape = ImageShape.Arrow;
        marker.Color = TaxiYellow;
        var wheel = face.gameObject.AddComponent<SteeringWheel>();

        var tilt = Panel(c, "TiltHint", BottomLeft, new Vector2(24, -24), new Vector2(230, 120), Glass, radius: 18);
        Label(tilt.transform, "TiltHintText", TiltHintText, 18, Center, Vector2.Zero, new Vector2(220, 110));

        // Lives on the canvas rather than on one of the three controls, since those are the
        // objects being switched off.
        var view = c.GameObject.AddComponent<ControlModeView>();
        view.SteerButtons = buttons;
        view.Wheel = face.gameObject;
        view.TiltHint = tilt.gameObject;
        // The wheel and the hint start off and the arrow group stays on, so the arrows are the
        // control shown until the view applies another mode.
        face.gameObject.SetActive(false);
        tilt.gameObject.SetActive(false);
        return wheel;
    }

    /// <summary>
    /// Builds the phone with its three screens (idle, offer, map), the ride alert and the ring
    /// sound. The controller gets the objects it switches; the map image and the offer's text go
    /// back to Build for other builders to fill.
    /// </summary>
    private static Image PhoneUi(GUIManager gm, Transform c, out Text offerText)
    {
        // The phone stands at the left edge, above the steering buttons.
        var phone = Panel(c, "Phone", new Vector2(0, 0.5f), new Vector2(20, -40), new Vector2(230, 330), Phone, radius: 26);
        // With the pivot on the left edge, the phone's side stays 20 units from the screen's edge
        // whatever its width.
        phone.Pivot = new Vector2(0, 0.5f);
        var screen = Panel(phone.transform, "PhoneScreen", Center, new Vector2(0, 4), new Vector2(206, 290), Screen, radius: 14);
        Label(phone.transform, "PhoneSpeaker", "", 8, TopCenter, new Vector2(0, 6), new Vector2(40, 6));
        // Hangs on the phone's body, not its screen, and is pushed 8 units past the corner, so the
        // screens inside do not cover it.
        var bell = Panel(phone.transform, "NotificationBell", TopRight, new Vector2(8, -8), new Vector2(34, 34), Danger, ImageShape.Circle);
        Label(bell.transform, "NotificationBellMark", "!", 24, Center, Vector2.Zero, new Vector2(34, 34));
        gm.nitificationBell = bell.gameObject;
        bell.gameObject.SetActive(false);

        var idle = Group(screen.transform, "NoRidePanel");
        Label(idle.Transform, "NoRideTitle", "FAREWAY", 30, TopCenter, new Vector2(0, 40), new Vector2(200, 40), TaxiYellow);
        Label(idle.Transform, "NoRideText", SearchingText, 20, Center, new Vector2(0, -6), new Vector2(200, 60), Muted);
        // Dots that light in turn: the phone is busy searching, not stuck.
        var dots = new Image[3];
        // The offsets come out as -26, 0 and 26, centred on the screen, and the array runs from
        // left to right.
        for (int k = 0; k < dots.Length; k++)
            dots[k] = Panel(idle.Transform, $"NoRideSearchDot{k}", Center, new Vector2((k - 1) * 26, 40), new Vector2(14, 14), TaxiYellow, ImageShape.Circle);
        idle.AddComponent<SearchingDots>().dots = dots;
        // A painted sign, not a button: plain letters between two rules, nothing to press.
        Label(idle.Transform, "NoRideTaxiSignText", "T A X I", 16, BottomCenter, new Vector2(0, -34), new Vector2(100, 22), TaxiYellow.WithAlpha(0.7f));
        foreach (int side in new[] { -1, 1 })
            Panel(idle.Transform, $"NoRideTaxiSignRule{(side < 0 ? "L" : "R")}", BottomCenter, new Vector2(side * 66, -44), new Vector2(30, 2),
                TaxiYellow.WithAlpha(0.5f));
        gm.noRidePanel = idle;

        var offer = Group(screen.transform, "RidePanel");
        // The idle screen stays up under an offer, so the offer brings its own screen.
        var offerScreen = new GameObject("RideScreen", offer.Transform).AddComponent<Image>();
        offerScreen.Stretch();
        // Same colour and corner radius as PhoneScreen, so it hides the idle text without showing
        // an edge.
        offerScreen.Color = Screen;
        offerScreen.CornerRadius = 14;
        Label(offer.Transform, "RideTitle", "New ride!", 28, TopCenter, new Vector2(0, 26), new Vector2(200, 36), TaxiYellow);
        // Starts with general wording and is handed out, so that other code can replace it with
        // the ride's distances.
        offerText = Label(offer.Transform, "RideText", "A fare is waiting.\nFollow the arrow\nto the pick-up.", 18, Center, new Vector2(0, -10), new Vector2(200, 80));
        KeyShortcut.Bind(Button(offer.Transform, "AcceptRideButton", "Accept", BottomCenter, new Vector2(0, -64), new Vector2(170, 44), gm.acceptRide, Style.Primary, 22), InputAction.AcceptRide);
        // Has no key bound here, unlike Accept.
        Button(offer.Transform, "DeclineRideButton", "Decline", BottomCenter, new Vector2(0, -12), new Vector2(170, 40), gm.declineRide, Style.Danger, 20);
        gm.ridePanel = offer;
        offer.SetActive(false);

        // Added after the idle and offer groups, so the map draws over both while it is active.
        var mapView = new GameObject("MobileMiniMap", screen.transform).AddComponent<Image>();
        mapView.Stretch(6);
        mapView.Color = Color.White;
        mapView.CornerRadius = 10;
        var you = Panel(mapView.transform, "MiniMapTaxi", Center, Vector2.Zero, new Vector2(18, 18), TaxiYellow, ImageShape.Arrow);
        you.Rotation = 0; // the map turns with the taxi, so the taxi always heads up
        gm.mobileMiniMap = mapView.gameObject;
        // What the marks mean, under the phone and the route distance while its map shows.
        var key = Panel(mapView.transform, "MiniMapLegend", BottomCenter, new Vector2(0, 124), new Vector2(230, 56), Glass, radius: 12);
        Legend(key.transform, "MiniMapLegend", 13, new Vector2(76, 22), columns: 3, new Vector2(6, 6));
        mapView.gameObject.SetActive(false);

        // Hangs on the HUD canvas rather than the phone. The countdown ends at 14 + 74 = 88, so at
        // 100 the alert clears it by 12.
        var alert = Panel(c, "RideAlertPanel", TopCenter, new Vector2(0, 100), new Vector2(420, 60), TaxiYellow, radius: 30);
        Label(alert.transform, "RideAlertText", "Ride request on your phone!", 24, Center, Vector2.Zero, new Vector2(420, 60), Ink);
        gm.RideAlertPanel = alert.gameObject;
        alert.gameObject.SetActive(false);

        // Only prepares the sound; nothing is played here. The controller gets the source and can
        // start it when a ride is offered.
        var ring = new GameObject("PhoneRing", phone.transform).AddComponent<AudioSource>();
        ring.Clip = TaxiLevelSounds.Ring;
        gm.mobileNotificationBell = ring;
        return mapView;
    }

    /// <summary>
    /// The metres left to the route's goal, in a pill over the phone (the map's legend sits under it); it
    /// moves with the phone when adverts push the phone aside. Hidden while there is no route.
    /// </summary>
    private static Text RouteDistance(Transform c)
    {
        // Relies on PhoneUi having run. As a child of the phone the pill moves with it; if the
        // phone is not found, the canvas becomes the parent instead of the build failing.
        var phone = c.Find("Phone") ?? c;
        // The pill is 36 high and starts 44 above the phone's top, which leaves a gap of 8.
        var pill = Panel(phone, "RouteDistancePanel", TopCenter, new Vector2(0, -44), new Vector2(200, 36), Glass, radius: 18);
        var text = Label(pill.transform, "RouteDistanceText", "", 20, Center, Vector2.Zero, new Vector2(200, 36), Color.Hex(0x8CC4FF));
        // The goal's map mark at the pill's left end, shown by the route on the colour-blind-safe HUD.
        var mark = Panel(pill.transform, "RouteDistanceMark", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(22, 22), MapColours.SafePickUp,
            ImageShape.Circle);
        mark.Rotation = 0;
        var letter = Label(mark.transform, "RouteDistanceMarkLetter", "", 16, Center, Vector2.Zero, new Vector2(22, 22), Ink);
        letter.Shadow = false;
        mark.gameObject.SetActive(false);
        // The pill is the parent of the returned text and hides it too, so setting the text alone
        // shows nothing until the pill is activated.
        pill.gameObject.SetActive(false);
        return text;
    }

    private static void Services(GUIManager gm, Transform c)
    {
        // Service buttons stack down the right edge under the map button.
        // What each does shows beside it under the pointer.
        Tooltip.Add(Button(c, "GoToFuelButton", "FUEL", TopRight, new Vector2(-20, 150), new Vector2(64, 44), gm.GoToFuelStation, fontSize: 16),
            "Arrow to the fuel station");
        // The column steps down by 52: 150, 202, 254, 306. With buttons 44 high that leaves 8
        // between them, so a new or taller button means moving those below it.
        Tooltip.Add(Button(c, "GoToRepairButton", "REPAIR", TopRight, new Vector2(-20, 202), new Vector2(64, 44), gm.GoToCarRepair, fontSize: 14),
            "Arrow to the garage: full health for 1000 coins");
        Tooltip.Add(Button(c, "RepairCarButton", "FIX", TopRight, new Vector2(-20, 254), new Vector2(64, 44), gm.repairCar, fontSize: 16),
            "Fix the dents for free: top speed back, health unchanged");
        // Cancel only means something while the arrow leads to the pumps or the garage.
        var cancel = Button(c, "CancelGoToButton", "X", TopRight, new Vector2(-20, 306), new Vector2(64, 40), gm.CancelAllGoTo, Style.Danger, 18);
        // Placed on the canvas so that it goes on checking while the cancel button is hidden.
        var shown = c.GameObject.AddComponent<ShownWhile>();
        shown.Target = cancel.gameObject;
        // Either request is enough to show the button. Both flags are static and are read at each
        // check.
        shown.Condition = () => GUIManager.requestForFuelStation || GUIManager.requestForCarRepair;
        cancel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the full-screen map as one object, which the controller opens and closes through
    /// mini_map. Only the picture area is returned, for the code that fills it.
    /// </summary>
    private static Image CityMap(GUIManager gm, Transform c)
    {
        var map = new GameObject("MiniMapFull", c);
        map.AddComponent<FitToCanvas>();
        var shade = map.AddComponent<Image>();
        shade.Stretch();
        shade.Color = new Color(0, 0, 0, 0.75f);
        // Takes the pointer over the whole screen, so clicks beside the map do not reach the HUD
        // buttons under the shade.
        shade.RaycastTarget = true;
        var view = new GameObject("CityMapImage", map.Transform).AddComponent<Image>();
        view.Place(Center, new Vector2(40, 40), new Vector2(560, 560));
        view.Color = Color.White;
        // Title and legend stand to the map's left, clear of TIME LEFT above it.
        var side = Panel(map.Transform, "CityMapSide", TopLeft, new Vector2(50, 120), new Vector2(220, 250), Glass, radius: 16);
        Label(side.transform, "CityMapTitle", "City map", 30, TopLeft, new Vector2(16, 12), new Vector2(200, 40), TaxiYellow, TextAlign.Left);
        Legend(side.transform, "CityMapLegend", 20, new Vector2(200, 36), columns: 1, new Vector2(18, 62));
        // Uses the same input action as MapButton, so one key serves for opening and closing.
        KeyShortcut.Bind(Button(map.Transform, "MapCloseButton", "Close", TopRight, new Vector2(-30, 20), new Vector2(120, 50), gm.mapClose, Style.Danger, 22), InputAction.Map);
        gm.mini_map = map;
        map.SetActive(false);
        return view;
    }

    public const string SearchingText = "Looking for passengers\u2026";

    /// <summary>The maps' marks and what they are, as swatches laid out in a grid from <paramref name="origin"/>.</summary>
    private static void Legend(Transform parent, string name, float fontSize, Vector2 cell, int columns, Vector2 origin)
    {
        for (int k = 0; k < MapColours.Kinds.Length; k++)
        {
            var kind = MapColours.Kinds[k];
            var label = MapColours.NameOf(kind);
            // Fills the grid row by row: the remainder picks the column and the whole division
            // picks the row. With 3 columns, 76x22 cells and origin (6, 6), index 4 is column 1,
            // row 1, at (82, 28).
            var at = origin + new Vector2(k % columns * cell.X, k / columns * cell.Y);
            float swatch = fontSize * 0.9f;
            // The swatch is centred in the height of its cell. For font size 20 it is 18 units,
            // and in a 36-high cell it starts (36 - 18) / 2 = 9 down.
            var mark = Panel(parent, $"{name}{label}Mark", TopLeft, at + new Vector2(0, (cell.Y - swatch) / 2), new Vector2(swatch, swatch),
                MapColours.ColourOf(kind, false), MapColours.ShapeOf(kind), radius: swatch / 4);
            mark.Rotation = 0;
            // Trim turns a blank letter into empty text, for marks that have none. The drop-off's
            // letter is set slightly lower than the others, about 2.5 units on an 18-unit swatch.
            var letter = Label(mark.transform, $"{name}{label}Letter", MapColours.LetterOf(kind).ToString().Trim(), swatch * 0.8f, Center,
                kind == MapMark.DropOff ? new Vector2(0, swatch * 0.14f) : Vector2.Zero, new Vector2(swatch, swatch), Ink);
            letter.Shadow = false;
            // The variables belong to this pass of the loop, so each callback recolours its own
            // mark. Letters show on the safe look alone, where colour is not relied on to tell the
            // marks apart.
            ColourSafeLook.On(mark.gameObject, safe =>
            {
                mark.Color = MapColours.ColourOf(kind, safe);
                letter.gameObject.SetActive(safe);
            });
            // The text takes what the swatch and a 6-unit gap leave of the cell: 200 - 18 - 6 =
            // 176 in the city map's legend.
            Label(parent, $"{name}{label}", label, fontSize, TopLeft, at + new Vector2(swatch + 6, 0), new Vector2(cell.X - swatch - 6, cell.Y),
                Color.White, TextAlign.Left);
        }
    }

    /// <summary>
    /// The common frame of the dialogs: a dimmed full-screen shade with a titled card in the
    /// middle. The caller adds its contents to the card and keeps the returned root, which is the
    /// object to switch on and off.
    /// </summary>
    private static GameObject Modal(Transform p, string name, string title, Vector2 size, out Transform card)
    {
        var root = new GameObject(name, p);
        var shade = root.AddComponent<Image>();
        shade.Stretch();
        shade.Color = Dim;
        // Stops clicks from passing through to what lies beneath while the dialog is open.
        shade.RaycastTarget = true;
        var box = Panel(root.Transform, name + "Card", Center, Vector2.Zero, size, MenuUi.DialogCard, radius: 24);
        AdKeepClear.On(box.gameObject, soft: true);
        Label(box.transform, name + "Title", title, 44, TopCenter, new Vector2(0, 22), new Vector2(size.X, 56), TaxiYellow);
        card = box.transform;
        // Dialogs start hidden, and callers go on filling the card after this, so their contents
        // are built under an inactive root.
        root.SetActive(false);
        return root;
    }

    private static void Pause(GUIManager gm, Transform p)
    {
        gm.pausePanel = Modal(p, "PausePanel", "Paused", new Vector2(520, 480), out var card);
        Button(card, "ResumeButton", "Resume", TopCenter, new Vector2(0, 100), new Vector2(320, 58), gm.resume, Style.Primary);
        Button(card, "RestartButton", "Restart", TopCenter, new Vector2(0, 170), new Vector2(320, 54), gm.Restart);
        Button(card, "MainMenuButton", "Main menu", TopCenter, new Vector2(0, 236), new Vector2(320, 54), gm.OnMainMenu);
        Label(card, "ControlsCaption", "Steering controls", 20, TopCenter, new Vector2(0, 306), new Vector2(320, 26), Muted);
        var buttons = Button(card, "ControlButtonsButton", "Buttons", TopCenter, new Vector2(-85, 340), new Vector2(150, 50), gm.changeControllBtn, fontSize: 22);
        var wheel = Button(card, "ControlSteeringButton", "Wheel", TopCenter, new Vector2(85, 340), new Vector2(150, 50), gm.changeControllSteering, fontSize: 22);
        // The controller keeps both borders, so it can mark which steering control is chosen.
        gm.buttonBorder = Border(buttons.transform, "ButtonBorder");
        gm.SteeringBorder = Border(wheel.transform, "SteeringBorder");
        // Wrapped in a lambda because the call needs an argument, unlike the handlers passed
        // directly above.
        Button(card, "MoreGamesButton", "More games", BottomCenter, new Vector2(0, -20), new Vector2(220, 40), () => gm.GamesAds(GameLinks.MoreGames), fontSize: 18);
        Button(card, "PauseOptionsButton", "Options", BottomLeft, new Vector2(20, -20), new Vector2(120, 40), () => OptionsMenu.Open(), fontSize: 18);
        Button(card, "PauseHelpButton", "?", TopRight, new Vector2(-20, 24), new Vector2(48, 48), HelpOverlay.Toggle, fontSize: 28);
    }

    private static void Complete(GUIManager gm, Transform p)
    {
        gm.panelComplete = Modal(p, "PanelComplete", "Ride complete!", new Vector2(560, 420), out var card);
        Label(card, "FareCaption", "Fare earned", 22, TopCenter, new Vector2(0, 96), new Vector2(400, 30), Muted);
        var coin = Panel(card, "FareCoin", TopCenter, new Vector2(-110, 136), new Vector2(56, 56), TaxiYellow, ImageShape.Circle);
        Label(coin.transform, "FareCoinMark", "$", 32, Center, Vector2.Zero, new Vector2(56, 56), Ink);
        // Starts at zero because the fare is counted up when the panel is shown.
        gm.earnedAmount = Label(card, "EarnedAmount", "0", 56, TopCenter, new Vector2(30, 132), new Vector2(240, 64), Color.White);
        // Counts the fare up on the panel; it lives outside the panel so it runs whatever the panel shows.
        new GameObject("ScoreCounter", p).AddComponent<ScoreCounter>();
        var stars = Group(card, "CompleteStars");
        for (int k = 0; k < 3; k++)
        {
            // The offsets come out as -56, 0 and 56. With stars 46 wide that leaves 10 between
            // them.
            var s = Panel(stars.Transform, $"CompleteStar{k}", TopCenter, new Vector2((k - 1) * 56, 212), new Vector2(46, 46), TaxiYellow, ImageShape.Star);
            s.Rotation = 0;
        }
        // Enter is also bound to the GO! button in Continue. The two sit in separate dialogs, both
        // built hidden.
        KeyShortcut.Bind(Button(card, "NextButton", "Next ride", BottomCenter, new Vector2(0, -96), new Vector2(300, 58), gm.Next, Style.Primary), Key.Enter);
        Button(card, "CompleteMenuButton", "Main menu", BottomCenter, new Vector2(-80, -24), new Vector2(150, 50), gm.OnMainMenu, fontSize: 20);
        Button(card, "CompleteCloseButton", "Close", BottomCenter, new Vector2(80, -24), new Vector2(150, 50), gm.completePanelDisable, fontSize: 20);
    }

    /// <summary>
    /// Builds one failure dialog. The three kinds differ in their texts and in the two revive
    /// actions passed in; restart and main menu go to the controller. The name prefixes the
    /// elements inside, so they stay distinct across the three panels.
    /// </summary>
    private static GameObject Failure(Transform p, string name, string title, string reason, Action coinRevive, Action advertRevive, GUIManager gm)
    {
        var panel = Modal(p, name, title, new Vector2(560, 470), out var card);
        Label(card, name + "Reason", reason, 24, TopCenter, new Vector2(0, 88), new Vector2(480, 32), Muted);
        // The price is plain text here, in the garage tooltip and in LessCoins. What is charged is
        // decided outside this class, so a new price means changing these texts by hand.
        var revive = Button(card, name + "ReviveCoins", "Continue  -  1000 coins", TopCenter, new Vector2(0, 140), new Vector2(400, 60), coinRevive, Style.Primary, 24);
        _ = revive;
        // The video network's rewarded placement; the button lights up once the network has one ready.
        var video = Button(card, name + "ReviveVideo", "Watch a video to continue", TopCenter, new Vector2(0, 214), new Vector2(400, 56), () => { }, fontSize: 22);
        // The button's own click action is empty; this component and the placement it is given
        // provide the video reward.
        video.gameObject.AddComponent<VideoRewardOnClick>().myPlacementId = AdController.VideoRewardedId;
        Button(card, name + "ReviveAdvert", "Watch an advert to continue", TopCenter, new Vector2(0, 282), new Vector2(400, 52), advertRevive, fontSize: 20);
        Button(card, name + "Restart", "Restart", BottomCenter, new Vector2(-105, -28), new Vector2(190, 54), gm.Restart, fontSize: 22);
        Button(card, name + "MainMenu", "Main menu", BottomCenter, new Vector2(105, -28), new Vector2(190, 54), gm.OnMainMenu, fontSize: 22);
        return panel;
    }

    private static void Continue(GUIManager gm, Transform p)
    {
        gm.panelContinue = Modal(p, "PanelContinue", "Get ready", new Vector2(420, 340), out var card);
        // Gives the controller its starting count. The label below is written separately and has
        // to agree with it.
        gm.continueTimer = FirstContinueSeconds;
        gm.continueTextTime = Label(card, "ContinueTextTime", "3", 96, Center, new Vector2(0, -10), new Vector2(200, 110), Color.White);
        var go = Button(card, "GoButton", "GO!", BottomCenter, new Vector2(0, -28), new Vector2(240, 64), gm.Go, Style.Primary, 32);
        KeyShortcut.Bind(go, Key.Enter);
        // GO! cannot be pressed at first. The controller keeps the button, so it can be enabled
        // later.
        go.Interactable = false;
        gm.GoButtton = go;
    }

    private static void Rating(GUIManager gm, Transform p)
    {
        gm.RateUsPanel = Modal(p, "RateUsPanel", "Enjoying Fareway?", new Vector2(600, 380), out var card);
        Label(card, "RateUsText", "Tap five stars to rate the game.", 22, TopCenter, new Vector2(0, 88), new Vector2(520, 30), Muted);
        var fills = new GameObject[5];
        for (int k = 0; k < 5; k++)
        {
            // The copy is needed because a for loop has one variable shared by its lambdas.
            // Without it, a click on any star would pass 5, the value after the loop, instead of 0
            // to 4.
            int index = k;
            var star = Button(card, $"StarButton{k}", "", TopCenter, new Vector2((k - 2) * 84, 140), new Vector2(70, 70), () => gm.SelectStar(index));
            // Hides the button's own face, so just the star shapes drawn inside it are seen.
            star.Transparent = true;
            var empty = new GameObject($"StarEmpty{k}", star.transform).AddComponent<Image>();
            empty.Stretch();
            empty.Shape = ImageShape.Star;
            empty.Color = Color.Hex(0x4A5568);
            // Added after the grey star and stretched to the same size, so it covers the grey one
            // when switched on.
            var fill = new GameObject($"FillStar{k}", star.transform).AddComponent<Image>();
            fill.Stretch();
            fill.Shape = ImageShape.Star;
            fill.Color = TaxiYellow;
            fill.gameObject.SetActive(false);
            fills[k] = fill.gameObject;
        }
        // The array has the same order as the indexes passed to SelectStar: position 0 is the
        // leftmost star.
        gm.FillStar = fills;
        var send = Button(card, "RateUsSendButton", "Send", BottomCenter, new Vector2(-100, -28), new Vector2(180, 56), gm.OnSend, Style.Primary);
        // Send starts disabled and is kept by the controller, which can enable it once a rating is
        // chosen.
        send.Interactable = false;
        gm.RateUsSendButton = send;
        Button(card, "RateUsCloseButton", "Not now", BottomCenter, new Vector2(100, -28), new Vector2(180, 56), gm.OnCloseRateUsPanel);
    }

    /// <summary>
    /// A small notice, not a Modal: it has no shade, so the panel beneath stays visible around it.
    /// It closes through CarRepair and is returned instead of being stored on the controller.
    /// </summary>
    private static GameObject LessCoins(CarRepair repair, Transform p)
    {
        var box = Panel(p, "PanelLessCoins", TopCenter, new Vector2(0, 180), new Vector2(520, 150), MenuUi.DialogCard, radius: 22);
        Label(box.transform, "LessCoinsTitle", "Not enough coins", 32, TopCenter, new Vector2(0, 14), new Vector2(500, 40), TaxiYellow);
        Label(box.transform, "LessCoinsText", "A repair costs 1000 coins.", 22, TopCenter, new Vector2(0, 58), new Vector2(500, 30), Muted);
        Button(box.transform, "LessCoinsClose", "OK", BottomCenter, new Vector2(0, -14), new Vector2(140, 44), repair.deadPanel, fontSize: 22);
        box.gameObject.SetActive(false);
        return box.gameObject;
    }
}
