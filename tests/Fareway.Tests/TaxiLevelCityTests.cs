/*
 * Checks the planned city and the running taxi level against each other. Some tests need just
 * RoadGraph, RidePlan or CityGround and compute on the layout; the others launch the app, load the
 * level and reach its objects by name or through GUIManager. Because the GUI's state and the level
 * number are static, a test sets the number before loading the scene. Input, clicks and moved
 * transforms take effect in the steps that follow, so assertions come after a step or a timed run.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Scenes.City;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>The city's rides and the scene's wiring, checked on the real layout.</summary>
public sealed class TaxiLevelCityTests
{
    [Fact]
    public void Rides_span_short_to_long_and_every_pick_up_is_within_reach()
    {
        var graph = new RoadGraph();
        var rides = RidePlan.Build(graph);
        Assert.Equal(20, rides.Count);
        Assert.InRange(rides.Min(r => r.Length), 250f, 450f);
        Assert.InRange(rides.Max(r => r.Length), 1300f, 1700f);
        var start = graph.Nearest(CityPlan.TaxiStart, Vector3.UnitZ);
        foreach (var r in rides)
        {
            Assert.True(graph.Distance(start, r.PickUp) <= RidePlan.PickUpReach, $"level {r.Level} pick-up out of reach");
            // The route the driver would take ends where the stand's zone is.
            var route = graph.Route(CityPlan.TaxiStart, Vector3.UnitZ, r.PickUp, TaxiAutoplay.StopOffset);
            // The route must end at the stand's own stopping point in the lane, to within 1 cm, or
            // the driver would halt outside the zone.
            Assert.True(Vector3.Distance(route[^1], graph.LanePoint(r.PickUp, TaxiAutoplay.StopOffset)) < 0.01f);
        }
        // Every stand waits on the kerb of the side the taxi arrives on: driving to the other kerb is longer.
        Ride? last = null;
        foreach (var r in rides)
        {
            // Up to level 10 a ride is measured from the drop-off of the ride before it, so level
            // 2 starts where level 1 ended. The first ride, and those from level 11 on, are
            // measured from the taxi's starting place.
            var origin = last is { } l && r.Level <= 10 ? l.DropOff : start;
            Assert.True(graph.Distance(origin, r.PickUp) <= graph.Distance(origin, RidePlan.Opposite(graph, r.PickUp)), $"level {r.Level} pick-up across the street");
            Assert.True(graph.Distance(r.PickUp, r.DropOff) <= graph.Distance(r.PickUp, RidePlan.Opposite(graph, r.DropOff)), $"level {r.Level} drop-off across the street");
            last = r;
        }
        // Pick-ups and drop-offs never share a kerb.
        var kerbs = rides.SelectMany(r => new[] { (r.PickUp.From, r.PickUp.To), (r.DropOff.From, r.DropOff.To) }).ToList();
        // A kerb is an ordered pair of nodes, so the two sides of one street count as different.
        // Twenty rides give 40 pairs, and all must differ.
        Assert.Equal(kerbs.Count, kerbs.Distinct().Count());
    }

    [Fact]
    public void No_parked_car_stands_on_the_kerb_the_taxi_pulls_into_or_away_from_at_a_stand()
    {
        using var app = TestApp.LaunchQuietLevel();
        var graph = new RoadGraph();
        var parked = app.Runtime.Objects.Where(o => o.Name == "ParkedCar").Select(o => o.Transform.Position).ToList();
        // The checks below loop over the parked cars and would pass on an empty list, so the count
        // is checked first.
        Assert.True(parked.Count > 150, $"only {parked.Count} parked cars: the city has lost its kerbside");
        // Mid-block only: a cab turning tight into the kerb lane has 25 m to straighten out.
        foreach (var p in parked)
        {
            // The remainders give the car's place within one block, measured from the street lines
            // at 0 and Pitch.
            float x = (p.X - CityPlan.Origin) % CityPlan.Pitch, z = (p.Z - CityPlan.Origin) % CityPlan.Pitch;
            // A car at the kerb lies close to a street line in one coordinate, so the coordinate
            // nearer the block's middle is the one that runs along its street.
            float along = MathF.Abs(x - CityPlan.Pitch / 2) < MathF.Abs(z - CityPlan.Pitch / 2) ? x : z;
            // Taking the smaller distance covers the crossings at both ends. Half the road's width
            // and half the car's length come off, leaving the clear space between the crossing's
            // edge and the car's near end.
            float gap = MathF.Min(along, CityPlan.Pitch - along) - CityPlan.RoadWidth / 2 - CityBuilder.ParkedLength / 2;
            Assert.True(gap >= 25f, $"the parked car at {p} stands {gap:F1} m past a crossing");
        }
        foreach (var r in RidePlan.Build(graph))
            foreach (var (stand, spot) in new[] { ("pick-up", r.PickUp), ("drop-off", r.DropOff) })
            {
                var from = graph.Nodes[spot.From];
                var street = graph.Nodes[spot.To] - from;
                var dir = Vector3.Normalize(street);
                var right = CityPlan.RightOf(dir);
                foreach (var p in parked)
                {
                    var q = MathUtil.Flat(p - from);
                    float along = Vector3.Dot(q, dir), side = Vector3.Dot(q, right);
                    // The forbidden strip runs the whole length of the street from node to node,
                    // on the right of the direction of travel, between the driving line and the
                    // kerb. A car beyond the stand therefore fails too, and its printed distance
                    // is then negative.
                    Assert.False(along > 0 && along < street.Length() && side > CityPlan.DriveOffset && side < CityPlan.RoadWidth / 2,
                        $"level {r.Level} {stand}: a parked car at {p} stands {spot.Along - along:0} m before the stand in its kerb lane");
                }
            }
    }

    /// <summary>
    /// Each row holds a label, a ground position and the height expected there. The label only
    /// makes a failing case readable; the test ignores it. The kerb row expects half the height
    /// halfway across the ramp, so a sheer step would fail it.
    /// </summary>
    public static TheoryData<string, float, float, float> Surfaces => new()
    {
        { "street centre", CityPlan.StreetX(2), CityPlan.StreetZ(1) + 50, 0 },
        { "junction", CityPlan.StreetX(3), CityPlan.StreetZ(3), 0 },
        { "pavement", CityPlan.StreetX(2) + CityPlan.RoadWidth / 2 + 2, CityPlan.StreetZ(1) + 50, CityPlan.KerbHeight },
        { "halfway up the kerb", CityPlan.StreetX(2) + CityPlan.RoadWidth / 2 + CityGround.KerbRamp / 2, CityPlan.StreetZ(1) + 50, CityPlan.KerbHeight / 2 },
        { "quay", CityPlan.StreetX(2) + 50, CityPlan.StreetZ(CityPlan.RiverRow) + CityPlan.RoadWidth / 2 + 2, CityPlan.KerbHeight },
        { "quay across a street's end", CityPlan.StreetX(2), CityPlan.StreetZ(CityPlan.RiverRow) + CityPlan.RoadWidth / 2 + 2, CityPlan.KerbHeight },
        { "bridge deck", CityPlan.StreetX(4), CityPlan.StreetZ(CityPlan.RiverRow) + 55, 0 },
        { "bridge walkway", CityPlan.StreetX(4) + CityPlan.RoadWidth / 2 + 2, CityPlan.StreetZ(CityPlan.RiverRow) + 55, CityPlan.KerbHeight },
        { "outside the city", CityPlan.Min - 20, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Cars_ride_the_streets_at_zero_and_the_pavements_at_kerb_height(string _, float x, float z, float height) =>
        Assert.Equal(height, new CityGround().HeightAt(x, z), 4);

    [Fact]
    public void A_taxi_that_clips_a_signal_pole_on_the_corner_is_turned_aside_and_drives_on()
    {
        using var app = TestApp.LaunchQuietLevel();
        var taxi = GUIManager.Instance!.targetCar[GUIManager.carIndex];
        var graph = new RoadGraph();
        // The signalled junction nearest the taxi's start is picked from the graph, so the test
        // follows the layout instead of relying on a fixed node number.
        int node = Enumerable.Range(0, graph.Nodes.Length).Where(n => Fareway.Scenes.Traffic.SignalTiming.IsSignalled(graph, n))
            .MinBy(n => Vector3.Distance(graph.Nodes[n], CityPlan.TaxiStart));
        var head = Fareway.Scenes.Traffic.SignalPosts.Heads(graph, node).First();
        var pole = MathUtil.Flat(head.Position);
        // The real pole stands there, as round as a lamp post.
        var posts = app.Runtime.FindObjectsOfType<SphereCollider>().Where(c => c.name == "SignalPole").ToList();
        Assert.Contains(posts, c => Vector3.Distance(MathUtil.Flat(c.transform.Position), pole) < 0.01f);
        Assert.DoesNotContain(app.Runtime.FindObjectsOfType<BoxCollider>(), c => c.name == "SignalPole");

        // The taxi runs along the kerb towards the junction with its right corner 15 cm into the pole.
        var along = -head.Facing;
        // The taxi drives against the direction the signal head faces, and right is taken from
        // that heading so that the overlap falls on the taxi's right side.
        var right = CityPlan.RightOf(along);
        float halfWidth = taxi.GetComponent<BoxCollider>()!.Size.X / 2;
        taxi.transform.Position = pole - along * 5 - right * (halfWidth + Fareway.Scenes.Traffic.SignalPosts.PoleRadius - 0.15f);
        taxi.transform.Rotation = MathUtil.YawRotation(MathUtil.Yaw(along));
        app.Click("EngineOnButton");
        taxi.speed = 30;
        taxi.ScriptedInput = new Fareway.Packages.Vehicles.VehicleInput(0.3f, 0, 0);
        app.RunFor(1.5);
        float past = Vector3.Dot(MathUtil.Flat(taxi.transform.Position) - pole, along);
        // At 30 km/h, about 8.3 m/s, the taxi covers some 12.5 m in 1.5 s. It starts 5 m short, so
        // an unhindered run ends about 7.5 m past the pole; asking for 4 m allows for some loss in
        // the scrape.
        Assert.True(past > 4, $"caught {past:F1} m past the pole at {taxi.speed:F0} km/h");
        Assert.True(taxi.speed > 20, $"{taxi.speed:F0} km/h after clipping the pole");
    }

    [Fact]
    public void A_taxi_drifting_into_the_quay_kerb_is_turned_along_it_and_stays_on_the_street()
    {
        using var app = TestApp.LaunchQuietLevel();
        var taxi = GUIManager.Instance!.targetCar[GUIManager.carIndex];
        // The first ride's quay street, eastbound, in the lane by the river: the quay's kerb is 1.75 m to the left.
        float kerb = CityPlan.StreetZ(CityPlan.RiverRow) + CityPlan.RoadWidth / 2;
        var start = new Vector3(CityPlan.StreetX(5) + 30, 0, kerb - CityPlan.LaneWidth / 2);
        // Nothing stands in that lane to stop the taxi first.
        Assert.DoesNotContain(app.Runtime.FindObjectsOfType<BoxCollider>(), c => !c.IsTrigger && c.transform.Position.Y < 2
            && MathF.Abs(c.transform.Position.Z - start.Z) < 2.5f && c.transform.Position.X > start.X && c.transform.Position.X < start.X + 40);
        taxi.transform.Position = start;
        // A yaw of 90 degrees runs along the street towards greater X, and 12 degrees less points
        // the taxi at the kerb. Over 30 m that would carry it about 6.4 m sideways, far more than
        // the 1.75 m it has, so it must meet the kerb.
        taxi.transform.Rotation = MathUtil.YawRotation(90f - 12f);
        app.Click("EngineOnButton");
        taxi.speed = 30;
        float highest = 0;
        app.RunUntil(() =>
        {
            // The speed error is in metres per second, hence the division by 3.6. At the target
            // speed the input is 0.25; at 1.5 m/s below it the sum reaches 1, the upper limit.
            float err = 30 / 3.6f - taxi.ForwardSpeed;
            taxi.ScriptedInput = new Fareway.Packages.Vehicles.VehicleInput(Math.Clamp(0.25f + err * 0.5f, 0f, 1f), 0, 0);
            // The greatest height is gathered throughout the run, since a brief climb could be
            // over by the time the run ends.
            highest = MathF.Max(highest, taxi.transform.Position.Y);
            return taxi.transform.Position.X > start.X + 30;
        }, 6);
        // The run also ends after 6 s without reaching the mark, so the distance is checked again
        // here.
        Assert.True(taxi.transform.Position.X > start.X + 30, $"stopped at x {taxi.transform.Position.X - start.X:F1} m on");
        Assert.True(highest < 0.07f, $"climbed the quay to {highest:F2} m");
        Assert.True(taxi.transform.Position.Z < kerb, "on the quay");
        Assert.InRange(MathUtil.Yaw(taxi.transform.Forward), 89f, 91f);
        Assert.True(taxi.speed > 25, $"{taxi.speed:F0} km/h along the kerb");
    }

    [Fact]
    public void Scene_builds_with_twenty_hidden_rides_five_taxis_and_the_named_sliders()
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(2);
        var gm = GUIManager.Instance!;
        Assert.Equal(20, gm.level.Length);
        Assert.All(gm.level, l => Assert.False(l.ActiveSelf));
        Assert.Equal(5, gm.targetCar.Length);
        Assert.NotNull(app.Get<Slider>("Slider"));
        Assert.NotNull(app.Get<Slider>("SliderHealth"));
        // All five taxis exist in the scene, but just the chosen one may be active.
        Assert.Single(gm.targetCar, c => c.gameObject.ActiveSelf);
        Assert.All(gm.targetCar, c => Assert.IsType<CityGround>(c.Ground));
        Assert.True(app.Runtime.FindObjectsOfType<FailedScript>().Count > 200);
        // The level waits with the engine stopped for the start button; the button starts it.
        Assert.False(gm.targetCar[GUIManager.carIndex].EngineRunning);
        app.Click("EngineOnButton");
        Assert.True(gm.targetCar[GUIManager.carIndex].EngineRunning);
        Assert.True(app.IsShown("GasPedal"));
    }

    /// <summary>
    /// The two rows swap the wanted and the unwanted arrow, so each button is shown both to raise
    /// its own arrow and to keep the other hidden. The meshes are compared as well, because two
    /// differently named arrows could still share one shape.
    /// </summary>
    [Theory]
    [InlineData("GoToFuelButton", "ArrowToFuel", "ArrowToRepair")]
    [InlineData("GoToRepairButton", "ArrowToRepair", "ArrowToFuel")]
    public void The_service_arrow_wears_its_station_s_look_and_cancel_shows_only_while_it_leads(string goTo, string look, string other)
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(2);
        Assert.False(app.IsShown("CancelGoToButton"));
        app.Click(goTo);
        app.Step();
        Assert.True(app.IsShown("CancelGoToButton"));
        Assert.True(app.IsShown(look));
        Assert.False(app.IsShown(other));
        Assert.NotSame(app.Find(look + "Shape").GetRequired<MeshRenderer>().Mesh, app.Find(other + "Shape").GetRequired<MeshRenderer>().Mesh);
        app.Click("CancelGoToButton");
        app.Step();
        Assert.False(app.IsShown("CancelGoToButton"));
        Assert.False(GUIManager.requestForFuelStation || GUIManager.requestForCarRepair);
    }

    [Fact]
    public void The_phone_slides_aside_near_the_stand_the_taxi_drives_to_and_comes_back_away_from_it()
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(2);
        var gm = GUIManager.Instance!;
        var phone = app.Get<UIElement>("Phone");
        // The resting offset is read before the ride is accepted, as both later checks are
        // relative to it.
        float home = phone.Offset.X;
        gm.rideNoti();
        gm.acceptRide();
        app.Step();
        var stand = app.Find("PickUpStand_1").Transform;
        var taxi = gm.targetCar[GUIManager.carIndex].transform;
        // The taxi is put 30 m behind the stand and facing the same way, as if arriving. Later it
        // is put 200 m back, which must count as away. Each time one second is allowed for the
        // slide to finish.
        taxi.Position = stand.Position - stand.Forward * 30;
        taxi.Rotation = stand.Rotation;
        app.RunFor(1);
        Assert.Equal(home + TaxiLevelScene.PhoneAsideSlide, phone.Offset.X, 1);
        taxi.Position = stand.Position - stand.Forward * 200;
        app.RunFor(1);
        Assert.Equal(home, phone.Offset.X, 1);
    }

    [Fact]
    public void The_hud_names_the_level_the_idle_phone_searches_and_both_maps_carry_a_legend_under_a_clear_clock()
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 3;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(2);
        Assert.Equal("LEVEL 3", app.TextOf("LevelNumberText"));
        LevelManager.levelNumber = 4;
        // The level number changes without a reload, so the label has to follow the static value
        // while the scene runs.
        app.Step();
        Assert.Equal("LEVEL 4", app.TextOf("LevelNumberText"));

        Assert.Equal("Looking for passengers\u2026", app.TextOf("NoRideText"));
        var dots = app.Get<SearchingDots>("NoRidePanel");
        var lit = new HashSet<int>();
        // Sampling over 60 steps gathers every value the animation shows; all of 0, 1 and 2 must
        // turn up, and nothing else.
        for (int i = 0; i < 60; i++) { app.Step(); lit.Add(dots.Lit); }
        Assert.Equal([0, 1, 2], lit.Order());
        // The sign on the idle screen is not a button.
        for (var t = app.Find("NoRideTaxiSignText").Transform; t != null; t = t.Parent)
            Assert.Null(t.GameObject.GetComponent<Button>());

        foreach (var legend in new[] { "MiniMapLegend", "CityMapLegend" })
            foreach (var item in new[] { "Taxi", "Pick-up", "Drop-off", "Fuel", "Garage" })
                Assert.Equal(item, app.TextOf(legend + item));
        app.Press(Key.M);
        app.Step();
        Assert.True(app.IsShown("MiniMapFull"));
        var clock = app.Get<UIElement>("TimerBg").Canvas!;
        var map = app.Get<UIElement>("CityMapImage").Canvas!;
        Assert.True(clock.SortOrder > map.SortOrder, "the open map would cover TIME LEFT");
    }

    [Fact]
    public void Map_marks_show_on_the_city_map_only_and_walls_stay_off_the_maps()
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(2);
        // A camera draws an object when the bit for the object's layer is set in its culling mask;
        // layer 3, for example, is tested with 1 << 3, which is 8.
        bool Sees(string camera, GameObject go) => (app.Runtime.FindAny(camera)!.GetComponent<Camera>()!.CullingMask & (1 << go.Layer)) != 0;
        var taxiMark = app.Runtime.FindAny("CityMapMarker")!;
        var pin = app.Runtime.FindAny("MapPin")!;
        var wall = app.Runtime.FindAny("CityChunk_0_0_CityFacade0")!;
        // Each tuple lists the drive camera, the small map and the city map in that order, so a
        // failure shows which camera is wrong.
        Assert.Equal((false, false, true), (Sees("DriveCamera", taxiMark), Sees("MiniMapCamera", taxiMark), Sees("CityMapCamera", taxiMark)));
        Assert.Equal((false, true, true), (Sees("DriveCamera", pin), Sees("MiniMapCamera", pin), Sees("CityMapCamera", pin)));
        Assert.Equal((true, false, false), (Sees("DriveCamera", wall), Sees("MiniMapCamera", wall), Sees("CityMapCamera", wall)));
    }
}
