using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EMesh = Fareway.Engine.Mesh;
using Fareway.Engine;

namespace Fareway.Backend;

/// <summary>
/// Meshes, textures and render targets on the GPU. A mesh is uploaded once and updated when its version
/// changes; entries not drawn for a while (an unloaded scene) are freed.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class MeshEntry
    {
        public Raylib_cs.Mesh Gpu;
        /// <summary>Spatial pieces of a big merged mesh, or null when it is drawn whole.</summary>
        public MeshPart[]? Parts;
        public int Version;
        public long LastUsed;
    }

    /// <summary>
    /// A piece of a big mesh: the triangles of one cell of the ground grid and one size class. Pieces are
    /// culled on their own, and pieces of small triangles are left out where they would be only a few pixels.
    /// </summary>
    public readonly record struct MeshPart(Raylib_cs.Mesh Gpu, Aabb Bounds, float DetailSize, int Triangles);

    /// <summary>Meshes with at least this many triangles are split into pieces.</summary>
    public const int SplitTriangles = 4096;
    /// <summary>Side of a grid cell of a split mesh, in its own units.</summary>
    public const float CellSize = 64f;
    /// <summary>Triangle size classes: the longest edge below each bound, and all the rest (never dropped).</summary>
    private static readonly float[] DetailClasses = [0.5f, 1.5f];

    private readonly Dictionary<EMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TextureSpec, Texture2D> _textures = new();
    private readonly Dictionary<RenderTarget, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> _evict = new();
    private readonly HashSet<EMesh> _held = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RenderTarget> _heldTargets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTarget> _goneTargets = new();
    private Scene? _scene;
    private long _frame;

    public int MeshCount => _meshes.Count;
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
                Unload(_meshes[m]);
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
    /// so turning round in a big scene does not stall on a first upload.
    /// </summary>
    public void Prewarm(Runtime runtime, double budgetMs)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var list = runtime.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Mesh == null || r.Mesh.VertexCount == 0 || !r.IsActiveAndEnabled || _meshes.ContainsKey(r.Mesh)) continue;
            Mesh(r.Mesh, out _);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > budgetMs) return;
        }
    }

    /// <summary>The GPU copy of <paramref name="mesh"/>: whole, or as pieces when <paramref name="parts"/> is not null.</summary>
    public Raylib_cs.Mesh Mesh(EMesh mesh, out MeshPart[]? parts)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { Version = mesh.Version };
            Load(e, mesh);
            _meshes[mesh] = e;
        }
        else if (e.Version != mesh.Version)
        {
            e.Version = mesh.Version;
            if (e.Parts == null && mesh.VertexCount == e.Gpu.VertexCount)
            {
                fixed (Vector3* p = mesh.Positions)
                    Raylib.UpdateMeshBuffer(e.Gpu, 0, p, mesh.VertexCount * sizeof(Vector3), 0);
            }
            else
            {
                Unload(e);
                Load(e, mesh);
            }
        }
        e.LastUsed = _frame;
        parts = e.Parts;
        return e.Gpu;
    }

    private static void Load(MeshEntry e, EMesh mesh)
    {
        e.Parts = mesh.TriangleCount >= SplitTriangles ? Split(mesh) : null;
        if (e.Parts == null) e.Gpu = Upload(mesh, null);
    }

    private static void Unload(MeshEntry e)
    {
        if (e.Parts != null)
            foreach (var p in e.Parts) Raylib.UnloadMesh(p.Gpu);
        else Raylib.UnloadMesh(e.Gpu);
        e.Parts = null;
    }

    /// <summary>
    /// Groups the triangles (by first index) of a big mesh by ground-grid cell and size class. Every triangle
    /// lands in exactly one group; the class is an index into the detail bounds, or their count for the rest.
    /// </summary>
    internal static List<(int Class, List<int> Triangles)> Partition(EMesh m)
    {
        var min = m.Bounds.Min;
        var size = m.Bounds.Size;
        int cellsX = Math.Max(1, (int)MathF.Ceiling(size.X / CellSize)), cellsZ = Math.Max(1, (int)MathF.Ceiling(size.Z / CellSize));
        int classes = DetailClasses.Length + 1;
        var groups = new List<int>?[cellsX * cellsZ * classes];
        var p = m.Positions;
        var idx = m.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            var centroid = (a + b + c) / 3f;
            int cx = Math.Clamp((int)((centroid.X - min.X) / CellSize), 0, cellsX - 1);
            int cz = Math.Clamp((int)((centroid.Z - min.Z) / CellSize), 0, cellsZ - 1);
            float edge = MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(a, c)));
            int k = DetailClasses.Length;
            for (int i = 0; i < DetailClasses.Length; i++)
                if (edge < DetailClasses[i] * DetailClasses[i]) { k = i; break; }
            ref var g = ref groups[(cz * cellsX + cx) * classes + k];
            (g ??= new List<int>()).Add(t);
        }
        var result = new List<(int, List<int>)>();
        for (int gi = 0; gi < groups.Length; gi++)
            if (groups[gi] is { } tris) result.Add((gi % classes, tris));
        return result;
    }

    /// <summary>The longest-edge bound of a size class, or 0 for the class that is never left out.</summary>
    internal static float DetailSizeOf(int sizeClass) => sizeClass < DetailClasses.Length ? DetailClasses[sizeClass] : 0f;

    private static MeshPart[] Split(EMesh m)
    {
        var p = m.Positions;
        var idx = m.Indices;
        var parts = new List<MeshPart>();
        var remap = new int[m.VertexCount];
        var stamp = new int[m.VertexCount];
        int round = 0;
        foreach (var (k, tris) in Partition(m))
        {
            round++;
            var verts = new List<int>();
            var local = new int[tris.Count * 3];
            int n = 0;
            foreach (int t in tris)
                for (int j = 0; j < 3; j++)
                {
                    int v = idx[t + j];
                    if (stamp[v] != round) { stamp[v] = round; remap[v] = verts.Count; verts.Add(v); }
                    local[n++] = remap[v];
                }
            var bmin = p[verts[0]];
            var bmax = bmin;
            foreach (int v in verts) { bmin = Vector3.Min(bmin, p[v]); bmax = Vector3.Max(bmax, p[v]); }
            parts.Add(new MeshPart(Upload(m, (verts, local)), new Aabb(bmin, bmax), DetailSizeOf(k), tris.Count));
        }
        return parts.ToArray();
    }

    private static Raylib_cs.Mesh Upload(EMesh m, (List<int> Verts, int[] Indices)? subset)
    {
        int vertexCount = subset?.Verts.Count ?? m.VertexCount;
        var idx = subset?.Indices ?? m.Indices;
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
        for (int o = 0; o < vertexCount; o++)
        {
            int i = subset?.Verts[o] ?? o;
            g.Vertices[o * 3] = pos[i].X;
            g.Vertices[o * 3 + 1] = pos[i].Y;
            g.Vertices[o * 3 + 2] = pos[i].Z;
            g.Normals[o * 3] = nor[i].X;
            g.Normals[o * 3 + 1] = nor[i].Y;
            g.Normals[o * 3 + 2] = nor[i].Z;
            g.TexCoords[o * 2] = uv[i].X;
            g.TexCoords[o * 2 + 1] = uv[i].Y;
            var c = col != null ? col[i] : Engine.Color.White;
            g.Colors[o * 4] = Byte(c.R);
            g.Colors[o * 4 + 1] = Byte(c.G);
            g.Colors[o * 4 + 2] = Byte(c.B);
            g.Colors[o * 4 + 3] = Byte(c.A);
        }
        for (int i = 0; i < idx.Length; i++) g.Indices[i] = (ushort)idx[i];
        Raylib.UploadMesh(ref g, false);
        return g;
    }

    private static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public Texture2D Texture(TextureSpec pattern)
    {
        if (_textures.TryGetValue(pattern, out var t)) return t;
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
        foreach (var e in _meshes.Values) Unload(e);
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }
}

/// <summary>Depth-only clears, which rlgl does not offer; silently skipped where the GL library cannot be found.</summary>
internal static partial class Gl
{
    private const uint DepthBufferBit = 0x100;
    private static bool _broken;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void ClearLinux(uint mask);

    [LibraryImport("opengl32.dll", EntryPoint = "glClear")]
    private static partial void ClearWindows(uint mask);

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
}
