/*
 * Tests how GpuCache.Partition cuts a merged mesh into groups by cell, size class and facing, and
 * when GpuCache.FacesAway lets a whole group be skipped. Two generated cities supply the geometry:
 * Block mixes large boxes with small spheres, and Streets packs towers closely. The culling tests
 * wrap each group in a MeshCluster with tight bounds and compare the verdict with the facing of
 * its single triangles. One of them looks for triangles wrongly skipped, another for too many
 * kept, so a change to FacesAway has to satisfy both.
 */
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
                // The centre is at half the 20 m height, which stands the box on the ground; it
                // reaches 6 m from its centre, so the sphere 8 m along X stays clear of it.
                pieces.Add((Mesh.Cube, Matrix4x4.CreateScale(12, 20, 12) * Matrix4x4.CreateTranslation(x * 30, 10, z * 30), Color.White));
                pieces.Add((Mesh.Sphere, Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateTranslation(x * 30 + 8, 1, z * 30), Color.Red));
            }
        // Single throws if the merge gives more than one mesh, so the tests can rely on one index
        // list.
        return Mesh.Merge("block", pieces).Single();
    }

    [Fact]
    public void Every_triangle_lands_in_one_piece_of_its_cell_size_and_facing()
    {
        var mesh = Block();
        var groups = GpuCache.Partition(mesh);
        // Each entry is the position in Indices of a triangle's first corner; the other two follow
        // at t + 1 and t + 2.
        var all = groups.SelectMany(g => g.Triangles).ToList();
        Assert.Equal(mesh.TriangleCount, all.Count);
        // Equal counts alone would miss one triangle lost and another listed twice; the distinct
        // count catches that.
        Assert.Equal(mesh.TriangleCount, all.Distinct().Count());
        Assert.True(groups.Count > 4, "a 300 m block is cut into several cells");
        var pieces = GpuCache.Pieces(mesh);
        foreach (var (_, cls, facing, _, _, tris) in groups)
        {
            // Zero marks the class without an upper limit. A 12 by 20 m wall has a longest side of
            // 20 m and belongs there, while a piece in a detail class must be shorter than that
            // class's bound.
            float bound = GpuCache.DetailSizeOf(cls);
            foreach (int t in tris)
            {
                var p = mesh.Positions;
                int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
                Assert.Equal(facing, GpuCache.FacingOf(p[a], p[b], p[c]));
                // A piece (a sphere, a box face) is classed whole, by its longest side.
                var size = pieces.Bounds[pieces.Of[a]].Size;
                float side = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
                if (bound > 0) Assert.True(side < bound, $"a {side:0.00} m piece in the {bound} m class");
                else Assert.True(side >= 1.5f, $"a {side:0.00} m piece among the big ones");
            }
            // Centroids are measured rather than corners, because a large triangle can reach
            // beyond the cell it is assigned to. Only X and Z are checked, not height.
            var centroids = tris.Select(t => (mesh.Positions[mesh.Indices[t]] + mesh.Positions[mesh.Indices[t + 1]] + mesh.Positions[mesh.Indices[t + 2]]) / 3).ToList();
            Assert.True(centroids.Max(v => v.X) - centroids.Min(v => v.X) <= GpuCache.CellSize);
            Assert.True(centroids.Max(v => v.Z) - centroids.Min(v => v.Z) <= GpuCache.CellSize);
        }
        // The small spheres are detail, the building boxes are not.
        Assert.Contains(groups, g => GpuCache.DetailSizeOf(g.Class) > 0);
        Assert.Contains(groups, g => GpuCache.DetailSizeOf(g.Class) == 0);
    }

    [Fact]
    public void Box_faces_sort_by_axis_and_round_surfaces_by_none()
    {
        var groups = GpuCache.Partition(Block());
        var facings = groups.Select(g => g.Facing).ToHashSet();
        // Covers the whole enum, so a facing added later fails here until the block contains it.
        foreach (var f in Enum.GetValues<GpuCache.Facing>()) Assert.Contains(f, facings);
        // Sphere triangles point every which way.
        Assert.Contains(groups, g => g.Facing == GpuCache.Facing.Any && GpuCache.DetailSizeOf(g.Class) > 0);
    }

    [Theory]
    [InlineData(150, 30, 150)]   // over the middle of the block
    [InlineData(-40, 2, -40)]    // outside a corner, near the ground
    [InlineData(95, 5, 31)]      // in a street between buildings
    [InlineData(140, 60, 400)]
    public void A_cluster_is_left_out_for_its_facing_only_when_every_triangle_in_it_faces_away(float x, float y, float z)
    {
        var mesh = Block();
        var eye = new Vector3(x, y, z);
        var p = mesh.Positions;
        int away = 0;
        foreach (var (_, _, facing, _, _, tris) in GpuCache.Partition(mesh))
        {
            var verts = tris.SelectMany(t => new[] { p[mesh.Indices[t]], p[mesh.Indices[t + 1]], p[mesh.Indices[t + 2]] }).ToList();
            var cluster = new GpuCache.MeshCluster(new Aabb(verts.Aggregate(Vector3.Min), verts.Aggregate(Vector3.Max)), facing, 0, 0, tris.Count * 3);
            // The null direction asks for a perspective view, judged from the eye's position.
            bool culled = GpuCache.FacesAway(cluster, eye, null);
            // Keeping a cluster that faces away costs only drawing time, so it is no failure here;
            // the street test limits how often it happens.
            if (!culled) continue;
            away++;
            foreach (int t in tris)
            {
                Vector3 a = p[mesh.Indices[t]], b = p[mesh.Indices[t + 1]], c = p[mesh.Indices[t + 2]];
                // The cross product is the triangle's normal, so a positive dot product means the
                // eye is on its front side. The small tolerance absorbs rounding on triangles seen
                // edge-on.
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) <= 1e-3f, $"a triangle facing the eye at {eye} was left out");
            }
        }
        // Guards against a FacesAway that always answers false, which would pass the loop without
        // checking a triangle.
        Assert.True(away > 0, "some clusters face away from every eye");
    }

    /// <summary>Blocks of rising towers 10 m apart on ground tiles: several walls and roofs in each cell.</summary>
    private static Mesh Streets()
    {
        var pieces = new List<(Mesh, Matrix4x4, Color)>();
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
            {
                // Heights run from 6 to 18 m in steps of 2, so neighbouring roofs lie at different
                // levels: x + z = 8 gives 8 m.
                float h = 6 + 2 * ((x + z) % 7);
                pieces.Add((Mesh.Cube, Matrix4x4.CreateScale(6, h, 6) * Matrix4x4.CreateTranslation(x * 10, h / 2, z * 10), Color.White));
                // Centred 0.1 m below zero with a thickness of 0.2 m, so the top of the tile is
                // level with the foot of the towers.
                pieces.Add((Mesh.Cube, Matrix4x4.CreateScale(10, 0.2f, 10) * Matrix4x4.CreateTranslation(x * 10 + 5, -0.1f, z * 10 + 5), Color.Gray));
            }
        return Mesh.Merge("streets", pieces).Single();
    }

    [Theory]
    [InlineData(45, 2, 45)]     // in a street among the towers
    [InlineData(25, 3, 65)]
    [InlineData(75, 9, 15)]     // higher up, between roofs
    public void From_a_street_nearly_every_wall_behind_the_eye_and_roof_above_it_is_left_out_whole(float x, float y, float z)
    {
        var mesh = Streets();
        var eye = new Vector3(x, y, z);
        var p = mesh.Positions;
        int away = 0, kept = 0;
        foreach (var (_, _, facing, _, _, tris) in GpuCache.Partition(mesh))
        {
            // These groups have no common direction to be judged by, so their triangles stay out
            // of both totals.
            if (facing == GpuCache.Facing.Any) continue;
            var verts = tris.SelectMany(t => new[] { p[mesh.Indices[t]], p[mesh.Indices[t + 1]], p[mesh.Indices[t + 2]] }).ToList();
            var cluster = new GpuCache.MeshCluster(new Aabb(verts.Aggregate(Vector3.Min), verts.Aggregate(Vector3.Max)), facing, 0, 0, tris.Count * 3);
            bool culled = GpuCache.FacesAway(cluster, eye, null);
            foreach (int t in tris)
            {
                Vector3 a = p[mesh.Indices[t]], b = p[mesh.Indices[t + 1]], c = p[mesh.Indices[t + 2]];
                // Triangles showing their front are skipped; those exactly edge-on count as facing
                // away.
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) > 0) continue;
                away++;
                if (!culled) kept++;
            }
        }
        // Gives the ratio below enough triangles to mean something: with 501 facing away, at most
        // 61 may be kept.
        Assert.True(away > 500, $"only {away} triangles face away");
        // Only faces in the eye's own slab, or close to it, are left to the GPU's culling.
        Assert.True(kept < away / 8, $"{kept} of {away} triangles that face away are still drawn");
    }

    [Theory]
    [InlineData(0, -1, 0, "PosY", false)]   // a map camera looking down sees roofs
    [InlineData(0, -1, 0, "PosX", true)]    // and walls edge-on
    [InlineData(0, -1, 0, "NegY", true)]
    [InlineData(1, 0, 0, "NegX", false)]
    [InlineData(1, 0, 0, "PosX", true)]
    [InlineData(0, 0, 1, "Any", false)]
    public void Orthographic_views_judge_facing_by_their_direction(float fx, float fy, float fz, string facing, bool away)
    {
        var cluster = new GpuCache.MeshCluster(new Aabb(Vector3.Zero, Vector3.One), Enum.Parse<GpuCache.Facing>(facing), 0, 0, 3);
        // The eye lies beyond the box on the positive side of each axis, so judging by position
        // would give the wrong answer: looking along +X, the PosX face must be left out although
        // the eye is in front of it. A face edge-on to the direction counts as away, and Any is
        // kept.
        Assert.Equal(away, GpuCache.FacesAway(cluster, new Vector3(100, 100, 100), new Vector3(fx, fy, fz)));
    }
}
