using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Scenes.City;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>The route on the maps and the offer's distances, in the real taxi level.</summary>
public sealed class RouteGuideTests
{
    private static (TestApp App, GUIManager Gm, RouteGuide Guide, FindDestination Arrows) Level1()
    {
        var app = TestApp.Launch();
        LaunchOptions.Traffic = 0;
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(2);
        var gm = GUIManager.Instance!;
        return (app, gm, app.Get<RouteGuide>("Route"), gm.targetCar[GUIManager.carIndex].GetComponent<FindDestination>()!);
    }

    /// <summary>Junctions the line turns or passes at, in order: each must be a street's length from the last.</summary>
    private static void AssertFollowsStreets(RoadGraph graph, IReadOnlyList<Vector3> points, Vector3 goal)
    {
        Assert.True(Vector3.Distance(points[^1], MathUtil.Flat(goal)) < 0.01f, "the line does not end at the goal");
        int last = -1;
        foreach (var p in points.Skip(1).SkipLast(1))
        {
            // Every bend lies on a street.
            var spot = graph.Nearest(p, Vector3.UnitZ);
            Assert.True(Vector3.Distance(MathUtil.Flat(graph.PointOf(spot)), MathUtil.Flat(p)) <= CityPlan.RoadWidth / 2, $"{p} is off the streets");
            int node = Array.FindIndex(graph.Nodes, n => Vector3.Distance(n, p) < 8f);
            if (node < 0 || node == last) continue;
            if (last >= 0) Assert.True(graph.HasEdge(last, node), $"the line jumps from junction {last} to {node}");
            last = node;
        }
    }

    [Fact]
    public void The_route_follows_the_streets_to_the_arrows_goal_and_changes_with_it()
    {
        var (app, gm, guide, arrows) = Level1();
        using var _ = app;
        var graph = new RoadGraph();
        Assert.False(app.IsShown("RouteDistancePanel"));
        gm.rideNoti();
        app.Click("AcceptRideButton");
        app.Step(2);

        var pickUp = arrows.pickUpDestination[0];
        Assert.Same(pickUp, guide.Target);
        AssertFollowsStreets(graph, guide.Points, pickUp.Transform.Position);
        var taxi = gm.targetCar[GUIManager.carIndex].transform;
        float byRoad = RoadRoutes.Distance(graph, taxi.Position, taxi.Forward, pickUp.Transform.Position);
        Assert.InRange(guide.Remaining, byRoad * 0.95f - 10, byRoad * 1.05f + 10);
        Assert.Equal("Pick-up  " + RoadRoutes.Metres(guide.Remaining), app.TextOf("RouteDistanceText"));
        Assert.True(app.IsShown("RouteLineMini") && app.IsShown("RouteLineMap"));

        // The service arrow's station takes over, and the ride comes back when it is cancelled.
        app.Click("GoToFuelButton");
        app.Step();
        Assert.Same(arrows.fuelStation, guide.Target);
        AssertFollowsStreets(graph, guide.Points, arrows.fuelStation.Transform.Position);
        Assert.StartsWith("Fuel", app.TextOf("RouteDistanceText"));
        app.Click("CancelGoToButton");
        app.Step();
        Assert.Same(pickUp, guide.Target);

        // Driven off the line, the route starts again from where the taxi is.
        int before = guide.Computed;
        taxi.Position = CityPlan.Node(1, 1) + new Vector3(CityPlan.DriveOffset, 0, 40);
        app.Step();
        Assert.Equal(before + 1, guide.Computed);
        Assert.True(Vector3.Distance(guide.Points[0], MathUtil.Flat(taxi.Position)) < 0.01f);
        AssertFollowsStreets(graph, guide.Points, pickUp.Transform.Position);
    }

    [Fact]
    public void The_offer_gives_the_pick_up_and_the_ride_distances_by_road()
    {
        var (app, gm, _, _) = Level1();
        using var __ = app;
        var graph = new RoadGraph();
        var ride = RidePlan.Build(graph)[0];
        gm.rideNoti();
        app.Step(2);

        var offer = app.Get<OfferDistances>("Route");
        var taxi = gm.targetCar[GUIManager.carIndex].transform;
        float toPickUp = graph.Distance(graph.Nearest(taxi.Position, taxi.Forward), ride.PickUp);
        Assert.InRange(offer.PickUpMetres, toPickUp - 3, toPickUp + 3);
        Assert.InRange(offer.RideMetres, ride.Length - 3, ride.Length + 3);
        Assert.Equal(OfferDistances.Describe(offer.PickUpMetres, offer.RideMetres), app.TextOf("RideText"));
        Assert.Contains(RoadRoutes.Metres(ride.Length), app.TextOf("RideText"));
    }
}
