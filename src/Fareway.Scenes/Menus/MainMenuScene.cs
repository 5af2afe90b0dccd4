/*
 * Builds the main menu screen with everything that opens over it: settings, quit, the garage, the
 * classic cabs and the daily prize. Build is an iterator that creates the backdrop and a host
 * object with the MainMenu and MenuManager components, then lays out the widgets and wires their
 * handlers to those two. Panels share one canvas, except for the daily prize, which has its own.
 * Steps that look up objects by name, or need a panel built earlier, come last, so the order in
 * Build matters.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes.Garage;
using static Fareway.Scenes.MenuUi;

namespace Fareway.Scenes;

/// <summary>Scene 1: the main menu over a street corner with a turning taxi; settings and quit panels.</summary>
public static class MainMenuScene
{
    /// <summary>
    /// The numbers yielded rise to 1 as the stages finish. The caller has to enumerate to the end,
    /// since the garage, the dialogs and the back keys are only built after the 0.7 step.
    /// </summary>
    public static IEnumerable<float> Build()
    {
        var camera = MenuBackdrop.Build(showCar: true, new Vector3(5.5f, 3.2f, -6f), new Vector3(-1.5f, 1.2f, 4f));
        yield return 0.4f;

        // The garage's fifteen cars carry their records: the first run writes their save files.
        var showroom = Showroom.Build();

        var host = new GameObject("MainMenu");
        host.AddComponent<CoinPlayerPref>();
        var menu = host.AddComponent<MainMenu>();
        var nav = host.AddComponent<MenuManager>();
        Sounds();
        // MainMenu gets its camera, panels and labels through fields filled in here and in the
        // Build helpers; a new widget that it drives has to be assigned the same way.
        menu.cameraMain = camera.gameObject;
        menu.gameid = "house-video-menu"; // the menu's own video network game identifier

        var canvas = Canvas();
        var root = canvas.transform;
        // The garage's car list opens over its figures card on purpose.
        canvas.gameObject.AddComponent<FitToCanvas>().Overlays = ["CarListPanel"];

        // Main panel: title and the column of actions on the left.
        var main = Group(root, "MainMenuPanel");
        // Everything that should vanish with the menu is parented to this panel: the column, the
        // coin box, the footer and the daily prize button.
        menu.mainMenu = main;
        var side = Panel(main.Transform, "MenuColumn", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(400, 640), Card);
        side.Pivot = new Vector2(0, 0.5f);
        var col = side.transform;
        Label(col, "MenuTitle", "FAREWAY", 64, TopCenter, new Vector2(0, 40), new Vector2(380, 80), TaxiYellow);
        Label(col, "MenuTagline", "city taxi", 24, TopCenter, new Vector2(0, 110), new Vector2(380, 30), Muted);
        var accent = Panel(col, "MenuAccent", TopCenter, new Vector2(0, 150), new Vector2(300, 4), TaxiYellow, ImageShape.Rectangle);
        accent.Pivot = TopCenter;

        // Top edge of the next button, moved on by hand after each row: 200, 310, 386, 462, 538.
        // Quit is 60 tall and ends at 598, so the 640 tall column has room for 42 more, less than
        // another row.
        float y = 200;
        // Kept in a variable because two callers share it: the PLAY button, and OpenGarageAtStart
        // when the command line asks for the garage.
        Action play = () =>
        {
            nav.LevelSelect();
            menu.OnPlay();
            menu.wait();
        };
        // MenuAutoplay finds this button by name as its first step.
        Button(col, "PlayButton", "PLAY", TopCenter, new Vector2(0, y), new Vector2(320, 84), play, Style.Primary, 38, ConfirmSound).Pivot = TopCenter;
        y += 110;
        Button(col, "SettingsButton", "Settings", TopCenter, new Vector2(0, y), new Vector2(320, 60), () =>
        {
            nav.Options();
            menu.OnSetting();
        }).Pivot = TopCenter;
        y += 76;
        // Rate and Share split one row: each is 156 wide and they are centred at -82 and 82, so
        // together with the gap of 8 they fill the same 320 as the buttons around them.
        Button(col, "RateButton", "Rate us", TopCenter, new Vector2(-82, y), new Vector2(156, 60), menu.OnRate).Pivot = TopCenter;
        Button(col, "ShareButton", "Share", TopCenter, new Vector2(82, y), new Vector2(156, 60), menu.OnAndroidTextSharingClick).Pivot = TopCenter;
        y += 76;
        // Declared empty because the handler below needs it before the classic cabs exist. The
        // lambda captures the variable and not its present value, so the click sees what
        // ClassicFiveScene.Build returns further down.
        CarSelection? classic = null;
        Button(col, "ClassicCabsButton", "Classic cabs", TopCenter, new Vector2(0, y), new Vector2(320, 60), () =>
        {
            // The menu's panel and camera go off before the classic cabs' own panel and camera
            // come on, so the two views are not shown together.
            main.SetActive(false);
            camera.gameObject.SetActive(false);
            classic!.taxiSelection!.SetActive(true);
            classic.cameraTaxiSelection!.SetActive(true);
        }).Pivot = TopCenter;
        y += 76;
        Button(col, "QuitButton", "Quit", TopCenter, new Vector2(0, y), new Vector2(320, 60), menu.OnQuit, sound: BackSound).Pivot = TopCenter;

        // Coin balance, top right. On the menu panel, so the garage and the classic cabs, which hide it, show only their own balance.
        var coinBox = Panel(main.Transform, "CoinsBox", TopRight, new Vector2(-40, 30), new Vector2(220, 60), Card, ImageShape.Rounded, 30);
        var coinIcon = Panel(coinBox.transform, "CoinIcon", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(40, 40), TaxiYellow, ImageShape.Circle);
        coinIcon.Pivot = new Vector2(0, 0.5f);
        coinIcon.Outline = TaxiYellowPressed;
        menu.coins = Label(coinBox.transform, "CoinsText", "0", 30, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(150, 50), Color.White, TextAlign.Right);
        menu.coins.Pivot = new Vector2(1, 0.5f);

        Label(main.Transform, "MenuFooter", "Pick up fares, beat the clock, keep the cab in one piece.", 20, BottomRight,
            new Vector2(-40, -30), new Vector2(700, 30), Color.White, TextAlign.Right);
        yield return 0.7f;

        // The garage receives the showroom made at the start of Build, along with the host and
        // both menu components, so all of these have to exist by now.
        GarageScene.Build(root, host, menu, nav, showroom);
        classic = ClassicFiveScene.Build(root, menu);
        var openAtStart = LaunchOptions.Garage ? host.AddComponent<OpenGarageAtStart>() : null;
        // The component exists only when the garage option is set, and it runs the very action of
        // the PLAY button.
        if (openAtStart != null) openAtStart.Open = play;
        BuildSettings(root, menu, nav);
        BuildQuit(root, menu);
        // The reopen button belongs to the menu panel: the garage and the classic cabs hide it with the panel.
        var prize = DailyRewardsMenu.Build(main.Transform);
        // Assigned separately from Open because the prize panel is built only after the component
        // is added.
        if (openAtStart != null) openAtStart.prize = prize;
        // Has to follow all the builders above: it walks the tree as it stands, and boxes added
        // later would get no mark.
        DailyRewardsMenu.KeepAdvertsClear(root);
        // MainMenu presses them itself, so that Escape with none shown still asks to quit.
        var backKeys = BackKeyButtons.Bind(host, [prize.transform, root], BackOrder);
        // The binding covers two roots because the daily prize's close button lives on a separate
        // canvas, which a search from the menu root would miss.
        backKeys.Enabled = false;
        menu.pressShownBack = backKeys.PressShown;
        yield return 1f;
    }

    // Escape backs out of whatever is on top, as the player would with these buttons.
    private static readonly string[] BackOrder =
    [
        "DailyRewardCloseButton", "QuitNoButton", "CarDetailsCloseButton", "CarListCloseButton", "ButtonNo",
        "CloseSettingsButton", "GarageBackButton", "ClassicBackButton",
    ];

    /// <summary>
    /// Fills the settings dialog and gives MainMenu the panel, both sound buttons and the three
    /// control borders.
    /// </summary>
    private static void BuildSettings(Transform root, MainMenu menu, MenuManager nav)
    {
        var panel = Group(root, "SettingsPanel");
        menu.settingPanel = panel;
        Shade(panel.Transform, "SettingsShade");
        var card = Panel(panel.Transform, "SettingsCard", Center, Vector2.Zero, new Vector2(760, 520), DialogCard).transform;
        Label(card, "SettingsTitle", "SETTINGS", 44, TopCenter, new Vector2(0, 50), new Vector2(600, 60), TaxiYellow);

        Label(card, "SoundCaption", "Sound", 28, TopLeft, new Vector2(170, 150), new Vector2(220, 40), Color.White, TextAlign.Left);
        // The shown button performs the opposite of the current state.
        menu.ButtonSoundOff = Button(card, "SoundOffButton", "ON", TopLeft, new Vector2(470, 150), new Vector2(180, 56), menu.OnSoundOOff, Style.Primary).gameObject;
        // Shares its place and size with the button before it, so just one of the two should be
        // active at a time. The caption names the current state and the handler switches to the
        // other: the button reading ON calls OnSoundOOff.
        menu.ButtonSoundOn = Button(card, "SoundOnButton", "OFF", TopLeft, new Vector2(470, 150), new Vector2(180, 56), menu.OnSoundOn).gameObject;

        Label(card, "ControlsCaption", "Controls", 28, TopCenter, new Vector2(0, 230), new Vector2(600, 40), Color.White);
        // The three control schemes sit at x = -230, 0 and 230; at 200 wide they leave gaps of 30
        // and span 660 of the 760 wide card.
        var buttons = Button(card, "ButtonsControlButton", "Buttons", TopCenter, new Vector2(-230, 300), new Vector2(200, 70), menu.ButtonControl);
        // On a desktop the tilt comes from a gamepad's stick or the pointer; the button says so.
        var tilt = Button(card, "TiltControlButton", "Tilt\nstick or pointer", TopCenter, new Vector2(0, 300), new Vector2(200, 70), menu.tileControl, fontSize: 20);
        var wheel = Button(card, "SteeringControlButton", "Steering wheel", TopCenter, new Vector2(230, 300), new Vector2(200, 70), menu.SteerringControl, fontSize: 22);
        // Each border is a child of its button, so it moves and hides with it; MainMenu holds one
        // for each control scheme.
        menu.buttonBorder = Border(buttons.transform, "ButtonBorder");
        menu.tiltBorder = Border(tilt.transform, "TiltBorder");
        menu.SteeringBorder = Border(wheel.transform, "SteeringBorder");

        Button(card, "PrivacyButton", "Privacy policy", BottomLeft, new Vector2(40, -40), new Vector2(220, 56),
            () => menu.PrivacyPolicyLink(GameLinks.PrivacyPolicy), fontSize: 22).Pivot = BottomLeft;
        Button(card, "MoreOptionsButton", "Options", BottomCenter, new Vector2(0, -40), new Vector2(200, 56), () => OptionsMenu.Open(), fontSize: 24).Pivot = BottomCenter;
        Button(card, "CloseSettingsButton", "Close", BottomRight, new Vector2(-40, -40), new Vector2(200, 56), () =>
        {
            // Undoes the Settings button, which calls nav.Options and then menu.OnSetting: both
            // components hear of the opening and of the closing, in the same order.
            nav.BackButton();
            menu.OnClose();
        }, Style.Primary, sound: BackSound).Pivot = BottomRight;
        panel.SetActive(false);
    }

    /// <summary>
    /// Quit in the column only calls menu.OnQuit; leaving takes the second press here, on
    /// menu.OnExit. QuitNoButton is also listed in BackOrder, so its name has to match there.
    /// </summary>
    private static void BuildQuit(Transform root, MainMenu menu)
    {
        var panel = Group(root, "QuitPanel");
        menu.quitpanel = panel;
        Shade(panel.Transform, "QuitShade");
        var card = Panel(panel.Transform, "QuitCard", Center, Vector2.Zero, new Vector2(600, 300), DialogCard).transform;
        Label(card, "QuitTitle", "Leave Fareway?", 40, TopCenter, new Vector2(0, 60), new Vector2(560, 60), Color.White);
        Label(card, "QuitText", "Your coins and cars are saved.", 22, TopCenter, new Vector2(0, 120), new Vector2(560, 30), Muted);
        Button(card, "QuitYesButton", "Quit", BottomCenter, new Vector2(-120, -40), new Vector2(200, 64), menu.OnExit, Style.Danger).Pivot = BottomCenter;
        Button(card, "QuitNoButton", "Stay", BottomCenter, new Vector2(120, -40), new Vector2(200, 64), menu.onQuitNo, Style.Primary, sound: BackSound).Pivot = BottomCenter;
        panel.SetActive(false);
    }
}
