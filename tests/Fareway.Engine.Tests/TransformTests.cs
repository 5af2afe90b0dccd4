/*
 * Checks the arithmetic of object placement: directions from a yaw, a child's place under a moved,
 * turned and scaled parent, aiming at a point and orbiting one. The expected vectors are worked
 * out by hand for a left-handed space, and positions and directions are compared within a small
 * distance because rotation brings rounding.
 */
using System.Numerics;
using Fareway.Testing;

namespace Fareway.Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    // yaw in degrees, expected forward and right (left-handed: +Z forward, a positive yaw turns right)
    [InlineData(0f, 0f, 1f, 1f, 0f)]
    [InlineData(90f, 1f, 0f, 0f, -1f)]
    [InlineData(180f, 0f, -1f, -1f, 0f)]
    [InlineData(-90f, -1f, 0f, 0f, 1f)]
    public void Yaw_turns_forward_and_right_as_seen_from_above(float yaw, float fx, float fz, float rx, float rz)
    {
        using var app = TestApp.Launch();
        var t = new GameObject("t").Transform;
        t.Rotation = MathUtil.YawRotation(yaw);
        Near(new Vector3(fx, 0, fz), t.Forward);
        Near(new Vector3(rx, 0, rz), t.Right);
        Near(Vector3.UnitY, t.Up);
        // The difference is wrapped before it is compared, so that 180 and -180 degrees count as
        // the same yaw.
        Assert.True(MathF.Abs(MathUtil.WrapDegrees(yaw - MathUtil.Yaw(t.Forward))) < 1e-3f);
    }

    [Fact]
    public void Children_move_turn_and_scale_with_their_parent()
    {
        using var app = TestApp.Launch();
        var parent = new GameObject("parent").Transform;
        var child = new GameObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathUtil.YawRotation(90);
        parent.LocalScale = new Vector3(2, 2, 2);
        // The child's local 2 along Z is doubled by the scale to 4, and the yaw of 90 turns it
        // towards +X: 10 + 4 = 14.
        Near(new Vector3(14, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        // Two metres along the parent's forward is one local unit at a scale of 2.
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.Position + parent.Forward * 2));

        child.Position = new Vector3(10, 0, -4); // world placement under a turned, scaled parent
        // The child lies 4 towards -Z from the parent, which is the parent's right at a yaw of 90;
        // divided by the scale of 2 that gives a local X of 2.
        Near(new Vector3(2, 0, 0), child.LocalPosition);

        child.SetParent(null); // keeps its world placement
        Near(new Vector3(10, 0, -4), child.Position);
        Near(Vector3.UnitX, child.Forward);
    }

    [Fact]
    public void Look_at_and_rotate_about_a_point()
    {
        using var app = TestApp.Launch();
        var t = new GameObject("eye").Transform;
        t.Position = new Vector3(0, 0, 0);
        t.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);

        t.LookAt(new Vector3(0, 5, 5));
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), t.Forward);
        // Aiming 45 degrees upwards tilts the up vector to a Y of about 0.71, so the bound of 0.5
        // rules out a rolled or inverted view.
        Assert.True(t.Up.Y > 0.5f);

        var orbit = new GameObject("orbit").Transform;
        orbit.Position = new Vector3(0, 0, -10);
        orbit.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // A positive quarter turn takes -Z to -X. The object turns along with its path, so it
        // still faces the centre.
        Near(new Vector3(-10, 0, 0), orbit.Position);
        Near(Vector3.UnitX, orbit.Forward);
    }

    [Fact]
    public void An_object_cannot_become_its_own_ancestor()
    {
        using var app = TestApp.Launch();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b", a).Transform;
        // b already hangs under a, so this would close the parent chain into a loop with no root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
