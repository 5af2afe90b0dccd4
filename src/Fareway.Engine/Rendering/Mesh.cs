using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// Triangle mesh data. Triangles face outward: Cross(b − a, c − a) points along the outside normal.
/// Static meshes are shared; a backend uploads each once and re-uploads when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    public string Name { get; }
    public Vector3[] Positions { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Vector2[] UVs { get; private set; }
    /// <summary>Per-vertex tint, multiplied with the material colour; lets merged geometry keep its colours.</summary>
    public Color[]? Colors { get; private set; }
    /// <summary>
    /// Per vertex, whether it belongs to a near or a far version of its piece (null when the mesh has none): a
    /// backend draws one of the two, by how big the piece looks.
    /// </summary>
    public MeshDetail[]? Detail { get; private set; }
    public int[] Indices { get; private set; }
    public int Version { get; private set; }
    public Aabb Bounds { get; private set; }
    /// <summary>A coarser stand-in drawn instead where this mesh spans fewer than <see cref="FarPixels"/> pixels on screen.</summary>
    public Mesh? Far { get; private set; }
    /// <summary>On-screen size (pixels across the bounds) below which <see cref="Far"/> is drawn.</summary>
    public float FarPixels { get; private set; }

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null,
        MeshDetail[]? detail = null)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors != null && colors.Length != positions.Length) ||
            (detail != null && detail.Length != positions.Length))
            throw new ArgumentException("Vertex arrays differ in length.");
        if (positions.Length > MaxVertices) throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices.");
        Name = name;
        Positions = positions;
        Normals = normals;
        UVs = uvs;
        Indices = indices;
        Colors = colors;
        Detail = detail;
        Bounds = ComputeBounds(positions);
    }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Moves vertices (a bending or dented body); bumps the version so the backend re-uploads.</summary>
    public void SetPositions(Vector3[] positions)
    {
        if (positions.Length != Positions.Length) throw new ArgumentException("Vertex count must not change.");
        Positions = positions;
        Bounds = ComputeBounds(positions);
        Version++;
    }

    /// <summary>Gives this mesh a coarser version for where it looks small; returns this mesh.</summary>
    public Mesh WithFar(Mesh far, float belowPixels)
    {
        if (far == this || far.Far != null) throw new ArgumentException("A far version is a plain mesh of its own.");
        Far = far;
        FarPixels = belowPixels;
        return this;
    }

    public Mesh Copy(string? name = null) => new(name ?? Name, (Vector3[])Positions.Clone(), (Vector3[])Normals.Clone(),
        (Vector2[])UVs.Clone(), (int[])Indices.Clone(), (Color[]?)Colors?.Clone(), (MeshDetail[]?)Detail?.Clone());

    private static Aabb ComputeBounds(Vector3[] p)
    {
        if (p.Length == 0) return default;
        var min = p[0];
        var max = p[0];
        foreach (var v in p)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return new Aabb(min, max);
    }

    // Unit primitives centred on the origin (the plane lies on XZ).
    public static readonly Mesh Cube = Primitives.Cube();
    public static readonly Mesh Plane = Primitives.Plane();
    public static readonly Mesh Sphere = Primitives.Sphere(16, 12);
    public static readonly Mesh Cylinder = Primitives.Cylinder(16);
    public static readonly Mesh Capsule = Primitives.Capsule(12, 6);
    public static readonly Mesh Cone = Primitives.Cone(16);
    // Coarser versions for props repeated by the thousand, where the smooth ones cost triangles nobody sees.
    public static readonly Mesh SphereLow = Primitives.Sphere(8, 6);
    public static readonly Mesh CylinderLow = Primitives.Cylinder(8);
    public static readonly Mesh ConeLow = Primitives.Cone(8);
    // Far versions of the coarse ones, for props that span a dozen pixels or so: the same outline to about a pixel.
    public static readonly Mesh SphereFar = Primitives.Sphere(5, 3);
    public static readonly Mesh ConeFar = Primitives.Cone(5);

    /// <summary>Merges pieces into as few meshes as the vertex limit allows, baking each transform and tint.</summary>
    public static List<Mesh> Merge(string name, IEnumerable<(Mesh Mesh, Matrix4x4 Transform, Color Tint)> pieces)
    {
        var result = new List<Mesh>();
        var b = new MeshBuilder();
        foreach (var (mesh, m, tint) in pieces)
        {
            if (b.VertexCount + mesh.VertexCount > MaxVertices)
            {
                result.Add(b.Build($"{name}#{result.Count}"));
                b = new MeshBuilder();
            }
            b.Append(mesh, m, tint);
        }
        if (b.VertexCount > 0) result.Add(b.Build($"{name}#{result.Count}"));
        return result;
    }
}

/// <summary>Accumulates triangles; used for primitives, merged city blocks and car bodies.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<MeshDetail> _d = new();
    private readonly List<int> _i = new();
    private bool _hasDetail;

    public int VertexCount => _p.Count;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color? c = null)
    {
        _p.Add(p);
        _n.Add(n);
        _uv.Add(uv);
        _c.Add(c ?? Color.White);
        _d.Add(MeshDetail.Always);
        return _p.Count - 1;
    }

    /// <summary>Adds a triangle, turning it to face along <paramref name="outward"/> when that is given.</summary>
    public void Triangle(int a, int b, int c, Vector3? outward = null)
    {
        if (outward is { } o)
        {
            var n = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            if (Vector3.Dot(n, o) < 0) (b, c) = (c, b);
        }
        _i.Add(a);
        _i.Add(b);
        _i.Add(c);
    }

    /// <summary>A flat quad p0 p1 p2 p3 (in order round its edge) facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color? color = null,
        Vector2? uvMin = null, Vector2? uvMax = null)
    {
        var lo = uvMin ?? Vector2.Zero;
        var hi = uvMax ?? Vector2.One;
        int a = Vertex(p0, normal, new Vector2(lo.X, hi.Y), color);
        int b = Vertex(p1, normal, new Vector2(hi.X, hi.Y), color);
        int c = Vertex(p2, normal, new Vector2(hi.X, lo.Y), color);
        int d = Vertex(p3, normal, new Vector2(lo.X, lo.Y), color);
        Triangle(a, b, c, normal);
        Triangle(a, c, d, normal);
    }

    /// <summary>An axis-aligned box from its centre and size; <paramref name="uvScale"/> repeats textures per metre.</summary>
    public void Box(Vector3 center, Vector3 size, Color? color = null, float uvScale = 0f, bool top = true, bool bottom = true)
    {
        var h = size * 0.5f;
        Span<Vector3> n = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var axis in n)
        {
            if (axis == Vector3.UnitY && !top) continue;
            if (axis == -Vector3.UnitY && !bottom) continue;
            // Two in-face directions for this normal.
            var u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis));
            var v = Vector3.Cross(axis, u);
            if (MathF.Abs(axis.Y) < 0.5f) v = Vector3.UnitY;
            float hu = MathF.Abs(Vector3.Dot(h, u)), hv = MathF.Abs(Vector3.Dot(h, v)), hn = MathF.Abs(Vector3.Dot(h, axis));
            var c = center + axis * hn;
            Vector2 uvMax = uvScale > 0 ? new Vector2(2 * hu * uvScale, 2 * hv * uvScale) : Vector2.One;
            Quad(c - u * hu - v * hv, c + u * hu - v * hv, c + u * hu + v * hv, c - u * hu + v * hv, axis, color, Vector2.Zero, uvMax);
        }
    }

    /// <summary>A triangle turned to face along its vertices' own normals (curved surfaces).</summary>
    public void TriangleOutward(int a, int b, int c) => Triangle(a, b, c, _n[a] + _n[b] + _n[c]);

    /// <summary>Whether two corners of a triangle coincide (a sphere's rows meet in one point at the poles): it covers nothing.</summary>
    internal bool Collapsed(int a, int b, int c) => Same(_p[a], _p[b]) || Same(_p[b], _p[c]) || Same(_p[a], _p[c]);

    // Within float noise: sin(π) is not quite 0.
    private static bool Same(Vector3 x, Vector3 y) => Vector3.DistanceSquared(x, y) < 1e-10f;

    /// <summary>
    /// Appends <paramref name="mesh"/> as the near or far version of a piece (<paramref name="detail"/>), or as it is
    /// (<see cref="MeshDetail.Always"/> keeps whatever versions the mesh has of its own).
    /// </summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color tint, MeshDetail detail)
    {
        int first = _p.Count;
        Append(mesh, transform, tint);
        if (detail == MeshDetail.Always) return;
        for (int i = first; i < _d.Count; i++) _d[i] = detail;
        _hasDetail = true;
    }

    public void Append(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        int baseIndex = _p.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            _p.Add(Vector3.Transform(mesh.Positions[i], transform));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            _n.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            _uv.Add(mesh.UVs[i]);
            var c = mesh.Colors?[i] ?? Color.White;
            _c.Add(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
            _d.Add(mesh.Detail?[i] ?? MeshDetail.Always);
        }
        _hasDetail |= mesh.Detail != null;
        bool mirrored = transform.GetDeterminant() < 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            _i.Add(baseIndex + mesh.Indices[i]);
            _i.Add(baseIndex + mesh.Indices[mirrored ? i + 2 : i + 1]);
            _i.Add(baseIndex + mesh.Indices[mirrored ? i + 1 : i + 2]);
        }
    }

    public Mesh Build(string name, bool withColors = true) =>
        new(name, _p.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray(), withColors ? _c.ToArray() : null, _hasDetail ? _d.ToArray() : null);
}

internal static class Primitives
{
    public static Mesh Cube()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One);
        return b.Build("Cube", withColors: false);
    }

    public static Mesh Plane()
    {
        var b = new MeshBuilder();
        b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY);
        return b.Build("Plane", withColors: false);
    }

    public static Mesh Sphere(int slices, int stacks)
    {
        var b = new MeshBuilder();
        for (int st = 0; st <= stacks; st++)
        {
            float v = st / (float)stacks;
            float phi = v * MathF.PI;
            for (int sl = 0; sl <= slices; sl++)
            {
                float u = sl / (float)slices;
                float th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * 0.5f, n, new Vector2(u, v));
            }
        }
        Grid(b, slices, stacks, null);
        return b.Build("Sphere", withColors: false);
    }

    public static Mesh Cylinder(int slices)
    {
        var b = new MeshBuilder();
        for (int y = 0; y <= 1; y++)
            for (int sl = 0; sl <= slices; sl++)
            {
                float th = sl / (float)slices * MathF.Tau;
                var n = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
                b.Vertex(n * 0.5f + new Vector3(0, y - 0.5f, 0), n, new Vector2(sl / (float)slices, y));
            }
        Grid(b, slices, 1, null);
        Cap(b, slices, 0.5f, Vector3.UnitY);
        Cap(b, slices, -0.5f, -Vector3.UnitY);
        return b.Build("Cylinder", withColors: false);
    }

    public static Mesh Capsule(int slices, int halfStacks)
    {
        var b = new MeshBuilder();
        int stacks = halfStacks * 2 + 1;
        for (int st = 0; st <= stacks; st++)
        {
            // Upper hemisphere rows, then the lower; the body between them is the middle band.
            float phi = st <= halfStacks ? st / (float)halfStacks * MathF.PI / 2 : MathF.PI / 2 + (st - halfStacks - 1) / (float)halfStacks * MathF.PI / 2;
            float yOff = st <= halfStacks ? 0.5f : -0.5f;
            for (int sl = 0; sl <= slices; sl++)
            {
                float th = sl / (float)slices * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * 0.5f + new Vector3(0, yOff, 0), n, new Vector2(sl / (float)slices, st / (float)stacks));
            }
        }
        Grid(b, slices, stacks, null);
        return b.Build("Capsule", withColors: false);
    }

    public static Mesh Cone(int slices)
    {
        var b = new MeshBuilder();
        var tip = new Vector3(0, 0.5f, 0);
        for (int sl = 0; sl < slices; sl++)
        {
            float t0 = sl / (float)slices * MathF.Tau, t1 = (sl + 1) / (float)slices * MathF.Tau;
            var p0 = new Vector3(MathF.Cos(t0) * 0.5f, -0.5f, MathF.Sin(t0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(t1) * 0.5f, -0.5f, MathF.Sin(t1) * 0.5f);
            var mid = Vector3.Normalize(new Vector3(MathF.Cos((t0 + t1) / 2), 0.5f, MathF.Sin((t0 + t1) / 2)));
            int a = b.Vertex(p0, Vector3.Normalize(new Vector3(p0.X, 0.25f, p0.Z)), new Vector2(sl / (float)slices, 0));
            int c = b.Vertex(p1, Vector3.Normalize(new Vector3(p1.X, 0.25f, p1.Z)), new Vector2((sl + 1) / (float)slices, 0));
            int t = b.Vertex(tip, mid, new Vector2((sl + 0.5f) / slices, 1));
            b.Triangle(a, c, t, mid);
        }
        Cap(b, slices, -0.5f, -Vector3.UnitY);
        return b.Build("Cone", withColors: false);
    }

    private static void Grid(MeshBuilder b, int slices, int stacks, Vector3? _)
    {
        int row = slices + 1;
        for (int st = 0; st < stacks; st++)
            for (int sl = 0; sl < slices; sl++)
            {
                int a = st * row + sl, c = a + row;
                // Rows that close in a pole would give triangles with no area: costly to send, nothing to see.
                if (!b.Collapsed(a, c, a + 1)) b.TriangleOutward(a, c, a + 1);
                if (!b.Collapsed(a + 1, c, c + 1)) b.TriangleOutward(a + 1, c, c + 1);
            }
    }

    private static void Cap(MeshBuilder b, int slices, float y, Vector3 normal)
    {
        int center = b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int sl = 0; sl <= slices; sl++)
        {
            float th = sl / (float)slices * MathF.Tau;
            b.Vertex(new Vector3(MathF.Cos(th) * 0.5f, y, MathF.Sin(th) * 0.5f), normal,
                new Vector2(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
        }
        for (int sl = 0; sl < slices; sl++) b.Triangle(center, first + sl, first + sl + 1, normal);
    }
}
