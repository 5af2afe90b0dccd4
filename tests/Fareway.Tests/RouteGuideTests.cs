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
        var app = TestApp.LaunchQuietLevel();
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

    /// <summary>How far along the route's line a point lies, and how far off it.</summary>
    private static float Along(IReadOnlyList<Vector3> line, Vector3 p, out float off)
    {
        p = MathUtil.Flat(p);
        float best = float.MaxValue, at = 0, walked = 0;
        for (int i = 0; i < line.Count - 1; i++)
        {
            float d = MathUtil.NearestOnSegment(p, line[i], line[i + 1], out float u);
            float len = Vector3.Distance(line[i], line[i + 1]);
            if (d < best) (best, at) = (d, walked + len * u);
            walked += len;
        }
        off = MathF.Sqrt(best);
        return at;
    }

    private static readonly CityGround Ground = new();

    private static void AssertChevronsOnRoute(RouteGuide guide, Transform taxi)
    {
        var marks = guide.RoadMarks;
        Assert.True(marks.Count >= 5, $"only {marks.Count} chevrons on the road");
        float taxiAt = Along(guide.Points, taxi.Position, out _);
        float last = float.MinValue;
        foreach (var (at, dir) in marks)
        {
            float s = Along(guide.Points, at, out float off);
            Assert.True(off < 0.05f, $"a chevron at {at} lies {off:0.00} m off the route");
            Assert.InRange(s - taxiAt, RoadChevrons.StartAhead - 0.5f, RoadChevrons.Ahead + 0.5f);
            Assert.True(s > last, "the chevrons are out of order along the route");
            // On the surface under them: the street, or the pavement by a stand.
            Assert.Equal(Ground.HeightAt(at.X, at.Z) + RoadChevrons.Lift, at.Y, 3);
            last = s;
            // Each points the way the route goes on from it.
            float further = Along(guide.Points, at + dir * 0.5f, out _);
            Assert.True(further > s, $"the chevron at {at} points back along the route");
        }
        // One mesh holds them all and the band under them, on the driving line ahead, drawn only from the street.
        var road = guide.RoadLine!;
        Assert.True(road.gameObject.ActiveInHierarchy);
        Assert.True(road.Mesh!.VertexCount >= marks.Count * 8);
        float reach = MathF.Sqrt(2) * RoadChevrons.Width / 2 + 0.1f;
        foreach (var v in road.Mesh.Positions)
        {
            float s = Along(guide.Points, v, out float off);
            Assert.True(off <= reach, $"the road mark at {v} lies {off:0.00} m off the route");
            Assert.InRange(s - taxiAt, RoadChevrons.BandStart - reach, RoadChevrons.Ahead + reach);
        }
        Assert.Equal(CityMaterials.RouteRoadLayer, road.gameObject.Layer);
        Assert.NotEqual(0, CityMaterials.StreetMask & (1 << CityMaterials.RouteRoadLayer));
    }

    [Fact]
    public void Chevrons_on_the_road_follow_the_route_ahead_of_the_taxi_and_point_to_the_goal()
    {
        var (app, gm, guide, arrows) = Level1();
        using var __ = app;
        Assert.False(app.IsShown("RouteOnRoad"));
        gm.rideNoti();
        app.Click("AcceptRideButton");
        app.Step(2);
        var taxi = gm.targetCar[GUIManager.carIndex].transform;
        AssertChevronsOnRoute(guide, taxi);
        // Level 1 starts heading north with the route straight on to the river: the first chevrons say so.
        Assert.True(Vector3.Dot(guide.RoadMarks[0].Dir, Vector3.UnitZ) > 0.99f, $"the first chevron points {guide.RoadMarks[0].Dir}");
        var painted = guide.RoadMarks.Select(m => m.At).ToList();

        // The taxi moving along brings the row with it; chevrons it has not reached stay where they were painted.
        taxi.Position += taxi.Forward * 8f;
        app.Step();
        AssertChevronsOnRoute(guide, taxi);
        float taxiAt = Along(guide.Points, taxi.Position, out _);
        foreach (var p in painted.Where(p => Along(guide.Points, p, out _) > taxiAt + RoadChevrons.StartAhead))
            Assert.Contains(guide.RoadMarks, m => Vector3.Distance(m.At, p) < 0.01f);
        Assert.True(Along(guide.Points, guide.RoadMarks[^1].At, out _) >= Along(guide.Points, painted[^1], out _) + RoadChevrons.Spacing - 0.1f, "no new chevrons were laid ahead");

        // Driven off the line: the route is worked out again and the chevrons start from the new place.
        int before = guide.Computed;
        taxi.Position = CityPlan.Node(1, 1) + new Vector3(CityPlan.DriveOffset, 0, 40);
        app.Step();
        Assert.Equal(before + 1, guide.Computed);
        AssertChevronsOnRoute(guide, taxi);
        Assert.True(Vector3.Distance(MathUtil.Flat(guide.RoadMarks[0].At), MathUtil.Flat(taxi.Position)) < RoadChevrons.StartAhead + RoadChevrons.Spacing + 0.5f);

        // Once the ride's offer is gone, so are the chevrons.
        arrows.Arrow!.SetActive(false);
        app.Step();
        Assert.False(app.IsShown("RouteOnRoad"));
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
