/*
 * Builds the race setup screen in steps and wires it to a RacingLevelManager, which receives the
 * track list, the texts and images to fill, and the button presses. Build makes the manager first,
 * because the track card and the settings card hand their widgets to it and bind its methods to
 * their buttons. The shown track is shared through the static RacingLevelManager.trackIndex, which
 * the track outlines watch, and the balance through CoinPlayerPref.coins, which SetupReadout
 * copies to the screen. Buying a track goes through BuyShown, which takes the coins, unlocks the
 * track and then has the manager redraw.
 */
using System.Globalization;
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Racing;
using static Fareway.Scenes.MenuUi;

namespace Fareway.Scenes.Racing;

/// <summary>The race setup screen: the track list with previews, the race settings and the race button.</summary>
public static class RaceSetupScene
{
    /// <summary>
    /// Looked up by track index, wrapping round if there are more tracks than prices. The first is
    /// 0 because that track starts unlocked.
    /// </summary>
    public static readonly int[] TrackPrices = [0, 2000, 4000];
    /// <summary>
    /// Background textures in track order: water for the harbour, grass for the hills, asphalt for
    /// the city. The lookup wraps round like the prices.
    /// </summary>
    private static readonly TextureSpec[] Previews =
    [
        new(TextureKind.Water, Color.Hex(0x3F6F93), Color.Hex(0x6FA3C4), 8, 5, 0.5f),
        new(TextureKind.Grass, Color.Hex(0x4F8A3C), Color.Hex(0x5E9A48), 8, 2, 0.4f),
        new(TextureKind.Asphalt, Color.Hex(0x3A3D42), Color.Hex(0x4A4D52), 8, 3, 0.35f),
    ];
    private const int PreviewDots = 56;
    private static readonly Vector2 PreviewSize = new(420, 300);

    /// <summary>
    /// An iterator: nothing here runs until the caller steps through it, and the work between two
    /// yields is done in one step. The yielded figures rise to 1 as the screen fills.
    /// </summary>
    public static IEnumerable<float> Build()
    {
        MenuBackdrop.Build(showCar: false, new Vector3(-26f, 12f, -18f), new Vector3(6f, 4f, 30f));
        yield return 0.3f;

        var host = new GameObject("RacingLevelManager");
        var manager = host.AddComponent<RacingLevelManager>();
        host.AddComponent<CoinPlayerPref>();
        // A track's place in this array must equal its Index, because the outlines compare
        // trackIndex with Index and BuyShown unlocks by trackIndex.
        manager.menuTracks = RaceTracks.All.Select(t => new MenuTrack
        {
            name = t.Name,
            trackLength = t.LengthText,
            sceneName = t.Scene,
            image = Previews[t.Index % Previews.Length],
            price = TrackPrices[t.Index % TrackPrices.Length],
            unlocked = t.Index == 0,
        }).ToArray();
        Sounds();
        var canvas = Canvas();
        var root = canvas.transform;
        canvas.gameObject.AddComponent<FitToCanvas>();
        Shade(root, "RaceSetupShade").Color = Color.Hex(0x0B0F19, 0.45f);
        Label(root, "RaceSetupTitle", "RACE SETUP", 50, TopCenter, new Vector2(0, 40), new Vector2(900, 70), TaxiYellow);
        Button(root, "RaceSetupBackButton", "< Modes", TopLeft, new Vector2(40, 40), new Vector2(170, 60),
            () => SceneManager.LoadScene(GameScenes.LevelSelection), sound: BackSound);
        var coins = Label(root, "RaceSetupCoins", "", 26, TopRight, new Vector2(-40, 54), new Vector2(260, 40), TaxiYellow, TextAlign.Right);
        var message = Label(root, "RaceSetupMessage", "", 24, BottomCenter, new Vector2(0, -24), new Vector2(800, 34), Color.White);
        host.AddComponent<SetupReadout>().Set(coins);

        TrackCard(root, manager);
        yield return 0.6f;
        Settings(root, manager, message);

        // Comes after the cards so that its shade lies over them once shown. It is switched off
        // before the manager gets it, so the screen opens without it.
        var loading = Group(root, "LoadingPanel");
        Shade(loading.Transform, "LoadingShade").Color = Color.Hex(0x0B0F19, 0.92f);
        Label(loading.Transform, "LoadingText", "LOADING TRACK…", 48, Center, Vector2.Zero, new Vector2(800, 80), TaxiYellow);
        loading.SetActive(false);
        manager.LoadingPanel = loading;
        // The button is named by a string, which must stay equal to the name given to the back
        // button above.
        BackKeyButtons.Bind(host, root, "RaceSetupBackButton");
        yield return 1f;
    }

    private static void TrackCard(Transform root, RacingLevelManager manager)
    {
        var card = Panel(root, "TrackCard", new Vector2(0, 0.5f), new Vector2(90, 20), new Vector2(480, 500), Card).transform;
        var preview = Panel(card, "TrackImage", TopCenter, new Vector2(0, 30), PreviewSize, Color.White, ImageShape.Rounded, 14);
        manager.trackImage = preview;
        // The outlines of the tracks are stacked in the same preview, and a watcher for each picks
        // the one to show. They are made before the lock overlay so that it darkens them too.
        foreach (var t in RaceTracks.All) Outline(preview.transform, t);
        var overlay = Panel(preview.transform, "TrackLocked", Center, Vector2.Zero, PreviewSize, new Color(0, 0, 0, 0.6f), ImageShape.Rounded, 14);
        manager.locked = overlay;
        var padlock = Lock(card, "TrackLockIcon");
        // Lock stretches over its parent, here the whole card, so it is placed again to sit on the
        // preview. Its middle is at 130 + 50 = 180, the same as the preview's at 30 + 150.
        padlock.GetComponent<UIElement>()!.Place(TopCenter, new Vector2(0, 130), new Vector2(120, 100));
        // The watcher sits on the card and not on the padlock, so hiding the padlock does not
        // switch off the component that must show it again.
        var watcher = card.GameObject.AddComponent<ShownWhile>();
        watcher.Target = padlock;
        // The padlock is not a child of the overlay, so it has to follow the overlay's Enabled
        // flag by itself.
        watcher.Condition = () => overlay.Enabled;

        manager.trackName = Label(card, "TrackName", "", 36, TopCenter, new Vector2(0, 345), new Vector2(440, 46), Color.White);
        manager.trackLength = Label(card, "TrackLength", "", 22, TopCenter, new Vector2(0, 392), new Vector2(440, 30), Muted);
        Label(card, "BestTimeCaption", "BEST LAP", 20, TopCenter, new Vector2(-90, 432), new Vector2(200, 30), Muted);
        manager.bestTime = Label(card, "BestTime", "--:--:--", 28, TopCenter, new Vector2(90, 428), new Vector2(200, 36), TaxiYellow);
        Button(root, "PreviousTrackButton", "<", new Vector2(0, 0.5f), new Vector2(20, 20), new Vector2(60, 120), manager.PreviousArrow, fontSize: 48);
        Button(root, "NextTrackButton", ">", new Vector2(0, 0.5f), new Vector2(590, 20), new Vector2(60, 120), manager.NextArrow, fontSize: 48);
    }

    /// <summary>A dotted outline of the track over the preview, shown while that track is.</summary>
    private static void Outline(Transform preview, TrackDesign t)
    {
        var group = Group(preview, "TrackOutline" + t.Index);
        var line = t.Centre;
        // The bounds start inside out, so the first point replaces both. The track is seen from
        // above: the Y of these vectors holds the world's Z.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in line.Points)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        // Leaves a margin of 30 on each side, 360 by 240 to draw in, and takes the smaller ratio
        // so that the shape is not distorted. A track 180 wide and 320 deep gives min(2, 0.75) =
        // 0.75.
        float scale = MathF.Min((PreviewSize.X - 60) / (max.X - min.X), (PreviewSize.Y - 60) / (max.Y - min.Y));
        var mid = (min + max) / 2;
        for (int i = 0; i < PreviewDots; i++)
        {
            // Dots are spaced evenly by distance. The last one falls at 55/56 of the length, so it
            // does not land on the first where the loop closes.
            var p = line.PointAt(i * line.Length / PreviewDots);
            var dot = new GameObject($"TrackOutline{t.Index}Dot{i}", group.Transform).AddComponent<Image>();
            // Z is negated because canvas y grows downwards, which puts north at the top. The
            // first dot, where the centre line begins, is larger and yellow.
            dot.Place(Center, new Vector2((p.X - mid.X) * scale, -(p.Z - mid.Y) * scale), new Vector2(i == 0 ? 16 : 10), Center);
            dot.Shape = ImageShape.Circle;
            dot.Color = i == 0 ? TaxiYellow : Color.White;
        }
        var watcher = preview.GameObject.AddComponent<ShownWhile>();
        watcher.Target = group;
        watcher.Condition = () => RacingLevelManager.trackIndex == t.Index;
    }

    private static void Settings(Transform root, RacingLevelManager manager, Text message)
    {
        var card = Panel(root, "RaceSettingsCard", new Vector2(1, 0.5f), new Vector2(-90, 20), new Vector2(520, 500), Card).transform;
        (string Name, string Caption, Action<int> Adjust, Action<Text> Bind)[] rows =
        [
            ("RaceType", "RACE TYPE", manager.AdjustRaceType, t => manager.raceType = t),
            ("Laps", "LAPS", manager.AdjustLaps, t => manager.lapCount = t),
            ("Opponents", "OPPONENTS", manager.AdjustAiCount, t => manager.aiCount = t),
            ("AiDifficulty", "DIFFICULTY", manager.AdjustAiDifficulty, t => manager.aiDifficulty = t),
        ];
        // Rows are 86 apart, starting at 40, 126, 212 and 298. The last ends at 372 and the race
        // button begins at 392, so a fifth row would need a taller card or a smaller step.
        for (int i = 0; i < rows.Length; i++)
        {
            // Copied into locals of this pass because the click handlers below run later. They
            // would otherwise share the loop's i, which by then is past the end of rows.
            var (name, caption, adjust, bind) = rows[i];
            float y = 40 + i * 86;
            Label(card, name + "Caption", caption, 20, TopCenter, new Vector2(0, y), new Vector2(460, 26), Muted);
            // The bind action stores the text in the row's own manager field, which lets one loop
            // serve four different fields.
            bind(Label(card, name + "Value", "", 32, TopCenter, new Vector2(0, y + 28), new Vector2(300, 44), Color.White));
            Button(card, name + "DownButton", "-", TopCenter, new Vector2(-190, y + 26), new Vector2(64, 48), () => adjust(-1), fontSize: 36);
            Button(card, name + "UpButton", "+", TopCenter, new Vector2(190, y + 26), new Vector2(64, 48), () => adjust(1), fontSize: 36);
        }
        manager.raceButton = Button(card, "RaceButton", "RACE!", BottomCenter, new Vector2(0, -36), new Vector2(300, 72), manager.Play,
            Style.Primary, 36, ConfirmSound);
        // Takes exactly the same place as the race button, so the two must not be visible
        // together; the manager holds both.
        manager.buyTrackButton = Button(card, "BuyTrackButton", "UNLOCK TRACK", BottomCenter, new Vector2(0, -36), new Vector2(300, 72),
            () => BuyShown(manager, message), Style.Secondary, 28);
    }

    /// <summary>The buy button: coins for a locked track, or a word on how to open it.</summary>
    private static void BuyShown(RacingLevelManager manager, Text message)
    {
        var t = manager.Shown;
        if (t == null || t.unlocked) return;
        // A balance equal to the price is enough: 2000 coins buy a track at 2000 and leave 0.
        if (CoinPlayerPref.coins < t.price)
        {
            message.Content = $"Win the track before it, or bring {t.price.ToString(CultureInfo.InvariantCulture)} coins to open {t.name}.";
            return;
        }
        CoinPlayerPref.coins -= t.price;
        CoinPlayerPref.UpdateCoins();
        // Must come before UpdateUI, which would otherwise redraw the track while it is still
        // locked.
        RaceManager.UnlockTrack(RacingLevelManager.trackIndex);
        message.Content = $"{t.name} is open.";
        manager.UpdateUI();
    }
}

/// <summary>Keeps the setup screen's coin balance and the buy button's price current.</summary>
public sealed class SetupReadout : Component
{
    private Text? _coins;
    /// <summary>
    /// A value no real balance has, so the first frame writes the label even when the player has 0
    /// coins.
    /// </summary>
    private int _shown = int.MinValue;

    public void Set(Text coins) => _coins = coins;

    protected override void OnFrame()
    {
        // Does nothing before Set has been called, and builds a new string just when the balance
        // has changed, not on every frame.
        if (_coins == null || CoinPlayerPref.coins == _shown) return;
        _shown = CoinPlayerPref.coins;
        _coins.Content = "COINS " + _shown.ToString(CultureInfo.InvariantCulture);
    }
}
