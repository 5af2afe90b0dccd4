using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes.Traffic;

namespace Fareway.Scenes.City;

/// <summary>
/// Builds the city chunk by chunk: streets, pavements, buildings, parks, the river with its bridges,
/// lamps and street furniture. Drawing is merged per chunk; solid things get their own collider
/// objects, and what a taxi can crash into carries the damage component.
/// </summary>
public sealed class CityBuilder
{
    public const int Seed = 20240611;

    private static readonly Color Pavement = Color.Hex(0xB9B5AD);
    private static readonly Color KerbTop = Color.Hex(0xD2CFC8);
    private static readonly Color LineWhite = Color.Hex(0xF2F2EE);
    private static readonly Color LineYellow = Color.Hex(0xF2C230);
    private static readonly Color Metal = Color.Hex(0x50555C);
    private static readonly Color Trunk = Color.Hex(0x6B4A2F);
    private static readonly Color[] Leaves = [Color.Hex(0x3E7D3A), Color.Hex(0x4E8F3F), Color.Hex(0x2F6B35), Color.Hex(0x5A9A46)];
    private static readonly Color[] Walls =
    [
        Color.Hex(0xE8D9C4), Color.Hex(0xC9B8A3), Color.Hex(0xB7C4CF), Color.Hex(0xD8C2A8), Color.Hex(0xA9B3A0),
        Color.Hex(0xE0CFC0), Color.Hex(0xBFA99A), Color.Hex(0xCFD6DC), Color.Hex(0xD9B99B), Color.Hex(0x9FA8B3),
    ];
    /// <summary>Skins of the office towers: blue, green and smoke glass.</summary>
    private static readonly Color[] Glass =
        [Color.Hex(0x8FB3D9), Color.Hex(0x9CC5C0), Color.Hex(0xA7B0BD), Color.Hex(0x7F9FC2), Color.Hex(0xB9C7D6)];
    private const float OfficeHeight = 28f, SetbackHeight = 36f, OfficeTile = 7f;
    private static readonly Color[] Roofs = [Color.Hex(0x55504B), Color.Hex(0x6A625A), Color.Hex(0x4B4F55), Color.Hex(0x7A6F66)];
    private static readonly Color[] CarPaints =
    [
        Color.Hex(0xB8312F), Color.Hex(0x2F5DA8), Color.Hex(0xE5E5E5), Color.Hex(0x2B2B2B), Color.Hex(0x6C8F3A),
        Color.Hex(0x9C9C9C), Color.Hex(0x7A3E8E), Color.Hex(0xD88C2A),
    ];

    private readonly Random _rng = new(Seed);
    private readonly RoadGraph _graph;
    private readonly CityMaterials _mats;
    private readonly Transform _root;
    private readonly Transform _solids;
    private readonly Transform _hazards;
    private readonly HashSet<(int, int)> _reservedKerbs;

    public int HazardCount { get; private set; }

    /// <param name="reservedKerbs">
    /// The ride stands. The whole kerb of a stand's street side is kept free of parked cars: the taxi moves into
    /// the kerb lane well before the stand and pulls away along it afterwards.
    /// </param>
    public CityBuilder(Transform root, RoadGraph graph, CityMaterials mats, IEnumerable<StreetSpot> reservedKerbs)
    {
        _root = root;
        _graph = graph;
        _mats = mats;
        _solids = new GameObject("Solids", root).Transform;
        _hazards = new GameObject("Hazards", root).Transform;
        _reservedKerbs = new HashSet<(int, int)>();
        foreach (var s in reservedKerbs) _reservedKerbs.Add((s.From, s.To));
    }

    /// <summary>Builds every chunk, yielding the share done after each.</summary>
    public IEnumerable<float> Build()
    {
        BuildSurroundings();
        int total = CityPlan.Chunks * CityPlan.Chunks;
        int done = 0;
        for (int cz = 0; cz < CityPlan.Chunks; cz++)
            for (int cx = 0; cx < CityPlan.Chunks; cx++)
            {
                BuildChunk(cx, cz);
                yield return ++done / (float)total;
            }
    }

    private static int ChunkOf(float coord) =>
        Math.Clamp((int)MathF.Floor((coord - CityPlan.Origin) / (CityPlan.Pitch * CityPlan.ChunkBlocks)), 0, CityPlan.Chunks - 1);

    private void BuildChunk(int cx, int cz)
    {
        var m = new ChunkMeshes();
        var chunk = new GameObject($"CityChunk_{cx}_{cz}", _root).Transform;
        // Streets belong to the chunk their midpoint lies in.
        foreach (var (a, b) in _graph.Edges())
        {
            var mid = (_graph.Nodes[a] + _graph.Nodes[b]) / 2;
            if (ChunkOf(mid.X) != cx || ChunkOf(mid.Z) != cz) continue;
            Street(m, a, b);
        }
        for (int j = 0; j < CityPlan.Streets; j++)
            for (int i = 0; i < CityPlan.Streets; i++)
            {
                var n = CityPlan.Node(i, j);
                if (ChunkOf(n.X) != cx || ChunkOf(n.Z) != cz) continue;
                Junction(m, i, j);
            }
        for (int bz = cz * CityPlan.ChunkBlocks; bz < (cz + 1) * CityPlan.ChunkBlocks; bz++)
            for (int bx = cx * CityPlan.ChunkBlocks; bx < (cx + 1) * CityPlan.ChunkBlocks; bx++)
                Block(m, bx, bz);
        m.Emit(chunk, chunk.GameObject.Name, _mats);
    }

    // ---- streets ----

    private void Street(ChunkMeshes m, int a, int b)
    {
        var pa = _graph.Nodes[a];
        var pb = _graph.Nodes[b];
        var dir = Vector3.Normalize(pb - pa);
        var right = CityPlan.RightOf(dir);
        float half = CityPlan.RoadWidth / 2;
        var s = pa + dir * half;
        var e = pb - dir * half;
        bool bridge = MathF.Abs(dir.Z) > 0.5f && MathF.Min(pa.Z, pb.Z) == CityPlan.StreetZ(CityPlan.RiverRow);
        // Road surface, metres mapped to the asphalt texture.
        float len = Vector3.Distance(s, e);
        var r = m.For(_mats.Asphalt);
        var uvMax = new Vector2(CityPlan.RoadWidth / 8f, len / 8f);
        r.Quad(s - right * half, s + right * half, e + right * half, e - right * half, Vector3.UnitY, Color.White, Vector2.Zero, uvMax);
        // Double centre line, dashed lane lines.
        m.Strip(_mats.Plain, s + right * 0.15f, e + right * 0.15f, 0.12f, 0.02f, LineYellow);
        m.Strip(_mats.Plain, s - right * 0.15f, e - right * 0.15f, 0.12f, 0.02f, LineYellow);
        for (float t = 6; t < len - 6; t += 9)
            foreach (float side in (ReadOnlySpan<float>)[-CityPlan.LaneWidth, CityPlan.LaneWidth])
                m.Strip(_mats.Plain, s + dir * t + right * side, s + dir * (t + 3) + right * side, 0.12f, 0.02f, LineWhite);
        // Kerb-side edge lines.
        m.Strip(_mats.Plain, s + right * (half - 0.3f), e + right * (half - 0.3f), 0.1f, 0.02f, LineWhite);
        m.Strip(_mats.Plain, s - right * (half - 0.3f), e - right * (half - 0.3f), 0.1f, 0.02f, LineWhite);
        if (bridge) Bridge(m, s, e, dir, right);
        else if (a < b) StreetFurniture(m, a, b, s, dir, right, len);
    }

    private void Bridge(ChunkMeshes m, Vector3 s, Vector3 e, Vector3 dir, Vector3 right)
    {
        float half = CityPlan.RoadWidth / 2;
        float zLo = CityPlan.StreetZ(CityPlan.RiverRow) + half + CityPlan.Sidewalk;
        float zHi = CityPlan.StreetZ(CityPlan.RiverRow + 1) - half - CityPlan.Sidewalk;
        float x = s.X;
        // Deck edges, walkways and railings over the water.
        foreach (float side in (ReadOnlySpan<float>)[-1, 1])
        {
            float wx = x + side * (half + CityPlan.Sidewalk / 2);
            m.Box(_mats.Plain, new Vector3(wx, -0.2f + CityPlan.KerbHeight / 2, (zLo + zHi) / 2),
                new Vector3(CityPlan.Sidewalk, 0.4f + CityPlan.KerbHeight, zHi - zLo + 0.1f), Pavement);
            float rx = x + side * (half + CityPlan.Sidewalk - 0.2f);
            m.Box(_mats.Plain, new Vector3(rx, 1.0f, (zLo + zHi) / 2), new Vector3(0.25f, 0.12f, zHi - zLo), Metal);
            for (float z = zLo; z <= zHi; z += 3f)
                m.Box(_mats.Plain, new Vector3(rx, 0.55f, z), new Vector3(0.12f, 0.9f, 0.12f), Metal);
            Solid("BridgeRail", new Vector3(rx, 0.6f, (zLo + zHi) / 2), new Vector3(0.4f, 1.2f, zHi - zLo + 8f), hazard: true);
        }
        m.Box(_mats.Plain, new Vector3(x, -0.7f, (zLo + zHi) / 2), new Vector3(CityPlan.RoadWidth, 1.2f, zHi - zLo), Color.Hex(0x8C8274));
        // Piers.
        foreach (float z in (ReadOnlySpan<float>)[zLo + 28, zHi - 28])
            m.Box(_mats.Plain, new Vector3(x, (CityPlan.WaterLevel - 1.3f) / 2, z),
                new Vector3(CityPlan.RoadWidth - 2, 1.3f - CityPlan.WaterLevel, 3f), Color.Hex(0x7E766B));
    }

    private void StreetFurniture(ChunkMeshes m, int a, int b, Vector3 s, Vector3 dir, Vector3 right, float len)
    {
        float lampLine = CityPlan.RoadWidth / 2 + 0.6f;
        foreach (float side in (ReadOnlySpan<float>)[-1, 1])
        {
            var sideDir = right * side;
            bool river = IsRiverSide(s + sideDir * (CityPlan.RoadWidth / 2 + 3));
            for (float t = side > 0 ? 14 : 36; t < len - 8; t += 44)
                Lamp(m, s + dir * t + sideDir * lampLine, -sideDir);
            if (river) continue;
            // Street trees on the pavement, a hydrant per side.
            for (float t = 25; t < len - 10; t += 44)
                if (_rng.NextDouble() < 0.7) Tree(m, s + dir * t + sideDir * (CityPlan.RoadWidth / 2 + 2.6f), 0.8f + (float)_rng.NextDouble() * 0.4f);
            if (_rng.NextDouble() < 0.8) Hydrant(m, s + dir * (8 + (float)_rng.NextDouble() * (len - 16)) + sideDir * (CityPlan.RoadWidth / 2 + 0.7f));
        }
        // Parked cars in the kerb lane, never on the kerb of a ride stand.
        foreach (var (from, to, sideSign) in new[] { (a, b, 1f), (b, a, 1f) })
        {
            var fromP = _graph.Nodes[from];
            var d = Vector3.Normalize(_graph.Nodes[to] - fromP);
            var rr = CityPlan.RightOf(d);
            // Mid-block, a crossing's length of kerb lane clear of each junction: a cab that turns tight into the
            // kerb lane straightens out before it meets one, and one lining up for a turn has room.
            float first = CityPlan.RoadWidth / 2 + KerbClearOfCrossing + ParkedLength / 2;
            foreach (float along in (ReadOnlySpan<float>)[first, CityPlan.Pitch - first])
            {
                if (_rng.NextDouble() < 0.45) continue;
                var p = fromP + d * along + rr * (CityPlan.KerbLaneOffset + 0.4f) * sideSign;
                if (IsRiverSide(p + rr * 4)) continue;
                // The paint is drawn even for a car left out, so the rest of the city stays as it was.
                var paint = CarPaints[_rng.Next(CarPaints.Length)];
                if (_reservedKerbs.Contains((from, to))) continue;
                ParkedCar(m, p, MathUtil.Yaw(d), paint);
            }
        }
    }

    private static bool IsRiverSide(Vector3 p)
    {
        float zLo = CityPlan.StreetZ(CityPlan.RiverRow) + CityPlan.RoadWidth / 2;
        float zHi = CityPlan.StreetZ(CityPlan.RiverRow + 1) - CityPlan.RoadWidth / 2;
        return p.Z > zLo && p.Z < zHi;
    }

    private void Junction(ChunkMeshes m, int i, int j)
    {
        var n = CityPlan.Node(i, j);
        float half = CityPlan.RoadWidth / 2;
        m.Flat(_mats.Asphalt, n.X - half, n.Z - half, n.X + half, n.Z + half, 0, Color.White, 1 / 8f);
        // Zebra crossings on every street that leaves this junction.
        int id = RoadGraph.Id(i, j);
        foreach (int o in _graph.Neighbours(id))
        {
            var dir = Vector3.Normalize(_graph.Nodes[o] - n);
            var right = CityPlan.RightOf(dir);
            var c = n + dir * (half + 2.2f);
            for (float w = -half + 0.9f; w < half - 0.5f; w += 1.2f)
                m.Strip(_mats.Plain, c + right * w - dir * 1.5f, c + right * w + dir * 1.5f, 0.55f, 0.025f, LineWhite);
            // The stop line lies across the lanes coming in, on their right.
            m.Strip(_mats.Plain, c + dir * 2.2f - right * 0.2f, c + dir * 2.2f - right * (half - 0.4f), 0.35f, 0.025f, LineWhite);
        }
        if (SignalTiming.IsSignalled(_graph, id)) SignalPosts.Build(m, _mats, this, _graph, id);
    }

    // ---- blocks ----

    private void Block(ChunkMeshes m, int bx, int bz)
    {
        var kind = CityPlan.Kind(bx, bz);
        float half = CityPlan.RoadWidth / 2;
        float x0 = CityPlan.StreetX(bx) + half, x1 = CityPlan.StreetX(bx + 1) - half;
        float z0 = CityPlan.StreetZ(bz) + half, z1 = CityPlan.StreetZ(bz + 1) - half;
        if (kind == BlockKind.River)
        {
            // Streets that end at the river leave a gap the quay must close.
            River(m, CityPlan.IsBridge(bx) ? x0 : x0 - half, CityPlan.IsBridge(bx + 1) ? x1 : x1 + half, z0, z1);
            return;
        }
        // The raised pavement slab: its sides are the kerbs.
        m.Box(_mats.Plain, new Vector3((x0 + x1) / 2, CityPlan.KerbHeight / 2, (z0 + z1) / 2),
            new Vector3(x1 - x0, CityPlan.KerbHeight, z1 - z0), Pavement);
        m.Strip(_mats.Plain, new Vector3(x0 + 0.15f, 0, z0 + 0.15f), new Vector3(x1 - 0.15f, 0, z0 + 0.15f), 0.3f, CityPlan.KerbHeight + 0.005f, KerbTop);
        m.Strip(_mats.Plain, new Vector3(x0 + 0.15f, 0, z1 - 0.15f), new Vector3(x1 - 0.15f, 0, z1 - 0.15f), 0.3f, CityPlan.KerbHeight + 0.005f, KerbTop);
        m.Strip(_mats.Plain, new Vector3(x0 + 0.15f, 0, z0 + 0.15f), new Vector3(x0 + 0.15f, 0, z1 - 0.15f), 0.3f, CityPlan.KerbHeight + 0.005f, KerbTop);
        m.Strip(_mats.Plain, new Vector3(x1 - 0.15f, 0, z0 + 0.15f), new Vector3(x1 - 0.15f, 0, z1 - 0.15f), 0.3f, CityPlan.KerbHeight + 0.005f, KerbTop);
        var lot = CityPlan.BlockLot(bx, bz);
        switch (kind)
        {
            case BlockKind.Park: Park(m, lot); break;
            case BlockKind.Plaza: Plaza(m, lot); break;
            case BlockKind.FuelStation: Buildings(m, lot, bx, bz, keepSouth: 34f); break;
            case BlockKind.RepairStation: Buildings(m, lot, bx, bz, keepWest: 40f); break;
            default: Buildings(m, lot, bx, bz); break;
        }
    }

    private void Buildings(ChunkMeshes m, (float MinX, float MinZ, float MaxX, float MaxZ) lot, int bx, int bz,
        float keepSouth = 0, float keepWest = 0)
    {
        float y = CityPlan.KerbHeight;
        float minX = lot.MinX + keepWest, minZ = lot.MinZ + keepSouth;
        // Taller towards the centre, lower by the edges and the river.
        float centre = 1 - Math.Clamp(new Vector2(bx - 3.5f, bz - 3.5f).Length() / 5f, 0, 1);
        var xs = Splits(minX, lot.MaxX);
        var zs = Splits(minZ, lot.MaxZ);
        for (int ix = 0; ix < xs.Count - 1; ix++)
            for (int iz = 0; iz < zs.Count - 1; iz++)
            {
                // Inner cells of a 3 × 3 split stay open as courtyards.
                if (xs.Count > 3 && zs.Count > 3 && ix == 1 && iz == 1) continue;
                float gap = 0.5f + (float)_rng.NextDouble() * 2f;
                var bMin = new Vector3(xs[ix] + gap, y, zs[iz] + gap);
                var bMax = new Vector3(xs[ix + 1] - gap, 0, zs[iz + 1] - gap);
                float h = 9 + (float)_rng.NextDouble() * (14 + 60 * centre * centre);
                h = MathF.Round(h / 3) * 3 + 1;
                bMax.Y = y + h;
                var wall = Walls[_rng.Next(Walls.Length)];
                var roof = Roofs[_rng.Next(Roofs.Length)];
                bool office = h > OfficeHeight && _rng.NextDouble() < 0.65;
                if (h > SetbackHeight && _rng.NextDouble() < 0.7)
                {
                    // A podium of a few floors with the tower set back on top.
                    float podium = MathF.Round(h * (0.2f + 0.2f * (float)_rng.NextDouble()) / 3) * 3;
                    float inset = MathF.Min(bMax.X - bMin.X, bMax.Z - bMin.Z) * (0.12f + 0.12f * (float)_rng.NextDouble());
                    m.Building(_mats, bMin, new Vector3(bMax.X, y + podium, bMax.Z), wall, roof);
                    var towerMin = new Vector3(bMin.X + inset, y + podium + 0.8f, bMin.Z + inset);
                    var towerMax = new Vector3(bMax.X - inset, bMax.Y, bMax.Z - inset);
                    if (office) m.Building(_mats, towerMin, towerMax, Glass[_rng.Next(Glass.Length)], roof, _mats.Office, OfficeTile);
                    else m.Building(_mats, towerMin, towerMax, wall, roof);
                }
                else if (office) m.Building(_mats, bMin, bMax, Glass[_rng.Next(Glass.Length)], roof, _mats.Office, OfficeTile);
                else m.Building(_mats, bMin, bMax, wall, roof);
                // Ground-floor awning band and rooftop plant.
                if (_rng.NextDouble() < 0.5)
                    m.Box(_mats.Plain, new Vector3((bMin.X + bMax.X) / 2, y + 3.6f, (bMin.Z + bMax.Z) / 2),
                        new Vector3(bMax.X - bMin.X + 0.8f, 0.25f, bMax.Z - bMin.Z + 0.8f), CarPaints[_rng.Next(CarPaints.Length)].Scale(0.8f));
                var top = new Vector3((bMin.X + bMax.X) / 2, bMax.Y + 0.8f, (bMin.Z + bMax.Z) / 2);
                m.Box(_mats.Plain, top + new Vector3(((float)_rng.NextDouble() - 0.5f) * 4, 1, ((float)_rng.NextDouble() - 0.5f) * 4),
                    new Vector3(3, 2, 2.5f), Color.Hex(0x8E9196));
                if (h > 30 && _rng.NextDouble() < 0.5)
                    m.Shape(_mats.Plain, Mesh.CylinderLow, top + new Vector3(3, 2, -2), new Vector3(2.5f, 4, 2.5f), Color.Hex(0x7B5B43));
                Solid("Building", (bMin + bMax) / 2, bMax - bMin, hazard: false).Layer = CityMaterials.OccluderLayer;
            }
    }

    private List<float> Splits(float a, float b)
    {
        var list = new List<float> { a };
        float span = b - a;
        int parts = span > 70 ? 3 : span > 36 ? 2 : 1;
        float pos = a;
        for (int k = 1; k < parts; k++)
        {
            pos += span / parts * (0.8f + (float)_rng.NextDouble() * 0.4f);
            list.Add(pos);
        }
        list.Add(b);
        return list;
    }

    private void Park(ChunkMeshes m, (float MinX, float MinZ, float MaxX, float MaxZ) lot)
    {
        float y = CityPlan.KerbHeight + 0.01f;
        m.Flat(_mats.Grass, lot.MinX, lot.MinZ, lot.MaxX, lot.MaxZ, y, Color.White, 1 / 6f);
        float cx = (lot.MinX + lot.MaxX) / 2, cz = (lot.MinZ + lot.MaxZ) / 2;
        // Cross paths and a pond.
        m.Flat(_mats.Plain, cx - 1.5f, lot.MinZ, cx + 1.5f, lot.MaxZ, y + 0.01f, Color.Hex(0xCDBF9E));
        m.Flat(_mats.Plain, lot.MinX, cz - 1.5f, lot.MaxX, cz + 1.5f, y + 0.01f, Color.Hex(0xCDBF9E));
        m.Shape(_mats.Plain, Mesh.Cylinder, new Vector3(cx + 18, y, cz - 18), new Vector3(16, 0.05f, 12), Color.Hex(0x5A8DB3));
        for (int k = 0; k < 34; k++)
        {
            float x = lot.MinX + 3 + (float)_rng.NextDouble() * (lot.MaxX - lot.MinX - 6);
            float z = lot.MinZ + 3 + (float)_rng.NextDouble() * (lot.MaxZ - lot.MinZ - 6);
            if (MathF.Abs(x - cx) < 4 || MathF.Abs(z - cz) < 4) continue;
            if (MathF.Abs(x - cx - 18) < 10 && MathF.Abs(z - cz + 18) < 8) continue;
            Tree(m, new Vector3(x, y, z), 0.9f + (float)_rng.NextDouble() * 0.9f);
        }
        for (int k = 0; k < 4; k++)
        {
            float x = cx + (k % 2 == 0 ? -8 : 8);
            m.Box(_mats.Plain, new Vector3(x, y + 0.45f, cz + (k < 2 ? 3 : -3)), new Vector3(2, 0.15f, 0.6f), Color.Hex(0x7A5533));
        }
    }

    private void Plaza(ChunkMeshes m, (float MinX, float MinZ, float MaxX, float MaxZ) lot)
    {
        float y = CityPlan.KerbHeight + 0.01f;
        m.Flat(_mats.Plain, lot.MinX, lot.MinZ, lot.MaxX, lot.MaxZ, y, Color.Hex(0xC9B79C));
        float cx = (lot.MinX + lot.MaxX) / 2, cz = (lot.MinZ + lot.MaxZ) / 2;
        m.Shape(_mats.Plain, Mesh.Cylinder, new Vector3(cx, y + 0.4f, cz), new Vector3(14, 0.8f, 14), Color.Hex(0xA59C8C));
        m.Shape(_mats.Plain, Mesh.Cylinder, new Vector3(cx, y + 0.85f, cz), new Vector3(12.6f, 0.1f, 12.6f), Color.Hex(0x6FA8CF));
        m.Shape(_mats.Plain, Mesh.Cylinder, new Vector3(cx, y + 2.5f, cz), new Vector3(1.2f, 4f, 1.2f), Color.Hex(0xB0A89A));
        m.Shape(_mats.Glow, Mesh.Sphere, new Vector3(cx, y + 5f, cz), new Vector3(2f, 2f, 2f), Color.Hex(0xBFE3FF));
        Solid("Fountain", new Vector3(cx, 1, cz), new Vector3(14, 2, 14), hazard: false);
        for (int k = 0; k < 12; k++)
        {
            float a = k / 12f * MathF.Tau;
            Tree(m, new Vector3(cx + MathF.Cos(a) * 30, y, cz + MathF.Sin(a) * 30), 1.1f);
        }
    }

    private void River(ChunkMeshes m, float x0, float x1, float z0, float z1)
    {
        // Quay walls below the bank pavements; the water itself is one shared plane.
        float pz0 = z0 + CityPlan.Sidewalk, pz1 = z1 - CityPlan.Sidewalk;
        float wallH = -CityPlan.WaterLevel + 0.4f;
        foreach (var (pz, sign) in new[] { (pz0, 1f), (pz1, -1f) })
        {
            float zc = pz - sign * CityPlan.Sidewalk / 2;
            m.Box(_mats.Plain, new Vector3((x0 + x1) / 2, CityPlan.KerbHeight / 2, zc), new Vector3(x1 - x0, CityPlan.KerbHeight, CityPlan.Sidewalk), Pavement);
            m.Box(_mats.Plain, new Vector3((x0 + x1) / 2, -wallH / 2, pz + sign * 0.3f), new Vector3(x1 - x0, wallH, 0.6f), Color.Hex(0x8A8070));
            // Railing along the quay, except where a bridge meets the bank.
            float rz = pz - sign * 0.3f;
            m.Box(_mats.Plain, new Vector3((x0 + x1) / 2, 1.0f, rz), new Vector3(x1 - x0, 0.12f, 0.12f), Metal);
            for (float x = x0 + 1; x < x1; x += 3)
                m.Box(_mats.Plain, new Vector3(x, 0.55f, rz), new Vector3(0.12f, 0.9f, 0.12f), Metal);
            Solid("QuayBarrier", new Vector3((x0 + x1) / 2, 0.6f, rz), new Vector3(x1 - x0, 1.2f, 0.5f), hazard: true);
        }
        // Benches and trees along the promenade.
        for (float x = x0 + 12; x < x1 - 8; x += 24)
        {
            Tree(m, new Vector3(x, CityPlan.KerbHeight, pz0 - 2.2f), 0.9f);
            Tree(m, new Vector3(x + 12, CityPlan.KerbHeight, pz1 + 2.2f), 0.9f);
        }
    }

    // ---- small things ----

    // Props come by the hundred, so trunks and poles are square: a third of the triangles of round ones.
    private void Tree(ChunkMeshes m, Vector3 p, float scale)
    {
        m.Box(_mats.Plain, p + new Vector3(0, 1.4f * scale, 0), new Vector3(0.3f, 2.8f, 0.3f) * scale, Trunk);
        var leaf = Leaves[_rng.Next(Leaves.Length)];
        Vector3 crown, size;
        if (_rng.NextDouble() < 0.35)
        {
            (crown, size) = (p + new Vector3(0, 4.6f * scale, 0), new Vector3(3.2f, 5.5f, 3.2f) * scale);
            m.Shape(_mats.Plain, Mesh.ConeLow, Mesh.ConeFar, crown, size, leaf.Scale(0.85f));
        }
        else
        {
            (crown, size) = (p + new Vector3(0, 4.2f * scale, 0), new Vector3(3.6f, 3.3f, 3.6f) * scale);
            m.Shape(_mats.Plain, Mesh.SphereLow, Mesh.SphereFar, crown, size, leaf);
        }
        Post("Tree", p, 0.3f);
        // The crown's core, and the trunk under it, from above the tallest roof up: solid to the drive camera,
        // which would otherwise sit inside a tree on the pavement, while cars and the walker pass beneath. The
        // lens's own reach covers the rest of the crown.
        float bottom = p.Y + CrownSolidFrom, top = crown.Y + size.Y / 2;
        if (top > bottom)
            Solid("TreeCrown", new Vector3(p.X, (bottom + top) / 2, p.Z), new Vector3(size.X * CrownCore, top - bottom, size.Z * CrownCore), hazard: false)
                .Layer = CityMaterials.CrownLayer;
    }

    /// <summary>Height over a tree's foot where its camera solid starts: above every car's and the walker's head.</summary>
    public const float CrownSolidFrom = 2.5f;
    /// <summary>Share of the crown's width its camera solid takes: clear of the kerb lane's camera line.</summary>
    public const float CrownCore = 0.8f;

    private void Lamp(ChunkMeshes m, Vector3 p, Vector3 towardsRoad)
    {
        p.Y = CityPlan.KerbHeight;
        m.Box(_mats.Plain, p + new Vector3(0, 3.5f, 0), new Vector3(0.16f, 7f, 0.16f), Metal);
        var arm = p + new Vector3(0, 7f, 0) + towardsRoad * 0.9f;
        m.Box(_mats.Plain, arm, new Vector3(0.12f, 0.12f, 1.8f), Metal, MathUtil.Yaw(towardsRoad));
        m.Box(_mats.Glow, arm + towardsRoad * 0.9f - new Vector3(0, 0.15f, 0), new Vector3(0.6f, 0.2f, 0.9f), Color.Hex(0xFFF1C4), MathUtil.Yaw(towardsRoad));
        Post("LampPole", p, 0.2f);
    }

    private void Hydrant(ChunkMeshes m, Vector3 p)
    {
        p.Y = CityPlan.KerbHeight;
        var red = Color.Hex(0xC0302A);
        m.Shape(_mats.Plain, Mesh.CylinderLow, p + new Vector3(0, 0.35f, 0), new Vector3(0.32f, 0.7f, 0.32f), red);
        m.Shape(_mats.Plain, Mesh.ConeLow, p + new Vector3(0, 0.78f, 0), new Vector3(0.36f, 0.16f, 0.36f), red);
        m.Box(_mats.Plain, p + new Vector3(0, 0.45f, 0), new Vector3(0.55f, 0.12f, 0.12f), red.Scale(0.8f));
        Post("Hydrant", p, 0.25f);
    }

    /// <summary>Metres of kerb lane kept free of parked cars beyond each crossing's edge.</summary>
    public const float KerbClearOfCrossing = 26f;
    public const float ParkedLength = 4.3f;

    private void ParkedCar(ChunkMeshes m, Vector3 p, float yaw, Color paint)
    {
        var rot = Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad);
        void Part(Mesh mesh, Vector3 local, Vector3 size, Color c) =>
            m.Append(_mats.Plain, mesh, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(local) * rot * Matrix4x4.CreateTranslation(p), c);
        Part(Mesh.Cube, new(0, 0.65f, 0), new(1.8f, 0.7f, ParkedLength), paint);
        Part(Mesh.Cube, new(0, 1.25f, -0.2f), new(1.6f, 0.55f, 2.2f), Color.Hex(0x2A3440));
        Part(Mesh.Cube, new(0, 1.54f, -0.2f), new(1.55f, 0.05f, 2.1f), paint);
        // Tyres as blocks: half hidden under the body, they read as wheels for a sixth of the triangles.
        foreach (var (wx, wz) in new[] { (-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.35f), (0.8f, -1.35f) })
            Part(Mesh.Cube, new(wx, 0.33f, wz), new(0.26f, 0.62f, 0.62f), Color.Hex(0x1C1C1C));
        Solid("ParkedCar", p + new Vector3(0, 0.8f, 0), yaw, new Vector3(1.8f, 1.6f, ParkedLength), hazard: true);
    }

    /// <summary>
    /// A thin hazard (pole, trunk, hydrant) as a round collider at bumper height: a car that clips one is
    /// turned aside by its curve instead of caught on a square corner.
    /// </summary>
    internal void Post(string name, Vector3 foot, float radius)
    {
        var go = new GameObject(name, _hazards);
        go.Transform.Position = foot with { Y = PostHeight };
        go.AddComponent<SphereCollider>().Radius = radius;
        go.AddComponent<FailedScript>();
        HazardCount++;
    }

    private const float PostHeight = 0.8f;

    /// <summary>An invisible static collider; hazards take health off a taxi that hits them.</summary>
    public GameObject Solid(string name, Vector3 center, Vector3 size, bool hazard) => Solid(name, center, 0, size, hazard);

    public GameObject Solid(string name, Vector3 center, float yaw, Vector3 size, bool hazard)
    {
        var go = new GameObject(name, hazard ? _hazards : _solids);
        go.Transform.Position = center;
        if (yaw != 0) go.Transform.Rotation = MathUtil.YawRotation(yaw);
        go.AddComponent<BoxCollider>().Size = size;
        if (hazard)
        {
            go.AddComponent<FailedScript>();
            HazardCount++;
        }
        return go;
    }

    // ---- around the city ----

    private void BuildSurroundings()
    {
        var m = new ChunkMeshes();
        float min = CityPlan.Min, max = CityPlan.Max, far = 2500f;
        float rz0 = CityPlan.StreetZ(CityPlan.RiverRow) + CityPlan.RoadWidth / 2 + CityPlan.Sidewalk;
        float rz1 = CityPlan.StreetZ(CityPlan.RiverRow + 1) - CityPlan.RoadWidth / 2 - CityPlan.Sidewalk;
        var grass = Color.White;
        m.Flat(_mats.Grass, -far, -far, far, min, -0.02f, grass, 1 / 12f);
        m.Flat(_mats.Grass, -far, max, far, far, -0.02f, grass, 1 / 12f);
        foreach (var (x0, x1) in new[] { (-far, min), (max, far) })
        {
            m.Flat(_mats.Grass, x0, min, x1, rz0, -0.02f, grass, 1 / 12f);
            m.Flat(_mats.Grass, x0, rz1, x1, max, -0.02f, grass, 1 / 12f);
        }
        // The river runs on past the city on both sides.
        var water = new GameObject("River", _root);
        water.AddComponent<MeshRenderer>().Set(Mesh.Plane, _mats.Water);
        water.Transform.Position = new Vector3(0, CityPlan.WaterLevel, (rz0 + rz1) / 2);
        water.Transform.LocalScale = new Vector3(2 * far, 1, rz1 - rz0 + 1);
        water.AddComponent<WaterMovement>();
        // A low wall and hedge ring keep the taxi inside the city.
        var hedge = Color.Hex(0x355E2F);
        foreach (var (c, s) in new[]
                 {
                     (new Vector3((min + max) / 2, 1, min - 1), new Vector3(max - min + 4, 2, 2)),
                     (new Vector3((min + max) / 2, 1, max + 1), new Vector3(max - min + 4, 2, 2)),
                     (new Vector3(min - 1, 1, (min + max) / 2), new Vector3(2, 2, max - min + 4)),
                     (new Vector3(max + 1, 1, (min + max) / 2), new Vector3(2, 2, max - min + 4)),
                 })
        {
            m.Box(_mats.Plain, c, s, hedge);
            Solid("CityEdge", c, s, hazard: false);
        }
        m.Emit(new GameObject("Surroundings", _root).Transform, "Surroundings");
    }
}
