/*
 * Tests which parts of a merged mesh GpuCache leaves out or swaps with distance, first on a small
 * synthetic street and then on the loaded city. Street builds the mesh and records where each
 * tree's vertices lie. GpuCache.Cluster returns clusters that are Start/Count ranges of its index
 * order, and cells that are First/Count ranges of clusters. The tests walk those ranges back to a
 * vertex, and from the vertex to the piece or tree it came from, so they judge whole objects and
 * not single triangles.
 */
using System.Numerics;
using Fareway.Backend;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Scenes.City;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>What of the merged city is left out or swapped for a coarser version far away, and what never is.</summary>
public class FarDetailTests
{
    private const float Focal = 600f;
    private static readonly Vector3 Eye = new(0, 3, -5);

    /// <summary>A street along +Z: dashed lane lines, towers on both sides, and trees with near and far crowns.</summary>
    private static (Mesh Mesh, List<(int First, int Near, int Far)> Trees) Street()
    {
        // Trees go in last and each fine crown directly before its coarse one, because the crown
        // test finds a vertex's tree from these offsets alone.
        var b = new MeshBuilder();
        for (float z = 0; z < 420; z += 9)
            foreach (float x in (ReadOnlySpan<float>)[-12f, -2f, 2f, 12f])
                b.Quad(new(x - 0.06f, 0.02f, z), new(x + 0.06f, 0.02f, z), new(x + 0.06f, 0.02f, z + 3), new(x - 0.06f, 0.02f, z + 3), Vector3.UnitY);
        for (float z = 0; z < 420; z += 24)
            foreach (float x in (ReadOnlySpan<float>)[-16f, 16f])
                b.Box(new Vector3(x, 15, z), new Vector3(10, 30, 14));
        var trees = new List<(int, int, int)>();
        for (float z = 4; z < 420; z += 17)
        {
            // The trees alternate sides: z = 4 is even, giving Sign(-0.5) and x = -8, and the
            // next, z = 21, gives Sign(0.5) and x = 8.
            var at = Matrix4x4.CreateScale(3.6f, 3.3f, 3.6f) * Matrix4x4.CreateTranslation(MathF.Sign(z % 2 - 0.5f) * 8, 4.2f, z);
            trees.Add((b.VertexCount, Mesh.SphereLow.VertexCount, Mesh.SphereFar.VertexCount));
            b.Append(Mesh.SphereLow, at, Color.White, MeshDetail.Near);
            b.Append(Mesh.SphereFar, at, Color.White, MeshDetail.Far);
        }
        return (b.Build("street"), trees);
    }

    /// <summary>Pixels a triangle covers on a 600-pixel-focal camera at <see cref="Eye"/> looking along +Z.</summary>
    private static float PixelArea(Vector3 a, Vector3 b, Vector3 c)
    {
        // Only meaningful for points in front of the eye, which holds for every dash (depth 5 or
        // more). The first towers reach back to z = -7, behind the eye, but a tower's area is
        // never relied on: the dash check comes before the pixel check.
        static Vector2 P(Vector3 v) { var r = v - Eye; return new Vector2(r.X, r.Y) * (Focal / r.Z); }
        Vector2 pa = P(a), pb = P(b), pc = P(c);
        return MathF.Abs((pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y)) / 2;
    }

    /// <summary>
    /// Towers are 30 m tall and crowns sit around 4.2 m up, so only the flat strips 0.12 m wide
    /// pass.
    /// </summary>
    private static bool IsDash(Aabb piece) => piece.Max.Y < 0.1f && piece.Size.X < 0.2f;

    /// <summary>Nearest view depth of a box, looking along +Z.</summary>
    private static float DepthOf(Aabb box) => box.Min.Z - Eye.Z;

    [Fact]
    public void Thin_pieces_are_left_out_only_where_the_whole_piece_would_cover_less_than_a_pixel()
    {
        var (mesh, _) = Street();
        var (clusters, _, order) = GpuCache.Cluster(mesh);
        var pieces = GpuCache.Pieces(mesh);
        var p = mesh.Positions;
        var pixels = new float[pieces.Bounds.Length];
        // Areas are summed per piece, through the triangle's first vertex, since a dash is two
        // triangles and the limit applies to both together.
        for (int t = 0; t < mesh.Indices.Length; t += 3)
            pixels[pieces.Of[mesh.Indices[t]]] += PixelArea(p[mesh.Indices[t]], p[mesh.Indices[t + 1]], p[mesh.Indices[t + 2]]);
        var dropped = new HashSet<int>();
        foreach (var c in clusters)
        {
            // A cluster with no DetailArea can never be left out. For the others the test asks
            // AreaShows the question with this eye and lens, and collects the pieces of those it
            // rejects.
            if (c.DetailArea <= 0 || GpuCache.AreaShows(c.DetailArea, GpuCache.Reach(c, Eye), DepthOf(c.Bounds), Focal, 0, 1f)) continue;
            Assert.Equal(GpuCache.Facing.PosY, c.Facing);
            // One triangle in a rejected cluster is enough to count its piece as dropped, so the
            // checks below hold the entire piece to the limit.
            for (int i = c.Start; i < c.Start + c.Count; i += 3) dropped.Add(pieces.Of[order[i]]);
        }
        foreach (int piece in dropped)
        {
            var box = pieces.Bounds[piece];
            Assert.True(IsDash(box), $"a piece at {box.Center} that is no lane dash was left out");
            Assert.True(pixels[piece] < 1f, $"a dash at {box.Center.Z:0} m covering {pixels[piece]:0.00} pixels was left out");
        }
        // Near dashes stay, far ones go; none of the towers' walls ever does.
        for (int k = 0; k < pieces.Bounds.Length; k++)
        {
            var box = pieces.Bounds[k];
            if (!IsDash(box)) continue;
            // By PixelArea, a dash starting at depth 45 (z = 40) covers about 3.85 pixels and one
            // at depth 155 (z = 150) about 0.1. Between the two limits either outcome is accepted,
            // as long as a dropped dash stays under a pixel.
            if (box.Min.Z < 40) Assert.DoesNotContain(k, dropped);
            if (box.Min.Z > 150) Assert.Contains(k, dropped);
        }
    }

    [Theory]
    [InlineData(0, 3, -5)]
    [InlineData(8, 2, 200)]
    [InlineData(-30, 60, 90)]
    public void The_eye_is_never_farther_off_a_clusters_faces_than_its_reach(float x, float y, float z)
    {
        var eye = new Vector3(x, y, z);
        var rng = new Random(5);
        // The fixed seed repeats the same boxes on every run, and the loop covers all facings,
        // including any without an axis.
        foreach (var facing in Enum.GetValues<GpuCache.Facing>())
            for (int n = 0; n < 20; n++)
            {
                var lo = new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 20, rng.NextSingle() * 400 - 100);
                var box = new Aabb(lo, lo + new Vector3(rng.NextSingle() * 32, rng.NextSingle() * 4, rng.NextSingle() * 32));
                float reach = GpuCache.Reach(new GpuCache.MeshCluster(box, facing, 0, 0, 3), eye);
                for (int k = 0; k < 50; k++)
                {
                    var q = box.Min + (box.Max - box.Min) * new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
                    var off = q - eye;
                    // For a face along an axis, what counts is the eye's offset along that axis,
                    // because a flat patch looks thinner the closer the eye is to its plane. A
                    // facing without an axis has no such plane, so the full distance is used.
                    float h = facing switch
                    {
                        GpuCache.Facing.PosX or GpuCache.Facing.NegX => MathF.Abs(off.X),
                        GpuCache.Facing.PosY or GpuCache.Facing.NegY => MathF.Abs(off.Y),
                        GpuCache.Facing.PosZ or GpuCache.Facing.NegZ => MathF.Abs(off.Z),
                        _ => off.Length(),
                    };
                    // The factor forgives float rounding only. A reach that came out too short
                    // would understate how large a piece can look.
                    Assert.True(h <= reach * 1.00001f, $"{facing} faces {h:0.00} m off the eye, reach {reach:0.00}");
                }
            }
    }

    [Theory]
    [InlineData(0, 3, -5)]
    [InlineData(0, 3, 200)]
    [InlineData(0, 3, 230)]     // a cell edge at the switch distance, with a tree across it
    [InlineData(0, 3, 460)]
    public void Every_tree_shows_exactly_one_crown_near_ones_the_fine_one_and_far_ones_the_coarse(float x, float y, float z)
    {
        var eye = new Vector3(x, y, z);
        var (mesh, trees) = Street();
        var (clusters, cells, order) = GpuCache.Cluster(mesh);
        var shownNear = new int[trees.Count];
        var shownFar = new int[trees.Count];
        foreach (var cell in cells)
        {
            // Clamping the eye into the box gives the box's nearest point, so d is 0 when the eye
            // is inside the cell. The choice is made once per cell, which is why both crowns of a
            // tree must share one: otherwise it could show both or neither.
            float d = Vector3.Distance(Vector3.Clamp(eye, cell.Bounds.Min, cell.Bounds.Max), eye);
            bool near = cell.SwitchSize <= 0 || GpuCache.NearVersionShows(cell.SwitchSize, d, Focal, 0);
            for (int i = cell.First; i < cell.First + cell.Count; i++)
            {
                var c = clusters[i];
                if (c.Detail == MeshDetail.Always || !GpuCache.VersionShows(c, near)) continue;
                for (int j = c.Start; j < c.Start + c.Count; j += 3)
                {
                    int v = order[j];
                    // The last tree starting at or before v owns it. Dashes and towers have lower
                    // vertex numbers but were skipped above as Always, so a match exists.
                    int tree = trees.FindLastIndex(t => t.First <= v);
                    if (v < trees[tree].First + trees[tree].Near) shownNear[tree]++;
                    else shownFar[tree]++;
                }
            }
        }
        for (int i = 0; i < trees.Count; i++)
        {
            // Measured to one vertex of the fine crown, not its centre, so the limits of 40 and
            // 300 m below stay well clear of the switch.
            float d = Vector3.Distance(mesh.Positions[trees[i].First], eye);
            bool fine = shownNear[i] == Mesh.SphereLow.TriangleCount && shownFar[i] == 0;
            bool coarse = shownFar[i] == Mesh.SphereFar.TriangleCount && shownNear[i] == 0;
            Assert.True(fine || coarse, $"the tree {d:0} m away shows {shownNear[i]} fine and {shownFar[i]} coarse triangles");
            if (d < 40) Assert.True(fine, $"the tree {d:0} m away shows its coarse crown");
            if (d > 300) Assert.True(coarse, $"the tree {d:0} m away shows its fine crown");
        }
        Assert.True(Mesh.SphereFar.TriangleCount * 2 <= Mesh.SphereLow.TriangleCount, "the far crown is not much cheaper");
    }

    [Fact]
    public void In_the_real_city_walls_are_never_left_out_and_trees_have_far_crowns_in_their_own_cells()
    {
        using var app = TestApp.LaunchQuietLevel();
        var chunks = app.Runtime.Renderers.Where(r => r.Mesh != null && r.gameObject.ActiveInHierarchy && r.name.StartsWith("CityChunk_")).ToList();
        Assert.NotEmpty(chunks);
        int withVersions = 0, dashes = 0;
        foreach (var r in chunks.Where(r => GpuCache.IsClustered(r.Mesh!)))
        {
            var (clusters, cells, _) = GpuCache.Cluster(r.Mesh!);
            // Zero in both fields is what keeps a cluster from being dropped by size or by area.
            if (r.Material!.Name is "CityFacade" or "CityOffice")
                Assert.All(clusters, c => Assert.True(c.DetailSize == 0 && c.DetailArea == 0, $"{r.name} has walls that can be left out"));
            foreach (var cell in cells)
            {
                var versions = clusters.Skip(cell.First).Take(cell.Count).Select(c => c.Detail).ToHashSet();
                // A cell holds both versions of its trees, or neither.
                Assert.Equal(versions.Contains(MeshDetail.Near), versions.Contains(MeshDetail.Far));
                if (versions.Contains(MeshDetail.Near)) withVersions++;
            }
            dashes += clusters.Count(c => c.DetailArea > 0);
        }
        // Without these minimums the loops above would also pass on a city that had no far crowns
        // or thin pieces at all.
        Assert.True(withVersions > 20, $"only {withVersions} cells have trees with far crowns");
        Assert.True(dashes > 20, $"only {dashes} clusters of thin pieces");
    }
}
