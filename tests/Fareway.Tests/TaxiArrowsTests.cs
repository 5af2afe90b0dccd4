/*
 * Drives the ride and station arrows of the loaded taxi level through a station request alone, a
 * ride with each kind of station request, and a cancel. Every change of request is followed by a
 * step, because the arrows are placed during the update.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Scenes.City;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>The arrows over the taxi, in the real level: the ride's and the station's never cover each other.</summary>
public sealed class TaxiArrowsTests
{
    [Fact]
    public void Ride_and_station_arrows_stand_side_by_side_while_both_show_and_alone_in_the_middle()
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(5);
        var gm = GUIManager.Instance!;
        var ride = gm.ArrowDesitnation[GUIManager.carIndex];
        var station = gm.ArrowForFuelAndRepair[GUIManager.carIndex];
        // Both home positions are read before any request, so the later comparisons are with the
        // places the scene gave the arrows.
        var rideHome = ride.Transform.LocalPosition;
        var stationHome = station.Transform.LocalPosition;
        var view = app.Get<Camera>(Taxis.DriveCameraName).transform;

        gm.GoToFuelStation();
        app.Step();
        Assert.Equal(stationHome, station.Transform.LocalPosition);   // alone, over the roof's middle

        gm.acceptRide();
        app.Step();
        Assert.Equal(rideHome, ride.Transform.LocalPosition);
        foreach (var request in new Action[] { gm.GoToFuelStation, gm.GoToCarRepair })
        {
            request();
            app.Step();
            var apart = station.Transform.Position - ride.Transform.Position;
            // A turning arrow sweeps a circle of radius Reach, so two circles stay apart only when
            // their centres are over twice that distance from each other. Height is left out here
            // and checked next.
            Assert.True(new Vector2(apart.X, apart.Z).Length() > 2 * ArrowMeshes.Reach,
                $"the arrows are {apart.Length():0.00} m apart: turning, they would cross");
            Assert.Equal(0, apart.Y, 3);                               // one height: the higher one rose into TIME LEFT
            Assert.True(Vector3.Dot(apart, view.Right) > 0, "the ride arrow stands on the driver's left, beside its letter");
        }
        gm.CancelAllGoTo();
        app.Step();
        Assert.Equal(rideHome, ride.Transform.LocalPosition);
    }
}
