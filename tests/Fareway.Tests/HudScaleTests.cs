/*
 * Lays out the taxi level's HUD at several interface scales and steering modes and checks that its
 * visible elements stay inside the canvas and do not overlap. The scale and level number are set
 * before the scene loads, and the steering mode and occasional panels are switched on afterwards.
 * A few frames then let the layout settle before rectangles are read. Steering mode and the fuel
 * request are static, so the test restores them for later tests.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Vehicles;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Tests;

public class HudScaleTests
{
    [Theory]
    [InlineData(75, MobileControlMode.TouchButtons)]
    [InlineData(75, MobileControlMode.SteeringWheel)]
    [InlineData(100, MobileControlMode.TouchButtons)]
    [InlineData(125, MobileControlMode.TouchButtons)]
    [InlineData(125, MobileControlMode.SteeringWheel)]
    [InlineData(150, MobileControlMode.TouchButtons)]
    [InlineData(150, MobileControlMode.SteeringWheel)]
    [InlineData(150, MobileControlMode.Tilt)]
    public void At_every_interface_scale_the_hud_stays_on_screen_and_apart(int percent, MobileControlMode steering)
    {
        using var app = TestApp.Launch();
        GameOptions.SetUiScale(percent);
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(3);
        var gm = GUIManager.Instance!;
        VehicleController.ControlMode = steering;
        gm.turnOnEngine(); // the pedals come up with the engine
        // What shows only now and then must fit as well: the clock, the ride alert, cancel, the route distance.
        gm.timerBg.SetActive(true);
        gm.RideAlertPanel.SetActive(true);
        GUIManager.requestForFuelStation = true;
        app.Runtime.FindAny("RouteDistancePanel")!.SetActive(true);
        // The reset sits in a finally block so that a failing step cannot leak these static values
        // into other tests. The HUD built during the step is what gets measured afterwards.
        try { app.Step(3); }
        finally { GUIManager.requestForFuelStation = false; VehicleController.ControlMode = MobileControlMode.TouchButtons; }
        Assert.Equal(percent / 100f, Canvas.UserScale);
        // Up to 100 % the phone keeps its built size; above, it shrinks only as far as the room asks.
        float zoom = app.Get<HudLayout>("HUD").PhoneZoom;
        if (percent <= 100) Assert.Equal(1f, zoom);
        else Assert.InRange(zoom, 0.3f, 0.99f);
        var canvas = app.Runtime.UI.CanvasSize;
        var shown = TaxiLevelHud.KeptClearOfAdverts
            .Select(n => app.Runtime.FindAny(n))
            .Where(g => g != null && g.ActiveInHierarchy)
            .Select(g => (Name: g!.Name, Rect: g.GetRequired<UIElement>().Rect(canvas)))
            .ToList();
        // Guards against an empty pass: with few elements found, the checks below would have
        // little to compare. The steering control is looked up by name for the same reason.
        Assert.True(shown.Count >= 8);
        string control = steering switch { MobileControlMode.SteeringWheel => "SteeringWheel", MobileControlMode.Tilt => "TiltHint", _ => "SteerLeft" };
        Assert.Contains(shown, s => s.Name == control);
        var faults = new List<string>();
        foreach (var (name, (min, size)) in shown)
            if (min.X < 0 || min.Y < 0 || min.X + size.X > canvas.X + 0.5f || min.Y + size.Y > canvas.Y + 0.5f)
                faults.Add($"{name} off screen at {min} {size}");
        // Starting j at i + 1 compares each pair once and never an element with itself. Faults are
        // collected so that one failure lists them all.
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                if (Overlap(shown[i].Rect, shown[j].Rect)) faults.Add($"{shown[i].Name} overlaps {shown[j].Name}");
        Assert.True(faults.Count == 0, $"at {percent} % with {steering}: " + string.Join("; ", faults));
    }

    /// <summary>
    /// Strict comparisons mean that rectangles sharing only an edge do not overlap: one spanning 0
    /// to 10 and another starting at 10 are apart.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Size) a, (Vector2 Min, Vector2 Size) b) =>
        a.Min.X < b.Min.X + b.Size.X && b.Min.X < a.Min.X + a.Size.X && a.Min.Y < b.Min.Y + b.Size.Y && b.Min.Y < a.Min.Y + a.Size.Y;
}
