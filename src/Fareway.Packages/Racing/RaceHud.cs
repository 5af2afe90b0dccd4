/*
 * Builds the whole race display in code and then keeps it in step with the race. Build creates the
 * canvas, hands the hud its manager, and lays out the driving panels, the map and the hidden
 * results card. From then on OnFrame reads the manager and its session each frame and pushes what
 * it finds through Show, which skips text that has not changed. The map depends on BuildMap having
 * set the scale and corner that Put uses to turn world positions into pixels. When the race
 * reaches its Finished phase, FillResults swaps the driving panels for the standings, once per
 * hud.
 */
using System.Globalization;
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Racing;

/// <summary>
/// The kit's race display: position, lap, race time, last and best lap, speed, the race type's own figure,
/// a track map with a dot per car, the countdown, warnings, a reset button and the results panel.
/// </summary>
public sealed class RaceHud : Component
{
    public const int MapDots = 64;
    /// <summary>
    /// MapSize is the side of the square the track is drawn in. The box around it is 20 larger, and
    /// Put adds the 10 margin, so even the player's 16-wide dot stays inside the box at the track's
    /// edge.
    /// </summary>
    public const float MapSize = 200f, AnnounceSeconds = 3f;
    private static readonly Color Glass = Color.Hex(0x111827, 0.72f);
    private static readonly Color Accent = Color.Hex(0xF6C343);
    private static readonly Color Muted = Color.Hex(0xA0AEC0);
    private static readonly Color Warning = Color.Hex(0xE53E3E);
    /// <summary>
    /// Map dot colours by index in the manager's car list, repeating after the last. None may equal
    /// Accent, because OnFrame takes an Accent dot to be one already marked as the player's.
    /// </summary>
    private static readonly Color[] RacerColors =
    [
        Color.Hex(0xE53E3E), Color.Hex(0x3182CE), Color.Hex(0x38A169), Color.Hex(0xD69E2E),
        Color.Hex(0x805AD5), Color.Hex(0xDD6B20), Color.Hex(0x319795), Color.Hex(0xD53F8C),
    ];

    public RaceManager manager = null!;
    public Text Position = null!, Lap = null!, RaceTime = null!, LastLap = null!, BestLap = null!, Speed = null!, SpeedUnit = null!;
    /// <summary>Turns the km/h readout into the player's unit and its label; km/h when unset.</summary>
    public Func<int, (int Speed, string Unit)>? InPlayersUnit;
    public Text TypeLine = null!, Countdown = null!, WarningText = null!, Message = null!, FinishedNote = null!;
    public Text ResultsTitle = null!;
    public Text[] ResultRows = [], ResultTimes = [];
    public GameObject ResultsPanel = null!, DrivePanel = null!, ResetButton = null!, SkipButton = null!;
    public Image[] CarDots = [];
    public Image MapBox = null!;

    /// <summary>
    /// The last string Show wrote to each text. A text driven by Show must not have its Content set
    /// elsewhere afterwards, or Show would compare against a stale value and could skip a needed
    /// write.
    /// </summary>
    private readonly Dictionary<Text, string> _shown = new();
    /// <summary>
    /// The world X and Z that land on the lower left corner of the map square, and the pixels per
    /// metre, equal on both axes so the track keeps its shape.
    /// </summary>
    private Vector2 _mapMin, _mapScale;
    /// <summary>
    /// Set by FillResults and not cleared again, so one hud shows the standings of one race, as
    /// they stood at that moment.
    /// </summary>
    private bool _resultsFilled;

    /// <summary>Builds the display on its own canvas; <paramref name="again"/> and <paramref name="leave"/> are the results buttons.</summary>
    /// <param name="leaveLabel">What the results' way out says: the place <paramref name="leave"/> goes to.</param>
    public static RaceHud Build(RaceManager manager, Action again, Action leave, string leaveLabel = "MENU")
    {
        var canvasGo = new GameObject("RaceHud");
        canvasGo.AddComponent<Canvas>();
        var hud = canvasGo.AddComponent<RaceHud>();
        // Must come before BuildMap and the buttons below, which read the track, the reset key and
        // the click handlers from the manager.
        hud.manager = manager;
        var c = canvasGo.Transform;

        // Holds what disappears when the results open. The countdown, warning, messages and skip
        // button hang from the canvas instead, so hiding this group does not hide them.
        var drive = Group(c, "RaceDrivePanel");
        hud.DrivePanel = drive;
        var d = drive.Transform;
        // The top row shrinks a little on a narrow canvas (a big interface scale) rather than run together.
        var row = Group(d, "RaceTopRow");
        row.AddComponent<FitToCanvas>();
        // Anchors run from (0, 0) at the top left to (1, 1) at the bottom right and offsets grow
        // downwards, so panels on the right or bottom edge take negative offsets to move inwards.
        var tl = Panel(row.Transform, "RacePositionPanel", new(0, 0), new(24, 24), new(230, 120));
        hud.Position = Label(tl.transform, "RacePosition", "1/1", 52, new(0, 0), new(16, 6), new(200, 64), Accent, TextAlign.Left);
        hud.Lap = Label(tl.transform, "RaceLap", "LAP 1/1", 26, new(0, 0), new(18, 76), new(200, 34), Color.White, TextAlign.Left);

        var top = Panel(row.Transform, "RaceTimePanel", new(0.5f, 0), new(0, 24), new(300, 96));
        hud.RaceTime = Label(top.transform, "RaceTime", "00:00:00", 44, new(0.5f, 0), new(0, 6), new(280, 52), Color.White);
        hud.TypeLine = Label(top.transform, "RaceTypeLine", "", 22, new(0.5f, 0), new(0, 60), new(290, 30), Accent);

        var tr = Panel(row.Transform, "RaceLapPanel", new(1, 0), new(-24, 24), new(260, 96));
        hud.LastLap = Label(tr.transform, "RaceLastLap", "LAST --:--:--", 24, new(1, 0), new(-16, 12), new(240, 32), Color.White, TextAlign.Right);
        hud.BestLap = Label(tr.transform, "RaceBestLap", "BEST --:--:--", 24, new(1, 0), new(-16, 52), new(240, 32), Accent, TextAlign.Right);

        var sp = Panel(d, "RaceSpeedPanel", new(1, 1), new(-24, -24), new(220, 90));
        // The number's box ends 80 in from the panel's right edge and the unit's box covers 14 to
        // 78, so longer figures grow to the left and do not run into the unit.
        hud.Speed = Label(sp.transform, "RaceSpeed", "0", 56, new(1, 0), new(-80, 8), new(140, 70), Color.White, TextAlign.Right);
        hud.SpeedUnit = Label(sp.transform, "RaceSpeedUnit", "km/h", 22, new(1, 0), new(-14, 44), new(64, 30), Muted, TextAlign.Right);

        hud.MapBox = Panel(d, "RaceMap", new(0, 1), new(24, -24), new(MapSize + 20, MapSize + 20));
        hud.BuildMap();

        var reset = new GameObject("RaceResetButton", d).AddComponent<Button>();
        reset.Place(new(0.5f, 1), new(0, -24), new(190, 50));
        (reset.Normal, reset.Hover, reset.Pressed) = (Glass, Color.Hex(0x374151, 0.85f), Color.Hex(0x0B0F19, 0.9f));
        reset.OnClick(manager.ResetPlayer);
        // The key's name is read once here; a later change of resetKey does not reach the label.
        Label(reset.transform, "RaceResetLabel", $"RESET ({InputMap.KeyLabel(manager.resetKey)})", 22, new(0.5f, 0.5f), Vector2.Zero, new(180, 40), Color.White);
        hud.ResetButton = reset.gameObject;

        hud.Countdown = Label(c, "RaceCountdown", "", 160, new(0.5f, 0.5f), new(0, -60), new(600, 200), Accent);
        hud.WarningText = Label(c, "RaceWarning", "", 46, new(0.5f, 0.5f), new(0, 80), new(800, 60), Warning);
        hud.Message = Label(c, "RaceMessage", "", 30, new(0.5f, 0), new(0, 140), new(900, 40), Color.White);
        hud.FinishedNote = Label(c, "RaceFinishedNote", "", 40, new(0.5f, 0.5f), new(0, -120), new(900, 60), Accent);
        var skip = new GameObject("RaceSkipButton", c).AddComponent<Button>();
        skip.Place(new(0.5f, 0.5f), new(0, -50), new(260, 56));
        (skip.Normal, skip.Hover, skip.Pressed) = (Accent, Color.Hex(0xFFD66B), Color.Hex(0xD9A520));
        skip.OnClick(manager.FinishNow);
        Label(skip.transform, "RaceSkipLabel", "RESULTS (Enter)", 24, new(0.5f, 0.5f), Vector2.Zero, new(250, 40), Color.Hex(0x1A202C)).Shadow = false;
        hud.SkipButton = skip.gameObject;
        // Stays hidden until OnFrame finds the player's run over while the race goes on.
        skip.gameObject.SetActive(false);

        hud.BuildResults(c, again, leave, leaveLabel);
        return hud;
    }

    /// <summary>
    /// Fits the centre line into the map square and places the track, start and car dots. Needs
    /// manager and MapBox to be set.
    /// </summary>
    private void BuildMap()
    {
        var line = manager.track.Centre;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in line.Points)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        // The longer side of the track's bounding box sets the scale for both axes; the floor of 1
        // keeps the division below from blowing up on a tiny track.
        float span = MathF.Max(1f, MathF.Max(max.X - min.X, max.Y - min.Y));
        _mapScale = new Vector2(MapSize / span);
        // Centres the shorter side. For a track spanning X 0 to 400 and Z 0 to 200, the scale is
        // 0.5 and the corner is (0, -100), so Z runs from 50 to 150 of the 200 pixels.
        _mapMin = (min + max) / 2 - new Vector2(span / 2);
        for (int i = 0; i < MapDots; i++)
        {
            var dot = Dot(MapBox.transform, "RaceMapTrack" + i, 6, Color.Hex(0xCBD5E0, 0.8f));
            // Evenly spaced by distance, not by point. The last dot sits at 63/64 of the loop, so
            // it does not fall on the first.
            Put(dot, line.PointAt(i * line.Length / MapDots));
        }
        var start = Dot(MapBox.transform, "RaceMapStart", 10, Color.White);
        Put(start, manager.track.GatePoint(0));
        // One dot per possible racer, matched by index to the manager's cars. They start hidden,
        // and OnFrame shows those in use.
        CarDots = new Image[RaceManager.MaxRacers];
        for (int k = 0; k < CarDots.Length; k++)
        {
            CarDots[k] = Dot(MapBox.transform, "RaceMapCar" + k, 12, RacerColors[k % RacerColors.Length]);
            CarDots[k].gameObject.SetActive(false);
        }
    }

    private void BuildResults(Transform c, Action again, Action leave, string leaveLabel)
    {
        var panelGo = new GameObject("RaceResultsPanel", c);
        var shade = panelGo.AddComponent<Image>();
        shade.Stretch();
        shade.Color = new Color(0, 0, 0, 0.55f);
        shade.RaycastTarget = true;
        panelGo.AddComponent<FitToCanvas>();
        var card = Panel(panelGo.Transform, "RaceResultsCard", new(0.5f, 0.5f), Vector2.Zero, new(640, 560));
        card.Color = Color.Hex(0x1E2533); // opaque: the race behind does not show through the standings
        ResultsTitle = Label(card.transform, "RaceResultsTitle", "RESULTS", 44, new(0.5f, 0), new(0, 24), new(600, 56), Accent);
        ResultRows = new Text[RaceManager.MaxRacers];
        ResultTimes = new Text[RaceManager.MaxRacers];
        for (int k = 0; k < ResultRows.Length; k++)
        {
            ResultRows[k] = Label(card.transform, "RaceResultRow" + k, "", 26, new(0.5f, 0), new(0, 100 + k * 42), new(540, 38),
                Color.White, TextAlign.Left);
            // Shares the name's box exactly: the name is aligned left and the figure right, which
            // makes two columns out of one row. Rows are 42 apart and 38 high.
            ResultTimes[k] = Label(card.transform, "RaceResultTime" + k, "", 26, new(0.5f, 0), new(0, 100 + k * 42), new(540, 38),
                Color.White, TextAlign.Right);
        }
        ResultsButton(card.transform, "RaceAgainButton", "RACE AGAIN", new(-150, -30), again);
        ResultsButton(card.transform, "RaceMenuButton", leaveLabel, new(150, -30), leave);
        ResultsPanel = panelGo;
        panelGo.SetActive(false);
    }

    private static void ResultsButton(Transform parent, string name, string label, Vector2 offset, Action click)
    {
        var b = new GameObject(name, parent).AddComponent<Button>();
        b.Place(new(0.5f, 1), offset, new(240, 60));
        (b.Normal, b.Hover, b.Pressed) = (Accent, Color.Hex(0xFFD66B), Color.Hex(0xD9A520));
        b.OnClick(click);
        Label(b.transform, name + "Label", label, 26, new(0.5f, 0.5f), Vector2.Zero, new(230, 50), Color.Hex(0x1A202C)).Shadow = false;
    }

    protected override void OnFrame()
    {
        var m = manager;
        var session = m.Session;
        // Without a session there is nothing to read, so the display keeps its placeholder texts.
        if (session == null) return;
        int n = m.CountdownNumber;
        Show(Countdown, m.Phase == RacePhase.Countdown ? n.ToString(CultureInfo.InvariantCulture)
            : m.Phase == RacePhase.Racing && m.SinceStart < 1f ? "GO!" : "");

        var player = m.PlayerCar;
        // With no player car the figures follow the last car in the list; with no cars at all they
        // stay as they were.
        var focus = player ?? (m.Cars.Count > 0 ? m.Cars[^1] : null);
        if (focus != null)
        {
            var r = focus.Racer;
            Show(Position, $"{session.PositionOf(r)}/{session.Racers.Count}");
            // Laps counts completed laps, so the current one is Laps + 1. The cap matters after
            // the finish: 3 laps done of 3 would otherwise read 4/3. Elimination shows no total
            // and so needs no cap.
            int lap = Math.Min(session.TotalLaps, r.Laps + 1);
            Show(Lap, session.Type == RaceType.Elimination ? $"LAP {r.Laps + 1}" : $"LAP {lap}/{session.TotalLaps}");
            Show(RaceTime, RaceSession.FormatTime(session.Time));
            Show(LastLap, "LAST " + RaceSession.FormatTime(r.LastLap));
            Show(BestLap, "BEST " + RaceSession.FormatTime(r.BestLap));
            // Metres per second to km/h, so 25 reads 90. The absolute value keeps the readout
            // positive in reverse.
            var (speed, unit) = InUnit(MathF.Abs(focus.Controller.ForwardSpeed) * 3.6f);
            Show(Speed, speed.ToString(CultureInfo.InvariantCulture));
            Show(SpeedUnit, unit);
            Show(TypeLine, TypeFigure(session, r));
            // Only while others still race: the watched car has either finished or been knocked
            // out.
            Show(FinishedNote, m.Phase == RacePhase.Racing && !r.Running ? (r.Finished ? "FINISHED" : "OUT") : "");
            bool waiting = m.Phase == RacePhase.Racing && player != null && !r.Running;
            if (SkipButton.ActiveSelf != waiting) SkipButton.SetActive(waiting);
            // Enter does the same as the skip button. Should FinishNow end the race at once, the
            // results open later in this same frame.
            if (waiting && (Input.GetKeyDown(Key.Enter))) m.FinishNow();
        }
        Show(WarningText, m.WrongWay ? "WRONG WAY" : m.WrongCheckpoint ? "Wrong checkpoint" : "");
        Show(Message, m.Phase != RacePhase.Finished && Time.Now - m.AnnouncedAt < AnnounceSeconds ? m.Announcement : "");
        bool resettable = m.Phase == RacePhase.Racing && player != null && player.Racer.Running;
        if (ResetButton.ActiveSelf != resettable) ResetButton.SetActive(resettable);

        for (int k = 0; k < CarDots.Length; k++)
        {
            // The count is checked first so the index stays in range; a car that is out loses its
            // dot.
            bool on = k < m.Cars.Count && !m.Cars[k].Racer.Out;
            if (CarDots[k].gameObject.ActiveSelf != on) CarDots[k].gameObject.SetActive(on);
            if (!on) continue;
            Put(CarDots[k], m.Cars[k].Transform.Position);
            // Enlarges and recolours the player's dot once. Nothing turns it back, so this counts
            // on the player keeping the same place in the car list.
            if (m.Cars[k] == player && CarDots[k].Color != Accent)
            {
                CarDots[k].Size = new Vector2(16);
                CarDots[k].Color = Accent;
            }
        }

        if (m.Phase == RacePhase.Finished && !_resultsFilled) FillResults();
    }

    private (int Speed, string Unit) InUnit(float kmh)
    {
        // Rounded to whole km/h before conversion, so the player's unit is worked out from the
        // rounded figure. The fallback applies only when no converter is set.
        int whole = (int)MathF.Round(kmh);
        return InPlayersUnit?.Invoke(whole) ?? (whole, "km/h");
    }

    private string TrapFigure(Racer r)
    {
        // The sum of trap speeds goes through the same converter as a single speed, which gives a
        // true total only if the conversion is a plain factor.
        var (sum, unit) = InUnit(r.TrapSum);
        return sum.ToString(CultureInfo.InvariantCulture) + " " + unit;
    }

    /// <summary>A race type as a title reads: "TIME TRIAL", not "TIMETRIAL".</summary>
    public static string TitleOf(RaceType type)
    {
        var name = type.ToString();
        var title = new System.Text.StringBuilder(name.Length + 2);
        for (int i = 0; i < name.Length; i++)
        {
            // A space goes before each capital but the first: LapKnockout becomes LAP KNOCKOUT.
            if (i > 0 && char.IsUpper(name[i])) title.Append(' ');
            title.Append(char.ToUpperInvariant(name[i]));
        }
        return title.ToString();
    }

    /// <summary>
    /// The elimination countdown is shared by the whole session; the other figures belong to the
    /// racer passed in. Types without a figure give an empty string, which blanks the line.
    /// </summary>
    private string TypeFigure(RaceSession s, Racer r) => s.Type switch
    {
        RaceType.Checkpoints => $"TIME LEFT {r.Clock:0.0}",
        RaceType.Elimination => $"ELIMINATION IN {s.EliminationLeft:0.0}",
        RaceType.SpeedTrap => "TRAPS " + TrapFigure(r),
        RaceType.Drift => r.Drifting ? $"DRIFT {r.DriftPoints:0}  x{r.DriftCombo}" : $"DRIFT {r.DriftPoints:0}",
        RaceType.LapKnockout => "KNOCKOUT",
        RaceType.TimeTrial => "TIME TRIAL",
        _ => "",
    };

    private void FillResults()
    {
        _resultsFilled = true;
        DrivePanel.SetActive(false);
        SkipButton.SetActive(false);
        // The note and the skip button may still be showing if the race ended during this frame,
        // after OnFrame had updated them. The note goes through Show to keep its record right.
        Show(FinishedNote, "");
        ResultsPanel.SetActive(true);
        var results = manager.Results;
        ResultsTitle.Content = "RESULTS · " + TitleOf(manager.raceType);
        for (int k = 0; k < ResultRows.Length; k++)
        {
            // Rows past the number of results are blanked. The place number is simply the position
            // in the manager's list, so that list must already be in finishing order.
            if (k >= results.Count) { ResultRows[k].Content = ResultTimes[k].Content = ""; continue; }
            var r = results[k];
            ResultRows[k].Content = $"{k + 1}.  {r.Name}";
            // An estimated finish (the race ended before it crossed the line) is marked.
            string figure = manager.raceType == RaceType.SpeedTrap ? TrapFigure(r) : manager.ResultText(r);
            ResultTimes[k].Content = figure + (r.Estimated ? " *" : "");
            ResultRows[k].Color = ResultTimes[k].Color = r.IsPlayer ? Accent : Color.White;
        }
    }

    /// <summary>
    /// The first call for a text always writes, since what Label put there is not recorded.
    /// </summary>
    private void Show(Text t, string s)
    {
        if (_shown.TryGetValue(t, out var old) && old == s) return;
        _shown[t] = s;
        t.Content = s;
    }

    private void Put(Image dot, Vector3 world)
    {
        var p = (new Vector2(world.X, world.Z) - _mapMin) * _mapScale;
        // North is up on the map.
        dot.Offset = new Vector2(10 + p.X, 10 + MapSize - p.Y);
    }

    private static Image Dot(Transform parent, string name, float size, Color color)
    {
        var dot = new GameObject(name, parent).AddComponent<Image>();
        // Centred on its offset, so Put can pass the mapped point directly whatever the dot's
        // size.
        dot.Place(new(0, 0), Vector2.Zero, new Vector2(size), new Vector2(0.5f, 0.5f));
        dot.Shape = ImageShape.Circle;
        dot.Color = color;
        return dot;
    }

    private static GameObject Group(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        // Stretched over its parent so that the anchors of its children refer to the whole area.
        go.AddComponent<UIElement>().Stretch();
        return go;
    }

    private static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Place(anchor, offset, size);
        image.Color = Glass;
        image.Shape = ImageShape.Rounded;
        image.CornerRadius = 14;
        return image;
    }

    private static Text Label(Transform parent, string name, string content, float size, Vector2 anchor, Vector2 offset,
        Vector2 box, Color color, TextAlign align = TextAlign.Center)
    {
        var text = new GameObject(name, parent).AddComponent<Text>();
        text.Place(anchor, offset, box);
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Align = align;
        return text;
    }
}
