using System.Numerics;
using Raylib_cs;
using Fareway.Engine;
using EMesh = Fareway.Engine.Mesh;

namespace Fareway.Backend;

/// <summary>
/// Small opaque meshes that share a shader state (program, texture, lighting mode, emission, lamps) are baked into
/// one vertex buffer in world space, with their tint in the vertex colours and their texture tiling in the
/// coordinates, and drawn with one call: a car's wheels, body and trim, the traffic, signal lamps. A batch whose
/// members have not moved or changed since the last frame is drawn again from the buffer it already has.
/// </summary>
internal sealed unsafe class DrawBatches : IDisposable
{
    /// <summary>Meshes up to this many vertices are batched; bigger ones are worth a call of their own.</summary>
    public const int MaxMemberVertices = 4096;
    /// <summary>A batch buffer's room; a batch that needs more goes on in another part.</summary>
    public const int VertexCapacity = 8192, IndexCapacity = 3 * VertexCapacity;
    private const int EvictAfterFrames = 300;

    /// <summary>What members of one batch must share; each camera keeps its own batches, since each sees other things.</summary>
    public readonly record struct Key(int Camera, int Program, uint Texture, bool Unlit, Vector3 Emission, int LampMask, int Part);

    /// <summary>One member as it was baked: if all of a batch's members are the same next frame, nothing is rebuilt.</summary>
    internal readonly record struct Member(EMesh Mesh, int Version, Matrix4x4 World, Vector4 Tint, Vector4 Uv);

    public sealed class Batch
    {
        public Key Key;
        public Raylib_cs.Mesh Gpu;
        public int Vertices, Indices;
        /// <summary>Union of the members' world bounds, for picking lamps.</summary>
        public Vector3 Min, Max;
        internal readonly List<Member> Members = new();
        internal readonly List<Member> Baked = new();
        internal bool Dirty;
        internal long LastUsed;
    }

    private readonly Dictionary<Key, Batch> _batches = new();
    private readonly List<Batch> _open = new();
    private readonly List<Key> _evict = new();
    private long _frame;

    /// <summary>Counts buffer creations and uploads; each one leaves GL bindings of its own behind.</summary>
    public int Changes { get; private set; }

    /// <summary>Whether a renderer's mesh may join a batch instead of being drawn on its own.</summary>
    public static bool Fits(EMesh mesh, Engine.Color tint) =>
        mesh.VertexCount <= MaxMemberVertices && mesh.Indices.Length <= IndexCapacity && !GpuCache.IsClustered(mesh) && tint.R <= 1 && tint.G <= 1 && tint.B <= 1 && tint.A >= 0.999f;

    /// <summary>Starts a camera's collection.</summary>
    public void Begin()
    {
        _frame++;
        _open.Clear();
    }

    /// <summary>
    /// Adds a member to the batch for <paramref name="key"/> (or the next part of it when that one is full) and
    /// returns the batch when it is new this camera, so the caller can place its draw.
    /// </summary>
    public Batch? Add(Key key, EMesh mesh, Matrix4x4 world, Vector4 tint, Vector4 uv, Vector3 min, Vector3 max)
    {
        while (true)
        {
            if (!_batches.TryGetValue(key, out var b))
            {
                b = new Batch { Key = key, Gpu = NewBuffer() };
                _batches[key] = b;
                Changes++;
            }
            bool opened = b.LastUsed != _frame;
            if (opened)
            {
                b.LastUsed = _frame;
                b.Members.Clear();
                b.Vertices = b.Indices = 0;
                b.Min = min;
                b.Max = max;
                _open.Add(b);
            }
            if (b.Vertices + mesh.VertexCount > VertexCapacity || b.Indices + mesh.Indices.Length > IndexCapacity)
            {
                key = key with { Part = key.Part + 1 };
                continue;
            }
            b.Members.Add(new Member(mesh, mesh.Version, world, tint, uv));
            b.Vertices += mesh.VertexCount;
            b.Indices += mesh.Indices.Length;
            b.Min = Vector3.Min(b.Min, min);
            b.Max = Vector3.Max(b.Max, max);
            return opened ? b : null;
        }
    }

    /// <summary>Bakes and uploads the batches whose members differ from what their buffers hold.</summary>
    public void Upload()
    {
        foreach (var b in _open)
        {
            if (b.Members.Count == b.Baked.Count && b.Members.SequenceEqual(b.Baked)) continue;
            Bake(b);
            b.Baked.Clear();
            b.Baked.AddRange(b.Members);
            Changes++;
        }
        if (_frame % 120 != 0) return;
        _evict.Clear();
        foreach (var (k, b) in _batches)
            if (_frame - b.LastUsed > EvictAfterFrames) _evict.Add(k);
        foreach (var k in _evict)
        {
            Raylib.UnloadMesh(_batches[k].Gpu);
            _batches.Remove(k);
        }
    }

    private static void Bake(Batch b)
    {
        var g = b.Gpu;
        int v = 0, n = 0;
        foreach (var m in b.Members)
        {
            var mesh = m.Mesh;
            var w = m.World;
            var normalMatrix = Matrix4x4.Invert(w, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            var pos = mesh.Positions;
            var nor = mesh.Normals;
            var uvs = mesh.UVs;
            var col = mesh.Colors;
            for (int i = 0; i < pos.Length; i++, v++)
            {
                var p = Vector3.Transform(pos[i], w);
                var nn = Vector3.TransformNormal(nor[i], normalMatrix);
                float len = nn.Length();
                nn = len > 1e-12f ? nn / len : Vector3.UnitY;
                g.Vertices[v * 3] = p.X;
                g.Vertices[v * 3 + 1] = p.Y;
                g.Vertices[v * 3 + 2] = p.Z;
                g.Normals[v * 3] = nn.X;
                g.Normals[v * 3 + 1] = nn.Y;
                g.Normals[v * 3 + 2] = nn.Z;
                g.TexCoords[v * 2] = uvs[i].X * m.Uv.X + m.Uv.Z;
                g.TexCoords[v * 2 + 1] = uvs[i].Y * m.Uv.Y + m.Uv.W;
                var c = col != null ? col[i] : Engine.Color.White;
                g.Colors[v * 4] = Byte(c.R * m.Tint.X);
                g.Colors[v * 4 + 1] = Byte(c.G * m.Tint.Y);
                g.Colors[v * 4 + 2] = Byte(c.B * m.Tint.Z);
                g.Colors[v * 4 + 3] = Byte(c.A * m.Tint.W);
            }
            int first = v - pos.Length;
            foreach (int idx in mesh.Indices) g.Indices[n++] = (ushort)(first + idx);
        }
        Raylib.UpdateMeshBuffer(g, 0, g.Vertices, v * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(g, 1, g.TexCoords, v * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(g, 2, g.Normals, v * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(g, 3, g.Colors, v * 4, 0);
        Raylib.UpdateMeshBuffer(g, 6, g.Indices, n * sizeof(ushort), 0);
    }

    private static Raylib_cs.Mesh NewBuffer()
    {
        var g = new Raylib_cs.Mesh(VertexCapacity, IndexCapacity / 3);
        g.AllocVertices();
        g.AllocTexCoords();
        g.AllocNormals();
        g.AllocColors();
        g.AllocIndices();
        Raylib.UploadMesh(ref g, true);
        return g;
    }

    private static byte Byte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public int Count => _batches.Count;

    public void Dispose()
    {
        foreach (var b in _batches.Values) Raylib.UnloadMesh(b.Gpu);
        _batches.Clear();
    }
}
