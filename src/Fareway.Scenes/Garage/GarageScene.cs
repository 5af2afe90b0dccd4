/*
 * Builds the garage panel and connects it to a CarSelect component on the menu's object. Build
 * sets the cars, cameras and menu references first, then calls one helper per region of the panel;
 * each creates its widgets, passes CarSelect methods to the buttons and stores the widgets
 * CarSelect updates in its fields. The paint buttons go to a VehicleGraphicManager instead, and
 * the name plate refreshes itself. The order of calls sets what lies on top, and the panel is
 * returned hidden. CarFootprint also serves the classic cab screen.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Effects;
using static Fareway.Scenes.MenuUi;

namespace Fareway.Scenes.Garage;

/// <summary>
/// The garage panel of the main menu: category tabs, the car on show with its figures, buy, upgrade and
/// select, paints, the car list, the not-enough-coins panel and the details sheet, over the showroom.
/// </summary>
public static class GarageScene
{
    public static readonly Color PriceColor = Color.Hex(0xFFE08A);
    /// <summary>
    /// These three arrays run in parallel by category: 0 taxi, 1 racing, 2 Parado. The tab methods
    /// and the blocks of cars in the catalogue follow the same order, so a change to one means a
    /// change to all.
    /// </summary>
    private static readonly string[] TabNames = ["TaxiTab", "RacingTab", "ParadoTab"];
    private static readonly string[] TabTitles = ["TAXI", "RACING", "PARADO"];
    private static readonly string[] ListButtonPrefix = ["Taxi", "RacingCars", "Parado"];

    /// <summary>Builds the panel (hidden) on <paramref name="root"/>; the garage components go on <paramref name="host"/>, the menu's object.</summary>
    public static CarSelect Build(Transform root, GameObject host, MainMenu menu, MenuManager nav, ShowroomParts room)
    {
        var select = host.AddComponent<CarSelect>();
        // Enabled by the menu's wait, after the menu's own start has written the first-run files.
        select.Enabled = false;
        select.CarModel = room.Cars;
        select.mainMenu = menu.mainMenu;
        select.cameraMain = menu.cameraMain;
        select.cameraTaxiSelection = room.Camera;
        // Menu and CarSelect get the same camera, and below the same panel, so either of them can
        // switch the garage view on or off.
        menu.cameraTaxiSelection = room.Camera;

        var panel = Group(root, "GaragePanel");
        select.taxiSelection = panel;
        menu.taxiSelection = panel;
        var p = panel.Transform;
        // Measures the showroom cars where they stand at this moment, so they have to be in place
        // before Build is called.
        CarFootprint(p, room);

        // Top bar.
        Button(p, "GarageBackButton", "< Menu", TopLeft, new Vector2(40, 30), new Vector2(170, 60), () =>
        {
            nav.BackButton();
            select.back();
        }, sound: BackSound);
        var coinBox = Panel(p, "GarageCoinsBox", TopRight, new Vector2(-40, 30), new Vector2(220, 60), Card, ImageShape.Rounded, 30);
        var coinIcon = Panel(coinBox.transform, "GarageCoinIcon", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(40, 40), TaxiYellow, ImageShape.Circle);
        coinIcon.Pivot = new Vector2(0, 0.5f);
        select.Coins = Label(coinBox.transform, "GarageCoinsText", "0", 30, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(150, 50), Color.White, TextAlign.Right);
        select.Coins.Pivot = new Vector2(1, 0.5f);

        Tabs(p, select);
        Figures(p, select);
        // Made before Paints, which fills the plate's swatches and materials; the paint panel that
        // Paints returns is handed to the plate further down.
        var plate = NamePlate(p);
        Actions(p, select);
        var paints = Paints(p, host, room, plate);
        CarList(p, select);

        // The component lives on the menu's object, but its sheets open under the garage panel, so
        // hiding the panel hides an open sheet with it.
        var details = host.AddComponent<GarageDetails>();
        details.Parent = p;
        Button(p, "DetailsButton", "Details", BottomLeft, new Vector2(40, -40), new Vector2(150, 56), details.Open).Pivot = BottomLeft;
        Button(p, "CarsButton", "All cars", BottomLeft, new Vector2(200, -40), new Vector2(150, 56), select.onCars).Pivot = BottomLeft;
        plate.PaintPanel = paints;
        // Last, so its shade lies over every other part of the panel.
        LessCoins(p, select);
        panel.SetActive(false);
        return select;
    }

    /// <summary>
    /// Passes the showroom's own camera, centre and cars to the general version below.
    /// </summary>
    private static void CarFootprint(Transform p, ShowroomParts room) =>
        CarFootprint(p, CarFootprintName, room.Camera.GetRequired<Camera>(), room.Centre, room.Cars);

    /// <summary>Where a stage's car shows, whichever car and however turned: adverts keep off it.</summary>
    public static void CarFootprint(Transform p, string name, Camera view, Transform stage, GameObject[] cars)
    {
        var footprint = new GameObject(name, p).AddComponent<ScreenFootprint>();
        footprint.View = view;
        footprint.Centre = stage;
        // Taken once: the radius and height below are distances from this point, so they hold as
        // long as the cars keep their place around it.
        var centre = stage.Position;
        // Both start at zero, so a stage without meshes gets an empty footprint, and parts below
        // the centre do not lower the height.
        float radius = 0, height = 0;
        foreach (var car in cars)
            foreach (var mesh in car.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                // Bounds are in the mesh's own space, so its corners have to go through the mesh's
                // world matrix before they can be compared with the centre.
                var b = mesh.Mesh.Bounds;
                var world = mesh.transform.LocalToWorld;
                // The three bits of k choose minimum or maximum on X, Y and Z, which visits all
                // eight corners: k = 5, binary 101, takes maximum X, minimum Y and maximum Z.
                for (int k = 0; k < 8; k++)
                {
                    var corner = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var at = Vector3.Transform(corner, world) - centre;
                    // Uses the distance in the ground plane, which does not change when the car
                    // turns about the vertical. A corner 3 across, 4 along and 1 up gives a radius
                    // of 5 and a height of 1; the largest of each over all cars is kept.
                    radius = MathF.Max(radius, new Vector2(at.X, at.Z).Length());
                    height = MathF.Max(height, at.Y);
                }
            }
        (footprint.Radius, footprint.Height) = (radius, height);
    }

    public const string CarFootprintName = "GarageCarFootprint";

    /// <summary>
    /// Builds the three category tabs, each with a yellow underline stored in
    /// categorySelectionIcons under the category's index.
    /// </summary>
    private static void Tabs(Transform p, CarSelect select)
    {
        Action[] picks = [select.TaxiCategoryButton, select.RacingCategoryButton, select.ParadoCategoryButton];
        var bar = Panel(p, "CategoryTabs", TopCenter, new Vector2(0, 30), new Vector2(560, 64), Card, ImageShape.Rounded, 32).transform;
        select.categorySelectionIcons = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Tabs are 172 wide at a step of 182, so the third ends at 12 + 2 * 182 + 172 = 548,
            // inside the bar's 560.
            var tab = Button(bar, TabNames[i], TabTitles[i], new Vector2(0, 0.5f), new Vector2(12 + i * 182, 0), new Vector2(172, 48), picks[i], fontSize: 24);
            tab.Pivot = new Vector2(0, 0.5f);
            tab.Normal = Color.Clear;
            var mark = Panel(tab.transform, TabNames[i] + "Mark", BottomCenter, new Vector2(0, 2), new Vector2(120, 5), TaxiYellow, ImageShape.Rectangle);
            mark.Pivot = BottomCenter;
            // The underlines start off; until CarSelect turns one on, no category is marked.
            mark.gameObject.SetActive(false);
            select.categorySelectionIcons[i] = mark.gameObject;
        }
    }

    /// <summary>
    /// Builds the card of four gauges, each a caption, a value and a slider, with a last row for
    /// gears and gearbox. Texts and sliders are left without values for CarSelect to set.
    /// </summary>
    private static void Figures(Transform p, CarSelect select)
    {
        var card = Panel(p, "CarFiguresCard", new Vector2(0, 0.5f), new Vector2(40, 10), new Vector2(330, 380), Card);
        card.Pivot = new Vector2(0, 0.5f);
        var c = card.transform;
        Label(c, "FiguresTitle", "FIGURES", 26, TopCenter, new Vector2(0, 18), new Vector2(300, 34), Muted);
        (string Caption, string Name)[] gauges = [("Top speed", "MaxSpeed"), ("Brake", "Brake"), ("Engine rpm", "Rpm"), ("Fuel use", "FuelUse")];
        var texts = new Text[4];
        var sliders = new Slider[4];
        for (int i = 0; i < 4; i++)
        {
            // Rows start at 62, 126, 190 and 254, and each slider lies 34 lower; the last one ends
            // at 298, which leaves room for the gears row at 322.
            float y = 62 + i * 64;
            Label(c, gauges[i].Name + "Caption", gauges[i].Caption, 22, TopLeft, new Vector2(24, y), new Vector2(180, 28), Color.White, TextAlign.Left);
            texts[i] = Label(c, gauges[i].Name + "Text", "", 22, TopRight, new Vector2(-24, y), new Vector2(120, 28), TaxiYellow, TextAlign.Right);
            var s = new GameObject(gauges[i].Name + "Gauge", c).AddComponent<Slider>();
            s.Place(TopCenter, new Vector2(0, y + 34), new Vector2(282, 10));
            s.FillColor = TaxiYellow;
            s.Background = Color.Hex(0x0E1117, 0.9f);
            sliders[i] = s;
        }
        (select.maxSpeed, select.brake, select.RPM, select.fuelConsumption) = (texts[0], texts[1], texts[2], texts[3]);
        (select.maxSpeedSlider, select.BrakeSlider, select.RPMSlider, select.FuelConsumptionSlider) = (sliders[0], sliders[1], sliders[2], sliders[3]);
        Label(c, "GearsCaption", "Gears", 22, TopLeft, new Vector2(24, 322), new Vector2(100, 28), Color.White, TextAlign.Left);
        select.TotalGear = Label(c, "GearsText", "", 22, TopLeft, new Vector2(100, 322), new Vector2(40, 28), TaxiYellow, TextAlign.Left);
        select.TransmissionType = Label(c, "GearboxText", "", 22, TopRight, new Vector2(-24, 322), new Vector2(170, 28), TaxiYellow, TextAlign.Right);
    }

    /// <summary>
    /// Returns the plate so that Build can give it the paints. Its texts start empty because
    /// GarageNamePlate writes them itself, frame by frame.
    /// </summary>
    private static GarageNamePlate NamePlate(Transform p)
    {
        var plateBack = Panel(p, "CarNamePlate", TopCenter, new Vector2(0, 112), new Vector2(420, 78), Card, ImageShape.Rounded, 20);
        plateBack.Pivot = TopCenter;
        var plate = plateBack.gameObject.AddComponent<GarageNamePlate>();
        plate.Name = Label(plateBack.transform, "CarNameText", "", 40, TopCenter, new Vector2(0, 6), new Vector2(400, 46), Color.White);
        plate.Category = Label(plateBack.transform, "CarCategoryText", "", 18, TopCenter, new Vector2(0, 50), new Vector2(400, 22), Muted);
        var shine = new GameObject("CarNamePlateShine", plateBack.transform);
        shine.AddComponent<UIShineEffect>().Color = new Color(1, 1, 1, 0.28f);
        shine.AddComponent<Shine>();
        return plate;
    }

    /// <summary>
    /// Builds the buttons along the bottom edge and the price of the car on show.
    /// </summary>
    private static void Actions(Transform p, CarSelect select)
    {
        Button(p, "PrevCarButton", "<", BottomCenter, new Vector2(-196, -40), new Vector2(84, 84), select.prev, fontSize: 44).Pivot = BottomCenter;
        Button(p, "NextCarButton", ">", BottomCenter, new Vector2(196, -40), new Vector2(84, 84), select.next, fontSize: 44).Pivot = BottomCenter;

        select.currentCarPrice = Label(p, "CarPriceText", "", 36, BottomCenter, new Vector2(0, -196), new Vector2(360, 44), PriceColor);
        // CarSelect gets the label's normal colour as well, so that it can put it back if it tints
        // the price.
        select.priceColor = PriceColor;

        // BUY and SELECT share one place and size and both start active, so CarSelect has to hide
        // one of them before the panel is seen.
        var buy = Button(p, "BuyButton", "BUY", BottomCenter, new Vector2(0, -40), new Vector2(260, 84), select.BuyCurrentCar, Style.Primary, 38, ConfirmSound);
        buy.Pivot = BottomCenter;
        select.buyButton = buy.gameObject;
        var pick = Button(p, "SelectButton", "SELECT", BottomCenter, new Vector2(0, -40), new Vector2(260, 84), select.Select, Style.Primary, 38, ConfirmSound);
        pick.Pivot = BottomCenter;
        var shine = new GameObject("SelectButtonShine", pick.transform);
        shine.AddComponent<UIShineEffect>();
        shine.AddComponent<Shine>();
        select.selectbuttton = pick.gameObject;

        var upgrade = Button(p, "UpgradeButton", "", BottomRight, new Vector2(-40, -40), new Vector2(250, 84), select.UpGradeCar);
        upgrade.Pivot = BottomRight;
        // The +20 km/h is fixed text, so it has to be kept in step with what UpGradeCar adds. The
        // price is a separate label, since it varies.
        Label(upgrade.transform, "UpgradeCaption", "UPGRADE  +20 km/h", 20, TopCenter, new Vector2(0, 10), new Vector2(240, 28), Color.White);
        select.TextUpgrade = Label(upgrade.transform, "UpgradeText", "", 28, BottomCenter, new Vector2(0, -10), new Vector2(240, 34), PriceColor);
        select.ButtonUpgrade = upgrade.gameObject;
    }

    /// <summary>
    /// Builds the five paint buttons and returns their card, which the name plate hides for cars
    /// that have no paints.
    /// </summary>
    private static GameObject Paints(Transform p, GameObject host, ShowroomParts room, GarageNamePlate plate)
    {
        var paint = host.AddComponent<VehicleGraphicManager>();
        paint.vehicle01 = room.Bodies;
        paint.textures = room.Paints;
        // The plate reads the same material array that the paint buttons apply, so a swatch shows
        // the paint its button gives. Both count on entry 5 * car + paint.
        plate.Paints = paint.textures;

        var card = Panel(p, "PaintPanel", new Vector2(1, 0.5f), new Vector2(-40, 10), new Vector2(120, 380), Card);
        card.Pivot = new Vector2(1, 0.5f);
        Label(card.transform, "PaintTitle", "PAINT", 22, TopCenter, new Vector2(0, 16), new Vector2(110, 28), Muted);
        // One method per paint; PaintsPerCar may not exceed these five, or the loop runs past the
        // end.
        Action[] picks = [paint.Texture0, paint.Texture1, paint.Texture2, paint.Texture3, paint.Texture4];
        plate.Swatches = new Image[CarCatalog.PaintsPerCar];
        for (int k = 0; k < CarCatalog.PaintsPerCar; k++)
        {
            var b = Button(card.transform, "Paint" + k, "", TopCenter, new Vector2(0, 54 + k * 62), new Vector2(72, 52), picks[k]);
            b.Pivot = TopCenter;
            var swatch = new GameObject("Paint" + k + "Swatch", b.transform).AddComponent<Image>();
            swatch.Stretch(6);
            // The image is still blank: GarageNamePlate sets its texture and colour when the car
            // on show changes.
            plate.Swatches[k] = swatch;
        }
        return card.gameObject;
    }

    /// <summary>
    /// Builds the list of all cars as three groups of tiles in the same place, one per category,
    /// and stores each car's selection ring and lock under its catalogue index.
    /// </summary>
    private static void CarList(Transform p, CarSelect select)
    {
        var list = Panel(p, "CarListPanel", BottomCenter, new Vector2(0, -150), new Vector2(940, 150), DialogCard);
        list.Pivot = BottomCenter;
        select.carPanels = list.gameObject;
        var l = list.transform;
        // Closing just switches the list off; CarSelect is not called.
        Button(l, "CarListCloseButton", "x", TopRight, new Vector2(-8, 8), new Vector2(40, 40), () => list.gameObject.SetActive(false), sound: BackSound);
        // Both arrays have a slot per catalogue car, but the loops fill 3 * PerCategory of them,
        // so Count has to equal that for no slot to stay null.
        select.selectionIcons = new GameObject[CarCatalog.Count];
        select.locks = new GameObject[CarCatalog.Count];
        var panels = new GameObject[3];
        for (int cat = 0; cat < 3; cat++)
        {
            var group = Group(l, ListButtonPrefix[cat] + "Panel");
            panels[cat] = group;
            for (int j = 0; j < CarCatalog.PerCategory; j++)
            {
                // Turns category and place into the catalogue index: with five cars per category,
                // the third racing car is 1 * 5 + 2 = 7. Being declared inside the loop, k is a
                // new variable for each tile, so every button's lambda keeps its own car.
                int k = cat * CarCatalog.PerCategory + j;
                var design = CarCatalog.All[k];
                var b = Button(group.Transform, ListButtonPrefix[cat] + (j + 1), "", new Vector2(0, 0.5f), new Vector2(24 + j * 172, 0), new Vector2(160, 110),
                    () => select.SelectCar(k));
                b.Pivot = new Vector2(0, 0.5f);
                Panel(b.transform, $"CarChip{k}", TopCenter, new Vector2(0, 14), new Vector2(120, 44), design.Paints[0], ImageShape.Rounded, 10).Pivot = TopCenter;
                Label(b.transform, $"CarChipName{k}", design.Name.Replace('_', ' '), 20, BottomCenter, new Vector2(0, -12), new Vector2(150, 28), Color.White).Pivot = BottomCenter;
                var ring = new GameObject($"CarSelected{k}", b.transform).AddComponent<Image>();
                ring.Stretch(-4);
                // The fill is clear and only the outline is drawn, so the ring frames the tile
                // without covering its chip and name.
                ring.Color = Color.Clear;
                ring.Outline = TaxiYellow;
                ring.Shape = ImageShape.Rounded;
                ring.CornerRadius = 16;
                ring.gameObject.SetActive(false);
                select.selectionIcons[k] = ring.gameObject;
                // The Parado block's markers start shown: every Parado car starts locked.
                var lockMark = Lock(b.transform, $"CarLock{k}");
                lockMark.SetActive(k >= 2 * CarCatalog.PerCategory);
                select.locks[k] = lockMark;
            }
            // The groups overlap, so one is shown at a time, beginning with the taxis.
            group.SetActive(cat == 0);
        }
        (select.panelTaxis, select.panelRacingCars, select.panelParados) = (panels[0], panels[1], panels[2]);
        list.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the refusal dialog with its shade; it stays hidden until CarSelect switches
    /// panelLessCoins on, and OK calls onOk.
    /// </summary>
    private static void LessCoins(Transform p, CarSelect select)
    {
        var panel = Group(p, "LessCoinsPanel");
        Shade(panel.Transform, "LessCoinsShade");
        var card = Panel(panel.Transform, "LessCoinsCard", Center, Vector2.Zero, new Vector2(560, 280), DialogCard).transform;
        Label(card, "LessCoinsTitle", "Not enough coins", 40, TopCenter, new Vector2(0, 46), new Vector2(520, 56), TaxiYellow);
        Label(card, "LessCoinsText", "Drive a few more fares and come back.", 22, TopCenter, new Vector2(0, 110), new Vector2(520, 30), Muted);
        Button(card, "LessCoinsOkButton", "OK", BottomCenter, new Vector2(0, -36), new Vector2(200, 64), select.onOk, Style.Primary, sound: BackSound).Pivot = BottomCenter;
        select.panelLessCoins = panel;
        panel.SetActive(false);
    }
}
