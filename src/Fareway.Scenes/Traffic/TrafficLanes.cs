using System.Numerics;
using Fareway.Engine;
using Fareway.Scenes.City;

namespace Fareway.Scenes.Traffic;

/// <summary>
/// A stretch a traffic car drives: the inner right-hand lane of a street between the junction boxes, or the
/// path through a junction from one street's lane into another's (a gentle curve for turns).
/// </summary>
public sealed class LanePiece
{
    private const int CurveSamples = 8;
    public readonly int From, Via, To;
    public readonly bool IsTurn;
    public readonly float Length;
    private readonly Vector3 _p0, _c, _p1;
    private readonly float[] _arc = new float[CurveSamples + 1];
    private readonly Vector3[] _points = new Vector3[CurveSamples + 1];

    /// <summary>The lane of the street <paramref name="from"/> → <paramref name="to"/>.</summary>
    public LanePiece(RoadGraph g, int from, int to)
    {
        From = from;
        Via = -1;
        To = to;
        var a = g.Nodes[from];
        var b = g.Nodes[to];
        var d = Vector3.Normalize(b - a);
        var r = CityPlan.RightOf(d) * TrafficLanes.LaneOffset;
        _p0 = a + d * TrafficLanes.BoxHalf + r;
        _p1 = b - d * TrafficLanes.BoxHalf + r;
        _c = (_p0 + _p1) / 2;
        Length = Vector3.Distance(_p0, _p1);
        Fill();
    }

    /// <summary>Through junction <paramref name="via"/>, from the lane of <paramref name="from"/> → via into via → <paramref name="to"/>.</summary>
    public LanePiece(RoadGraph g, LanePiece inbound, LanePiece outbound)
    {
        From = inbound.From;
        Via = inbound.To;
        To = outbound.To;
        IsTurn = true;
        _p0 = inbound._p1;
        _p1 = outbound._p0;
        var din = inbound.Direction;
        var dout = outbound.Direction;
        Turn = Vector3.Dot(din, dout) > 0.7f ? 0 : Vector3.Dot(CityPlan.RightOf(din), dout) > 0 ? 1 : -1;
        _c = Turn == 0 ? (_p0 + _p1) / 2 : _p0 + din * Vector3.Dot(_p1 - _p0, din);
        Fill();
        Length = _arc[^1];
    }

    /// <summary>0 straight on, 1 a right turn, −1 a left turn (across the oncoming lane).</summary>
    public int Turn { get; }
    public Vector3 Start => _p0;
    public Vector3 End => _p1;
    public Vector3 Direction => Vector3.Normalize(_p1 - _p0);

    /// <summary>A circle round the piece: nothing outside it (less a car's width) is on the piece.</summary>
    public Vector3 Centre { get; private set; }
    public float Reach { get; private set; }

    private void Fill()
    {
        float s = 0;
        for (int k = 0; k <= CurveSamples; k++)
        {
            _points[k] = Bezier(k / (float)CurveSamples);
            if (k > 0) s += Vector3.Distance(_points[k - 1], _points[k]);
            _arc[k] = s;
        }
        Centre = (_p0 + _p1 + _c) / 3;
        float reach = 0;
        foreach (var p in _points) reach = MathF.Max(reach, Vector3.Distance(p, Centre));
        Reach = reach;
    }

    private Vector3 Bezier(float u) => (1 - u) * (1 - u) * _p0 + 2 * u * (1 - u) * _c + u * u * _p1;

    /// <summary>The point <paramref name="s"/> metres in and the way the lane runs there.</summary>
    public (Vector3 Position, Vector3 Tangent) At(float s)
    {
        if (!IsTurn)
        {
            var d = Direction;
            return (_p0 + d * s, d);
        }
        s = Math.Clamp(s, 0, Length);
        int k = 1;
        while (k < CurveSamples && _arc[k] < s) k++;
        float span = _arc[k] - _arc[k - 1];
        float u = span < 1e-5f ? 0 : (s - _arc[k - 1]) / span;
        var p = Vector3.Lerp(_points[k - 1], _points[k], u);
        var t = _points[k] - _points[k - 1];
        return (p, t.LengthSquared() < 1e-8f ? Direction : Vector3.Normalize(t));
    }

    /// <summary>How far along the piece <paramref name="p"/> lies, and how far to the side of it.</summary>
    public (float Along, float Side) Project(Vector3 p)
    {
        if (!IsTurn)
        {
            var d = Direction;
            var rel = p - _p0;
            float along = Vector3.Dot(rel, d);
            float side = Vector3.Dot(rel, CityPlan.RightOf(d));
            if (along < 0) side = MathF.Sqrt(side * side + along * along);
            else if (along > Length) side = MathF.Sqrt(side * side + (along - Length) * (along - Length));
            return (along, MathF.Abs(side));
        }
        float best = float.MaxValue, bestAlong = 0;
        for (int k = 0; k < CurveSamples; k++)
        {
            float dist = MathUtil.NearestOnSegment(p, _points[k], _points[k + 1], out float u);
            if (dist < best)
            {
                best = dist;
                bestAlong = _arc[k] + (_arc[k + 1] - _arc[k]) * u;
            }
        }
        return (bestAlong, MathF.Sqrt(best));
    }
}

/// <summary>Every lane piece of the city, made once and shared by the cars.</summary>
public sealed class TrafficLanes
{
    /// <summary>Traffic keeps to the inner right-hand lane; the kerb lane holds the parked cars and the stands.</summary>
    public const float LaneOffset = CityPlan.DriveOffset;
    /// <summary>Half the junction box: the street's lanes end here.</summary>
    public const float BoxHalf = CityPlan.RoadWidth / 2;
    /// <summary>How far before the junction box the stop line lies (over the zebra crossing).</summary>
    public const float StopLineBack = 4.6f;

    private readonly Dictionary<(int, int), LanePiece> _lanes = new();
    private readonly Dictionary<(int, int, int), LanePiece> _turns = new();

    public RoadGraph Graph { get; }

    public TrafficLanes(RoadGraph graph)
    {
        Graph = graph;
        foreach (var (a, b) in graph.Edges())
        {
            _lanes[(a, b)] = new LanePiece(graph, a, b);
            _lanes[(b, a)] = new LanePiece(graph, b, a);
        }
    }

    public LanePiece Lane(int from, int to) => _lanes[(from, to)];

    public LanePiece Through(int from, int via, int to)
    {
        if (!_turns.TryGetValue((from, via, to), out var t))
            _turns[(from, via, to)] = t = new LanePiece(Graph, Lane(from, via), Lane(via, to));
        return t;
    }

    public IEnumerable<LanePiece> Lanes => _lanes.Values;
}
