using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EMesh = Fareway.Engine.Mesh;
using Fareway.Engine;

namespace Fareway.Backend;

/// <summary>
/// Meshes, textures and render targets on the GPU. A mesh is uploaded once and updated when its version
/// changes; entries not drawn for a while (an unloaded scene) are freed. A big mesh is uploaded whole with its
/// triangles grouped in clusters, so one draw call covers whichever of its clusters are in view.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int EvictAfterFrames = 600;
    /// <summary>Renderers Prewarm looks at in one frame: the taxi level's ~1400 are all seen about every six frames.</summary>
    internal const int PrewarmLooks = 256;

    /// <summary>A mesh on the GPU; a clustered one keeps its reordered indices so any subset of clusters can be drawn.</summary>
    public sealed class MeshEntry
    {
        public Raylib_cs.Mesh Gpu;
        /// <summary>Spatial pieces of a big mesh, or null when it is drawn whole.</summary>
        public MeshCluster[]? Clusters;
        /// <summary>The clusters of each grid cell, which lie together in <see cref="Clusters"/>, under the cell's bounds.</summary>
        public CellRange[] Cells = [];
        /// <summary>The mesh's indices grouped by cluster, as uploaded when every cluster is shown.</summary>
        public ushort[] Indices = [];
        /// <summary>Clusters whose indices the index buffer holds now, in order; null when it holds them all.</summary>
        internal int[]? Shown;
        internal int ShownCount;
        internal int ShownIndices;
        internal ushort[]? Scratch;
        public int Version;
        public long LastUsed;
    }

    /// <summary>
    /// A run of a big mesh's indices whose triangles share a grid cell, a facing and a size class. Clusters are
    /// culled on their own (outside the view, turned away from the eye, or too small to see); the ones left are
    /// drawn in a single call.
    /// </summary>
    /// <param name="DetailSize">Longest side of the pieces in it, when they are small enough to leave out far away; else 0.</param>
    /// <param name="DetailArea">Area bound of its pieces, when they are thin ones left out by the pixels they cover; else 0.</param>
    /// <param name="Detail">Whether it holds the near or the far version of its pieces, or pieces drawn at every distance.</param>
    public readonly record struct MeshCluster(Aabb Bounds, Facing Facing, float DetailSize, int Start, int Count, float DetailArea = 0,
        MeshDetail Detail = MeshDetail.Always)
    {
        public int Triangles => Count / 3;
    }

    /// <summary>
    /// A grid cell's clusters: a cell out of view is passed over without looking at each of them. Pieces with a near and
    /// a far version switch for the whole cell at once, by how big the biggest of them (<paramref name="SwitchSize"/>
    /// metres, 0 when there are none) looks from the cell's nearest point, so the two versions of a piece never both show.
    /// </summary>
    public readonly record struct CellRange(Aabb Bounds, int First, int Count, float SwitchSize = 0);

    /// <summary>One group of a partition: a cluster to be.</summary>
    internal readonly record struct Group(int Cell, int Class, Facing Facing, MeshDetail Detail, float PieceSize, List<int> Triangles);

    /// <summary>Pieces with a near and a far version show the far one where they span fewer pixels than this.</summary>
    public const float FarVersionPixels = 16f;

    /// <summary>The axis every triangle of a cluster faces along, or none when they differ.</summary>
    public enum Facing : byte { PosX, NegX, PosY, NegY, PosZ, NegZ, Any }

    /// <summary>Meshes with at least this many triangles, spanning more than a cell, are clustered.</summary>
    public const int ClusterTriangles = 256;
    /// <summary>Side of a grid cell of a clustered mesh, in its own units.</summary>
    public const float CellSize = 32f;
    /// <summary>
    /// Faces square to an axis are also grouped by where their plane lies along it, in slabs this thick: from an eye
    /// in a street, roofs above it and the walls behind it then make clusters of their own that face away whole.
    /// </summary>
    public const float SlabSize = 4f;
    /// <summary>
    /// Size classes of pieces (triangles joined by shared corners, so a sphere is one piece and a box face another): the
    /// longest side of the piece below each bound. A piece is judged whole, so a far tree loses no cap of its crown.
    /// </summary>
    private static readonly float[] DetailClasses = [0.5f, 1.5f];
    /// <summary>
    /// Then, for longer pieces, classes by their area (m²): thin short pieces such as lane dashes and zebra stripes, left
    /// out where the whole piece would cover less than about a pixel. The rest is never left out.
    /// </summary>
    private static readonly float[] AreaClasses = [0.5f, 2f];

    private readonly Dictionary<EMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TextureSpec, Texture2D> _textures = new();
    private readonly Dictionary<RenderTarget, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> _evict = new();
    private readonly HashSet<EMesh> _held = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RenderTarget> _heldTargets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTarget> _goneTargets = new();
    private Scene? _scene;
    private long _frame;
    private int _prewarmAt;

    public int MeshCount => _meshes.Count;
    /// <summary>Counts uploads; each one leaves GL bindings of its own behind.</summary>
    public int Changes { get; private set; }
    public int TextureCount => _textures.Count;

    /// <summary>
    /// Frees meshes no renderer holds any more (an unloaded scene); culled ones stay uploaded. Right after a
    /// scene change everything the old scene alone held goes at once, render targets included, so restarting a
    /// level again and again never piles up copies of it.
    /// </summary>
    public void BeginFrame(Runtime runtime)
    {
        _frame++;
        var scene = runtime.Scenes.ActiveScene;
        bool sceneChanged = !ReferenceEquals(scene, _scene);
        _scene = scene;
        if (!sceneChanged && _frame % 120 != 0) return;
        _evict.Clear();
        foreach (var (m, e) in _meshes)
            if (sceneChanged || _frame - e.LastUsed > EvictAfterFrames) _evict.Add(m);
        if (_evict.Count > 0)
        {
            _held.Clear();
            foreach (var r in runtime.Renderers)
                if (r.Mesh != null && !r.IsDestroyed) _held.Add(r.Mesh);
            foreach (var m in _evict)
            {
                if (_held.Contains(m)) continue;
                Raylib.UnloadMesh(_meshes[m].Gpu);
                _meshes.Remove(m);
            }
        }
        if (sceneChanged && _targets.Count > 0) FreeUnheldTargets(runtime);
    }

    private void FreeUnheldTargets(Runtime runtime)
    {
        _heldTargets.Clear();
        foreach (var c in runtime.Cameras)
            if (c.Target != null) _heldTargets.Add(c.Target);
        _goneTargets.Clear();
        foreach (var t in _targets.Keys)
            if (!_heldTargets.Contains(t)) _goneTargets.Add(t);
        foreach (var t in _goneTargets)
        {
            Raylib.UnloadRenderTexture(_targets[t]);
            _targets.Remove(t);
        }
    }

    /// <summary>
    /// Uploads meshes of active renderers that no camera has looked at yet, within a time budget per frame,
    /// so turning round in a big scene does not stall on a first upload. Once all is uploaded a full look over
    /// every renderer each frame would cost more than the rest of the frame's end, so each frame goes on from
    /// where the last one stopped and looks at no more than <see cref="PrewarmLooks"/> of them.
    /// </summary>
    public void Prewarm(Runtime runtime, double budgetMs)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var list = runtime.Renderers;
        int n = Math.Min(list.Count, PrewarmLooks);
        for (int k = 0; k < n; k++)
        {
            if (_prewarmAt >= list.Count) _prewarmAt = 0;
            var r = list[_prewarmAt++];
            if (r.Mesh == null || r.Mesh.VertexCount == 0 || !r.IsActiveAndEnabled || _meshes.ContainsKey(r.Mesh)) continue;
            Mesh(r.Mesh);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > budgetMs) return;
        }
    }

    /// <summary>Whether <paramref name="mesh"/> has a GPU copy.</summary>
    internal bool Holds(EMesh mesh) => _meshes.ContainsKey(mesh);

    /// <summary>The GPU copy of <paramref name="mesh"/>, uploaded or brought up to date as needed.</summary>
    public MeshEntry Mesh(EMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { Version = mesh.Version };
            Load(e, mesh);
            Changes++;
            _meshes[mesh] = e;
        }
        else if (e.Version != mesh.Version)
        {
            e.Version = mesh.Version;
            Changes++;
            if (e.Clusters == null && mesh.VertexCount == e.Gpu.VertexCount)
            {
                fixed (Vector3* p = mesh.Positions)
                    Raylib.UpdateMeshBuffer(e.Gpu, 0, p, mesh.VertexCount * sizeof(Vector3), 0);
            }
            else
            {
                Raylib.UnloadMesh(e.Gpu);
                Load(e, mesh);
            }
        }
        e.LastUsed = _frame;
        return e;
    }

    /// <summary>
    /// Makes the index buffer of a clustered mesh hold exactly the clusters in <paramref name="shown"/> (in that
    /// order) and returns how many indices to draw. The mesh's vertex array must be bound: the index buffer is
    /// part of it.
    /// </summary>
    public static int Show(MeshEntry e, int[] shown, int count)
    {
        var clusters = e.Clusters!;
        if (count == clusters.Length)
        {
            // All of them: the full buffer, in its own order.
            if (e.Shown == null) return e.Indices.Length;
            fixed (ushort* p = e.Indices) Rlgl.UpdateVertexBufferElements(e.Gpu.VboId[IndexBuffer], p, e.Indices.Length * sizeof(ushort), 0);
            e.Shown = null;
            return e.ShownIndices = e.Indices.Length;
        }
        if (e.Shown != null && e.ShownCount == count && shown.AsSpan(0, count).SequenceEqual(e.Shown.AsSpan(0, count)))
            return e.ShownIndices;
        e.Scratch ??= new ushort[e.Indices.Length];
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var c = clusters[shown[i]];
            Array.Copy(e.Indices, c.Start, e.Scratch, n, c.Count);
            n += c.Count;
        }
        if (n > 0)
            fixed (ushort* p = e.Scratch) Rlgl.UpdateVertexBufferElements(e.Gpu.VboId[IndexBuffer], p, n * sizeof(ushort), 0);
        if (e.Shown == null || e.Shown.Length < count) e.Shown = new int[clusters.Length];
        Array.Copy(shown, e.Shown, count);
        e.ShownCount = count;
        return e.ShownIndices = n;
    }

    /// <summary>Slot of the index buffer among a raylib mesh's buffers.</summary>
    private const int IndexBuffer = 6;

    /// <summary>Whether a mesh is big enough to be uploaded in clusters.</summary>
    public static bool IsClustered(EMesh mesh)
    {
        var size = mesh.Bounds.Size;
        // Near and far versions are picked cluster by cluster, whatever the mesh's size.
        return mesh.Detail != null || (mesh.TriangleCount >= ClusterTriangles && MathF.Max(size.X, size.Z) > CellSize);
    }

    private static void Load(MeshEntry e, EMesh mesh)
    {
        e.Shown = null;
        e.Scratch = null;
        if (IsClustered(mesh)) (e.Clusters, e.Cells, e.Indices) = Cluster(mesh);
        else
        {
            e.Clusters = null;
            e.Cells = [];
            e.Indices = new ushort[mesh.Indices.Length];
            for (int i = 0; i < e.Indices.Length; i++) e.Indices[i] = (ushort)mesh.Indices[i];
        }
        e.ShownIndices = e.Indices.Length;
        e.Gpu = Upload(mesh, e.Indices);
    }

    /// <summary>The clusters and cells of a mesh drawn in clusters, and its indices grouped cluster by cluster.</summary>
    internal static (MeshCluster[] Clusters, CellRange[] Cells, ushort[] Indices) Cluster(EMesh mesh)
    {
        var groups = Partition(mesh);
        var order = new ushort[mesh.Indices.Length];
        var clusters = new MeshCluster[groups.Count];
        var cells = new List<CellRange>();
        int n = 0;
        var p = mesh.Positions;
        for (int g = 0; g < groups.Count; g++)
        {
            var (cell, cls, facing, detail, pieceSize, tris) = groups[g];
            int start = n;
            var bmin = p[mesh.Indices[tris[0]]];
            var bmax = bmin;
            foreach (int t in tris)
                for (int j = 0; j < 3; j++)
                {
                    int v = mesh.Indices[t + j];
                    order[n++] = (ushort)v;
                    bmin = Vector3.Min(bmin, p[v]);
                    bmax = Vector3.Max(bmax, p[v]);
                }
            clusters[g] = new MeshCluster(new Aabb(bmin, bmax), facing, DetailSizeOf(cls), start, n - start, DetailAreaOf(cls), detail);
            if (g > 0 && groups[g - 1].Cell == cell)
            {
                var last = cells[^1];
                cells[^1] = new CellRange(new Aabb(Vector3.Min(last.Bounds.Min, bmin), Vector3.Max(last.Bounds.Max, bmax)), last.First, last.Count + 1,
                    MathF.Max(last.SwitchSize, pieceSize));
            }
            else cells.Add(new CellRange(new Aabb(bmin, bmax), g, 1, pieceSize));
        }
        return (clusters, cells.ToArray(), order);
    }

    /// <summary>
    /// Groups the triangles (by first index) of a big mesh by grid cell, size class, facing, version and, for faces square
    /// to an axis, the slab their plane lies in. Every triangle lands in exactly one group; groups come cell by cell. The
    /// class is an index into the size bounds, then the area bounds, or past both for the rest. A piece with a near and a
    /// far version goes to the cell of its centre, both versions to the same one.
    /// </summary>
    internal static List<Group> Partition(EMesh m)
    {
        var min = m.Bounds.Min;
        var size = m.Bounds.Size;
        int cellsX = Math.Max(1, (int)MathF.Ceiling(size.X / CellSize)), cellsZ = Math.Max(1, (int)MathF.Ceiling(size.Z / CellSize));
        int classes = DetailClasses.Length + AreaClasses.Length + 1;
        const int facings = (int)Facing.Any + 1, versions = (int)MeshDetail.Far + 1;
        // Across a cell for walls, over the mesh's whole height for roofs and ceilings.
        int slabs = Math.Max((int)MathF.Ceiling(CellSize / SlabSize), (int)MathF.Ceiling(size.Y / SlabSize) + 1);
        var groups = new List<int>?[cellsX * cellsZ * classes * facings * slabs * versions];
        var sizes = new float[groups.Length];
        var p = m.Positions;
        var idx = m.Indices;
        var pieces = Pieces(m);
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            int piece = pieces.Of[idx[t]];
            var version = m.Detail?[idx[t]] ?? MeshDetail.Always;
            var centroid = (a + b + c) / 3f;
            var at = version == MeshDetail.Always ? centroid : pieces.Bounds[piece].Center;
            int cx = Math.Clamp((int)((at.X - min.X) / CellSize), 0, cellsX - 1);
            int cz = Math.Clamp((int)((at.Z - min.Z) / CellSize), 0, cellsZ - 1);
            int k = pieces.Class[piece];
            var f = FacingOf(a, b, c);
            float along = f switch
            {
                Facing.PosX or Facing.NegX => centroid.X - (min.X + cx * CellSize),
                Facing.PosY or Facing.NegY => centroid.Y - min.Y,
                Facing.PosZ or Facing.NegZ => centroid.Z - (min.Z + cz * CellSize),
                _ => 0,
            };
            int slab = Math.Clamp((int)(along / SlabSize), 0, slabs - 1);
            int gi = (((((cz * cellsX + cx) * classes + k) * facings + (int)f) * slabs + slab) * versions) + (int)version;
            (groups[gi] ??= new List<int>()).Add(t);
            if (version != MeshDetail.Always)
            {
                var extent = pieces.Bounds[piece].Size;
                sizes[gi] = MathF.Max(sizes[gi], MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)));
            }
        }
        var result = new List<Group>();
        for (int gi = 0; gi < groups.Length; gi++)
            if (groups[gi] is { } tris)
            {
                int rest = gi / versions / slabs;
                result.Add(new Group(rest / facings / classes, rest / facings % classes, (Facing)(rest % facings), (MeshDetail)(gi % versions), sizes[gi], tris));
            }
        return result;
    }

    /// <summary>The pieces of a mesh: each vertex's piece, and each piece's bounds and size class.</summary>
    internal readonly record struct PieceSet(int[] Of, Aabb[] Bounds, int[] Class);

    /// <summary>
    /// Splits a mesh into pieces, triangles that share a corner (so a sphere is one piece and a box face another), and
    /// classes each by its longest side, then by its area (see <see cref="DetailClasses"/>).
    /// </summary>
    internal static PieceSet Pieces(EMesh m)
    {
        var p = m.Positions;
        var idx = m.Indices;
        var root = new int[p.Length];
        for (int i = 0; i < root.Length; i++) root[i] = i;
        int Find(int v)
        {
            while (root[v] != v) v = root[v] = root[root[v]];
            return v;
        }
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = Find(idx[t]);
            root[Find(idx[t + 1])] = a;
            root[Find(idx[t + 2])] = a;
        }
        var of = new int[p.Length];
        var id = new int[p.Length];
        Array.Fill(id, -1);
        var lo = new List<Vector3>();
        var hi = new List<Vector3>();
        for (int v = 0; v < p.Length; v++)
        {
            int r = Find(v);
            if (id[r] < 0)
            {
                id[r] = lo.Count;
                lo.Add(p[v]);
                hi.Add(p[v]);
            }
            int k = of[v] = id[r];
            lo[k] = Vector3.Min(lo[k], p[v]);
            hi[k] = Vector3.Max(hi[k], p[v]);
        }
        var area = new float[lo.Count];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            int k = of[idx[t]];
            area[k] += Vector3.Cross(b - a, c - a).Length() / 2;
        }
        var bounds = new Aabb[lo.Count];
        var classes = new int[lo.Count];
        int rest = DetailClasses.Length + AreaClasses.Length;
        for (int k = 0; k < lo.Count; k++)
        {
            bounds[k] = new Aabb(lo[k], hi[k]);
            var size = hi[k] - lo[k];
            float side = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            int c = rest;
            for (int i = 0; i < DetailClasses.Length && c == rest; i++)
                if (side < DetailClasses[i]) c = i;
            for (int i = 0; i < AreaClasses.Length && c == rest; i++)
                if (area[k] < AreaClasses[i]) c = DetailClasses.Length + i;
            classes[k] = c;
        }
        return new PieceSet(of, bounds, classes);
    }

    /// <summary>The axis a triangle's front faces along, when it lies square to one.</summary>
    internal static Facing FacingOf(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f) return Facing.Any;
        n /= len;
        const float square = 0.9999f;
        if (n.X > square) return Facing.PosX;
        if (n.X < -square) return Facing.NegX;
        if (n.Y > square) return Facing.PosY;
        if (n.Y < -square) return Facing.NegY;
        if (n.Z > square) return Facing.PosZ;
        if (n.Z < -square) return Facing.NegZ;
        return Facing.Any;
    }

    /// <summary>
    /// Whether every triangle of a cluster faces away from an eye at <paramref name="eye"/> (perspective) or looking
    /// along <paramref name="forward"/> (orthographic), both in the mesh's own space.
    /// </summary>
    public static bool FacesAway(in MeshCluster c, Vector3 eye, Vector3? forward)
    {
        if (c.Facing == Facing.Any) return false;
        if (forward is { } f)
            return c.Facing switch
            {
                Facing.PosX => f.X >= 0, Facing.NegX => f.X <= 0,
                Facing.PosY => f.Y >= 0, Facing.NegY => f.Y <= 0,
                Facing.PosZ => f.Z >= 0, _ => f.Z <= 0,
            };
        var b = c.Bounds;
        return c.Facing switch
        {
            Facing.PosX => eye.X <= b.Min.X, Facing.NegX => eye.X >= b.Max.X,
            Facing.PosY => eye.Y <= b.Min.Y, Facing.NegY => eye.Y >= b.Max.Y,
            Facing.PosZ => eye.Z <= b.Min.Z, _ => eye.Z >= b.Max.Z,
        };
    }

    /// <summary>
    /// How far the eye can be off the planes of a cluster's faces, at most, over the cluster's box: along their axis, or
    /// as far as the box's farthest corner when they face every way. A flat piece seen edge-on covers no pixels; seen at
    /// a slant, pixels in proportion to this.
    /// </summary>
    public static float Reach(in MeshCluster c, Vector3 eye)
    {
        var b = c.Bounds;
        var far = Vector3.Max(Vector3.Abs(eye - b.Min), Vector3.Abs(eye - b.Max));
        return c.Facing switch
        {
            Facing.PosX or Facing.NegX => far.X,
            Facing.PosY or Facing.NegY => far.Y,
            Facing.PosZ or Facing.NegZ => far.Z,
            _ => far.Length(),
        };
    }

    /// <summary>
    /// Whether the pieces of an area-classed cluster could cover <paramref name="minPixels"/> pixels or more. A flat patch
    /// of area A whose plane is h off the eye covers A·f²·h/z³ pixels on the screen at view depth z; this takes the
    /// cluster's <see cref="Reach"/> for h and its nearest depth <paramref name="depth"/> for z, so it never judges low.
    /// Orthographic views (<paramref name="orthoPixelsPerMetre"/> above 0) take the pieces as facing the view.
    /// </summary>
    public static bool AreaShows(float area, float reach, float depth, float focalPixels, float orthoPixelsPerMetre, float minPixels)
    {
        if (orthoPixelsPerMetre > 0) return area * orthoPixelsPerMetre * orthoPixelsPerMetre >= minPixels;
        if (depth <= 0.001f) return true;
        return area * focalPixels * focalPixels * reach / (depth * depth * depth) >= minPixels;
    }

    /// <summary>
    /// Whether pieces of <paramref name="size"/> metres at <paramref name="distance"/> (perspective) or at
    /// <paramref name="orthoPixelsPerMetre"/> (orthographic, when above 0) look big enough for their near version.
    /// </summary>
    public static bool NearVersionShows(float size, float distance, float focalPixels, float orthoPixelsPerMetre)
    {
        if (orthoPixelsPerMetre > 0) return size * orthoPixelsPerMetre >= FarVersionPixels;
        return distance <= 0.001f || size * focalPixels / distance >= FarVersionPixels;
    }

    /// <summary>Whether a cluster shows in a cell that draws the near (<paramref name="near"/>) or the far versions.</summary>
    public static bool VersionShows(in MeshCluster c, bool near) => c.Detail == MeshDetail.Always || (c.Detail == MeshDetail.Near) == near;

    /// <summary>The longest-side bound of a size class, or 0 for the classes that are not judged by it.</summary>
    internal static float DetailSizeOf(int sizeClass) => sizeClass < DetailClasses.Length ? DetailClasses[sizeClass] : 0f;

    /// <summary>The piece-area bound (m²) of an area class, or 0 for the classes judged otherwise.</summary>
    internal static float DetailAreaOf(int sizeClass) =>
        sizeClass >= DetailClasses.Length && sizeClass < DetailClasses.Length + AreaClasses.Length ? AreaClasses[sizeClass - DetailClasses.Length] : 0f;

    private static Raylib_cs.Mesh Upload(EMesh m, ushort[] idx)
    {
        int vertexCount = m.VertexCount;
        var g = new Raylib_cs.Mesh(vertexCount, idx.Length / 3);
        g.AllocVertices();
        g.AllocTexCoords();
        g.AllocNormals();
        g.AllocColors();
        g.AllocIndices();
        var pos = m.Positions;
        var nor = m.Normals;
        var uv = m.UVs;
        var col = m.Colors;
        for (int i = 0; i < vertexCount; i++)
        {
            g.Vertices[i * 3] = pos[i].X;
            g.Vertices[i * 3 + 1] = pos[i].Y;
            g.Vertices[i * 3 + 2] = pos[i].Z;
            g.Normals[i * 3] = nor[i].X;
            g.Normals[i * 3 + 1] = nor[i].Y;
            g.Normals[i * 3 + 2] = nor[i].Z;
            g.TexCoords[i * 2] = uv[i].X;
            g.TexCoords[i * 2 + 1] = uv[i].Y;
            var c = col != null ? col[i] : Engine.Color.White;
            g.Colors[i * 4] = Byte(c.R);
            g.Colors[i * 4 + 1] = Byte(c.G);
            g.Colors[i * 4 + 2] = Byte(c.B);
            g.Colors[i * 4 + 3] = Byte(c.A);
        }
        idx.AsSpan().CopyTo(new Span<ushort>(g.Indices, idx.Length));
        Raylib.UploadMesh(ref g, false);
        return g;
    }

    private static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public Texture2D Texture(TextureSpec pattern)
    {
        if (_textures.TryGetValue(pattern, out var t)) return t;
        Changes++;
        int size = TexturePixels.SizeFor(pattern);
        var pixels = TexturePixels.Generate(pattern, size);
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref t);
        // Checkers and stripes stay sharp; the rest is smoothed within the nearest mipmap level, which looks the
        // same on these soft patterns and reads half the texels of blending two levels.
        if (pattern.Kind is TextureKind.Checker or TextureKind.Stripes) Raylib.SetTextureFilter(t, TextureFilter.Point);
        else
        {
            Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
        }
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        _textures[pattern] = t;
        return t;
    }

    public RenderTexture2D Target(RenderTarget target)
    {
        if (_targets.TryGetValue(target, out var rt)) return rt;
        rt = Raylib.LoadRenderTexture(Math.Clamp(target.Width, 1, 4096), Math.Clamp(target.Height, 1, 4096));
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _targets[target] = rt;
        return rt;
    }

    public bool TryGetTarget(RenderTarget target, out RenderTexture2D rt) => _targets.TryGetValue(target, out rt);

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Raylib.UnloadMesh(e.Gpu);
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }
}

/// <summary>
/// The two GL calls rlgl does not offer: depth-only clears, and flushes that hand what is queued to the driver so
/// its raster threads can start on it. Silently skipped where the GL library cannot be found.
/// </summary>
internal static partial class Gl
{
    private const uint DepthBufferBit = 0x100;
    private static bool _broken;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void ClearLinux(uint mask);

    [LibraryImport("opengl32.dll", EntryPoint = "glClear")]
    private static partial void ClearWindows(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void FlushLinux();

    [LibraryImport("opengl32.dll", EntryPoint = "glFlush")]
    private static partial void FlushWindows();

    /// <summary>How many flushes were asked for since the count was last reset (for --bench).</summary>
    public static int Flushes { get; set; }

    public static void ClearDepth()
    {
        if (_broken) return;
        try
        {
            if (OperatingSystem.IsWindows()) ClearWindows(DepthBufferBit);
            else if (OperatingSystem.IsLinux()) ClearLinux(DepthBufferBit);
            else _broken = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _broken = true;
            Log.Error($"depth-only camera clears are unavailable: {e.Message}");
        }
    }

    /// <summary>
    /// Hands everything drawn so far on to the driver. A software renderer bins the triangles of a frame on the
    /// calling thread and only rasterises them on its worker threads once the frame is flushed, so without this the
    /// workers idle while the frame is submitted and the submitter idles at the swap. rlgl's own batch is not part
    /// of it (drawing that would unbind the caller's program and vertex array): draw it first where it may hold
    /// something.
    /// </summary>
    public static void Flush()
    {
        Flushes++;
        if (_broken) return;
        try
        {
            if (OperatingSystem.IsWindows()) FlushWindows();
            else if (OperatingSystem.IsLinux()) FlushLinux();
            else _broken = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _broken = true;
            Log.Error($"GL flushes are unavailable: {e.Message}");
        }
    }
}
