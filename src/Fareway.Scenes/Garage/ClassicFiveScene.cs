/*
 * Assembles the classic cab screen in code: a stage with its cars and camera in the world, and a
 * panel of buttons, prices and dialogs under the menu's root. Build creates the objects and stores
 * them in the fields of one CarSelection, whose methods are also what most buttons call, so that
 * component runs the screen afterwards. Confirmation and LessCoins add the two dialogs to the same
 * panel and fill their own fields of the selection. Cars, camera, panel and dialogs are left
 * switched off. The menu's cameraMain must be set before Build, which copies it.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Effects;
using static Fareway.Scenes.MenuUi;

namespace Fareway.Scenes.Garage;

/// <summary>
/// "Classic cabs", reached from the main menu: the five taxis on a kerbside stage with the old fixed prices.
/// Its purchases and picks are kept under keys of its own; the car driven still comes from the garage.
/// </summary>
public static class ClassicFiveScene
{
    /// <summary>
    /// World position of the stage; the cars, markers and camera are placed from it, so moving it
    /// moves the whole set together.
    /// </summary>
    public static readonly Vector3 Stage = new(22, 0, 15);
    /// <summary>
    /// FocusFrom is the focal distance the camera starts with, and FocusPullRate the damping of its
    /// move to the stage.
    /// </summary>
    public const float FocusFrom = 40f, FocusPullRate = 1.5f;
    public const string CarFootprintName = "ClassicCarFootprint";

    /// <summary>What the classic screen's player reads and reaches for: never under an advert.</summary>
    public static readonly string[] Controls =
    [
        "ClassicTitle", "ClassicBlurb", "ClassicHint", "ClassicBackButton", "ClassicCoinsBox", "ClassicCarStrip",
        "ClassicPrevButton", "ClassicNextButton", "ClassicBuyButton", "ClassicSelectButton",
        "ClassicShownCar1", "ClassicShownCar2", "ClassicShownCar3", "ClassicShownCar4", CarFootprintName,
    ];

    /// <summary>
    /// Object names of the price labels for cabs 1 to 4, read at k - 1; cab 0 is free and has no
    /// entry. The order has to match the price fields assigned after the tile loop.
    /// </summary>
    private static readonly string[] PriceTexts = ["yellowBusPrice", "redBusPrice", "blueBusPrice", "lemonBusPrice"];

    /// <summary>
    /// Returns the selection with its fields filled and the screen hidden; opening it is left to
    /// the caller.
    /// </summary>
    public static CarSelection Build(Transform root, MainMenu menu)
    {
        var stage = new GameObject("ClassicStage");
        stage.Transform.Position = Stage;
        var selection = stage.AddComponent<CarSelection>();
        // The two markers stand 6 units apart along x with the stage midway between them. They are
        // not children of the stage, so they would not follow it if it moved.
        var start = new GameObject("ClassicStartMarker").Transform;
        start.Position = Stage + new Vector3(-3, 0, 0);
        var end = new GameObject("ClassicEndMarker").Transform;
        end.Position = Stage + new Vector3(3, 0, 0);
        (selection.startMarker, selection.endMarker) = (start, end);
        var disc = new GameObject("ClassicPlinth", stage.Transform);
        disc.Transform.LocalScale = new Vector3(6.5f, 0.12f, 6.5f);
        disc.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, new Material("classic plinth", Color.Hex(0x2D3748)));
        // Builds the cabs once, in catalogue order, so index k here is the same cab as tile k and
        // CarCatalog.All[k]. The local position set afterwards puts each on the stage's centre,
        // raised by 0.06, half the plinth's height scale of 0.12. They overlap there, which is why
        // they start inactive.
        selection.cars = Enumerable.Range(0, CarCatalog.PerCategory).Select(k =>
        {
            var car = CarCatalog.BuildDisplay(k, Stage, 200, stage.Transform, withRecord: false);
            car.Name = "ClassicCar" + (k + 1);
            car.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
            car.SetActive(false);
            return car;
        }).ToArray();

        var camGo = new GameObject("ClassicCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 42;
        cam.ClearColor = Color.Hex(0xF2A65A);
        cam.FogDistance = 140f;
        camGo.Transform.Position = Stage + new Vector3(6.5f, 2.6f, -7.5f);
        camGo.Transform.LookAt(Stage + new Vector3(0, 0.8f, 0));
        // A pull of focus from the street onto the stage as the screen opens; it stays there, the street soft.
        var dof = camGo.AddComponent<DepthOfField>();
        dof.FocalLength = FocusFrom;
        dof.FocalSize = 4f;
        var pull = camGo.AddComponent<lerpDOF>();
        // Reads the camera's position, so it must come after the camera is placed. The offset
        // (6.5, 2.6, -7.5) has a length of about 10.3, so the focus travels from 40 to about 10.3.
        pull.lerpTo = Vector3.Distance(camGo.Transform.Position, Stage);
        pull.damping = FocusPullRate;
        pull.PingPong = false;
        camGo.SetActive(false);
        selection.cameraTaxiSelection = camGo;
        selection.cameraMain = menu.cameraMain;

        var panel = Group(root, "ClassicFivePanel");
        selection.taxiSelection = panel;
        var p = panel.Transform;
        // Measures the cars as they stand now, so they must already be built and in place; it
        // counts inactive ones too, which these all are.
        GarageScene.CarFootprint(p, CarFootprintName, cam, stage.Transform, selection.cars);
        Label(p, "ClassicTitle", "CLASSIC CABS", 48, TopCenter, new Vector2(0, 36), new Vector2(700, 60), TaxiYellow);
        Label(p, "ClassicBlurb", "The first five cabs at their old prices, bought here and kept here.", 22, TopCenter,
            new Vector2(0, 96), new Vector2(900, 30), Color.White);
        // The selection closes its screen before the menu is shown. The menu panel is looked up
        // when the button is pressed, not when it is built, and must be set by then.
        var back = Button(p, "ClassicBackButton", "< Menu", TopLeft, new Vector2(40, 30), new Vector2(170, 60), () =>
        {
            selection.back();
            menu.SetTrue(menu.mainMenu!);
        }, sound: BackSound);
        selection.ButtonBack = back.gameObject;
        var coinBox = Panel(p, "ClassicCoinsBox", TopRight, new Vector2(-40, 30), new Vector2(220, 60), Card, ImageShape.Rounded, 30);
        // Its own coin, as the garage's box has: the menu's box lies beneath and its coin showed through dimmed.
        Panel(coinBox.transform, "ClassicCoinIcon", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(40, 40), TaxiYellow, ImageShape.Circle).Pivot = new Vector2(0, 0.5f);
        selection.Coins = Label(coinBox.transform, "ClassicCoinsText", "0", 30, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(150, 50), Color.White, TextAlign.Right);
        selection.Coins.Pivot = new Vector2(1, 0.5f);

        Label(p, "ClassicHint", "Pick a cab below", 24, TopCenter, new Vector2(0, 136), new Vector2(600, 30), Muted);
        // Holds five tiles 160 wide at a step of 172: the last starts at 24 + 4 * 172 = 712 and
        // ends at 872, inside the 900.
        var strip = Panel(p, "ClassicCarStrip", BottomCenter, new Vector2(0, -130), new Vector2(900, 120), Card);
        strip.Pivot = BottomCenter;
        selection.panelTaxis = strip.gameObject;
        // One method per tile, in catalogue order. The loop below counts on PerCategory being 5: a
        // sixth cab would run past this array, and fewer would leave empty slots in locks and
        // prices.
        Action[] buttons = [selection.Taxi1, selection.Taxi2, selection.Taxi3, selection.Taxi4, selection.Taxi5];
        // Cab k uses slot k - 1 here and in prices, since cab 0 has neither lock nor price.
        var locks = new GameObject[4];
        var prices = new Text[4];
        for (int k = 0; k < CarCatalog.PerCategory; k++)
        {
            var b = Button(strip.transform, "ClassicTaxi" + (k + 1), "", new Vector2(0, 0.5f), new Vector2(24 + k * 172, 0), new Vector2(160, 96), buttons[k]);
            b.Pivot = new Vector2(0, 0.5f);
            Panel(b.transform, $"ClassicChip{k}", TopCenter, new Vector2(0, 10), new Vector2(110, 36), CarCatalog.All[k].Paints[0], ImageShape.Rounded, 10).Pivot = TopCenter;
            // The first cab gets a fixed caption and skips the rest: no price, lock, ownership
            // watch or badge is made for it.
            if (k == 0)
            {
                Label(b.transform, "ClassicFree", "free", 20, BottomCenter, new Vector2(0, -10), new Vector2(150, 28), Muted).Pivot = BottomCenter;
                continue;
            }
            // Each tile tells its own cab's state, whichever cab is on show.
            int n = k;
            var tilePrice = Label(b.transform, "ClassicTilePrice" + k, CarSelection.Label(k, shownLocked: true), 22, BottomCenter, new Vector2(0, -8), new Vector2(150, 30), GarageScene.PriceColor);
            tilePrice.Pivot = BottomCenter;
            var owned = Label(b.transform, "ClassicTileOwned" + k, "yours", 20, BottomCenter, new Vector2(0, -10), new Vector2(150, 28), Muted);
            owned.Pivot = BottomCenter;
            var tileLock = Lock(b.transform, "ClassicTileLock" + k);
            // Pairs each marker with the state it belongs to: price and lock show while the cab is
            // locked, "yours" once it is unlocked. For an unlocked cab the test gives true != true
            // for the price, which hides it, and true != false for "yours", which shows it.
            foreach (var (target, locked) in new[] { (tilePrice.gameObject, true), (tileLock, true), (owned.gameObject, false) })
            {
                // Sets the right state at once, so the tile is correct before the watch first
                // runs; the watch then follows a later purchase.
                target.SetActive(CarSelection.IsUnlocked(n) != locked);
                var watch = stage.AddComponent<ShownWhile>(); // the stage stays shown: no stale frame when the strip opens
                watch.Target = target;
                // Captures n, a copy made in each pass. The loop's k is a single variable shared
                // by every pass, so a condition reading it later would find PerCategory, not this
                // tile's cab.
                watch.Condition = () => CarSelection.IsUnlocked(n) != locked;
            }
            // The screen's own lock marker and price are those of the cab on show, over it.
            var shown = new GameObject("ClassicShownCar" + k, p).AddComponent<UIElement>();
            // The four holders share this one place above the cab, so just the holder of the cab
            // on show may be visible. Its price text is empty here and its lock switched off, both
            // left for the selection to fill in.
            shown.Place(TopCenter, new Vector2(0, 184), new Vector2(300, 48));
            prices[k - 1] = Label(shown.transform, PriceTexts[k - 1], "", 34, Center, new Vector2(20, 0), new Vector2(240, 48), GarageScene.PriceColor);
            var badge = new GameObject("ClassicLockBadge" + k, shown.transform).AddComponent<UIElement>();
            badge.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(48, 48), new Vector2(0, 0.5f));
            locks[k - 1] = Lock(badge.transform, "ClassicLock" + k);
            locks[k - 1].SetActive(false);
        }
        (selection.lock1, selection.lock2, selection.lock3, selection.lock4) = (locks[0], locks[1], locks[2], locks[3]);
        (selection.yellowBusPrice, selection.redBusPrice, selection.blueBusPrice, selection.lemonBusPrice) = (prices[0], prices[1], prices[2], prices[3]);

        Button(p, "ClassicPrevButton", "<", BottomCenter, new Vector2(-196, -30), new Vector2(84, 84), selection.Previous, fontSize: 44).Pivot = BottomCenter;
        Button(p, "ClassicNextButton", ">", BottomCenter, new Vector2(196, -30), new Vector2(84, 84), selection.Next, fontSize: 44).Pivot = BottomCenter;
        // BUY and PLAY have the same place and size, so one must be off whenever the other is on.
        // BUY starts off and PLAY on.
        var buy = Button(p, "ClassicBuyButton", "BUY", BottomCenter, new Vector2(0, -30), new Vector2(260, 84), selection.OnBuy, Style.Primary, 38, ConfirmSound);
        buy.Pivot = BottomCenter;
        selection.buyButton = buy.gameObject;
        buy.gameObject.SetActive(false);
        var pick = Button(p, "ClassicSelectButton", "PLAY", BottomCenter, new Vector2(0, -30), new Vector2(260, 84), selection.Select, Style.Primary, 38, ConfirmSound);
        pick.Pivot = BottomCenter;
        selection.selectbuttton = pick.gameObject;

        // The dialogs are added after the rest of the panel so that their shades lie over its
        // buttons.
        Confirmation(p, selection);
        LessCoins(p, selection);
        panel.SetActive(false);
        return selection;
    }

    /// <summary>
    /// Builds the purchase question with one No button and four Yes buttons, one for each price.
    /// </summary>
    private static void Confirmation(Transform p, CarSelection selection)
    {
        var panel = Group(p, "ClassicConfirmPanel");
        Shade(panel.Transform, "ClassicConfirmShade");
        var card = Panel(panel.Transform, "ClassicConfirmCard", Center, Vector2.Zero, new Vector2(560, 280), DialogCard).transform;
        Label(card, "ClassicConfirmTitle", "Buy this cab?", 40, TopCenter, new Vector2(0, 50), new Vector2(520, 56), TaxiYellow);
        (string Name, Action Yes)[] yes =
        [
            ("ButtonYes500", selection.onYes500), ("ButtonYes1000", selection.onYes1000),
            ("ButtonYes2000", selection.onYes2000), ("ButtonYes4000", selection.onYes4000),
        ];
        // The four Yes buttons lie exactly on top of each other, and the one that is active
        // decides which onYes method runs. They are left on here, so the selection has to show the
        // one matching the cab before it opens the panel.
        var yesButtons = yes.Select(y =>
        {
            var b = Button(card, y.Name, "Buy", BottomCenter, new Vector2(-120, -36), new Vector2(200, 64), y.Yes, Style.Primary, sound: ConfirmSound);
            b.Pivot = BottomCenter;
            return b.gameObject;
        }).ToArray();
        (selection.ButtonYes500, selection.ButtonYes1000, selection.ButtonYes2000, selection.ButtonYes4000) = (yesButtons[0], yesButtons[1], yesButtons[2], yesButtons[3]);
        var no = Button(card, "ButtonNo", "No", BottomCenter, new Vector2(120, -36), new Vector2(200, 64), selection.onNo, sound: BackSound);
        no.Pivot = BottomCenter;
        selection.ButtonNo = no;
        selection.panelConfirmation = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// Builds the refusal dialog, whose one button calls onOk; it stays hidden until the selection
    /// switches panelLessCoins on.
    /// </summary>
    private static void LessCoins(Transform p, CarSelection selection)
    {
        var panel = Group(p, "ClassicLessCoinsPanel");
        Shade(panel.Transform, "ClassicLessCoinsShade");
        var card = Panel(panel.Transform, "ClassicLessCoinsCard", Center, Vector2.Zero, new Vector2(560, 260), DialogCard).transform;
        Label(card, "ClassicLessCoinsTitle", "Not enough coins", 40, TopCenter, new Vector2(0, 50), new Vector2(520, 56), TaxiYellow);
        Button(card, "ClassicLessCoinsOkButton", "OK", BottomCenter, new Vector2(0, -36), new Vector2(200, 64), selection.onOk, Style.Primary, sound: BackSound).Pivot = BottomCenter;
        selection.panelLessCoins = panel;
        panel.SetActive(false);
    }
}
