using System.Numerics;

namespace Fareway.Scenes.City;

/// <summary>A point on a street, travelling from node <see cref="From"/> towards <see cref="To"/>, <see cref="Along"/> metres in.</summary>
public readonly record struct StreetSpot(int From, int To, float Along);

/// <summary>
/// The streets as a graph: a node at every intersection, an edge for every street segment (both ways).
/// Shortest paths by Dijkstra; routes come back as driving-line waypoints on the right-hand lane.
/// </summary>
public sealed class RoadGraph
{
    private readonly List<int>[] _next;
    private float[][]? _distCache;

    public Vector3[] Nodes { get; }

    public RoadGraph()
    {
        int n = CityPlan.Streets * CityPlan.Streets;
        Nodes = new Vector3[n];
        _next = new List<int>[n];
        for (int j = 0; j < CityPlan.Streets; j++)
            for (int i = 0; i < CityPlan.Streets; i++)
            {
                Nodes[Id(i, j)] = CityPlan.Node(i, j);
                _next[Id(i, j)] = new List<int>(4);
            }
        for (int j = 0; j < CityPlan.Streets; j++)
            for (int i = 0; i < CityPlan.Streets; i++)
            {
                if (CityPlan.EastSegment(i, j)) Link(Id(i, j), Id(i + 1, j));
                if (CityPlan.NorthSegment(i, j)) Link(Id(i, j), Id(i, j + 1));
            }
    }

    public static int Id(int i, int j) => j * CityPlan.Streets + i;
    public IReadOnlyList<int> Neighbours(int node) => _next[node];
    public bool HasEdge(int a, int b) => _next[a].Contains(b);

    private void Link(int a, int b)
    {
        _next[a].Add(b);
        _next[b].Add(a);
    }

    public IEnumerable<(int A, int B)> Edges()
    {
        for (int a = 0; a < Nodes.Length; a++)
            foreach (int b in _next[a])
                if (a < b) yield return (a, b);
    }

    public float Length(int a, int b) => Vector3.Distance(Nodes[a], Nodes[b]);

    /// <summary>Distances from <paramref name="source"/> to every node, with the previous node on each shortest path.</summary>
    public (float[] Dist, int[] Prev) ShortestFrom(int source)
    {
        int n = Nodes.Length;
        var dist = new float[n];
        var prev = new int[n];
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(prev, -1);
        dist[source] = 0;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(source, 0);
        while (queue.TryDequeue(out int u, out float d))
        {
            if (d > dist[u]) continue;
            foreach (int v in _next[u])
            {
                float nd = d + Length(u, v);
                if (nd < dist[v])
                {
                    dist[v] = nd;
                    prev[v] = u;
                    queue.Enqueue(v, nd);
                }
            }
        }
        return (dist, prev);
    }

    public List<int> Path(int from, int to)
    {
        var (dist, prev) = ShortestFrom(from);
        var path = new List<int>();
        if (float.IsPositiveInfinity(dist[to])) return path;
        for (int v = to; v != -1; v = prev[v]) path.Add(v);
        path.Reverse();
        return path;
    }

    public Vector3 PointOf(StreetSpot s)
    {
        var a = Nodes[s.From];
        var dir = Vector3.Normalize(Nodes[s.To] - a);
        return a + dir * s.Along;
    }

    /// <summary>The lane point of a spot, <paramref name="offset"/> metres right of the street's centre line.</summary>
    public Vector3 LanePoint(StreetSpot s, float offset)
    {
        var dir = Vector3.Normalize(Nodes[s.To] - Nodes[s.From]);
        return PointOf(s) + CityPlan.RightOf(dir) * offset;
    }

    /// <summary>Road distance from one spot to another, driving forward out of the first and into the second.</summary>
    public float Distance(StreetSpot from, StreetSpot to)
    {
        if (from.From == to.From && from.To == to.To && to.Along >= from.Along) return to.Along - from.Along;
        _distCache ??= new float[Nodes.Length][];
        var dist = _distCache[from.To] ??= ShortestFrom(from.To).Dist;
        return Length(from.From, from.To) - from.Along + dist[to.From] + to.Along;
    }

    /// <summary>The nearest street segment to a point, as a spot heading the way <paramref name="heading"/> points.</summary>
    public StreetSpot Nearest(Vector3 p, Vector3 heading)
    {
        float best = float.PositiveInfinity;
        StreetSpot spot = default;
        foreach (var (a, b) in Edges())
        {
            var pa = Nodes[a];
            var ab = Nodes[b] - pa;
            float len = ab.Length();
            var dir = ab / len;
            float t = Math.Clamp(Vector3.Dot(MathFlat(p - pa), dir), 0, len);
            float d = Vector3.DistanceSquared(MathFlat(p), MathFlat(pa + dir * t));
            if (d >= best) continue;
            best = d;
            spot = Vector3.Dot(dir, heading) >= 0 ? new StreetSpot(a, b, t) : new StreetSpot(b, a, len - t);
        }
        return spot;
    }

    private static Vector3 MathFlat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Waypoints on the right-hand driving line from a car at <paramref name="position"/> (heading
    /// <paramref name="heading"/>) to <paramref name="target"/>, arriving in the target's direction of travel.
    /// The last point lies at <paramref name="finalOffset"/> right of the centre line.
    /// </summary>
    public List<Vector3> Route(Vector3 position, Vector3 heading, StreetSpot target, float finalOffset)
    {
        var start = Nearest(position, heading);
        var points = new List<Vector3>();
        float off = CityPlan.DriveOffset;
        if (start.From == target.From && start.To == target.To && target.Along > start.Along + 6f)
        {
            AddFinal(points, target, off, finalOffset);
            return points;
        }
        var nodes = Path(start.To, target.From);
        if (nodes.Count == 0) nodes.Add(start.To);
        // The node sequence with the incoming street first, so every corner knows both directions.
        var seq = new List<int> { start.From };
        seq.AddRange(nodes);
        seq.Add(target.To);
        for (int k = 1; k < seq.Count - 1; k++)
        {
            var node = Nodes[seq[k]];
            var din = Vector3.Normalize(node - Nodes[seq[k - 1]]);
            var dout = Vector3.Normalize(Nodes[seq[k + 1]] - node);
            if (Vector3.Dot(din, dout) < -0.5f)
            {
                // Turning back at a junction: swing wide through the crossing.
                points.Add(node + din * 4f + CityPlan.RightOf(din) * off);
                points.Add(node + din * 6f - CityPlan.RightOf(din) * 2f);
                points.Add(node - CityPlan.RightOf(din) * off);
                continue;
            }
            if (Vector3.Dot(dout, CityPlan.RightOf(din)) > 0.5f)
            {
                RightTurn(points, node, din, dout, off);
                continue;
            }
            var ro = CityPlan.RightOf(din) * off + CityPlan.RightOf(dout) * off;
            if (Vector3.Dot(din, dout) > 0.5f) ro = CityPlan.RightOf(din) * off;
            points.Add(node + ro);
        }
        AddFinal(points, target, off, finalOffset);
        return points;
    }

    /// <summary>Radius (m) of the arc a route takes round a right-hand corner: wider than the lanes' own corner, which no car can hold.</summary>
    public const float RightTurnRadius = 8f;
    private const int RightTurnPoints = 5;

    /// <summary>
    /// A right turn as an arc tangent to both lanes: it starts a little before the crossing and ends a little
    /// after it, so a car following it stays in its lane instead of swinging across the centre line.
    /// </summary>
    private static void RightTurn(List<Vector3> points, Vector3 node, Vector3 din, Vector3 dout, float off)
    {
        float r = RightTurnRadius;
        var centre = node + CityPlan.RightOf(din) * (off + r) - din * (off + r);
        for (int k = 0; k <= RightTurnPoints; k++)
        {
            float a = k / (float)RightTurnPoints * MathF.PI / 2;
            // From the incoming lane (left of the centre, seen along din) round to the outgoing one.
            points.Add(centre - dout * (r * MathF.Cos(a)) + din * (r * MathF.Sin(a)));
        }
    }

    private void AddFinal(List<Vector3> points, StreetSpot target, float off, float finalOffset)
    {
        const float leadIn = 14f;
        if (target.Along > leadIn + 4f) points.Add(LanePoint(target with { Along = target.Along - leadIn }, off));
        points.Add(LanePoint(target, finalOffset));
    }
}
