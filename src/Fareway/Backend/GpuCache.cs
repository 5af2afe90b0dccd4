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
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<EMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TextureSpec, Texture2D> _textures = new();
    private readonly Dictionary<RenderTarget, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> _evict = new();
    private long _frame;

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _evict.Clear();
        foreach (var (m, e) in _meshes)
            if (_frame - e.LastUsed > EvictAfterFrames) _evict.Add(m);
        foreach (var m in _evict)
        {
            Raylib.UnloadMesh(_meshes[m].Gpu);
            _meshes.Remove(m);
        }
    }

    public Raylib_cs.Mesh Mesh(EMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { Gpu = Upload(mesh), Version = mesh.Version };
            _meshes[mesh] = e;
        }
        else if (e.Version != mesh.Version)
        {
            e.Version = mesh.Version;
            if (mesh.VertexCount == e.Gpu.VertexCount)
            {
                fixed (Vector3* p = mesh.Positions)
                    Raylib.UpdateMeshBuffer(e.Gpu, 0, p, mesh.VertexCount * sizeof(Vector3), 0);
            }
            else
            {
                Raylib.UnloadMesh(e.Gpu);
                e.Gpu = Upload(mesh);
            }
        }
        e.LastUsed = _frame;
        return e.Gpu;
    }

    private static Raylib_cs.Mesh Upload(EMesh m)
    {
        var g = new Raylib_cs.Mesh(m.VertexCount, m.TriangleCount);
        g.AllocVertices();
        g.AllocTexCoords();
        g.AllocNormals();
        g.AllocColors();
        g.AllocIndices();
        var pos = m.Positions;
        var nor = m.Normals;
        var uv = m.UVs;
        var col = m.Colors;
        for (int i = 0; i < pos.Length; i++)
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
        var idx = m.Indices;
        for (int i = 0; i < idx.Length; i++) g.Indices[i] = (ushort)idx[i];
        Raylib.UploadMesh(ref g, false);
        return g;
    }

    private static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public Texture2D Texture(TextureSpec spec)
    {
        if (_textures.TryGetValue(spec, out var t)) return t;
        int size = TexturePixels.SizeFor(spec);
        var pixels = TexturePixels.Generate(spec, size);
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref t);
        // Checkers and stripes stay sharp; the rest is smoothed.
        Raylib.SetTextureFilter(t, spec.Kind is TextureKind.Checker or TextureKind.Stripes ? TextureFilter.Point : TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        _textures[spec] = t;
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
