/*
 * Checks how batch members are baked into shared vertex and index buffers, and when a batch must
 * be baked again. Most tests build members from simple meshes, bake them through one helper and
 * compare the result with triangles, colours or screen areas worked out separately here. A view
 * makes the bake leave out faces turned away, and a pixel scale in that view also leaves out tiny
 * ones; without a view everything is kept. The last two tests cover the choice of view: which
 * batches skip the size test, and which are baked for one eye instead of whole.
 */
using System.Numerics;
using Fareway.Backend;
using Fareway.Engine;
using Viewpoint = Fareway.Backend.DrawBatches.Viewpoint;

namespace Fareway.Tests;

public class BatchBakeTests
{
    /// <summary>
    /// Holds only the filled part of each buffer, with indices widened to int for use as array
    /// positions and in range checks.
    /// </summary>
    private sealed record Baked(int Vertices, Vector3[] Positions, byte[] Colors, int[] Indices, float[] TexCoords);

    /// <summary>
    /// The buffers have full capacity and the bake returns how many corners and indices it used, so
    /// they are cut to those counts before anything is compared. Buffers are new on every call;
    /// only a cache passed in carries anything from one bake to the next.
    /// </summary>
    private static Baked Bake(IReadOnlyList<DrawBatches.Member> members, Viewpoint? view, DrawBatches.AttributeCache? cache = null)
    {
        var pos = new float[DrawBatches.VertexCapacity * 3];
        var uv = new float[DrawBatches.VertexCapacity * 2];
        var nor = new float[DrawBatches.VertexCapacity * 3];
        var col = new byte[DrawBatches.VertexCapacity * 4];
        var idx = new ushort[DrawBatches.IndexCapacity];
        var (v, n) = DrawBatches.Bake(members, view, pos, uv, nor, col, idx, new int[DrawBatches.MaxMemberVertices], new Vector3[DrawBatches.MaxMemberVertices], cache);
        var p = Enumerable.Range(0, v).Select(i => new Vector3(pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2])).ToArray();
        return new Baked(v, p, col[..(v * 4)], idx[..n].Select(i => (int)i).ToArray(), uv[..(v * 2)]);
    }

    /// <summary>
    /// Without a tint the member is white, and its texture coordinates pass through unchanged:
    /// tiling 1 by 1, offset 0.
    /// </summary>
    private static DrawBatches.Member Member(Mesh mesh, Matrix4x4 world, Vector4? tint = null) =>
        new(mesh, mesh.Version, world, tint ?? Vector4.One, new Vector4(1, 1, 0, 0));

    /// <summary>
    /// The world-space triangles of a member that clearly show their front (or their back) to the view, worked out
    /// from the vertex normals; those seen nearly edge-on are left to the winding.
    /// </summary>
    private static HashSet<(Vector3, Vector3, Vector3)> ClearlyFacing(DrawBatches.Member m, Viewpoint view, bool front)
    {
        var set = new HashSet<(Vector3, Vector3, Vector3)>();
        var mesh = m.Mesh;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]);
            var pa = Vector3.Transform(mesh.Positions[a], m.World);
            // A sphere's pole triangles have no area: nothing to see from anywhere.
            if (mesh.Positions[a] == mesh.Positions[b] || mesh.Positions[b] == mesh.Positions[c] || mesh.Positions[a] == mesh.Positions[c]) continue;
            // The world matrix itself turns the normal, which keeps its direction true only while
            // the scale is even across any slanted normal. Check this before adding a member with
            // a stretched round shape.
            var normal = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c], m.World));
            // An orthographic view looks along one direction everywhere, so the way back to the
            // eye is the same for all triangles; in perspective it depends on the triangle's
            // position.
            var toEye = Vector3.Normalize(view.Forward is { } f ? -f : view.Eye - pa);
            float cos = Vector3.Dot(normal, toEye);
            // A cosine of 0.3 is about 73 degrees off the line to the eye. Triangles between the
            // two limits join neither set, so the tests make no demand on them.
            if (front ? cos > 0.3f : cos < -0.3f)
                set.Add((pa, Vector3.Transform(mesh.Positions[b], m.World), Vector3.Transform(mesh.Positions[c], m.World)));
        }
        return set;
    }

    /// <summary>
    /// Triangles match by exact corner values in order, so the expected ones must be transformed by
    /// the same matrix and start at the same corner as the baked ones.
    /// </summary>
    private static HashSet<(Vector3, Vector3, Vector3)> Triangles(Baked b)
    {
        var set = new HashSet<(Vector3, Vector3, Vector3)>();
        for (int t = 0; t < b.Indices.Length; t += 3)
            set.Add((b.Positions[b.Indices[t]], b.Positions[b.Indices[t + 1]], b.Positions[b.Indices[t + 2]]));
        return set;
    }

    /// <summary>
    /// The box spans 2 by 1 by 4 metres and stands on the ground. From (8, 6, 9) the eye is beyond
    /// its +X, +Y and +Z faces, hence 3; from (0, 9, -9) it is beyond the top and the -Z face only,
    /// hence 2. Straight down, the bottom alone is turned away, which leaves 5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3?, int> Views => new()
    {
        // name, eye, orthographic forward, faces of a box that show
        { "in front of one face", new Vector3(0, 0.5f, 10), null, 1 },
        { "off a corner", new Vector3(8, 6, 9), null, 3 },
        { "above an edge", new Vector3(0, 9, -9), null, 2 },
        // The four sides are exactly edge-on: left to the GPU.
        { "map straight down", new Vector3(0, 50, 0), -Vector3.UnitY, 5 },
        { "map at a slant", new Vector3(0, 50, 0), Vector3.Normalize(new Vector3(0.3f, -1, 0.5f)), 3 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_moving_batch_keeps_exactly_the_faces_turned_to_the_eye(string name, Vector3 eye, Vector3? forward, int faces)
    {
        // A box, a sphere and a cylinder on its side: flat and round faces, several members in one buffer.
        var members = new[]
        {
            Member(Mesh.Cube, Matrix4x4.CreateScale(2, 1, 4) * Matrix4x4.CreateTranslation(0, 0.5f, 0)),
            Member(Mesh.SphereLow, Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(3, 1, -2)),
            Member(Mesh.Cylinder, Matrix4x4.CreateScale(0.4f, 1, 0.4f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-3, 0.4f, 1)),
        };
        var view = new Viewpoint(eye, forward);
        var baked = Bake(members, view);
        var got = Triangles(baked);
        foreach (var m in members)
        {
            var front = ClearlyFacing(m, view, front: true);
            var back = ClearlyFacing(m, view, front: false);
            // With either set empty, the two checks below would pass without testing anything.
            Assert.True(front.Count > 0 && back.Count > 0, $"{name}: {m.Mesh.Name} should show some faces and hide others");
            Assert.True(front.IsSubsetOf(got), $"{name}: {front.Except(got).Count()} of {m.Mesh.Name}'s {front.Count} triangles turned to the eye were left out");
            Assert.False(back.Overlaps(got), $"{name}: {back.Intersect(got).Count()} of {m.Mesh.Name}'s {back.Count} triangles turned away were kept");
        }
        // The box alone: whole faces of two triangles and four corners each, no corner without a triangle.
        var box = Bake([members[0]], view);
        Assert.Equal(2 * faces, box.Indices.Length / 3);
        Assert.Equal(4 * faces, box.Vertices);
        // Indices must use every baked corner, so corners of dropped faces may not stay behind in
        // the buffer.
        Assert.Equal(box.Vertices, box.Indices.Distinct().Count());
    }

    [Fact]
    public void Without_a_view_every_triangle_and_corner_is_baked_in_world_space_with_its_tint()
    {
        var world = Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(10, 0, -4);
        var members = new[] { Member(Mesh.Cube, world, new Vector4(1, 0.5f, 0, 1)), Member(Mesh.SphereLow, Matrix4x4.CreateTranslation(0, 3, 0)) };
        var baked = Bake(members, null);
        Assert.Equal(Mesh.Cube.VertexCount + Mesh.SphereLow.VertexCount, baked.Vertices);
        Assert.Equal(Mesh.Cube.Indices.Length + Mesh.SphereLow.Indices.Length, baked.Indices.Length);
        // Corners keep the mesh's own order when nothing is culled, so they can be compared index
        // by index.
        for (int i = 0; i < Mesh.Cube.VertexCount; i++)
            Assert.True(Vector3.Distance(Vector3.Transform(Mesh.Cube.Positions[i], world), baked.Positions[i]) < 1e-4f);
        // The half tint gives 0.5 × 255 = 127.5, which is stored as 128.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, baked.Colors[..4]);
        // The second member's indices point at its own corners, after the first's.
        Assert.All(baked.Indices[Mesh.Cube.Indices.Length..], i => Assert.InRange(i, Mesh.Cube.VertexCount, baked.Vertices - 1));
    }

    [Theory]
    [InlineData("same")]
    [InlineData("tint")]
    [InlineData("tiling")]
    [InlineData("offset")]
    [InlineData("vertex colours")]
    public void Colours_and_texture_coordinates_kept_between_bakes_follow_what_they_are_worked_out_from(string change)
    {
        var painted = new MeshBuilder();
        painted.Append(Mesh.Cube, Matrix4x4.Identity, new Color(0.2f, 0.6f, 1f));
        var mesh = painted.Build("painted");
        var first = new DrawBatches.Member(mesh, mesh.Version, Matrix4x4.CreateTranslation(3, 0, 0), new Vector4(1, 0.5f, 0.5f, 1), new Vector4(2, 1, 0, 0));
        var repainted = new MeshBuilder();
        repainted.Append(Mesh.Cube, Matrix4x4.Identity, new Color(0.9f, 0.1f, 0.3f));
        // The default case only moves the member, which colours and texture coordinates do not
        // depend on. The repainted mesh keeps the name "painted", so a cache that told meshes
        // apart by name would return the old colours.
        var second = change switch
        {
            "tint" => first with { Tint = new Vector4(0.3f, 1, 1, 1) },
            "tiling" => first with { Uv = new Vector4(0.5f, 3, 0, 0) },
            "offset" => first with { Uv = new Vector4(2, 1, 0.25f, 0.75f) },
            "vertex colours" => first with { Mesh = repainted.Build("painted") },
            _ => first with { World = Matrix4x4.CreateTranslation(4, 1, 0) },
        };
        var cache = new DrawBatches.AttributeCache();
        var view = new Viewpoint(new Vector3(10, 4, 7), null);
        // The first bake fills the cache, the second may reuse it, and the third runs without one
        // to give the reference values.
        Bake([first], view, cache);
        var again = Bake([second], view, cache);
        var fresh = Bake([second], view);
        Assert.Equal(fresh.Colors, again.Colors);
        Assert.Equal(fresh.TexCoords, again.TexCoords);
        // A moved member must find its existing entry; any other change must add a second one.
        Assert.Equal(change == "same" ? 1 : 2, cache.Count);
        // The baked values themselves: the painted colour times the tint at every kept corner, each texture
        // coordinate one of the mesh's with the tiling and offset applied.
        var m = second.Mesh;
        Assert.True(fresh.Vertices > 0, "the eye sees the box");
        // The mesh was painted in a single colour, so its first corner speaks for all of them.
        var c = m.Colors![0];
        // Halves must round away from zero to match: with the first tint, green is 0.6 × 0.5 × 255
        // = 76.5 and becomes 77, where the default rounding to even would give 76.
        var rgba = new[] { c.R * second.Tint.X, c.G * second.Tint.Y, c.B * second.Tint.Z, c.A * second.Tint.W }.Select(f => (byte)MathF.Round(f * 255, MidpointRounding.AwayFromZero)).ToArray();
        for (int k = 0; k < fresh.Vertices; k++) Assert.Equal(rgba, fresh.Colors[(k * 4)..(k * 4 + 4)]);
        // X and Y scale, Z and W shift: in the offset case a coordinate of (1, 1) becomes (1 × 2 +
        // 0.25, 1 × 1 + 0.75) = (2.25, 1.75).
        var tiled = m.UVs.Select(uv => (uv.X * second.Uv.X + second.Uv.Z, uv.Y * second.Uv.Y + second.Uv.W)).ToHashSet();
        for (int k = 0; k < fresh.Vertices; k++) Assert.Contains((fresh.TexCoords[k * 2], fresh.TexCoords[k * 2 + 1]), tiled);
    }

    [Fact]
    public void An_eye_inside_a_closed_box_sends_none_of_it()
    {
        // The faces point outwards, so from inside every one is turned away. An empty bake is a
        // valid result and must leave no stray corners.
        var baked = Bake([Member(Mesh.Cube, Matrix4x4.CreateScale(4))], new Viewpoint(new Vector3(0.2f, -0.1f, 0.3f), null));
        Assert.Equal(0, baked.Vertices);
        Assert.Empty(baked.Indices);
    }

    /// <summary>The area a triangle covers on a pinhole camera's screen, its corners projected one by one.</summary>
    private static float ScreenArea((Vector3 A, Vector3 B, Vector3 C) t, Vector3 eye, Vector3 look, float focal)
    {
        // Needs a unit look direction that is not vertical; along Y the cross product would be
        // zero and the axes NaN.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, look));
        var up = Vector3.Cross(look, right);
        // Sideways and upward offsets are divided by depth and scaled to pixels by the focal
        // length, so a corner must lie in front of the eye.
        Vector2 P(Vector3 p) => new Vector2(Vector3.Dot(p - eye, right), Vector3.Dot(p - eye, up)) * focal / Vector3.Dot(p - eye, look);
        Vector2 a = P(t.A), b = P(t.B), c = P(t.C);
        // Half the cross product of two edges; the absolute value makes the winding irrelevant.
        return MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
    }

    [Fact]
    public void Far_triangles_too_small_to_light_a_pixel_are_left_out_and_no_bigger_ones()
    {
        // Rows of signal-lamp-sized boxes and car-sized ones from 5 m to 600 m down a street, a little off to the side.
        var members = new List<DrawBatches.Member>();
        foreach (float z in (ReadOnlySpan<float>)[5, 20, 60, 150, 300, 600])
        {
            members.Add(Member(Mesh.Cube, Matrix4x4.CreateScale(0.24f, 0.24f, 0.04f) * Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(3, 4, z)));
            members.Add(Member(Mesh.Cube, Matrix4x4.CreateScale(1.8f, 1.4f, 4.5f) * Matrix4x4.CreateTranslation(-2, 0.7f, z)));
        }
        var eye = new Vector3(0, 2, 0);
        var look = Vector3.Normalize(new Vector3(0, -0.05f, 1));
        const float focal = 623f;
        // Without a pixel scale only facing decides, so the difference between this set and the
        // next is what the size test removed.
        var all = Triangles(Bake(members, new Viewpoint(eye, null, look)));
        var kept = Triangles(Bake(members, new Viewpoint(eye, null, look, focal)));
        var dropped = all.Except(kept).ToList();
        Assert.True(kept.IsSubsetOf(all));
        Assert.NotEmpty(dropped);
        Assert.All(dropped, t => Assert.True(ScreenArea(t, eye, look, focal) < DrawBatches.TinyPixels, $"a triangle of {ScreenArea(t, eye, look, focal):0.000} px left out"));
        // The near lamp and every car face turned to the eye are all there; the 600 m lamp is gone.
        Assert.All(all.Where(t => t.Item1.Z < 30 || ScreenArea(t, eye, look, focal) > 1), t => Assert.Contains(t, kept));
        // At 600 m a lamp face is about 0.24 × 623 / 600 = 0.25 px wide, so each of its triangles
        // covers some 0.03 square pixels. Lamps stand at x 3 and cars at -2, so x tells them
        // apart.
        Assert.DoesNotContain(kept, t => t.Item1.Z > 590 && t.Item1.X > 2);
        // A map a few pixels to the metre shows the car roofs and not the lamps' faces.
        var map = Triangles(Bake(members, new Viewpoint(new Vector3(0, 80, 100), -Vector3.UnitY, -Vector3.UnitY, 3f)));
        // At 3 px to the metre a roof is 5.4 by 13.5 px, while a lamp's top is only 0.72 by 0.12
        // px. The sides are edge-on and cover no area, so the size test drops them too. Two
        // triangles for each of six roofs remain.
        Assert.Equal(2 * 6, map.Count);
    }

    [Theory]
    [InlineData(false, 0f, 600f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(false, 0.5f, 0f)]
    public void Glowing_batches_keep_their_tiny_far_triangles(bool unlit, float emission, float pixelScale)
    {
        var view = new Viewpoint(Vector3.Zero, null, Vector3.UnitZ, 600f);
        var b = new DrawBatches.Batch { Key = new DrawBatches.Key(0, 0, 0, unlit, new Vector3(emission), 0, 0), BakedFor = view };
        // Being unlit or having any emission sets the pixel scale to 0, which turns the size test
        // off; the rest of the view stays, so faces turned away are still left out.
        Assert.Equal(view with { PixelScale = pixelScale }, DrawBatches.BakeView(b));
        // A batch not baked for an eye gets no view at all, which means a whole bake.
        Assert.Null(DrawBatches.BakeView(new DrawBatches.Batch { Key = b.Key }));
    }

    /// <summary>
    /// In the third row, frame 0 bakes whole and frames 1 and 2, changed again, bake for the eye.
    /// In frame 3 the members rest but the view has moved, so that bake no longer fits and a whole
    /// one replaces it, which frame 4 can reuse from any view.
    /// </summary>
    public static TheoryData<string, bool[], bool[], bool[]> Frames => new()
    {
        // name, members changed each frame, view moved each frame, expected: baked that frame for the view only
        { "a still batch is baked once, whole", [true, false, false, false], [false, true, true, false], [false, false, false, false] },
        { "moving: whole on the first rebuild, for the eye from the second", [true, true, true, true], [true, true, true, true], [false, true, true, true] },
        { "stopping under a moving view goes back to whole", [true, true, true, false, false], [true, true, true, true, true], [false, true, true, false, false] },
        { "stopped with the view still keeps the eye's bake", [true, true, true, false, false], [true, true, true, false, false], [false, true, true, true, true] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Only_batches_rebuilt_frame_after_frame_are_baked_for_one_eye(string name, bool[] changed, bool[] viewMoved, bool[] forEye)
    {
        var b = new DrawBatches.Batch();
        var eye = Vector3.Zero;
        for (int f = 0; f < changed.Length; f++)
        {
            // The eye only ever moves onwards, so a moved view never equals an earlier one by
            // chance.
            if (viewMoved[f]) eye += Vector3.UnitX;
            var view = new Viewpoint(eye, null);
            // The call also records its choice in the batch's BakedFor, which the checks below
            // read and the next frame builds on. Frame 0 is never the same as before, since
            // nothing precedes it.
            bool bake = DrawBatches.NeedsBake(b, same: f > 0 && !changed[f], view);
            // Skipping a bake is allowed only if the buffer is whole, and so fits any eye, or was
            // baked for exactly this view.
            Assert.True(bake || b.BakedFor == null || b.BakedFor == view, $"{name}, frame {f}: a buffer baked for another eye is drawn again");
            Assert.True(bake || f > 0, $"{name}: the first frame has nothing baked yet");
            Assert.True((b.BakedFor != null) == forEye[f], $"{name}, frame {f}: baked {(b.BakedFor != null ? "for the eye" : "whole")}");
        }
    }
}
