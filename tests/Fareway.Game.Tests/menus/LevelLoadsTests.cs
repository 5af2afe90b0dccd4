/*
 * Runs LevelLoads on small layouts made in code, each a root with one rotated placeholder. The
 * fixture gives it the layouts and the templates, the first step builds layout 0, and NextLevel
 * followed by a step builds the next. The tests then look at the finished level: which layout it
 * is, what replaced the placeholders, and what happens when either list is empty.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Testing;

namespace Fareway.Game.Tests.menus;

/// <summary>The level variant loader: layouts in turn, placeholders swapped for templates.</summary>
public class LevelLoadsTests
{
    private static Prefab Layout(int k) => new("Layout" + k, () =>
    {
        var root = new GameObject("Layout" + k);
        var placeholder = new GameObject("PropTree_" + k, root.Transform);
        // Z depends on the layout number, so layout 0 has its placeholder at (5, 0, 3) and layout
        // 2 at (5, 0, 5).
        placeholder.Transform.Position = new Vector3(5, 0, 3 + k);
        // The turn of 40 makes the later identity check meaningful, since a copy that took over
        // the rotation would fail it.
        placeholder.Transform.Rotation = MathUtil.YawRotation(40);
        return root;
    });

    private static Prefab Template(string name) => new(name, () =>
    {
        var go = new GameObject(name);
        new GameObject(name + "Leaf", go.Transform);
        return go;
    });

    /// <summary>
    /// The caller owns the returned app and has to dispose it.
    /// </summary>
    private static (TestApp App, LevelLoads L) Fixture(int layouts, params string[] templates)
    {
        var app = TestApp.Launch();
        LevelLoads l = null!;
        app.Fixture(() =>
        {
            l = new GameObject("LevelLoads").AddComponent<LevelLoads>();
            l.Levels = Enumerable.Range(0, layouts).Select(Layout).ToList();
            l.PrebafsObject = templates.Select(Template).ToList();
            // This placeholder has no layout as its parent, which shows that the swap also reaches
            // objects elsewhere in the scene.
            var outside = new GameObject("PropTreeOutside");
            outside.Transform.Position = new Vector3(-8, 0, 1);
        });
        return (app, l);
    }

    [Fact]
    public void Layouts_are_built_in_turn_and_the_last_is_reused()
    {
        var (app, l) = Fixture(3, "PropTree");
        using var _ = app;
        app.Step();                                 // the scene's start builds layout 0
        Assert.Equal((0, "Layout0"), (l.currentLevel, l.level!.Name));
        // Three calls for two remaining layouts: the index goes 0, 1, 2 and then stays at 2.
        for (int i = 0; i < 3; i++) { l.NextLevel(); app.Step(); }
        Assert.Equal(2, l.currentLevel);
        Assert.Equal("Layout2", l.level!.Name);
        // The step after each call lets the replaced level disappear, so only one layout root may
        // be left.
        Assert.Single(app.Runtime.Objects, o => o.Name.StartsWith("Layout", StringComparison.Ordinal));
        // A built level is left inactive.
        Assert.False(l.level.ActiveSelf);
    }

    [Fact]
    public void A_placeholder_becomes_a_copy_of_the_template_at_its_place_without_rotation_under_the_level()
    {
        var (app, l) = Fixture(1, "PropTree", "Prop");
        using var _ = app;
        app.Step();
        var level = l.level!;
        Assert.False(level.ActiveSelf);
        var copies = level.Transform.Children.Select(c => c.GameObject).ToList();
        // The layout's placeholder and the one outside it, each matched by both templates.
        Assert.Equal(4, copies.Count);
        // Both template names begin the placeholder names, so each of the two placeholders yields
        // one copy per template: 2 x 2 = 4.
        Assert.Equal(2, copies.Count(c => c.Name == "PropTree"));
        Assert.Equal(2, copies.Count(c => c.Name == "Prop"));
        // X tells the two copies apart: 5 for the one from the layout, -8 for the one from
        // outside.
        var inside = copies.First(c => c.Name == "PropTree" && c.Transform.Position.X > 0);
        Assert.Equal(new Vector3(5, 0, 3), inside.Transform.Position);
        Assert.Equal(Quaternion.Identity, inside.Transform.Rotation);
        Assert.Contains(copies, c => c.Name == "PropTree" && c.Transform.Position == new Vector3(-8, 0, 1));
        Assert.Null(app.Runtime.FindAny("PropTree_0"));
        Assert.Null(app.Runtime.FindAny("PropTreeOutside"));
    }

    [Fact]
    public void No_layouts_builds_nothing_and_no_templates_swaps_nothing()
    {
        var (app, l) = Fixture(0, "PropTree");
        using (app)
        {
            app.Step();
            // With no layouts the index stays at -1 and level at null.
            Assert.Equal((-1, null), (l.currentLevel, l.level));
        }
        var (app2, l2) = Fixture(1);
        using (app2)
        {
            app2.Step();
            // Without templates the placeholder survives, but the level is still built and left
            // inactive.
            Assert.NotNull(app2.Runtime.FindAny("PropTree_0"));
            Assert.False(l2.level!.ActiveSelf);
        }
    }
}
