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
/// A batch that is rebuilt frame after frame anyway (moving cars, people, the taxi) leaves out the triangles that
/// face away from the eye it is baked for or (unless they glow) are too small there to light a pixel, and their
/// corners, which the GPU would shade and then throw away.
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

    /// <summary>
    /// Where a camera looks from: its eye, and for an orthographic view its direction (all rays parallel). With a
    /// <paramref name="PixelScale"/> (the lens's focal length in pixels looking along <paramref name="Look"/>, or a
    /// map's pixels per metre) triangles too small to light a pixel are left out as well.
    /// </summary>
    internal readonly record struct Viewpoint(Vector3 Eye, Vector3? Forward, Vector3 Look = default, float PixelScale = 0);

    /// <summary>A triangle covering less of the screen than this (in pixels) seldom holds any pixel's centre.</summary>
    internal const float TinyPixels = 0.25f;

    /// <summary>Rebuilt this many frames running, a batch is taken to be moving and is baked for the eye alone.</summary>
    internal const int MovingAfterRebuilds = 2;

    public sealed class Batch
    {
        public Key Key;
        public Raylib_cs.Mesh Gpu;
        /// <summary>Room the members take (every face counted), for splitting into parts.</summary>
        public int Vertices, Indices;
        /// <summary>Indices in the buffer as baked: what a draw sends.</summary>
        public int BakedIndices;
        /// <summary>Union of the members' world bounds, for picking lamps.</summary>
        public Vector3 Min, Max;
        internal readonly List<Member> Members = new();
        internal readonly List<Member> Baked = new();
        internal long LastUsed;
        /// <summary>The view the buffer was baked for with far faces left out, or null when it holds every triangle.</summary>
        internal Viewpoint? BakedFor;
        /// <summary>Frames in a row whose members differed from the frame before.</summary>
        internal int Rebuilds;
    }

    /// <summary>
    /// A member's texture coordinates and colours as baked: the same every frame while its mesh, tint and tiling
    /// stay, so a moving batch rebuilt frame after frame copies them instead of working them out per corner.
    /// </summary>
    internal sealed class Attributes
    {
        public float[] TexCoords = [];
        public uint[] Colors = [];
        public long LastUsed;
    }

    /// <summary>Attributes by what they are worked out from; entries not baked for a while are dropped.</summary>
    internal sealed class AttributeCache
    {
        private readonly Dictionary<(EMesh Mesh, int Version, Vector4 Tint, Vector4 Uv), Attributes> _byMember = new();
        private readonly List<(EMesh, int, Vector4, Vector4)> _gone = new();
        public long Frame;
        public int Count => _byMember.Count;

        public Attributes For(in Member m)
        {
            var key = (m.Mesh, m.Version, m.Tint, m.Uv);
            if (!_byMember.TryGetValue(key, out var a))
            {
                a = Work(m);
                _byMember[key] = a;
            }
            a.LastUsed = Frame;
            return a;
        }

        public void Evict(long olderThan)
        {
            _gone.Clear();
            foreach (var (k, a) in _byMember)
                if (Frame - a.LastUsed > olderThan) _gone.Add(k);
            foreach (var k in _gone) _byMember.Remove(k);
        }
    }

    /// <summary>The texture coordinates (tiled and offset) and colours (tinted, as RGBA bytes) of member <paramref name="m"/>'s corners.</summary>
    internal static Attributes Work(in Member m)
    {
        var mesh = m.Mesh;
        int count = mesh.VertexCount;
        var a = new Attributes { TexCoords = new float[count * 2], Colors = new uint[count] };
        Span<byte> rgba = stackalloc byte[4];
        for (int i = 0; i < count; i++)
        {
            var uv = mesh.UVs[i];
            a.TexCoords[i * 2] = uv.X * m.Uv.X + m.Uv.Z;
            a.TexCoords[i * 2 + 1] = uv.Y * m.Uv.Y + m.Uv.W;
            var c = mesh.Colors != null ? mesh.Colors[i] : Engine.Color.White;
            rgba[0] = Byte(c.R * m.Tint.X);
            rgba[1] = Byte(c.G * m.Tint.Y);
            rgba[2] = Byte(c.B * m.Tint.Z);
            rgba[3] = Byte(c.A * m.Tint.W);
            a.Colors[i] = System.Runtime.InteropServices.MemoryMarshal.Read<uint>(rgba);
        }
        return a;
    }

    private readonly AttributeCache _attributes = new();
    private readonly Dictionary<Key, Batch> _batches = new();
    private readonly List<Batch> _open = new();
    private readonly List<Key> _evict = new();
    private readonly int[] _remap = new int[MaxMemberVertices];
    private readonly Vector3[] _placed = new Vector3[MaxMemberVertices];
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
        _attributes.Frame = _frame;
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

    /// <summary>
    /// Bakes and uploads the batches whose members differ from what their buffers hold, or that were baked for
    /// another view than <paramref name="view"/>.
    /// </summary>
    public void Upload(Viewpoint view)
    {
        foreach (var b in _open)
        {
            if (!NeedsBake(b, b.Members.Count == b.Baked.Count && b.Members.SequenceEqual(b.Baked), view)) continue;
            Bake(b);
            b.Baked.Clear();
            b.Baked.AddRange(b.Members);
            Changes++;
        }
        if (_frame % 120 != 0) return;
        _attributes.Evict(EvictAfterFrames);
        _evict.Clear();
        foreach (var (k, b) in _batches)
            if (_frame - b.LastUsed > EvictAfterFrames) _evict.Add(k);
        foreach (var k in _evict)
        {
            Raylib.UnloadMesh(_batches[k].Gpu);
            _batches.Remove(k);
        }
    }

    /// <summary>
    /// Whether batch <paramref name="b"/> must be baked again for <paramref name="view"/>, given whether its members are
    /// the <paramref name="same"/> as in its buffer; if so, notes whether the new bake is for the eye alone.
    /// </summary>
    internal static bool NeedsBake(Batch b, bool same, Viewpoint view)
    {
        if (same && (b.BakedFor == null || b.BakedFor == view)) return false;
        // Still things go back to holding every face, so the view can move without a rebuild.
        b.Rebuilds = same ? 0 : b.Rebuilds + 1;
        b.BakedFor = b.Rebuilds >= MovingAfterRebuilds ? view : null;
        return true;
    }

    private void Bake(Batch b)
    {
        var g = b.Gpu;
        var (v, n) = Bake(b.Members, BakeView(b), new Span<float>(g.Vertices, VertexCapacity * 3), new Span<float>(g.TexCoords, VertexCapacity * 2),
            new Span<float>(g.Normals, VertexCapacity * 3), new Span<byte>(g.Colors, VertexCapacity * 4), new Span<ushort>(g.Indices, IndexCapacity), _remap, _placed, _attributes);
        b.BakedIndices = n;
        Raylib.UpdateMeshBuffer(g, 0, g.Vertices, v * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(g, 1, g.TexCoords, v * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(g, 2, g.Normals, v * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(g, 3, g.Colors, v * 4, 0);
        Raylib.UpdateMeshBuffer(g, 6, g.Indices, n * sizeof(ushort), 0);
    }

    /// <summary>
    /// The view batch <paramref name="b"/> is baked for: none when it holds every face; glowing things (lit signals,
    /// lamps: unlit or emissive) keep their tiny far triangles, as they are meant to be seen from afar.
    /// </summary>
    internal static Viewpoint? BakeView(Batch b) =>
        b.BakedFor is { } f && (b.Key.Unlit || b.Key.Emission != Vector3.Zero) ? f with { PixelScale = 0 } : b.BakedFor;

    /// <summary>
    /// Writes the members in world space into the arrays and returns how many vertices and indices they took. With
    /// a view, a triangle that faces away from it (or is too small to see, when the view has a pixel scale) is left out,
    /// and so is every corner no kept triangle uses.
    /// <paramref name="remap"/> and <paramref name="placed"/> are scratch room for one member's vertices; with
    /// <paramref name="cache"/>, members' texture coordinates and colours are kept between bakes.
    /// </summary>
    internal static (int Vertices, int Indices) Bake(IReadOnlyList<Member> members, Viewpoint? view, Span<float> positions, Span<float> texCoords,
        Span<float> normals, Span<byte> colors, Span<ushort> indices, int[] remap, Vector3[] placed, AttributeCache? cache = null)
    {
        int v = 0, n = 0;
        var colorWords = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(colors);
        foreach (var m in members)
        {
            var mesh = m.Mesh;
            var w = m.World;
            var attrs = cache != null ? cache.For(m) : Work(m);
            var pos = mesh.Positions;
            var idx = mesh.Indices;
            var normalMatrix = Matrix4x4.Invert(w, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            for (int i = 0; i < pos.Length; i++) placed[i] = Vector3.Transform(pos[i], w);
            if (view is { } from)
            {
                // Which corners the kept triangles use, numbered in the order they are first met.
                remap.AsSpan(0, pos.Length).Fill(-1);
                int used = 0;
                for (int t = 0; t + 2 < idx.Length; t += 3)
                {
                    int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
                    var a = placed[i0];
                    var normal = Vector3.Cross(placed[i1] - a, placed[i2] - a);
                    if (FacesAway(normal, a, from)) continue;
                    if (from.PixelScale > 0 && Tiny(normal, a, placed[i1], placed[i2], from)) continue;
                    foreach (int i in (ReadOnlySpan<int>)[i0, i1, i2])
                    {
                        if (remap[i] < 0) remap[i] = used++;
                        indices[n++] = (ushort)(v + remap[i]);
                    }
                }
                if (used == 0) continue;
                for (int i = 0; i < pos.Length; i++)
                    if (remap[i] >= 0) WriteVertex(mesh.Normals, attrs, normalMatrix, placed[i], i, v + remap[i], positions, texCoords, normals, colorWords);
                v += used;
            }
            else
            {
                for (int i = 0; i < pos.Length; i++) WriteVertex(mesh.Normals, attrs, normalMatrix, placed[i], i, v + i, positions, texCoords, normals, colorWords);
                foreach (int i in idx) indices[n++] = (ushort)(v + i);
                v += pos.Length;
            }
        }
        return (v, n);
    }

    /// <summary>
    /// Whether a triangle of (outward, unnormalised) normal <paramref name="normal"/> through <paramref name="corner"/>
    /// shows its back to the view, or has no area (a sphere's poles) and so shows nothing. Triangles seen edge-on are
    /// kept: the GPU decides those.
    /// </summary>
    internal static bool FacesAway(Vector3 normal, Vector3 corner, Viewpoint view)
    {
        if (normal == Vector3.Zero) return true;
        var toEye = view.Forward is { } f ? -f : view.Eye - corner;
        float d = Vector3.Dot(normal, toEye);
        return d < 0 && d * d > EdgeOn * normal.LengthSquared() * toEye.LengthSquared();
    }

    /// <summary>
    /// Whether a triangle turned to the view covers less than <see cref="TinyPixels"/> of the screen. A flat piece of area
    /// A whose plane is h off the eye covers A·f²·h/z³ pixels at view depth z; the nearest corner's depth stands for z,
    /// so the estimate never comes out below the real cover. Triangles reaching to the eye's plane are always kept.
    /// </summary>
    internal static bool Tiny(Vector3 normal, Vector3 a, Vector3 b, Vector3 c, Viewpoint view)
    {
        float s = view.PixelScale;
        if (view.Forward is { } f) return Vector3.Dot(normal, -f) * 0.5f * s * s < TinyPixels;
        var e = view.Eye;
        float z = MathF.Min(Vector3.Dot(a - e, view.Look), MathF.Min(Vector3.Dot(b - e, view.Look), Vector3.Dot(c - e, view.Look)));
        if (z < 0.05f) return false;
        return Vector3.Dot(normal, e - a) * 0.5f * s * s / (z * z * z) < TinyPixels;
    }

    /// <summary>Squared sine of the smallest angle between the view ray and a face's plane that counts as facing away.</summary>
    private const float EdgeOn = 1e-6f;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void WriteVertex(Vector3[] meshNormals, Attributes a, in Matrix4x4 normalMatrix, Vector3 p, int i, int at, Span<float> positions, Span<float> texCoords, Span<float> normals, Span<uint> colors)
    {
        var nn = Vector3.TransformNormal(meshNormals[i], normalMatrix);
        float len = nn.Length();
        nn = len > 1e-12f ? nn / len : Vector3.UnitY;
        positions[at * 3] = p.X;
        positions[at * 3 + 1] = p.Y;
        positions[at * 3 + 2] = p.Z;
        normals[at * 3] = nn.X;
        normals[at * 3 + 1] = nn.Y;
        normals[at * 3 + 2] = nn.Z;
        texCoords[at * 2] = a.TexCoords[i * 2];
        texCoords[at * 2 + 1] = a.TexCoords[i * 2 + 1];
        colors[at] = a.Colors[i];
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
