using System.Numerics;
using Fareway.Backend;
using Fareway.Engine;

namespace Fareway.Tests;

public class MeshSplitTests
{
    /// <summary>A 300 m block of big boxes and small posts, as a merged city chunk is.</summary>
    private static Mesh Block()
    {
        var pieces = new List<(Mesh, Matrix4x4, Color)>();
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
            {
                pieces.Add((Mesh.Cube, Matrix4x4.CreateScale(12, 20, 12) * Matrix4x4.CreateTranslation(x * 30, 10, z * 30), Color.White));
                pieces.Add((Mesh.Sphere, Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateTranslation(x * 30 + 8, 1, z * 30), Color.Red));
            }
        return Mesh.Merge("block", pieces).Single();
    }

    [Fact]
    public void Every_triangle_lands_in_one_piece_of_its_cell_and_size()
    {
        var mesh = Block();
        var groups = GpuCache.Partition(mesh);
        var all = groups.SelectMany(g => g.Triangles).ToList();
        Assert.Equal(mesh.TriangleCount, all.Count);
        Assert.Equal(mesh.TriangleCount, all.Distinct().Count());
        Assert.True(groups.Count > 4, "a 300 m block is cut into several cells");
        foreach (var (cls, tris) in groups)
        {
            float bound = GpuCache.DetailSizeOf(cls);
            foreach (int t in tris)
            {
                var p = mesh.Positions;
                int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
                float edge = MathF.Max(Vector3.Distance(p[a], p[b]), MathF.Max(Vector3.Distance(p[b], p[c]), Vector3.Distance(p[a], p[c])));
                if (bound > 0) Assert.True(edge < bound, $"a {edge:0.00} m triangle in the {bound} m class");
                else Assert.True(edge >= 1.5f, $"a {edge:0.00} m triangle among the big ones");
            }
            var centroids = tris.Select(t => (mesh.Positions[mesh.Indices[t]] + mesh.Positions[mesh.Indices[t + 1]] + mesh.Positions[mesh.Indices[t + 2]]) / 3).ToList();
            Assert.True(centroids.Max(v => v.X) - centroids.Min(v => v.X) <= GpuCache.CellSize);
            Assert.True(centroids.Max(v => v.Z) - centroids.Min(v => v.Z) <= GpuCache.CellSize);
        }
        // The small spheres are detail, the building boxes are not.
        Assert.Contains(groups, g => GpuCache.DetailSizeOf(g.Class) > 0);
        Assert.Contains(groups, g => GpuCache.DetailSizeOf(g.Class) == 0);
    }
}
