/*
 * Checks that the level shows the steering controls chosen in the settings, in the real TaxiLevel
 * scene. The choice is the stored number ControllerType: 0 for buttons, 1 for tilt, 2 for the
 * wheel. One test stores it before loading, the other changes it from the pause panel.
 */
using Fareway.Engine;
using Fareway.Packages.Vehicles;
using Fareway.Testing;

namespace Fareway.Game.Tests.level;

public class HudControlsTests
{
    /// <summary>
    /// Lists whichever of the three controls are visible, so comparing with a single name also
    /// proves the other two hidden.
    /// </summary>
    private static string[] Shown(TestApp app) =>
        new[] { "SteerButtons", "TiltHint", "SteeringWheel" }.Where(app.IsShown).ToArray();

    [Theory]
    [InlineData(0, "SteerButtons")]
    [InlineData(1, "TiltHint")]
    [InlineData(2, "SteeringWheel")]
    public void The_level_shows_the_stored_controls_also_after_restart(int type, string shown)
    {
        // Not a using declaration, because Restart replaces the app below; the finally block
        // disposes whichever one is current.
        var app = TestApp.Launch();
        try
        {
            Settings.SetInt("ControllerType", type);
            app.LoadScene("TaxiLevel");
            app.Step(3);
            Assert.Equal([shown], Shown(app));
            Assert.Same(app.Get<SteeringWheel>("SteeringWheel"), GUIManager.Instance!.Taxi.Wheel);

            app.Click("PauseButton");
            app.Click("RestartButton");
            app.Step(3);
            Assert.Equal([shown], Shown(app));

            // A relaunch reads the stored choice again.
            app = app.Restart();
            app.LoadScene("TaxiLevel");
            app.Step(3);
            Assert.Equal([shown], Shown(app));
        }
        finally
        {
            app.Dispose();
        }
    }

    [Fact]
    public void The_pause_panels_choice_switches_the_hud_at_once()
    {
        using var app = TestApp.LaunchScene("TaxiLevel");
        app.Step(3);
        app.Click("PauseButton");
        app.Click("ControlSteeringButton");
        app.Click("ResumeButton");
        app.Step();
        Assert.Equal(["SteeringWheel"], Shown(app));
        // The click must also store the choice, or it would be lost on relaunch.
        Assert.Equal(2, Settings.GetInt("ControllerType"));
        app.Click("PauseButton");
        app.Click("ControlButtonsButton");
        app.Click("ResumeButton");
        app.Step();
        Assert.Equal(["SteerButtons"], Shown(app));
    }
}
