/*
 * Checks that VehicleGraphic picks its material from two stored settings: the current car, and a
 * paint index kept under a key ending in that car's number. The fixture builds a body with five
 * paints, and one step is enough for the choice to show.
 */
using Fareway.Engine;
using Fareway.Testing;

namespace Fareway.Game.Tests.level;

public class VehicleGraphicTests
{
    [Theory]
    [InlineData(1, 4, "paint4")]
    [InlineData(3, 2, "paint2")]
    [InlineData(2, 5, "scene")] // beyond this body's five paints
    [InlineData(0, -1, "scene")]
    public void Level_body_wears_the_stored_paint_of_the_driven_car(int car, int paint, string worn)
    {
        using var app = TestApp.Launch();
        Settings.SetInt("CurrentCar", car);
        Settings.SetInt("ChosenColor" + car, paint);
        MeshRenderer body = null!;
        VehicleGraphic graphic = null!;
        app.Fixture(() =>
        {
            var go = new GameObject("Body");
            body = go.AddComponent<MeshRenderer>();
            body.Material = new Material("scene", Color.White);
            graphic = go.AddComponent<VehicleGraphic>();
            graphic.vehicle01 = body;
            graphic.textures = [.. Enumerable.Range(0, 5).Select(i => new Material("paint" + i, Color.White))];
        });
        // An index outside 0 to 4 keeps the scene material, yet ChosenColor still reports the
        // stored number, such as 5 or -1.
        app.Step();
        Assert.Equal(paint, graphic.ChosenColor);
        Assert.Equal(worn, body.Material.Name);
    }
}
