using System.Numerics;
using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes.City;

/// <summary>The few shared materials the whole city is drawn with; colours live in the vertices.</summary>
public sealed class CityMaterials
{
    /// <summary>Layer of the building walls: the top-down map cameras skip them, since from above they have no area.</summary>
    public const int WallLayer = 9;
    /// <summary>Layer of the ride stands' pins, seen only by the two map cameras.</summary>
    public const int MapPinLayer = 10;
    /// <summary>Layer of the big taxi arrow drawn on the city map only (the phone's map has its own).</summary>
    public const int TaxiMapLayer = 11;
    /// <summary>Layers of the route line: a thin one for the phone's map, a broad one for the city map.</summary>
    public const int RouteMiniLayer = 12, RouteMapLayer = 13;
    /// <summary>Layer of the buildings' colliders: what hides a street from the camera, for placing traffic out of sight.</summary>
    public const int OccluderLayer = 14;
    /// <summary>Layer of the route's chevrons on the road: seen from the street, left off both maps, which draw the line.</summary>
    public const int RouteRoadLayer = 15;
    /// <summary>
    /// Layer of the tree crowns' solids: only the drive camera's lens keeps out of them, and it does not ease in
    /// early for them, so a cab driving along the kerb past a row of trees keeps its view.
    /// </summary>
    public const int CrownLayer = 16;
    /// <summary>What a camera in the street draws: everything but the map-only marks.</summary>
    public const int StreetMask = ~((1 << MapPinLayer) | (1 << TaxiMapLayer) | (1 << RouteMiniLayer) | (1 << RouteMapLayer));

    public readonly Material Plain = new("CityPlain", Color.White);
    public readonly Material Asphalt = new("CityAsphalt", Color.White,
        new TextureSpec(TextureKind.Asphalt, Color.Hex(0x3A3D42), Color.Hex(0x4A4D52), 8, 3, 0.35f));
    public readonly Material Facade = new("CityFacade", Color.White,
        TextureSpec.Windows(Color.Hex(0xE6E1D8), Color.Hex(0xFFE7A0), 4, 7, 0.35f));
    /// <summary>Office towers: narrow, close-set windows in a cool grey skin.</summary>
    public readonly Material Office = new("CityOffice", Color.White,
        TextureSpec.Windows(Color.Hex(0xDCE3EA), Color.Hex(0xEAF4FF), 4, 11, 0.18f));
    public readonly Material Glow = new("CityGlow", Color.White) { Unlit = true };

    public bool IsWall(Material m) => m == Facade || m == Office;
    public readonly Material Water = new("River", Color.Hex(0x5E8FB0),
        new TextureSpec(TextureKind.Water, Color.Hex(0x3F6F93), Color.Hex(0x6FA3C4), 8, 5, 0.5f)) { Tiling = new Vector2(40, 4) };
    public readonly Material Grass = new("Grass", Color.White,
        new TextureSpec(TextureKind.Grass, Color.Hex(0x4F8A3C), Color.Hex(0x5E9A48), 8, 2, 0.4f));
}

/// <summary>
/// Static geometry of one city chunk, gathered by material and baked into a handful of meshes, so a
/// whole chunk costs a few draw calls.
/// </summary>
public sealed class ChunkMeshes
{
    private const int SplitAt = 60000;
    private readonly Dictionary<Material, List<MeshBuilder>> _parts = new();

    public MeshBuilder For(Material m, int extraVertices = 200)
    {
        if (!_parts.TryGetValue(m, out var list)) _parts[m] = list = [new MeshBuilder()];
        if (list[^1].VertexCount + extraVertices > SplitAt) list.Add(new MeshBuilder());
        return list[^1];
    }

    public void Append(Material m, Mesh mesh, Matrix4x4 transform, Color tint) =>
        For(m, mesh.VertexCount).Append(mesh, transform, tint);

    /// <summary>A box given by centre, size and yaw, tinted.</summary>
    public void Box(Material m, Vector3 center, Vector3 size, Color tint, float yawDeg = 0) =>
        Append(m, Mesh.Cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yawDeg * MathUtil.Deg2Rad) *
            Matrix4x4.CreateTranslation(center), tint);

    public void Shape(Material m, Mesh shape, Vector3 center, Vector3 size, Color tint, float yawDeg = 0) =>
        Append(m, shape, Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yawDeg * MathUtil.Deg2Rad) *
            Matrix4x4.CreateTranslation(center), tint);

    /// <summary>A shape with a coarser far version that stands in for it where it looks small (a tree crown down the street).</summary>
    public void Shape(Material m, Mesh shape, Mesh far, Vector3 center, Vector3 size, Color tint)
    {
        var t = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center);
        var b = For(m, shape.VertexCount + far.VertexCount);
        b.Append(shape, t, tint, MeshDetail.Near);
        b.Append(far, t, tint, MeshDetail.Far);
    }

    /// <summary>A flat rectangle lying on the ground at height <paramref name="y"/>.</summary>
    public void Flat(Material m, float minX, float minZ, float maxX, float maxZ, float y, Color tint, float uvPerMetre = 0)
    {
        var uvMax = uvPerMetre > 0 ? new Vector2((maxX - minX) * uvPerMetre, (maxZ - minZ) * uvPerMetre) : Vector2.One;
        For(m).Quad(new(minX, y, minZ), new(maxX, y, minZ), new(maxX, y, maxZ), new(minX, y, maxZ), Vector3.UnitY, tint,
            Vector2.Zero, uvMax);
    }

    /// <summary>A strip on the ground from a to b, <paramref name="width"/> wide (lane markings).</summary>
    public void Strip(Material m, Vector3 a, Vector3 b, float width, float y, Color tint)
    {
        var dir = Vector3.Normalize(b - a);
        var side = CityPlan.RightOf(dir) * (width / 2);
        a.Y = b.Y = y;
        For(m).Quad(a - side, b - side, b + side, a + side, Vector3.UnitY, tint);
    }

    /// <summary>
    /// One building: walls with a window facade (four windows per <paramref name="tileWidth"/> metres, a floor
    /// every three), a plain roof and parapet. Each building is an object of its own, merged with the rest of
    /// the chunk when the scene starts.
    /// </summary>
    public void Building(CityMaterials mats, Vector3 min, Vector3 max, Color wall, Color roof, Material? facade = null,
        float tileWidth = 12f)
    {
        const float tileHeight = 12f;
        var foot = new Vector3((min.X + max.X) / 2, min.Y, (min.Z + max.Z) / 2);
        min -= foot;
        max -= foot;
        var walls = new MeshBuilder();
        float w = max.X - min.X, d = max.Z - min.Z, h = max.Y - min.Y;
        // Facade tiles start at the ground so floors line up on every side.
        Wall(walls, new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), h, -Vector3.UnitZ, w / tileWidth, h / tileHeight, wall);
        Wall(walls, new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z), h, Vector3.UnitZ, w / tileWidth, h / tileHeight, wall);
        Wall(walls, new(min.X, min.Y, max.Z), new(min.X, min.Y, min.Z), h, -Vector3.UnitX, d / tileWidth, h / tileHeight, wall);
        Wall(walls, new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), h, Vector3.UnitX, d / tileWidth, h / tileHeight, wall);
        var top = new MeshBuilder();
        top.Append(Mesh.Cube, Matrix4x4.CreateScale(w + 0.6f, 0.8f, d + 0.6f) * Matrix4x4.CreateTranslation(0, max.Y + 0.4f, 0), roof);
        _buildings.Add(new BuildingPiece(foot, facade ?? mats.Facade, walls.Build("BuildingWalls")));
        _buildings.Add(new BuildingPiece(foot, mats.Plain, top.Build("BuildingRoof")));
        // Four walls round the footprint under a roof slab: solid from every side a street camera sees.
        _solidBoxes.Add(new Aabb(min + foot, max + foot));
    }

    private readonly List<Aabb> _solidBoxes = new();

    private readonly record struct BuildingPiece(Vector3 At, Material Material, Mesh Mesh);
    private readonly List<BuildingPiece> _buildings = new();

    private static void Wall(MeshBuilder b, Vector3 left, Vector3 right, float h, Vector3 normal, float u, float v, Color tint)
    {
        var up = new Vector3(0, h, 0);
        b.Quad(left, right, right + up, left + up, normal, tint, Vector2.Zero, new Vector2(u, v));
    }

    /// <summary>Bakes everything into meshes without placing them (templates that many copies share).</summary>
    public List<(Mesh Mesh, Material Material)> Bake(string name)
    {
        var list = new List<(Mesh, Material)>();
        foreach (var (material, builders) in _parts)
            for (int k = 0; k < builders.Count; k++)
                if (builders[k].VertexCount > 0) list.Add((builders[k].Build($"{name}_{material.Name}{k}"), material));
        _parts.Clear();
        return list;
    }

    /// <summary>
    /// Bakes everything into renderers under <paramref name="parent"/>, one per material (split where a mesh
    /// would grow too big): the pieces and buildings of a material are objects under a sources group, and a
    /// <see cref="CombineMesh"/> merges them when the scene starts. Walls go on their own layer when
    /// <paramref name="mats"/> is given.
    /// </summary>
    public void Emit(Transform parent, string name, CityMaterials? mats = null)
    {
        var sources = new Dictionary<Material, List<(Vector3 At, Mesh Mesh, string Name)>>();
        List<(Vector3, Mesh, string)> Of(Material m) => sources.TryGetValue(m, out var l) ? l : sources[m] = new();
        foreach (var (material, builders) in _parts)
            for (int k = 0; k < builders.Count; k++)
                if (builders[k].VertexCount > 0) Of(material).Add((Vector3.Zero, builders[k].Build($"{name}_{material.Name}Pieces{k}"), "Pieces" + k));
        for (int i = 0; i < _buildings.Count; i++)
            Of(_buildings[i].Material).Add((_buildings[i].At, _buildings[i].Mesh, "Building" + i / 2));

        foreach (var (material, list) in sources)
        {
            int group = 0, used = 0;
            GameObject? into = null;
            foreach (var (at, mesh, pieceName) in list)
            {
                if (into == null || used + mesh.VertexCount > Mesh.MaxVertices)
                {
                    into = Merged(parent, $"{name}_{material.Name}{group++}", material, mats);
                    used = 0;
                }
                used += mesh.VertexCount;
                var piece = new GameObject(pieceName, into.Transform);
                piece.Transform.Position = at;
                piece.AddComponent<MeshRenderer>().Set(mesh, material);
            }
        }
        if (_solidBoxes.Count > 0)
        {
            // The buildings hide what stands behind them; the walls' layer, so views without walls are not fooled.
            var hides = new GameObject(name + "_Occluders", parent);
            if (mats != null) hides.Layer = CityMaterials.WallLayer;
            hides.AddComponent<Occluder>().Boxes.AddRange(_solidBoxes);
        }
        _parts.Clear();
        _buildings.Clear();
        _solidBoxes.Clear();
    }

    /// <summary>The merged renderer and its (still empty) sources group, which it returns.</summary>
    private static GameObject Merged(Transform parent, string name, Material material, CityMaterials? mats)
    {
        var go = new GameObject(name, parent);
        if (mats != null && mats.IsWall(material)) go.Layer = CityMaterials.WallLayer;
        go.AddComponent<MeshRenderer>().Set(new MeshBuilder().Build(name), material);
        var from = new GameObject(name + "_Sources", parent);
        go.AddComponent<CombineMesh>().filter = from;
        go.AddComponent<ReleaseMergedSources>();
        return from;
    }
}
