/*
 * Follows the level selection scene as its mode screen and level screen take turns, by button and
 * by Escape. What counts as visible is taken from the UI's draw order and not from panel flags, so
 * two screens drawn at once would be caught. The Escape test goes back one layer at a time:
 * dialog, level screen, race setup scene, level selection, main menu.
 */
using Fareway.Engine;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Game.Tests.menus;

public class LevelSelectionScreensTests
{
    /// <summary>Which of the two screens has anything drawn.</summary>
    private static (bool Modes, bool Levels) Drawn(TestApp app)
    {
        var modes = app.Find("ModePanel").Transform;
        var levels = app.Find("MainPanel").Transform;
        // Climbs from the element through its parents, and counts the panel itself as being under
        // it.
        bool Under(UIElement e, Transform root)
        {
            for (var t = e.transform; t != null; t = t.Parent)
                if (t == root) return true;
            return false;
        }
        var order = app.Runtime.UI.DrawOrder();
        return (order.Any(e => Under(e, modes)), order.Any(e => Under(e, levels)));
    }

    [Fact]
    public void One_screen_at_a_time_modes_then_levels_and_back()
    {
        using var app = TestApp.LaunchScene(GameScenes.LevelSelection);
        app.Step(2);
        Assert.Equal((true, false), Drawn(app));

        app.Click("PassengerModeButton");
        app.Step();
        Assert.Equal((false, true), Drawn(app));
        // The hidden screen's buttons must be inactive as well, or they could still take clicks.
        Assert.False(app.Get<Button>("SurvivalModeButton").IsActiveAndEnabled);

        app.Click("BackToModesButton");
        app.Step();
        Assert.Equal((true, false), Drawn(app));
        // A second round shows that going back leaves the screens able to switch again.
        app.Click("PassengerModeButton");
        app.Step();
        Assert.Equal((false, true), Drawn(app));
    }

    [Fact]
    public void Escape_backs_out_step_by_step_from_a_dialog_to_the_main_menu()
    {
        using var app = TestApp.LaunchScene(GameScenes.LevelSelection);
        app.Step(2);
        app.Click("SurvivalModeButton");
        app.Step();
        Assert.True(app.IsShown("CloseComingSoonButton"));
        app.Press(Key.Escape);
        // The first Escape closes only the dialog; the mode screen behind it stays.
        Assert.False(app.IsShown("CloseComingSoonButton"));
        Assert.Equal((true, false), Drawn(app));

        app.Click("PassengerModeButton");
        app.Step();
        app.Press(Key.Escape);
        app.Step();
        Assert.Equal((true, false), Drawn(app));

        app.Click("RacingModeButton");
        // A scene change may take several frames, so the test runs until the new scene is active,
        // within a limit.
        Assert.True(app.RunUntil(() => app.Runtime.Scenes.ActiveScene?.Name == GameScenes.RaceSetup, 10));
        app.Step(2);
        app.Press(Key.Escape);
        Assert.True(app.RunUntil(() => app.Runtime.Scenes.ActiveScene?.Name == GameScenes.LevelSelection, 10));
        app.Step(2);
        app.Press(Key.Escape);
        Assert.True(app.RunUntil(() => app.Runtime.Scenes.ActiveScene?.Name == GameScenes.MainMenu, 10));
    }
}
