/*
 * Checks that a closed spline converts between road positions and distance plus sideways offset,
 * and that its tightened racing line is shorter yet stays within the given width.
 */
using System.Numerics;
using Fareway.Packages.Racing;

namespace Fareway.Packages.Tests.Racing;

public class RaceLineTests
{
    private static readonly RaceLine Oval = RaceLine.Spline([new(0, 0, -60), new(0, 0, 60), new(50, 0, 90), new(100, 0, 60), new(100, 0, -60), new(50, 0, -90)]);

    [Fact]
    public void A_point_projects_back_to_its_distance_along_the_loop()
    {
        foreach (float s in new[] { 0f, 37f, Oval.Length / 2, Oval.Length - 5 })
        {
            int seg = -1;
            var off = Oval.PointAt(s) + Oval.RightAt(s) * 3f;
            float back = Oval.Project(off, ref seg);
            // Distance wraps at the start line: a point at 0 may project to just under Length, so
            // the shorter way round is measured.
            Assert.InRange(MathF.Min(MathF.Abs(back - s), Oval.Length - MathF.Abs(back - s)), 0f, 0.5f);
            Assert.Equal(3f, Oval.Lateral(off, s), 1);
        }
    }

    [Fact]
    public void The_racing_line_stays_on_the_road_and_is_shorter()
    {
        var racing = Oval.Tightened(4f);
        Assert.True(racing.Length < Oval.Length);
        int seg = -1;
        foreach (var p in racing.Points)
        {
            float s = Oval.Project(p, ref seg, window: 400);
            Assert.InRange(MathF.Abs(Oval.Lateral(p, s)), 0f, 4.3f);
        }
    }
}
