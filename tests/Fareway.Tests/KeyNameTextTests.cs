/*
 * Checks that on-screen texts follow a key binding changed while the game runs. One test launches
 * the app, loads a level and reads a tooltip by scripted hovering before and after a rebind. The
 * other reads a hint, binds a key through InputMap and reads the hint again.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>Texts that name a key name the key it is bound to now.</summary>
public class KeyNameTextTests
{
    [Fact]
    public void The_map_buttons_tooltip_names_the_rebound_map_key()
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(3);
        var tip = app.Get<Tooltip>("MapButton");
        Assert.Equal("City map (M)", Hover(app, tip));

        // Bound after the first hover, so the second one fails if the tooltip keeps the text it
        // showed before.
        OptionsMenu.Instance!.Bind(InputAction.Map, Key.K, null);
        Assert.Equal("City map (K)", Hover(app, tip));
        Assert.True(tip.IsShown);
        app.Backend.Script = null;
    }

    /// <summary>Moves the pointer off the button and back onto it, as a player checking again would.</summary>
    private static string Hover(TestApp app, Tooltip tip)
    {
        // The rectangle is in canvas units, and the scale turns its centre into the pixels the
        // scripted pointer uses.
        var (min, size) = app.Get<Button>("MapButton").Rect(app.Runtime.UI.CanvasSize);
        var centre = (min + size / 2) * app.Runtime.UI.Scale;
        // The first stop, pixel (1, 1), takes the pointer off the button so that the second enters
        // it afresh.
        foreach (var at in new[] { Vector2.One, centre })
        {
            app.Backend.Script = s => (s.PointerPixels, s.PointerDeltaPixels) = (at, new Vector2(1, 0));
            app.Step(2);
        }
        return tip.Current;
    }

    [Theory]
    [InlineData("walk", InputAction.Walk, Key.G, "On foot: W A S D to walk, the mouse to look, G to get back in")]
    [InlineData("walk", InputAction.Throttle, Key.I, "On foot: I A S D to walk, the mouse to look, F to get back in")]
    [InlineData("engine", InputAction.Engine, Key.R, "Start the engine first: press R or the START button")]
    [InlineData("dusk", InputAction.Headlights, Key.H, "Dusk: press H for the headlights, T for the interior light")]
    public void Hints_name_the_keys_as_bound(string hint, InputAction action, Key key, string expected)
    {
        using var app = TestApp.Launch();
        // Kept as a delegate so that each call reads the hint anew; a plain string would still
        // hold the old key.
        Func<string> text = hint switch
        {
            "walk" => () => WalkMode.StepOutHint,
            "engine" => () => EngineHint.Text,
            _ => () => Fareway.Scenes.City.DayLight.DuskHint,
        };
        string before = text();
        InputMap.BindKey(action, key);
        Assert.Equal(expected, text());
        Assert.NotEqual(before, text());
    }
}
