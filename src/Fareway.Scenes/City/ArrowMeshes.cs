using System.Numerics;
using Fareway.Engine;

namespace Fareway.Scenes.City;

public enum ArrowSymbol { None, Drop, Cross }

/// <summary>
/// The guidance arrows' meshes. A chunky arrow along +Z (a square shaft and a pyramid head, so it has a
/// side as well as a top) inside a dark shell turned inside out: the shell shows only round the arrow's
/// edge, an outline that reads against sky and street from any side. Colours sit in the vertices.
/// </summary>
public static class ArrowMeshes
{
    private const float Tail = -0.95f, Neck = 0.1f, Tip = 1.05f;
    private const float ShaftHalfWidth = 0.2f, ShaftHalfHeight = 0.1f, HeadHalfWidth = 0.62f, HeadHalfHeight = 0.17f;
    private const float Outline = 0.07f, SkyLean = 4f;
    /// <summary>How far the arrow reaches from its pivot on the ground plane, whichever way it points (the outlined tip).</summary>
    public const float Reach = Tip + Outline * 1.8f;

    public static Mesh Build(string name, Color body, Color outline, ArrowSymbol symbol)
    {
        var b = new MeshBuilder();
        Arrow(b, 0, body, inside: false);
        Arrow(b, Outline, outline, inside: true);
        // The symbol floats over the shaft, a cross of three bars or an upright drop: both read from any side.
        var at = new Vector3(0, ShaftHalfHeight + 0.55f, (Tail + Neck) / 2);
        switch (symbol)
        {
            case ArrowSymbol.Cross:
                foreach (var size in new[] { new Vector3(0.62f, 0.2f, 0.2f), new Vector3(0.2f, 0.62f, 0.2f), new Vector3(0.2f, 0.2f, 0.62f) })
                {
                    b.Box(at, size, body);
                    Shell(b, Mesh.Cube, Matrix4x4.CreateScale(size + new Vector3(Outline * 2)) * Matrix4x4.CreateTranslation(at), outline);
                }
                break;
            case ArrowSymbol.Drop:
                var ball = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(at - new Vector3(0, 0.08f, 0));
                var point = Matrix4x4.CreateScale(0.42f, 0.42f, 0.42f) * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.26f, 0));
                b.Append(Mesh.SphereLow, ball, body);
                b.Append(Mesh.ConeLow, point, body);
                Shell(b, Mesh.SphereLow, Matrix4x4.CreateScale(0.5f + Outline * 2) * Matrix4x4.CreateTranslation(at - new Vector3(0, 0.08f, 0)), outline);
                Shell(b, Mesh.ConeLow, Matrix4x4.CreateScale(0.42f + Outline * 2) * Matrix4x4.CreateTranslation(at + new Vector3(0, 0.29f, 0)), outline);
                break;
        }
        return b.Build(name);
    }

    /// <summary>The arrow grown by <paramref name="grow"/>; inside out when it is the outline shell.</summary>
    private static void Arrow(MeshBuilder b, float grow, Color color, bool inside)
    {
        float sw = ShaftHalfWidth + grow, sh = ShaftHalfHeight + grow, hw = HeadHalfWidth + grow * 1.6f, hh = HeadHalfHeight + grow;
        float tail = Tail - grow, neck = Neck - grow, tip = Tip + grow * 1.8f;
        // Shaft: a box from the tail to the neck.
        var c = new[]
        {
            new Vector3(-sw, -sh, tail), new Vector3(sw, -sh, tail), new Vector3(sw, sh, tail), new Vector3(-sw, sh, tail),
            new Vector3(-sw, -sh, neck), new Vector3(sw, -sh, neck), new Vector3(sw, sh, neck), new Vector3(-sw, sh, neck),
        };
        Face(b, [c[0], c[1], c[2], c[3]], -Vector3.UnitZ, color, inside);
        Face(b, [c[3], c[2], c[6], c[7]], Vector3.UnitY, color, inside);
        Face(b, [c[0], c[4], c[5], c[1]], -Vector3.UnitY, color, inside);
        Face(b, [c[1], c[5], c[6], c[2]], Vector3.UnitX, color, inside);
        Face(b, [c[0], c[3], c[7], c[4]], -Vector3.UnitX, color, inside);
        // Head: a pyramid on a wide base at the neck.
        var apex = new Vector3(0, 0, tip);
        var baseCorners = new[] { new Vector3(-hw, -hh, neck), new Vector3(hw, -hh, neck), new Vector3(hw, hh, neck), new Vector3(-hw, hh, neck) };
        Face(b, baseCorners, -Vector3.UnitZ, color, inside);
        for (int i = 0; i < 4; i++)
        {
            var p0 = baseCorners[i];
            var p1 = baseCorners[(i + 1) % 4];
            var n = Vector3.Normalize(Vector3.Cross(p1 - p0, apex - p0));
            var centre = (p0 + p1 + apex) / 3 - new Vector3(0, 0, neck + 0.3f);
            if (Vector3.Dot(n, centre) < 0) n = -n;
            Face(b, [p0, p1, apex], n, color, inside);
        }
    }

    private static void Face(MeshBuilder b, Vector3[] corners, Vector3 outward, Color color, bool inside)
    {
        var n = inside ? -outward : outward;
        // The body's faces lean their shading towards the sky, so a face turned from the sun is still bright
        // yellow rather than olive, and the dark outline stays the darkest thing.
        var lit = inside ? n : Vector3.Normalize(outward + Vector3.UnitY * SkyLean);
        int first = b.Vertex(corners[0], lit, Vector2.Zero, color);
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            int v1 = b.Vertex(corners[i], lit, Vector2.Zero, color);
            int v2 = b.Vertex(corners[i + 1], lit, Vector2.Zero, color);
            b.Triangle(first, v1, v2, n);
        }
    }

    /// <summary>A primitive turned inside out: only its far side is drawn, round the edge of what it encloses.</summary>
    private static void Shell(MeshBuilder b, Mesh mesh, Matrix4x4 transform, Color color)
    {
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            var p = new Vector3[3];
            var n = Vector3.Zero;
            for (int k = 0; k < 3; k++)
            {
                p[k] = Vector3.Transform(mesh.Positions[mesh.Indices[i + k]], transform);
                n += mesh.Normals[mesh.Indices[i + k]];
            }
            if (n.LengthSquared() < 1e-12f) continue;
            n = -Vector3.Normalize(n);
            int a = b.Vertex(p[0], n, Vector2.Zero, color);
            int c = b.Vertex(p[1], n, Vector2.Zero, color);
            int d = b.Vertex(p[2], n, Vector2.Zero, color);
            b.Triangle(a, c, d, n);
        }
    }

    /// <summary>A flat, thick arrow along +Z: a shaft and a wide head, one mesh (the city map's taxi marker).</summary>
    public static Mesh Flat()
    {
        const float t = 0.09f, shaftW = 0.28f, headW = 0.72f, tail = -0.9f, neck = 0.05f, tip = 0.95f;
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0, (tail + neck) / 2), new Vector3(shaftW * 2, t * 2, neck - tail));
        var top = new[] { new Vector3(-headW, t, neck), new Vector3(headW, t, neck), new Vector3(0, t, tip) };
        var bottom = top.Select(p => p with { Y = -t }).ToArray();
        b.Triangle(b.Vertex(top[0], Vector3.UnitY, Vector2.Zero), b.Vertex(top[1], Vector3.UnitY, Vector2.Zero),
            b.Vertex(top[2], Vector3.UnitY, Vector2.Zero), Vector3.UnitY);
        b.Triangle(b.Vertex(bottom[0], -Vector3.UnitY, Vector2.Zero), b.Vertex(bottom[1], -Vector3.UnitY, Vector2.Zero),
            b.Vertex(bottom[2], -Vector3.UnitY, Vector2.Zero), -Vector3.UnitY);
        for (int i = 0; i < 3; i++)
        {
            int j = (i + 1) % 3;
            var mid = (top[i] + top[j]) / 2;
            var outward = Vector3.Normalize(new Vector3(mid.X, 0, mid.Z - (neck + tip) / 3));
            if (i == 0) outward = -Vector3.UnitZ;
            b.Quad(bottom[i], bottom[j], top[j], top[i], outward);
        }
        return b.Build("TaxiArrow");
    }
}
