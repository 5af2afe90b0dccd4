/*
 * Runs the first taxi level with the colour-safe HUD off and on, and checks that pins, legends,
 * arrows, gauges and traffic signals can be told apart without colour. Level sets the option
 * before loading the scene, and the tests then act through GUIManager and read back shapes,
 * letters, meshes and patterns. The theories pass the option in as safe, so the same assertions
 * expect the extra letters and marks when it is true and their absence when it is false. Two tests
 * also switch the option in a loaded level, to show that the change takes effect without a reload.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Scenes.City;
using Fareway.Scenes.Traffic;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>The taxi level's marks, arrows and warnings told apart by shape, letter or pattern, not by colour alone.</summary>
public class ColourSafeHudTests
{
    /// <summary>
    /// The kinds that have pins on the map. The taxi has a shape of its own but no pin, so it is
    /// added by hand where shapes are compared.
    /// </summary>
    private static readonly MapMark[] Places = [MapMark.PickUp, MapMark.DropOff, MapMark.Fuel, MapMark.Garage];
    private static readonly string[] Legends = ["MiniMapLegend", "CityMapLegend"];

    /// <summary>
    /// The option and the level number are static state, set after the launch and before the load
    /// so that the scene is built from them. The caller disposes the app.
    /// </summary>
    private static TestApp Level(bool safe)
    {
        var app = TestApp.Launch();
        GameOptions.SetColourSafeHud(safe);
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(3);
        return app;
    }

    /// <summary>Checks only where <paramref name="when"/> holds: off the safe HUD the mark is hidden and keeps no meaning.</summary>
    private static void AssertEqualWhen<T>(T expected, T actual, bool when)
    {
        // The caller works out the actual value before this check, so the objects it looks up must
        // exist on both HUDs, even where they are hidden.
        if (when) Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Compares each pair once, so five shapes make ten comparisons. Equals treats two nulls as
    /// equal, so two missing values also fail.
    /// </summary>
    private static void AssertPairwiseDifferent<T>(IReadOnlyList<T> values, string what)
    {
        for (int i = 0; i < values.Count; i++)
            for (int j = i + 1; j < values.Count; j++)
                Assert.False(Equals(values[i], values[j]), $"{what}: {i} and {j} are both {values[i]}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Map_pins_and_legends_differ_by_shape_always_and_by_letter_on_the_safe_hud(bool safe)
    {
        using var app = Level(safe);
        var gm = GUIManager.Instance!;
        gm.acceptRide();
        gm.mapOpen();
        app.Step(2);

        // Every pin of the scene, the twenty rides' stands included: one shape and one letter per kind.
        var pins = Component.FindObjectsOfType<MapPin>(includeInactive: true);
        var byKind = pins.GroupBy(p => p.Kind).ToDictionary(g => g.Key, g => g.ToList());
        // Both sides are sorted because grouping yields the kinds in the order the pins were
        // found. Equality also rules out a pin of a fifth kind.
        Assert.Equal(Places.Order(), byKind.Keys.Order());
        Assert.Equal(20, byKind[MapMark.PickUp].Count);
        foreach (var (kind, list) in byKind)
        {
            // With one distinct shape and letter per kind, the first pin of each list can stand
            // for the rest in the comparisons below.
            Assert.Single(list.Select(p => p.Shape).Distinct());
            Assert.Single(list.Select(p => p.Letter).Distinct());
            Assert.Equal(MapColours.ShapeOf(kind), list[0].Shape);
        }
        var first = Places.Select(k => byKind[k][0]).ToList();
        // The taxi's shape joins the four pin shapes, since it must not be mistaken for any of
        // them.
        AssertPairwiseDifferent(first.Select(p => p.Shape).Append(MapColours.ShapeOf(MapMark.Taxi)).ToList(), "pin shapes");
        AssertPairwiseDifferent(first.Select(p => p.Letter).ToList(), "pin letters");

        // The pins on show (this ride's pick-up and the two stations) carry their letter only on the safe HUD, in its palette.
        var shown = pins.Where(p => p.gameObject.ActiveInHierarchy).ToList();
        // The list must match exactly, so a visible drop-off pin or a second ride's pick-up would
        // fail. Order sorts by enum value, and the expected kinds are written in that order.
        Assert.Equal([MapMark.PickUp, MapMark.Fuel, MapMark.Garage], shown.Select(p => p.Kind).Order());
        foreach (var p in shown)
        {
            Assert.Equal(safe, p.LetterObject!.ActiveSelf);
            Assert.Equal(MapColours.ColourOf(p.Kind, safe), p.Body!.Material!.Color);
        }
        AssertPairwiseDifferent(Places.Select(k => MapColours.ColourOf(k, safe)).ToList(), "pin colours");

        foreach (var legend in Legends)
        {
            // Legend objects are found by name, put together from the legend, the kind's name and
            // a suffix, as in CityMapLegendPick-upMark. Renaming a kind therefore renames these
            // objects too.
            var marks = MapColours.Kinds.Select(k => app.Get<Image>($"{legend}{MapColours.NameOf(k)}Mark")).ToList();
            Assert.Equal(MapColours.Kinds.Select(MapColours.ShapeOf), marks.Select(m => m.Shape));
            AssertPairwiseDifferent(marks.Select(m => m.Shape).ToList(), legend + " shapes");
            foreach (var k in Places)
            {
                string name = $"{legend}{MapColours.NameOf(k)}Letter";
                Assert.Equal(safe, app.IsShown(name));
                // The letter's text is checked in both modes: on the usual HUD it is filled in but
                // hidden.
                Assert.Equal(MapColours.LetterOf(k).ToString(), app.TextOf(name));
                Assert.Equal(MapColours.ColourOf(k, safe), app.Get<Image>($"{legend}{MapColours.NameOf(k)}Mark").Color);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Arrows_and_warnings_differ_by_symbol_label_and_pattern_not_only_colour(bool safe)
    {
        using var app = Level(safe);
        var gm = GUIManager.Instance!;
        // The ride arrow hangs under the taxi in use, so its parent leads to that taxi's own fuel
        // and repair arrows.
        var taxi = gm.ArrowDesitnation[GUIManager.carIndex].Transform.Parent!;
        gm.acceptRide();
        gm.GoToFuelStation();
        app.Step(2);
        var fuelArrow = taxi.Find("ArrowForFuelAndRepair/ArrowToFuel")!.GameObject;
        var repairArrow = taxi.Find("ArrowForFuelAndRepair/ArrowToRepair")!.GameObject;
        // The mesh sits on the arrow's first child, not on the arrow itself, so the order of the
        // children matters here.
        Mesh MeshOf(GameObject arrow) => arrow.Transform.Children[0].GameObject.GetRequired<MeshRenderer>().Mesh!;
        // The ride, fuel and repair arrows are different meshes (no symbol, a drop, a cross), whatever the palette.
        AssertPairwiseDifferent([MeshOf(gm.ArrowDesitnation[GUIManager.carIndex]), MeshOf(fuelArrow), MeshOf(repairArrow)], "arrow meshes");
        Assert.True(fuelArrow.ActiveInHierarchy);
        // The route's words name the station; the safe HUD puts its map mark beside them.
        Assert.Equal("Fuel", app.TextOf("RouteDistanceText").Trim().Split(' ')[0]);
        Assert.Equal(safe, app.IsShown("RouteDistanceMark"));
        AssertEqualWhen((ImageShape.Rectangle, "F"), (app.Get<Image>("RouteDistanceMark").Shape, app.TextOf("RouteDistanceMarkLetter")), safe);

        // Lists the arrow letters now active, sorted by name so that the result does not depend on
        // search order. Two are expected on the safe HUD, one for the ride and one for the chosen
        // station, as in F and P.
        string[] ShownLetters() => Component.FindObjectsOfType<TurnToCamera>()
            .Where(t => t.gameObject.Name.StartsWith("ArrowLetter")).Select(t => t.gameObject.Name).Order().ToArray();
        Assert.Equal(safe ? ["ArrowLetterF", "ArrowLetterP"] : [], ShownLetters());
        gm.GoToCarRepair();
        app.Step(2);
        Assert.True(repairArrow.ActiveInHierarchy);
        Assert.Equal("Garage", app.TextOf("RouteDistanceText").Trim().Split(' ')[0]);
        AssertEqualWhen((ImageShape.Cross, "G"), (app.Get<Image>("RouteDistanceMark").Shape, app.TextOf("RouteDistanceMarkLetter")), safe);
        // Choosing the garage swaps F for G, while P stays because the ride still leads to the
        // pick-up.
        Assert.Equal(safe ? ["ArrowLetterG", "ArrowLetterP"] : [], ShownLetters());
        Movement.enter = true; // boarded: the ride arrow leads to the drop-off
        app.Step(2);
        Assert.Equal(safe ? ["ArrowLetterD", "ArrowLetterG"] : [], ShownLetters());
        // Movement.enter is static, so it is put back before the gauges are tested and does not
        // stay set for later tests.
        Movement.enter = false;

        // Full gauges: no warning of any kind.
        var fuel = gm.fuelSlider;
        var health = app.Get<Slider>("SliderHealth");
        Assert.False(app.IsShown("FuelLowMark") || app.IsShown("HealthLowMark") || app.IsShown("DamageWarningText"));
        Assert.Equal("", app.TextOf("FuelLowText"));

        // Both gauges go 2 below their warning levels, so the test follows the constants if those
        // are changed.
        gm.Taxi.fuelTank = GUIManager.LowFuelLevel - 2;
        health.Value = FailedScript.WarningHealth - 2;
        app.Step(3);
        // Both warnings are words, for everyone; the safe HUD adds a blinking mark and stripes on each low bar.
        Assert.Equal(GUIManager.FuelLowMessage, app.TextOf("FuelLowText"));
        Assert.True(app.IsShown("DamageWarningText"));
        Assert.Equal(TaxiLevelHud.DamageWarning, app.TextOf("DamageWarningText"));
        Assert.Equal((safe, safe), (app.IsShown("FuelLowMark"), app.IsShown("HealthLowMark")));
        // LowPattern follows the option and IsLow follows the level. The next line therefore
        // expects IsLow on both HUDs.
        Assert.Equal((safe, safe), (fuel.LowPattern, health.LowPattern));
        Assert.True(fuel.IsLow && health.IsLow);
        Assert.Equal(ImageShape.Triangle, app.Get<Image>("FuelLowMark").Shape);
        if (safe)
        {
            // Collects the mark's opacity over 80 steps. Exactly two values means a hard
            // on-and-off blink: a steady mark would give one, and a smooth fade many.
            var alphas = new HashSet<float>();
            for (int i = 0; i < 80; i++)
            {
                app.Step();
                alphas.Add(app.Get<Image>("FuelLowMark").Color.A);
            }
            Assert.True(alphas.Count == 2, "the low-fuel mark does not blink");
            Assert.NotEqual(fuel.FillColor, health.LowColor);
        }
    }

    [Fact]
    public void Turning_the_option_on_in_the_options_screen_changes_the_open_map_and_hud_at_once()
    {
        using var app = Level(false);
        var gm = GUIManager.Instance!;
        gm.acceptRide();
        gm.mapOpen();
        app.Step(2);
        // Single works because this search leaves out inactive pins: of the twenty pick-up pins,
        // just the accepted ride's is active.
        var pickUp = Component.FindObjectsOfType<MapPin>().Single(p => p.Kind == MapMark.PickUp);
        Assert.False(pickUp.LetterObject!.ActiveSelf);
        var health = app.Get<Slider>("SliderHealth");
        // Kept so that switching the option off can be shown to bring back the very same colour.
        var usualFill = health.FillColor;

        OptionsMenu.Open(OptionsMenu.Tab.Display);
        app.Step();
        app.Click("ColourSafeToggle");
        Assert.Equal("On", app.TextOf("ColourSafeToggleLabel"));
        OptionsMenu.Instance!.Close();
        app.Step(2);
        // The map opened before the options screen must still be open after it closes, so the
        // checks below look at live objects and not rebuilt ones.
        Assert.True(app.IsShown("MiniMapFull"));
        Assert.True(pickUp.LetterObject.ActiveSelf);
        Assert.Equal(MapColours.SafePickUp, pickUp.Body!.Material!.Color);
        Assert.Equal(MapColours.SafePickUp, app.Get<Image>("CityMapLegendPick-upMark").Color);
        Assert.True(app.IsShown("CityMapLegendPick-upLetter"));
        Assert.NotEqual(usualFill, health.FillColor);
        // Nothing has lowered the health here, so this shows the pattern being made ready by the
        // option alone.
        Assert.True(health.LowPattern);
        Assert.Equal(1, Settings.GetInt(GameOptions.ColourBlindHud));

        // Switched off by a direct call this time, so the HUD has to follow the option itself and
        // not the screen's toggle.
        GameOptions.SetColourSafeHud(false);
        app.Step(2);
        Assert.False(pickUp.LetterObject.ActiveSelf);
        Assert.Equal(MapColours.PickUp, pickUp.Body.Material.Color);
        Assert.Equal(usualFill, health.FillColor);

        // The whole city in view, the pins grow so they are more than specks; on the minimap they are their own size.
        Assert.InRange(pickUp.transform.LocalScale.X, RideObjects.MapPinSize * 1.5f, RideObjects.MapPinSize * MapPin.MaxGrow);
        gm.mapClose();
        app.Step(2);
        // Closing the map must undo the growth, to within two decimals.
        Assert.Equal(RideObjects.MapPinSize, pickUp.transform.LocalScale.X, 2);
    }

    /// <summary>
    /// The last value is the sign of width minus height with symbols on: red is wider than tall
    /// (1), amber equal (0), green taller than wide (-1).
    /// </summary>
    [Theory]
    [InlineData(SignalLight.Red, 1)]
    [InlineData(SignalLight.Amber, 0)]
    [InlineData(SignalLight.Green, -1)]
    public void Signals_light_each_phase_in_its_own_shape_on_the_safe_hud(SignalLight light, int wider)
    {
        // One head facing +Z: its lit lamp's width and height, without and with the symbols.
        var head = new SignalPosts.Head(System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitZ, NorthSouth: true);
        (float W, float H) Lit(bool symbols)
        {
            // The same light goes into both light arguments, so it does not matter which of them
            // this head reads. As the head faces +Z, the lamp's width lies along X and its height
            // along Y.
            var p = SignalPosts.LitMesh([head], light, light, symbols).Positions;
            return (p.Max(v => v.X) - p.Min(v => v.X), p.Max(v => v.Y) - p.Min(v => v.Y));
        }
        var (w, h) = Lit(false);
        Assert.Equal(w, h, 3);
        var (sw, sh) = Lit(true);
        // A difference under 0.001 counts as equal. Without that, rounding noise in amber's mesh
        // would come out as 1 or -1.
        Assert.Equal(wider, Math.Abs(sw - sh) < 1e-3f ? 0 : Math.Sign(sw - sh));

        // The city's junctions change look with the option, at once.
        using var app = Level(false);
        var junction = Component.FindObjectsOfType<SignalLamps>().Single().Junctions[0];
        // Held by reference: switching the option off must bring back this same mesh object, not a
        // new one that looks alike.
        var usual = junction.Renderer!.Mesh;
        GameOptions.SetColourSafeHud(true);
        app.Step();
        Assert.NotSame(usual, junction.Renderer.Mesh);
        GameOptions.SetColourSafeHud(false);
        app.Step();
        Assert.Same(usual, junction.Renderer.Mesh);
    }
}
