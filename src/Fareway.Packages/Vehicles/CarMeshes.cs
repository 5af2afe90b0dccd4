/*
 * Turns the measurements of one body style into six meshes, split so that each can be drawn and
 * changed separately. Callers enter through For, which builds a style once and then hands out the
 * stored result. Build lays out the car from boxes and skewed six-sided blocks; the blocks pass
 * through HexaCorners, which picks the faces to draw, and Grid, which cuts each face into
 * triangles. Coordinates are in the car frame: z runs from -Length/2 at the tail to +Length/2 at
 * the nose, y is height above the ground, and x is mirrored about zero.
 */
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>
/// Builds a car's meshes from its shape: the paintable (and dentable) body, glass, dark trim, lamp lenses.
/// Body panels are cut into a fine grid so a dent can bend them.
/// </summary>
internal static class CarMeshes
{
    /// <summary>
    /// Pillars, roof and mirrors belong to Body, so they take the paint. Tail and reverse lamps are
    /// separate meshes because their lights change independently while driving.
    /// </summary>
    public sealed record Set(Mesh Body, Mesh Glass, Mesh Trim, Mesh HeadLamps, Mesh TailLamps, Mesh ReverseLamps);

    private const float PanelCell = 0.22f;
    private static readonly Dictionary<CarBodyStyle, Set> Cache = new();
    private static readonly Color Dark = new(0.08f, 0.08f, 0.09f), Rubber = new(0.16f, 0.16f, 0.17f), Plate = new(0.92f, 0.92f, 0.88f);

    /// <summary>
    /// Every caller asking for a style gets the same Set instance, so changing one of its meshes in
    /// place would show on all cars that use it.
    /// </summary>
    public static Set For(CarBodyStyle style)
    {
        // Held during the build as well as the lookup, so two threads asking for a new style
        // cannot both build it.
        lock (Cache)
        {
            if (!Cache.TryGetValue(style, out var set)) Cache[style] = set = Build(CarShape.For(style), style.ToString());
            return set;
        }
    }

    private static Set Build(CarShape s, string name)
    {
        float hw = s.Width / 2, hl = s.Length / 2, belt = s.Belt, sill = CarShape.Sill;
        float nose = belt - s.NoseDrop;
        var body = new MeshBuilder();

        // Tail, middle and bonnet sections; the shoulders pull in a little at the top.
        const float shoulder = 0.05f, tuck = 0.06f;
        // The three sections meet at the cabin's bottom edges with equal widths and heights there,
        // so the seams close. The faces at those joins are left out because they would lie hidden
        // inside the body. A change to a width or height at one side of a join must be made on the
        // other too.
        Hexa(body, sill, -hl, s.CabinRearBottom, hw - tuck, hw, hw - shoulder, belt - 0.05f, belt, Faces.All & ~Faces.Front);
        Hexa(body, sill, s.CabinRearBottom, s.CabinFrontBottom, hw, hw, hw - shoulder, belt, belt, Faces.All & ~Faces.Front & ~Faces.Back);
        Hexa(body, sill, s.CabinFrontBottom, hl, hw, hw - tuck, hw - shoulder, belt, nose, Faces.All & ~Faces.Back);

        // Roof slab and pillars.
        float roofHw = hw - 0.2f;
        // The slab is 8 cm thick; pillars end 4 cm and glass 7 cm below the roof height, so both
        // finish inside it and leave no gap.
        Hexa(body, s.Roof - 0.08f, s.CabinRearTop - 0.04f, s.CabinFrontTop + 0.04f, roofHw + 0.02f, roofHw + 0.02f, roofHw - 0.03f, s.Roof, s.Roof, Faces.All);
        foreach (float x in new[] { -1f, 1f })
        {
            Pillar(body, new Vector3(x * (hw - shoulder - 0.04f), belt, s.CabinFrontBottom), new Vector3(x * roofHw, s.Roof - 0.04f, s.CabinFrontTop));
            Pillar(body, new Vector3(x * (hw - shoulder - 0.04f), belt, s.CabinRearBottom + 0.03f), new Vector3(x * roofHw, s.Roof - 0.04f, s.CabinRearTop));
            if (s.CentrePillar)
            {
                // Both ends share this z, halfway along the roof, so the centre pillar leans only
                // inwards: -0.9 and 0.3 give -0.3.
                float zb = (s.CabinFrontTop + s.CabinRearTop) / 2;
                Pillar(body, new Vector3(x * (hw - shoulder - 0.04f), belt, zb), new Vector3(x * roofHw, s.Roof - 0.04f, zb));
            }
            // Door mirror.
            body.Box(new Vector3(x * (hw + 0.08f), belt + 0.1f, s.CabinFrontBottom - 0.25f), new Vector3(0.16f, 0.11f, 0.12f));
        }

        // Glass, set just inside the pillars.
        var glass = new MeshBuilder();
        float gb = hw - shoulder - 0.02f, gt = roofHw - 0.02f;
        // Only the four sides are drawn, since the roof slab and the top of the middle section
        // close the ends. At the belt the panes lie 2.5 cm behind the pillars' outer faces.
        HexaCorners(glass, Faces.Sides, 1f,
            new Vector3(-gb, belt, s.CabinRearBottom + 0.02f), new Vector3(gb, belt, s.CabinRearBottom + 0.02f),
            new Vector3(gb, belt, s.CabinFrontBottom - 0.02f), new Vector3(-gb, belt, s.CabinFrontBottom - 0.02f),
            new Vector3(-gt, s.Roof - 0.07f, s.CabinRearTop), new Vector3(gt, s.Roof - 0.07f, s.CabinRearTop),
            new Vector3(gt, s.Roof - 0.07f, s.CabinFrontTop), new Vector3(-gt, s.Roof - 0.07f, s.CabinFrontTop), Color.White);

        var trim = new MeshBuilder();
        // Bumpers, grille, plates, sills, underside, wheel arches.
        trim.Box(new Vector3(0, sill + 0.1f, hl + 0.02f), new Vector3(s.Width - 0.06f, 0.2f, 0.14f), Rubber);
        trim.Box(new Vector3(0, sill + 0.1f, -hl - 0.02f), new Vector3(s.Width - 0.06f, 0.2f, 0.14f), Rubber);
        trim.Box(new Vector3(0, nose - 0.16f, hl + 0.005f), new Vector3(s.Width * 0.42f, 0.16f, 0.02f), Dark);
        // The bumper's front face is at hl + 0.09, which is exactly where the plate's back lies.
        // The rear plate sits above its bumper, on the tail panel instead.
        trim.Box(new Vector3(0, sill + 0.12f, hl + 0.095f), new Vector3(0.46f, 0.11f, 0.01f), Plate);
        trim.Box(new Vector3(0, sill + 0.3f, -hl - 0.005f), new Vector3(0.46f, 0.11f, 0.02f), Plate);
        trim.Box(new Vector3(0, 0.25f, 0), new Vector3(s.Width - 0.3f, 0.1f, s.Length - 0.6f), Dark);
        foreach (float x in new[] { -1f, 1f })
        {
            // Stops just under the wheel arches: with an axle at 1.35 the strip reaches z = 0.95
            // and the arch begins at 0.93, a 2 cm overlap.
            trim.Box(new Vector3(x * (hw + 0.005f), sill + 0.04f, 0), new Vector3(0.02f, 0.08f, s.Axle * 2 - 0.8f), Rubber);
            foreach (float z in new[] { -s.Axle, s.Axle })
                trim.Box(new Vector3(x * (hw + 0.004f), 0.42f, z), new Vector3(0.012f, 0.42f, 0.84f), Dark);
        }

        var head = new MeshBuilder();
        var tail = new MeshBuilder();
        var reverse = new MeshBuilder();
        foreach (float x in new[] { -1f, 1f })
        {
            head.Box(new Vector3(x * (hw - 0.3f), nose - 0.1f, hl + 0.01f), new Vector3(0.36f, 0.12f, 0.04f));
            tail.Box(new Vector3(x * (hw - 0.22f), belt - 0.14f, -hl - 0.01f), new Vector3(0.3f, 0.14f, 0.04f));
            // Spans hw - 0.51 to hw - 0.39, leaving 2 cm to the tail lamp, whose inner edge is at
            // hw - 0.37.
            reverse.Box(new Vector3(x * (hw - 0.45f), belt - 0.14f, -hl - 0.01f), new Vector3(0.12f, 0.1f, 0.04f));
        }

        return new Set(body.Build($"{name} body"), glass.Build($"{name} glass"), trim.Build($"{name} trim"),
            head.Build($"{name} head lamps"), tail.Build($"{name} tail lamps"), reverse.Build($"{name} reverse lamps"));
    }

    [Flags]
    private enum Faces
    {
        Bottom = 1, Top = 2, Left = 4, Right = 8, Back = 16, Front = 32,
        Sides = Left | Right | Back | Front,
        /// <summary>
        /// The sum of the six bits; a new face flag would have to be added here as well.
        /// </summary>
        All = 63,
    }

    /// <summary>
    /// A body section from z0 (rear) to z1 (front): half widths at its rear and front at the sill, half width at
    /// the top, and the top heights at the rear and front ends.
    /// </summary>
    private static void Hexa(MeshBuilder b, float y0, float z0, float z1, float hwRear, float hwFront, float hwTop,
        float topRear, float topFront, Faces faces)
    {
        // The top narrows in proportion to the sill, and the wider end gets the full hwTop. For a
        // 1.8 m wide tail, half widths 0.84 and 0.9 with hwTop 0.85 give about 0.793 at the rear
        // and 0.85 at the front.
        float topRearHw = hwTop * hwRear / MathF.Max(hwRear, hwFront), topFrontHw = hwTop * hwFront / MathF.Max(hwRear, hwFront);
        HexaCorners(b, faces, PanelCell,
            new Vector3(-hwRear, y0, z0), new Vector3(hwRear, y0, z0), new Vector3(hwFront, y0, z1), new Vector3(-hwFront, y0, z1),
            new Vector3(-topRearHw, topRear, z0), new Vector3(topRearHw, topRear, z0), new Vector3(topFrontHw, topFront, z1),
            new Vector3(-topFrontHw, topFront, z1), Color.White);
    }

    /// <summary>
    /// The corner offsets are horizontal, so a leaning pillar keeps a 9 cm square footprint at any
    /// height. Its open ends are covered by the body and the roof slab.
    /// </summary>
    private static void Pillar(MeshBuilder b, Vector3 bottom, Vector3 top)
    {
        const float t = 0.045f;
        HexaCorners(b, Faces.Sides, 1f,
            bottom + new Vector3(-t, 0, -t), bottom + new Vector3(t, 0, -t), bottom + new Vector3(t, 0, t), bottom + new Vector3(-t, 0, t),
            top + new Vector3(-t, 0, -t), top + new Vector3(t, 0, -t), top + new Vector3(t, 0, t), top + new Vector3(-t, 0, t), Color.White);
    }

    /// <summary>Six quads between bottom corners b0..b3 and top t0..t3 (order: -x-z, +x-z, +x+z, -x+z), each cut into cells.</summary>
    private static void HexaCorners(MeshBuilder b, Faces faces, float cell,
        Vector3 b0, Vector3 b1, Vector3 b2, Vector3 b3, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 t3, Color color)
    {
        // Lies inside the block and tells Grid which way is out, so each face's corners need only
        // follow its outline, in either direction. This relies on the block being convex.
        var centre = (b0 + b1 + b2 + b3 + t0 + t1 + t2 + t3) / 8f;
        if (faces.HasFlag(Faces.Bottom)) Grid(b, b0, b3, b2, b1, centre, cell, color);
        if (faces.HasFlag(Faces.Top)) Grid(b, t0, t1, t2, t3, centre, cell, color);
        if (faces.HasFlag(Faces.Back)) Grid(b, b0, b1, t1, t0, centre, cell, color);
        if (faces.HasFlag(Faces.Right)) Grid(b, b1, b2, t2, t1, centre, cell, color);
        if (faces.HasFlag(Faces.Front)) Grid(b, b2, b3, t3, t2, centre, cell, color);
        if (faces.HasFlag(Faces.Left)) Grid(b, b3, b0, t0, t3, centre, cell, color);
    }

    /// <summary>A four-sided face p00 p10 p11 p01 cut into a grid of roughly <paramref name="cell"/> metres, facing away from <paramref name="inside"/>.</summary>
    private static void Grid(MeshBuilder b, Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01, Vector3 inside, float cell, Color color)
    {
        var mid = (p00 + p10 + p11 + p01) / 4f;
        // Adds the normals of the quad's two halves, which averages a slightly twisted face and
        // still works when one edge has shrunk to a point.
        var n = Vector3.Cross(p10 - p00, p01 - p00) + Vector3.Cross(p11 - p10, p01 - p10);
        // A face without area has no direction, and normalizing a zero vector would give NaN, so
        // it is skipped.
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, mid - inside) < 0) n = -n;
        // The longer of two opposite edges sets the count, so no cell edge along them exceeds the
        // cell size. A top 1.7 m wide and 2.1 m long at 0.22 gives 8 by 10 cells, with 99
        // vertices.
        int nu = Math.Max(1, (int)MathF.Ceiling(MathF.Max(Vector3.Distance(p00, p10), Vector3.Distance(p01, p11)) / cell));
        int nv = Math.Max(1, (int)MathF.Ceiling(MathF.Max(Vector3.Distance(p00, p01), Vector3.Distance(p10, p11)) / cell));
        // The builder may already hold other faces, so indices start from its current count. Each
        // face adds its own vertices with one flat normal, which keeps the edges between faces
        // sharp.
        int first = b.VertexCount;
        for (int j = 0; j <= nv; j++)
            for (int i = 0; i <= nu; i++)
            {
                float u = i / (float)nu, v = j / (float)nv;
                var p = Vector3.Lerp(Vector3.Lerp(p00, p10, u), Vector3.Lerp(p01, p11, u), v);
                b.Vertex(p, n, new Vector2(u, v), color);
            }
        int row = nu + 1;
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                // Lower corner of cell (i, j); with 8 cells across, row is 9, and cell i = 2, j =
                // 1 uses first + 11, 12, 21 and 20. The index order does not change when n was
                // flipped, so n goes along with each triangle.
                int a = first + j * row + i;
                b.Triangle(a, a + 1, a + row + 1, n);
                b.Triangle(a, a + row + 1, a + row, n);
            }
    }
}
