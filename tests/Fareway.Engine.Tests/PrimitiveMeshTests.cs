/*
 * Checks that the round built-in meshes have no triangles without area and no holes. Each
 * triangle's three edges are counted by position, and in a closed surface every edge is counted
 * twice.
 */
using System.Numerics;

namespace Fareway.Engine.Tests;

public class PrimitiveMeshTests
{
    public static TheoryData<string> Round => new() { "Sphere", "SphereLow", "SphereFar", "Capsule" };

    private static Mesh Named(string name) => name switch
    {
        "Sphere" => Mesh.Sphere,
        "SphereLow" => Mesh.SphereLow,
        "SphereFar" => Mesh.SphereFar,
        _ => Mesh.Capsule,
    };

    [Theory]
    [MemberData(nameof(Round))]
    public void Round_shapes_send_no_empty_triangles_and_stay_closed(string name)
    {
        var m = Named(name);
        var p = m.Positions;
        var edges = new Dictionary<(Vector3, Vector3), int>();
        (Vector3, Vector3) Edge(Vector3 a, Vector3 b)
        {
            // Seam and pole vertices repeat a position: edges are matched by where they lie.
            a = Vector3.Round(a * 1e4f) / 1e4f;
            b = Vector3.Round(b * 1e4f) / 1e4f;
            // The two ends are put in order by X, then Y, then Z, because neighbouring triangles
            // may run along a shared edge in opposite directions and must still give one key.
            return a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z))) ? (a, b) : (b, a);
        }
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = p[m.Indices[t]], b = p[m.Indices[t + 1]], c = p[m.Indices[t + 2]];
            // The cross product's length is twice the triangle's area, and it is zero when two
            // corners coincide, as they would at a pole.
            Assert.True(Vector3.Cross(b - a, c - a).Length() > 1e-5f, $"{name} has a triangle with no area at {a}");
            foreach (var e in new[] { Edge(a, b), Edge(b, c), Edge(c, a) })
                edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        // Every edge between two triangles: no hole where a pole's triangles were left out.
        Assert.All(edges, kv => Assert.Equal(2, kv.Value));
    }
}
