using System.Numerics;
using Fareway.Backend;
using Fareway.Engine;

namespace Fareway.Tests;

/// <summary>The small depth picture of solid boxes that leaves out what lies wholly behind them, and never more.</summary>
public class OcclusionBufferTests
{
    private const float Fov = 60f * MathF.PI / 180f, Aspect = 16f / 9f, Near = 0.3f;

    /// <summary>A buffer for an eye at <paramref name="eye"/> looking along <paramref name="forward"/> (up stays up).</summary>
    private static OcclusionBuffer Looking(Vector3 eye, Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var up = Vector3.Cross(f, right);
        var b = new OcclusionBuffer();
        b.Begin(eye, f, up, right, Fov, Aspect, Near);
        return b;
    }

    private static Aabb Box(float x0, float y0, float z0, float x1, float y1, float z1) => new(new(x0, y0, z0), new(x1, y1, z1));

    [Theory]
    // A wall 10 m ahead, 20 m wide, 12 m tall; the eye 2 m up looking along +Z.
    [InlineData("right behind the wall", 0, 4, 25, 1, 1, 1, true)]
    [InlineData("behind it and as big as its shadow", 0, 4, 40, 15, 8, 2, true)]
    [InlineData("peeking past its edge", 21, 2, 20, 1, 1, 1, false)]
    [InlineData("above the roof line", 0, 24, 20, 1, 1, 1, false)]
    [InlineData("wider than its shadow", 0, 4, 20, 25, 1, 1, false)]
    [InlineData("in front of it", 0, 2, 5, 1, 1, 1, false)]
    [InlineData("through it", 0, 2, 11, 1, 1, 3, false)]
    [InlineData("inside it, flush with its face", 0, 4, 10.5, 2, 2, 0.5, false)]
    [InlineData("across the near plane", 0, 2, 0, 1, 1, 1, false)]
    [InlineData("beside the eye, off the screen", -30, 2, 20, 1, 1, 1, false)]
    public void A_box_behind_a_wall_is_hidden_and_one_showing_anywhere_is_not(string what, float cx, float cy, float cz, float hx, float hy, float hz,
        bool hidden)
    {
        var b = Looking(new Vector3(0, 2, 0), Vector3.UnitZ);
        b.AddBox(Box(-10, 0, 10, 10, 12, 12), Matrix4x4.Identity);
        Assert.True(b.Any);
        Assert.True(hidden == b.Hidden(new Vector3(cx, cy, cz), new Vector3(hx, hy, hz)), what);
    }

    [Fact]
    public void An_eye_inside_a_box_or_with_nothing_drawn_hides_nothing()
    {
        var inside = Looking(new Vector3(0, 2, 0), Vector3.UnitZ);
        inside.AddBox(Box(-5, 0, -5, 5, 10, 5), Matrix4x4.Identity);
        Assert.Equal(0, inside.Occluders);
        Assert.False(inside.Hidden(new Vector3(0, 2, 30), Vector3.One));

        var empty = Looking(new Vector3(0, 2, 0), Vector3.UnitZ);
        Assert.False(empty.Hidden(new Vector3(0, 2, 30), Vector3.One));
    }

    [Fact]
    public void A_building_beside_the_eye_that_reaches_behind_it_still_hides_the_street_behind_it()
    {
        // The eye in a street along +Z with a long block on its right, from 20 m behind to 60 m ahead.
        var b = Looking(new Vector3(0, 2, 0), new Vector3(0.5f, 0, 1));
        b.AddBox(Box(4, 0, -20, 30, 25, 60), Matrix4x4.Identity);
        Assert.Equal(1, b.Occluders);
        // The next street over, behind the block; and a lamp in this street, in front of the block's face.
        Assert.True(b.Hidden(new Vector3(40, 2, 20), new Vector3(1, 2, 1)));
        Assert.False(b.Hidden(new Vector3(3, 2, 20), new Vector3(0.5f, 2, 0.5f)));
    }

    [Fact]
    public void A_turned_box_hides_what_is_behind_it_and_not_what_is_beside_it()
    {
        // A wall 20 m long turned 80° from across the view to nearly along it.
        var wall = Box(-10, 0, -0.5f, 10, 15, 0.5f);
        var across = Looking(new Vector3(0, 2, 0), Vector3.UnitZ);
        across.AddBox(wall, Matrix4x4.CreateTranslation(0, 0, 20));
        var turned = Looking(new Vector3(0, 2, 0), Vector3.UnitZ);
        turned.AddBox(wall, Matrix4x4.CreateRotationY(80 * MathF.PI / 180) * Matrix4x4.CreateTranslation(0, 0, 20));
        var behind = (C: new Vector3(0, 3, 50), E: Vector3.One);
        var beside = (C: new Vector3(12, 3, 40), E: new Vector3(0.5f));
        Assert.True(across.Hidden(behind.C, behind.E) && across.Hidden(beside.C, beside.E));
        Assert.True(turned.Hidden(behind.C, behind.E));
        Assert.False(turned.Hidden(beside.C, beside.E));
    }

    /// <summary>Whether a point is on the screen of an eye at <paramref name="eye"/> looking along <paramref name="f"/>.</summary>
    private static bool OnScreen(Vector3 eye, Vector3 f, Vector3 p)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var up = Vector3.Cross(f, right);
        var r = p - eye;
        float z = Vector3.Dot(r, f), tanY = MathF.Tan(Fov / 2);
        return z > Near && MathF.Abs(Vector3.Dot(r, right)) <= z * tanY * Aspect && MathF.Abs(Vector3.Dot(r, up)) <= z * tanY;
    }

    /// <summary>Whether the segment from <paramref name="eye"/> to <paramref name="p"/> passes through the placed box before it.</summary>
    private static bool Blocked(Vector3 eye, Vector3 p, Aabb box, Matrix4x4 world)
    {
        Matrix4x4.Invert(world, out var inv);
        var o = Vector3.Transform(eye, inv);
        var d = Vector3.Transform(p, inv) - o;
        float t0 = 0, t1 = 1;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? box.Min.X : a == 1 ? box.Min.Y : box.Min.Z, hi = a == 0 ? box.Max.X : a == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float ta = (lo - oa) / da, tb = (hi - oa) / da;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return t1 < 1 - 1e-4f || t0 < 1 - 1e-4f;
    }

    [Fact]
    public void Everything_it_hides_in_random_cities_is_truly_behind_the_boxes()
    {
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        int hidden = 0, tested = 0;
        for (int scene = 0; scene < 150; scene++)
        {
            var eye = new Vector3(R(-5, 5), R(1, 8), R(-5, 5));
            float yaw = R(0, MathF.Tau), pitch = R(-0.5f, 0.3f);
            var fwd = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
            var b = Looking(eye, fwd);
            var boxes = new List<(Aabb Box, Matrix4x4 M)>();
            for (int k = 0; k < 6; k++)
            {
                var at = new Vector3(eye.X + R(-40, 40), 0, eye.Z + R(-40, 40));
                var size = new Vector3(R(2, 25), R(3, 40), R(2, 25));
                var m = (k % 3 == 0 ? Matrix4x4.CreateRotationY(R(0, 3)) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(at);
                var box = new Aabb(new Vector3(-size.X / 2, 0, -size.Z / 2), new Vector3(size.X / 2, size.Y, size.Z / 2));
                boxes.Add((box, m));
                b.AddBox(box, m);
            }
            for (int k = 0; k < 60; k++)
            {
                var c = eye + new Vector3(R(-80, 80), R(-2, 30), R(-80, 80));
                var e = new Vector3(R(0.2f, 4), R(0.2f, 4), R(0.2f, 4));
                tested++;
                if (!b.Hidden(c, e)) continue;
                hidden++;
                // Every point of a hidden box on the screen, on a grid through it, is behind one of the boxes drawn.
                for (int i = 0; i <= 4; i++)
                    for (int j = 0; j <= 4; j++)
                        for (int l = 0; l <= 4; l++)
                        {
                            var p = c - e + 2 * e * new Vector3(i / 4f, j / 4f, l / 4f);
                            if (!OnScreen(eye, Vector3.Normalize(fwd), p)) continue;
                            Assert.True(boxes.Exists(o => Blocked(eye, p, o.Box, o.M)),
                                $"scene {scene}: a point {p} of a hidden box at {c} is in plain view of the eye at {eye}");
                        }
            }
        }
        // The check means something only if a fair share is hidden.
        Assert.True(hidden > tested / 20, $"only {hidden} of {tested} boxes were hidden");
    }
}
