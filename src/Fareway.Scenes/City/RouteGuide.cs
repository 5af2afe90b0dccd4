using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Vehicles;

namespace Fareway.Scenes.City;

/// <summary>
/// The route to follow: the shortest road path from the taxi to where its arrow points (the service arrow's
/// station while that is shown, else the ride's pick-up or drop-off), drawn as a line on the phone's map and
/// on the city map and as chevrons on the road ahead of the taxi, worked out again when the target changes or the taxi leaves the line, with the metres
/// left on the HUD.
/// </summary>
public sealed class RouteGuide : Component
{
    /// <summary>Further than this from the line and the route is worked out again from where the taxi is.</summary>
    public const float OffRouteMetres = 14f;
    /// <summary>The line is trimmed behind the taxi in steps of this many metres.</summary>
    public const float TrimStep = 6f;
    public const float LineHeight = 0.6f, MiniWidth = 3.5f, MapWidth = 9f;

    public RoadGraph? Graph;
    public GUIManager? Manager;
    public MeshRenderer? MiniLine, MapLine;
    /// <summary>The chevrons on the road, seen from the street.</summary>
    public MeshRenderer? RoadLine;
    /// <summary>The surface the chevrons lie on (pavement near a stand).</summary>
    public IGroundSurface? Ground;
    /// <summary>
    /// The chevrons are laid again each time the taxi has moved this far along the route: often enough for a
    /// smooth fade, seldom enough that the short-lived meshes stay few (each is uploaded once).
    /// </summary>
    public const float RoadRedrawStep = 1f;
    public Text? DistanceText;
    public GameObject? DistancePanel;
    /// <summary>The goal's map mark beside the metres, on the colour-blind-safe HUD.</summary>
    public Image? DistanceMark;
    public Text? DistanceMarkLetter;

    private readonly List<Vector3> _points = new();
    private readonly List<float> _arc = new();
    private GameObject? _target;
    private Vector3 _targetAt;
    private int _segment;
    private float _drawnFrom = -1;
    private float _roadFrom = -1;
    private readonly List<(Vector3 At, Vector3 Dir)> _roadMarks = new();

    public IReadOnlyList<Vector3> Points => _points;
    /// <summary>The chevrons on the road now: centre and the way each points.</summary>
    public IReadOnlyList<(Vector3 At, Vector3 Dir)> RoadMarks => _roadMarks;
    public GameObject? Target => _target;
    /// <summary>Metres left along the route from the taxi.</summary>
    public float Remaining { get; private set; }
    /// <summary>How many times the route has been worked out.</summary>
    public int Computed { get; private set; }

    protected override void OnFrame()
    {
        var taxi = Taxi();
        var target = taxi == null ? null : TargetOf(taxi, out _);
        if (Graph == null || taxi == null || target == null)
        {
            Hide();
            return;
        }
        var pos = taxi.Transform.Position;
        var at = target.Transform.Position;
        bool moved = target != _target || Vector3.DistanceSquared(at, _targetAt) > 1f;
        float along = _points.Count >= 2 ? Project(pos, out float off) : 0;
        if (moved || _points.Count < 2 || OffLine(pos))
        {
            Compute(pos, taxi.Transform.Forward, target);
            along = 0;
        }
        Remaining = MathF.Max(0, _arc[^1] - along);
        if (_drawnFrom < 0 || along - _drawnFrom >= TrimStep) Draw(along);
        if (_roadFrom < 0 || MathF.Abs(along - _roadFrom) >= RoadRedrawStep) DrawRoad(along);
        var mark = MarkOf(target);
        bool marked = ShowMark(mark);
        // Spaces ahead of the centred words move them clear of the mark, at any interface scale.
        if (DistanceText != null) DistanceText.Content = $"{(marked ? MarkRoom : "")}{MapColours.NameOf(mark)}  {RoadRoutes.Metres(Remaining)}";
        if (DistancePanel != null && !DistancePanel.ActiveSelf) DistancePanel.SetActive(true);
        Show(true);
    }

    private GameObject? Taxi()
    {
        if (Manager == null) return null;
        int i = GUIManager.carIndex;
        if (i < 0 || i >= Manager.targetCar.Length || Manager.targetCar[i] == null) return null;
        var go = Manager.targetCar[i].gameObject;
        return go.ActiveInHierarchy ? go : null;
    }

    /// <summary>Where the taxi's arrows point, or null when neither is shown.</summary>
    private static GameObject? TargetOf(GameObject taxi, out bool service)
    {
        service = false;
        var g = taxi.GetComponent<FindDestination>();
        if (g == null) return null;
        if (g.ArrowForFuelAndRepair != null && g.ArrowForFuelAndRepair.ActiveSelf)
        {
            service = true;
            if (GUIManager.requestForFuelStation) return g.fuelStation;
            if (GUIManager.requestForCarRepair) return g.carReapir;
        }
        if (g.Arrow == null || !g.Arrow.ActiveSelf) return null;
        int n = LevelManager.levelNumber;
        if (n is < 1 or > GUIManager.LevelCount) return null;
        var goals = Movement.enter ? g.dropDestination : g.pickUpDestination;
        return n - 1 < goals.Length ? goals[n - 1] : null;
    }

    private MapMark MarkOf(GameObject target)
    {
        var g = Taxi()?.GetComponent<FindDestination>();
        if (g != null && target == g.fuelStation) return MapMark.Fuel;
        if (g != null && target == g.carReapir) return MapMark.Garage;
        return Movement.enter ? MapMark.DropOff : MapMark.PickUp;
    }

    /// <summary>The map's mark for the goal before the metres, on the colour-blind-safe HUD; whether it shows.</summary>
    private bool ShowMark(MapMark mark)
    {
        if (DistanceMark == null) return false;
        bool safe = GameOptions.ColourSafeHud;
        if (DistanceMark.gameObject.ActiveSelf != safe) DistanceMark.gameObject.SetActive(safe);
        if (!safe) return false;
        DistanceMark.Shape = MapColours.ShapeOf(mark);
        DistanceMark.Color = MapColours.ColourOf(mark, true);
        if (DistanceMarkLetter != null) DistanceMarkLetter.Content = MapColours.LetterOf(mark).ToString();
        return true;
    }

    private const string MarkRoom = "    ";

    private void Compute(Vector3 pos, Vector3 heading, GameObject target)
    {
        _target = target;
        _targetAt = target.Transform.Position;
        _points.Clear();
        foreach (var p in RoadRoutes.Path(Graph!, pos, heading, _targetAt)) _points.Add(MathUtil.Flat(p));
        MathUtil.ArcLengths(_points, _arc);
        _segment = 0;
        _drawnFrom = -1;
        _roadFrom = -1;
        Computed++;
    }

    private bool OffLine(Vector3 pos)
    {
        Project(pos, out float off);
        return off > OffRouteMetres;
    }

    /// <summary>Metres along the route of the point nearest the taxi (searching a few segments ahead), and how far off it the taxi is.</summary>
    private float Project(Vector3 pos, out float off)
    {
        pos = MathUtil.Flat(pos);
        float best = float.MaxValue, bestArc = 0;
        int bestSeg = _segment;
        for (int i = Math.Max(0, _segment - 1); i < _points.Count - 1 && i <= _segment + 4; i++)
        {
            float d = MathUtil.NearestOnSegment(pos, _points[i], _points[i + 1], out float u);
            if (d < best)
            {
                best = d;
                bestSeg = i;
                bestArc = _arc[i] + (_arc[i + 1] - _arc[i]) * u;
            }
        }
        _segment = bestSeg;
        off = MathF.Sqrt(best);
        return bestArc;
    }

    /// <summary>Rebuilds both lines from <paramref name="along"/> to the end.</summary>
    private void Draw(float along)
    {
        _drawnFrom = along;
        if (MiniLine != null) MiniLine.Mesh = Ribbon(along, MiniWidth);
        if (MapLine != null) MapLine.Mesh = Ribbon(along, MapWidth);
    }

    private void DrawRoad(float along)
    {
        _roadFrom = along;
        var mesh = RoadChevrons.Build(_points, _arc, along, Ground, _roadMarks);
        if (RoadLine != null) RoadLine.Mesh = mesh;
    }

    private Mesh Ribbon(float along, float width)
    {
        var b = new MeshBuilder();
        var lift = new Vector3(0, LineHeight, 0);
        var start = PointAt(along);
        int first = _segment + 1;
        var prev = start;
        float half = width / 2;
        for (int i = first; i < _points.Count; i++)
        {
            var p = _points[i];
            var d = p - prev;
            if (d.LengthSquared() < 0.01f) continue;
            var dir = Vector3.Normalize(d);
            var side = CityPlan.RightOf(dir) * half;
            b.Quad(prev - side + lift, prev + side + lift, p + side + lift, p - side + lift, Vector3.UnitY);
            // A square over each bend closes the gap between the two strips.
            b.Quad(p + new Vector3(-half, 0, -half) + lift, p + new Vector3(half, 0, -half) + lift,
                p + new Vector3(half, 0, half) + lift, p + new Vector3(-half, 0, half) + lift, Vector3.UnitY);
            prev = p;
        }
        return b.Build("RouteLine");
    }

    private Vector3 PointAt(float s) => RoadChevrons.PointAt(_points, _arc, s).At;

    private void Hide()
    {
        if (_target != null || _points.Count > 0)
        {
            _target = null;
            _points.Clear();
            _arc.Clear();
            _roadMarks.Clear();
        }
        Remaining = 0;
        Show(false);
        if (DistancePanel != null && DistancePanel.ActiveSelf) DistancePanel.SetActive(false);
    }

    private void Show(bool on)
    {
        if (MiniLine != null && MiniLine.gameObject.ActiveSelf != on) MiniLine.gameObject.SetActive(on);
        if (MapLine != null && MapLine.gameObject.ActiveSelf != on) MapLine.gameObject.SetActive(on);
        if (RoadLine != null && RoadLine.gameObject.ActiveSelf != on) RoadLine.gameObject.SetActive(on);
    }
}
