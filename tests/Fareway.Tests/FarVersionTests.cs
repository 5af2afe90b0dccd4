/*
 * Tests the simpler mesh a pedestrian carries in Far: when WorldRenderer.AtDistance picks it, how
 * closely it matches the detailed one, and that the walkers of a loaded level have it. The first
 * two work on meshes from PedestrianMeshes directly; the last launches the app.
 */
using System.Numerics;
using Fareway.Backend;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Scenes.Traffic;
using Fareway.Testing;

namespace Fareway.Tests;

public class FarVersionTests
{
    /// <summary>The chase camera's lens at 720 rows: a 60° view is 623 pixels to the radian.</summary>
    private const float Focal720 = 623f;

    /// <summary>
    /// At 30 m the lens gives about 21 pixels per metre and at 60 m about 10, and the switch lies
    /// between. A map scale above zero replaces the distance: at 5 m, 2 pixels per metre picks the
    /// far mesh and 40 the near one.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, false)]
    [InlineData(30f, 0f, false)]
    [InlineData(60f, 0f, true)]
    [InlineData(200f, 0f, true)]
    // The minimap, zoomed out and in close.
    [InlineData(5f, 2f, true)]
    [InlineData(5f, 40f, false)]
    public void A_person_looks_the_same_near_and_is_all_boxes_where_they_are_a_few_dozen_pixels_tall(float metres, float mapPixelsPerMetre, bool far)
    {
        var person = PedestrianMeshes.Get(3, 1);
        var at = new Vector3(4, 0.9f, metres);
        var ext = person.Bounds.Size / 2;
        var drawn = WorldRenderer.AtDistance(person, at, ext, new Vector3(0, 1.6f, 0), Focal720, mapPixelsPerMetre);
        Assert.Same(far ? person.Far : person, drawn);
    }

    [Fact]
    public void A_far_person_has_few_triangles_the_same_size_and_colours()
    {
        for (int look = 0; look < PedestrianMeshes.Looks; look++)
            for (int pose = 0; pose < PedestrianMeshes.Poses; pose++)
            {
                var near = PedestrianMeshes.Get(look, pose);
                var far = near.Far!;
                Assert.True(far.TriangleCount * 2 < near.TriangleCount, $"{far.TriangleCount} triangles far, {near.TriangleCount} near");
                Assert.True(Vector3.Distance(near.Bounds.Min, far.Bounds.Min) < 0.03f && Vector3.Distance(near.Bounds.Max, far.Bounds.Max) < 0.03f,
                    $"{near.Name}: {near.Bounds.Min}-{near.Bounds.Max} near, {far.Bounds.Min}-{far.Bounds.Max} far");
                // Compares the sets of colours, not how often each occurs; sorting by text only
                // gives both lists the same order.
                Assert.Equal(near.Colors!.Distinct().OrderBy(c => c.ToString()), far.Colors!.Distinct().OrderBy(c => c.ToString()));
            }
    }

    [Fact]
    public void Everyone_walking_the_taxi_levels_pavements_has_a_far_version()
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(2);
        var walkers = app.Get<Pedestrians>("Pedestrians").Walkers;
        // Assert.All passes on an empty list, so an empty pavement has to fail here.
        Assert.NotEmpty(walkers);
        Assert.All(walkers, w => Assert.True(w.Renderer!.Mesh!.Far is { } f && f.TriangleCount < w.Renderer.Mesh.TriangleCount, w.Renderer.Mesh.Name));
    }
}
