using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes.City;

namespace Fareway.Scenes.Traffic;

/// <summary>
/// The signal posts of a junction: one on the near-right corner of every street coming in, its head facing
/// the drivers who stop at that street's line. Poles and dark heads are merged into the city's chunks; the
/// lit lamps of a junction are one small mesh per state, swapped by <see cref="SignalLamps"/>.
/// </summary>
public static class SignalPosts
{
    public const float HeadHeight = 4.3f, LampSpacing = 0.32f;
    /// <summary>The pole's round collider: a car that clips it is turned aside, as by a lamp post.</summary>
    public const float PoleRadius = 0.2f;
    private static readonly Color Housing = Color.Hex(0x23262B), PoleColour = Color.Hex(0x50555C);
    private static readonly Color RedOff = Color.Hex(0x3A1512), AmberOff = Color.Hex(0x3A2E10), GreenOff = Color.Hex(0x12301A);
    public static readonly Color RedOn = Color.Hex(0xFF3B2F), AmberOn = Color.Hex(0xFFB52E), GreenOn = Color.Hex(0x3DFF7A);

    /// <summary>One head: where it hangs, the way its lenses face, and the axis of the street it serves.</summary>
    public readonly record struct Head(Vector3 Position, Vector3 Facing, bool NorthSouth);

    public static IEnumerable<Head> Heads(RoadGraph graph, int node)
    {
        var n = graph.Nodes[node];
        float corner = CityPlan.RoadWidth / 2 + 1.1f;
        foreach (int from in graph.Neighbours(node))
        {
            var din = Vector3.Normalize(n - graph.Nodes[from]);
            var pos = n - din * corner + CityPlan.RightOf(din) * corner;
            yield return new Head(pos with { Y = HeadHeight }, -din, SignalTiming.IsNorthSouth(din));
        }
    }

    /// <summary>Poles, heads and unlit lenses of a junction into the chunk's meshes; the poles are hazards like lamp posts.</summary>
    public static void Build(ChunkMeshes m, CityMaterials mats, CityBuilder city, RoadGraph graph, int node)
    {
        foreach (var h in Heads(graph, node))
        {
            var foot = h.Position with { Y = CityPlan.KerbHeight };
            m.Box(mats.Plain, foot + new Vector3(0, (HeadHeight - CityPlan.KerbHeight) / 2, 0), new Vector3(0.14f, HeadHeight - CityPlan.KerbHeight, 0.14f), PoleColour);
            var size = Across(h.Facing, new Vector3(0.42f, 1.12f, 0.3f));
            m.Box(mats.Plain, h.Position, size, Housing);
            // A backplate makes the head read against the sky.
            m.Box(mats.Plain, h.Position - h.Facing * 0.17f, Across(h.Facing, new Vector3(0.7f, 1.34f, 0.04f)), Housing.Scale(1.3f));
            int k = 0;
            foreach (var c in (ReadOnlySpan<Color>)[RedOff, AmberOff, GreenOff])
                m.Box(mats.Plain, LampAt(h, k++), Across(h.Facing, new Vector3(0.24f, 0.24f, 0.04f)), c);
            city.Post("SignalPole", foot, PoleRadius);
            // The head hangs at a chase camera's height: a solid of its own lets the camera keep out of it. It is
            // far above any car, so nothing drives into it.
            city.Solid("SignalHead", h.Position, Across(h.Facing, new Vector3(0.7f, 1.34f, 0.42f)), hazard: false);
        }
    }

    /// <summary>Centre of lamp <paramref name="k"/> (0 red, 1 amber, 2 green) on a head's face.</summary>
    public static Vector3 LampAt(Head h, int k) => h.Position + h.Facing * 0.16f + new Vector3(0, LampSpacing * (1 - k), 0);

    /// <summary>A size given across/up/along the facing, as an axis-aligned box.</summary>
    private static Vector3 Across(Vector3 facing, Vector3 size) =>
        MathF.Abs(facing.Z) > MathF.Abs(facing.X) ? size : new Vector3(size.Z, size.Y, size.X);

    /// <summary>The lit lamps of a junction's heads for one pair of lights, in world coordinates.</summary>
    /// <remarks>With <paramref name="symbols"/> (the colour-blind-safe HUD) each phase also lights in its own shape:
    /// a level bar for red, a square for amber, an upright bar for green, besides its place on the head.</remarks>
    public static Mesh LitMesh(IReadOnlyList<Head> heads, SignalLight northSouth, SignalLight eastWest, bool symbols = false)
    {
        var b = new MeshBuilder();
        foreach (var h in heads)
        {
            var light = h.NorthSouth ? northSouth : eastWest;
            int k = light == SignalLight.Red ? 0 : light == SignalLight.Amber ? 1 : 2;
            var colour = k == 0 ? RedOn : k == 1 ? AmberOn : GreenOn;
            var lamp = LampShape(k, symbols);
            b.Box(LampAt(h, k) + h.Facing * 0.02f, Across(h.Facing, new Vector3(lamp.X, lamp.Y, 0.04f)), colour);
            // A faint halo so a lit lamp carries down the street.
            b.Box(LampAt(h, k) + h.Facing * 0.05f, Across(h.Facing, new Vector3(lamp.X + 0.12f, lamp.Y + 0.12f, 0.01f)), colour.Scale(0.6f));
        }
        return b.Build("SignalLamps");
    }

    /// <summary>Width and height (m) of lit lamp <paramref name="k"/> (0 red, 1 amber, 2 green).</summary>
    public static Vector2 LampShape(int k, bool symbols) => !symbols || k == 1 ? new Vector2(0.22f, 0.22f)
        : k == 0 ? new Vector2(0.3f, 0.09f) : new Vector2(0.09f, 0.3f);
}

/// <summary>
/// Shows the lit lamps of every signalled junction for the moment's phase. A junction's lamps are drawn in
/// its own space, so junctions of the same shape share one mesh per pair of lights; a mesh changes only
/// when a light does.
/// </summary>
public sealed class SignalLamps : Component
{
    public sealed class Junction
    {
        public int Node;
        /// <summary>Which streets leave the junction: bit 0 north, 1 east, 2 south, 3 west.</summary>
        public int Shape;
        public SignalPosts.Head[] Heads = [];
        public MeshRenderer? Renderer;
        internal (SignalLight, SignalLight)? Shown;
    }

    private static readonly Dictionary<(int, SignalLight, SignalLight, bool), Mesh> Shared = new();
    private bool? _symbols;
    public readonly List<Junction> Junctions = new();

    protected override void OnFrame() => Show(Time.Now);

    // The span of game time over which no junction changes: frames inside it have nothing to swap.
    private double _steadyFrom = double.MaxValue, _steadyUntil = double.MinValue;

    public void Show(double time)
    {
        bool symbols = GameOptions.ColourSafeHud;
        if (_symbols != symbols)
        {
            // The option changed: every junction's lamps are drawn again in the other look.
            _symbols = symbols;
            _steadyUntil = double.MinValue;
            foreach (var j in Junctions) j.Shown = null;
        }
        if (time >= _steadyFrom && time < _steadyUntil) return;
        double until = double.MaxValue;
        foreach (var j in Junctions)
        {
            // A little early: the cycle is worked out in single precision, so a change may land a hair before.
            until = Math.Min(until, SignalTiming.NextChange(j.Node, time) - 1e-3);
            var key = (SignalTiming.Light(j.Node, true, time), SignalTiming.Light(j.Node, false, time));
            if (j.Shown == key || j.Renderer == null) continue;
            j.Shown = key;
            Mesh? mesh;
            lock (Shared)
                if (!Shared.TryGetValue((j.Shape, key.Item1, key.Item2, symbols), out mesh))
                    Shared[(j.Shape, key.Item1, key.Item2, symbols)] = mesh = SignalPosts.LitMesh(j.Heads, key.Item1, key.Item2, symbols);
            j.Renderer.Mesh = mesh;
        }
        _steadyFrom = time;
        _steadyUntil = until;
    }

    /// <summary>Adds the lamps of every signalled junction under <paramref name="parent"/>, drawn with <paramref name="glow"/>.</summary>
    public static SignalLamps Build(Transform parent, RoadGraph graph, Material glow)
    {
        var root = new GameObject("SignalLamps", parent);
        var lamps = root.AddComponent<SignalLamps>();
        for (int node = 0; node < graph.Nodes.Length; node++)
        {
            if (!SignalTiming.IsSignalled(graph, node)) continue;
            var at = graph.Nodes[node];
            var go = new GameObject($"SignalLamps_{node}", root.Transform);
            go.Transform.Position = at;
            int shape = 0;
            foreach (int n in graph.Neighbours(node))
            {
                var d = graph.Nodes[n] - at;
                shape |= MathF.Abs(d.Z) > MathF.Abs(d.X) ? (d.Z > 0 ? 1 : 4) : (d.X > 0 ? 2 : 8);
            }
            var heads = SignalPosts.Heads(graph, node).Select(h => h with { Position = h.Position - at }).ToArray();
            var j = new Junction { Node = node, Shape = shape, Heads = heads };
            j.Renderer = go.AddComponent<MeshRenderer>().Set(Mesh.Cube, glow);
            lamps.Junctions.Add(j);
        }
        lamps.Show(0);
        return lamps;
    }
}
