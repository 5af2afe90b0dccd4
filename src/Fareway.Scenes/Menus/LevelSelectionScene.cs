/*
 * Builds the screen where the player picks a mode and then a level. Build runs as an iterator: it
 * sets up the backdrop, the LevelManager and the canvas, then the mode cards, then the level
 * pages, yielding rising numbers up to 1 between the stages. The builders create objects and store
 * the panels, buttons and locks in the manager, and the button handlers call back into it. The
 * level panel and the coming soon dialog start hidden, so the mode cards come first.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using static Fareway.Scenes.MenuUi;

namespace Fareway.Scenes;

/// <summary>Scene 2: the game modes, then twenty level buttons on two pages.</summary>
public static class LevelSelectionScene
{
    public const int LevelCount = 20;

    /// <summary>
    /// Nothing runs until the caller enumerates, and each stage runs only when the next value is
    /// asked for. Stopping early would leave the scene half built.
    /// </summary>
    public static IEnumerable<float> Build()
    {
        var view = MenuBackdrop.Build(showCar: false, new Vector3(-30f, 16f, -22f), new Vector3(0f, 6f, 30f));
        yield return 0.3f;

        var host = new GameObject("LevelManager");
        var manager = host.AddComponent<LevelManager>();
        Sounds();
        var canvas = Canvas();
        var root = canvas.transform;
        canvas.gameObject.AddComponent<FitToCanvas>();
        // Goes before the panels so that the full-screen drag area is the root's first child and
        // the cards follow it, which leaves dragging to the space around them.
        LookAround(view, root);

        BuildModes(root, manager);
        yield return 0.5f;
        BuildLevels(root, manager);
        // The names go from the top layer down: the dialog over the modes, then the level panel,
        // then the mode panel.
        BackKeyButtons.Bind(host, root, "CloseComingSoonButton", "BackToModesButton", "MainMenuButton");
        yield return 1f;
    }

    /// <summary>The street behind the menus turns slowly by itself, and by dragging anywhere off the cards.</summary>
    private static void LookAround(Camera view, Transform root)
    {
        var drag = view.gameObject.AddComponent<DragCamera>();
        drag.Rotation.idleSpeed = 30f;
        drag.Rotation.YLimit = new Vector2(2, 20);
        drag.Rotation.sensivety = new Vector2(60, 40);
        var area = new GameObject("BackdropDragArea", root).AddComponent<Image>();
        area.Stretch();
        // Fully transparent, yet still a raycast target: the image exists only to catch drags,
        // which DragLookArea passes to the camera's DragCamera.
        area.Color = new Color(0, 0, 0, 0);
        area.RaycastTarget = true;
        area.gameObject.AddComponent<DragLookArea>().target = drag;
    }

    private static void BuildModes(Transform root, LevelManager manager)
    {
        var modes = Group(root, "ModePanel");
        manager.ModePanel = modes;
        Label(modes.Transform, "ModeTitle", "CHOOSE A MODE", 50, TopCenter, new Vector2(0, 50), new Vector2(900, 70), TaxiYellow);
        Button(modes.Transform, "MainMenuButton", "< Menu", TopLeft, new Vector2(40, 40), new Vector2(170, 60), manager.OnMainmenu, sound: BackSound);

        // Created before the cards because the handlers of the two closed modes capture it; its
        // contents are added after the loop.
        var soon = Group(root, "ComingSoonPanel");

        (string Name, string Title, string Blurb, Action Pick)[] cards =
        [
            ("PassengerModeButton", "Passenger", "Pick up fares and race the clock across the city.", manager.passengerMode),
            ("RacingModeButton", "Racing", "Circuits, knockouts, time trials and drift on three tracks.", manager.racingMode),
            ("SurvivalModeButton", "Survival", "Coming soon", () => { manager.survivalMode(); manager.SetTrue(soon); }),
            ("ZombieModeButton", "Night shift", "Coming soon", () => { manager.ZombieMode(); manager.SetTrue(soon); }),
        ];
        for (int i = 0; i < cards.Length; i++)
        {
            var (name, title, blurb, pick) = cards[i];
            // Openness goes by position: the first two entries are playable, and the rest get the
            // muted style and a question mark. Reordering the cards changes which ones look open,
            // but not what they do.
            bool open = i <= 1;
            // Four cards are centred at x = -450, -150, 150 and 450; at 276 wide they leave gaps
            // of 24. MenuAutoplay looks up PassengerModeButton by this name, so a rename has to be
            // made there too.
            var card = Button(modes.Transform, name, "", Center, new Vector2((i - 1.5f) * 300, 30), new Vector2(276, 380), pick,
                open ? Style.Primary : Style.Secondary, sound: open ? ConfirmSound : ClickSound);
            var art = Panel(card.transform, name + "Art", TopCenter, new Vector2(0, 24), new Vector2(230, 170), open ? Ink : Slate, ImageShape.Rounded, 14);
            Label(art.transform, name + "Badge", open ? (i == 0 ? "TAXI" : "RACE") : "?", open ? 60 : 90, Center, Vector2.Zero, new Vector2(220, 120), open ? TaxiYellow : Muted);
            Label(card.transform, name + "Title", title, 34, TopCenter, new Vector2(0, 215), new Vector2(260, 50), open ? Ink : Color.White).Shadow = !open;
            Label(card.transform, name + "Blurb", blurb, 19, TopCenter, new Vector2(0, 275), new Vector2(250, 80), open ? Ink : Muted).Shadow = false;
        }

        Shade(soon.Transform, "ComingSoonShade");
        var box = Panel(soon.Transform, "ComingSoonCard", Center, Vector2.Zero, new Vector2(560, 280), DialogCard).transform;
        Label(box, "ComingSoonTitle", "Coming soon", 44, TopCenter, new Vector2(0, 50), new Vector2(500, 60), TaxiYellow);
        Label(box, "ComingSoonText", "This mode is still in the garage.", 24, TopCenter, new Vector2(0, 120), new Vector2(500, 40), Color.White);
        Button(box, "CloseComingSoonButton", "OK", BottomCenter, new Vector2(0, -36), new Vector2(200, 60), () =>
        {
            // Mirrors the closed cards' handlers: first the manager's own method, then the switch
            // of the dialog built here.
            manager.closeComingSoonPanel();
            manager.SetFalse(soon);
        }, Style.Primary, sound: BackSound);
        soon.SetActive(false);
    }

    private static void BuildLevels(Transform root, LevelManager manager)
    {
        var panel = Group(root, "MainPanel");
        // The manager receives the panels, arrays and page buttons through its fields, so each of
        // them has to be assigned in this method.
        manager.MainPanel = panel;
        var back = new GameObject("LevelPanelBackground", panel.Transform).AddComponent<Image>();
        back.Stretch();
        back.Color = Color.Hex(0x141A24, 0.88f);
        back.RaycastTarget = true;
        Label(panel.Transform, "LevelTitle", "SELECT LEVEL", 50, TopCenter, new Vector2(0, 50), new Vector2(900, 70), TaxiYellow);
        Button(panel.Transform, "BackToModesButton", "< Modes", TopLeft, new Vector2(40, 40), new Vector2(170, 60), manager.BackToModePanel, sound: BackSound);

        var buttons = new Button?[LevelCount];
        var locks = new GameObject?[LevelCount];
        var page1 = Group(panel.Transform, "Panel1To10");
        var page2 = Group(panel.Transform, "Panel11To20");
        manager.Panel1To10 = page1;
        manager.Panel11To20 = page2;
        for (int j = 0; j < LevelCount; j++)
        {
            // A fresh variable for each pass, so every handler below keeps its own level.
            // Capturing j instead would give them all its final value, 20.
            int level = j + 1;
            var page = j < LevelManager.PageSize ? page1 : page2;
            int slot = j % LevelManager.PageSize;
            // Two rows of five, which presumes ten tiles to a page, as the panel names say. Level
            // 7 has slot 6, so x = (1 - 2) * 190 = -190 in the lower row; level 13 has slot 2 on
            // the second page, so x = 0 in the upper row.
            var offset = new Vector2((slot % 5 - 2) * 190, slot < 5 ? -95 : 105);
            // Autoplay presses Level1Button by name, so the "Level" + number + "Button" pattern is
            // relied on outside this class.
            var button = Button(page.Transform, "Level" + level + "Button", level.ToString(), Center, offset, new Vector2(160, 160),
                () => manager.selectLevel(level), Style.Primary, 56, ConfirmSound);
            button.CornerRadius = 22;
            var stars = new Image[3];
            for (int k = 0; k < stars.Length; k++)
            {
                stars[k] = new GameObject($"Level{level}Star{k}", button.transform).AddComponent<Image>();
                // Centres at -34, 0 and 34 with a width of 30 leave 4 between the stars.
                stars[k].Place(BottomCenter, new Vector2((k - 1) * 34, -12), new Vector2(30, 30));
                stars[k].Shape = ImageShape.Star;
            }
            var starsShown = button.gameObject.AddComponent<CompletionStars>();
            starsShown.level = level;
            starsShown.stars = stars;
            var lockIcon = Lock(button.transform, "Level" + level + "Lock");
            // The tile itself cannot be pressed while locked; a click on its lock says what opens it.
            var why = Button(lockIcon.Transform, "Level" + level + "LockedHint", "", Center, Vector2.Zero, new Vector2(160, 160),
                () => manager.lockedLevel(level), sound: ClickSound);
            why.Transparent = true;
            // Level 1 is always open; the rest wait for the progress file.
            button.Interactable = level == 1;
            lockIcon.SetActive(level != 1);
            // A locked tile shows its padlock only: the number faintly behind it read as a ghost.
            var number = button.transform.Find("Level" + level + "ButtonLabel")!.GameObject;
            // The number follows the same starting rule as the padlock: shown on level 1, hidden
            // on the others.
            number.SetActive(level == 1);
            var numberShown = manager.gameObject.AddComponent<ShownWhile>(); // the manager stays shown: no frame of a ghost
            numberShown.Target = number;
            // Reads the padlock's own state, so code that opens a level only has to hide the
            // padlock and the number follows. The captured lockIcon belongs to this pass of the
            // loop.
            numberShown.Condition = () => !lockIcon.ActiveSelf;
            // Both arrays are indexed by level - 1 and have to stay in step.
            buttons[j] = button;
            locks[j] = lockIcon;
        }
        manager.levelsButttons = buttons;
        manager.locks = locks;

        // The flag is the direction: false pages back, true pages forward.
        manager.PrevButton = Button(panel.Transform, "PrevButton", "<", new Vector2(0, 0.5f), new Vector2(50, 10), new Vector2(90, 120),
            () => manager.NextPrev(false), fontSize: 56);
        manager.NextButton = Button(panel.Transform, "NextButton", ">", new Vector2(1, 0.5f), new Vector2(-50, 10), new Vector2(90, 120),
            () => manager.NextPrev(true), fontSize: 56);
        Label(panel.Transform, "LevelHint", "Finish a level to open the next one.", 22, BottomCenter, new Vector2(0, -40),
            new Vector2(800, 30), Muted);
        Button(panel.Transform, "MoreGamesButton", "More", BottomRight, new Vector2(-40, -30), new Vector2(140, 50),
            () => manager.GameAds(GameLinks.GamesAdvert), fontSize: 20);
        // Hidden once filled; the mode panel is what the player sees first.
        panel.SetActive(false);
    }
}
