/*
 * Drives the traffic code in two settings: small fixtures with a TrafficSystem or Pedestrians on
 * the real road graph, and the full taxi level. The signal tests work out a time from a junction's
 * offset and compare the lights there. The car and pedestrian tests add one mover at a known
 * distance along a lane or crossing, step the app, and measure gaps, pace or position. Fixtures
 * are built inside app.Fixture and stepped once before cars or walkers are added.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Scenes.City;
using Fareway.Scenes.Traffic;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>Signals, traffic cars and where they are placed, on fixtures of the real city and in the taxi level.</summary>
public sealed class TrafficTests
{
    /// <summary>
    /// Built once and shared by the tests, which hand it to their fixtures and only read from it.
    /// </summary>
    private static readonly RoadGraph Graph = new();

    /// <summary>
    /// The rows sit on either side of the changes: north-south turns amber at about 14 s and red at
    /// about 17 s, east-west is green from before 18.6 s until about 32.5 s and red again by 35.6
    /// s, and the cycle has started over by 37.1 s. At 17.1 s and 35.6 s both axes are red.
    /// </summary>
    [Theory]
    [InlineData(0.1f, SignalLight.Green, SignalLight.Red)]
    [InlineData(13.9f, SignalLight.Green, SignalLight.Red)]
    [InlineData(14.1f, SignalLight.Amber, SignalLight.Red)]
    [InlineData(16.9f, SignalLight.Amber, SignalLight.Red)]
    [InlineData(17.1f, SignalLight.Red, SignalLight.Red)]
    [InlineData(18.6f, SignalLight.Red, SignalLight.Green)]
    [InlineData(32.4f, SignalLight.Red, SignalLight.Green)]
    [InlineData(32.6f, SignalLight.Red, SignalLight.Amber)]
    [InlineData(35.6f, SignalLight.Red, SignalLight.Red)]
    [InlineData(37.1f, SignalLight.Green, SignalLight.Red)]
    public void Signals_give_each_axis_green_amber_then_an_all_red_in_turn(float intoCycle, SignalLight northSouth, SignalLight eastWest)
    {
        foreach (int node in new[] { RoadGraph.Id(3, 5), RoadGraph.Id(6, 2) })
        {
            // Taking off the node's offset puts that junction exactly intoCycle seconds into its
            // own cycle, and the thousand whole cycles do not change the phase. Two junctions are
            // tried so that the offset is really exercised.
            double t = 1000 * SignalTiming.Cycle + intoCycle - SignalTiming.Offset(node);
            Assert.Equal((northSouth, eastWest), (SignalTiming.Light(node, true, t), SignalTiming.Light(node, false, t)));
        }
    }

    [Fact]
    public void The_taxi_level_shows_every_junctions_lamps_as_its_signals_are_through_a_whole_cycle()
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        var lamps = app.Runtime.FindObjectOfType<SignalLamps>()!;
        Assert.NotEmpty(lamps.Junctions);
        var meshes = new HashSet<Mesh>();
        int wrong = 0;
        string first = "";
        // One second more than a full cycle, so each junction passes through its whole sequence
        // wherever its offset starts it.
        double end = Time.Now + SignalTiming.Cycle + 1;
        while (Time.Now < end)
        {
            app.Step();
            foreach (var j in lamps.Junctions)
            {
                // Read after the step and at the same Time.Now, so lamps that lag the signals by
                // even one frame count as wrong.
                var lit = (SignalTiming.Light(j.Node, true, Time.Now), SignalTiming.Light(j.Node, false, Time.Now));
                // Every mismatch is counted but only the first is described, which keeps the
                // failure message short.
                if (j.Shown != lit && wrong++ == 0) first = $"junction {j.Node} at {Time.Now:0.000} s shows {j.Shown}, signals {lit}";
                meshes.Add(j.Renderer!.Mesh!);
            }
        }
        Assert.True(wrong == 0, $"{wrong} wrong, first {first}");
        // Green, amber and red for each axis were all lit somewhere.
        Assert.True(meshes.Count >= 6, $"only {meshes.Count} lamp meshes shown");
    }

    [Fact]
    public void Avenue_signals_turn_green_as_a_car_at_the_wave_speed_arrives()
    {
        // Seconds a car at the wave speed needs from one junction to the next.
        float blockTime = CityPlan.Pitch / SignalTiming.WaveSpeed;
        for (int i = 0; i <= CityPlan.Blocks; i++)
            for (int j = 1; j < CityPlan.Blocks; j++)
            {
                // Even avenues carry the wave north, odd ones south.
                int from = RoadGraph.Id(i, i % 2 == 0 ? j : j + 1), to = RoadGraph.Id(i, i % 2 == 0 ? j + 1 : j);
                // Pairs with no road between them, or with a junction that has no signals, have no
                // wave to check.
                if (!Graph.HasEdge(from, to) || !SignalTiming.IsSignalled(Graph, from) || !SignalTiming.IsSignalled(Graph, to)) continue;
                // A moment when the first junction is at zero in its cycle, which is the start of
                // north-south green.
                double greenAtFrom = 500 * SignalTiming.Cycle - SignalTiming.Offset(from);
                float atArrival = SignalTiming.CycleTime(to, greenAtFrom + blockTime);
                // Cycle time wraps round, so an arrival a hair too early reads as almost a full
                // cycle rather than as a small negative number. Both ends are therefore accepted,
                // within a hundredth of a second.
                Assert.True(atArrival < 0.01f || atArrival > SignalTiming.Cycle - 0.01f, $"avenue {i} from {j}: {atArrival:0.00} s into the next cycle");
            }
    }

    /// <summary>A lane heading north into a signalled junction; the car in the test drives along it.</summary>
    private static readonly int From = RoadGraph.Id(2, 1), Into = RoadGraph.Id(2, 2), Beyond = RoadGraph.Id(2, 3);

    /// <summary>
    /// In each case stopAt is the distance along the lane of the near edge of what is ahead, and
    /// the gap is stopAt less the car's front, car.S + car.HalfLength. The gap is checked both
    /// where the car comes to rest and at its smallest on the way.
    /// </summary>
    [Theory]
    [InlineData("red light")]
    [InlineData("stopped car")]
    [InlineData("taxi")]
    [InlineData("taxi across")] // standing across the lane, its middle off the car's line: it once crept into it every few seconds
    public void A_traffic_car_comes_to_a_stop_short_of_what_is_ahead(string ahead)
    {
        using var app = TestApp.Launch();
        TrafficSystem traffic = null!;
        GameObject? taxi = null;
        app.Fixture(() =>
        {
            traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
            traffic.Graph = Graph;
            if (ahead is "taxi" or "taxi across")
            {
                taxi = new GameObject("Taxi") { Tag = "Player" };
                var (p, dir) = traffic.Lanes.Lane(From, Into).At(50);
                taxi.Transform.Position = p;
                if (ahead == "taxi across")
                {
                    // (dir.Z, 0, -dir.X) is the lane's direction turned a quarter to the right, so
                    // the taxi's middle lies 2.2 m to the side. With the extra 90 degrees of yaw
                    // its length then reaches across the lane.
                    taxi.Transform.Position = p + new Vector3(dir.Z, 0, -dir.X) * 2.2f;
                    taxi.Transform.Rotation = MathUtil.YawRotation(MathUtil.Yaw(dir) + 90);
                }
                traffic.Taxis = [taxi.Transform];
            }
        });
        GUIManager.carIndex = 0;
        app.Step();
        var lane = traffic.Lanes.Lane(From, Into);
        float stopAt;
        if (ahead == "red light")
        {
            // Just gone red for this avenue: twenty seconds of red ahead.
            Assert.True(app.RunUntil(() => SignalTiming.CycleTime(Into, Time.Now) is >= 17.1f and < 17.3f, 60));
            // The car has to stop at the line, which lies StopLineBack before the lane's end.
            stopAt = lane.Length - TrafficLanes.StopLineBack;
        }
        else if (ahead == "stopped car")
        {
            var standing = traffic.Add(From, Into, 50, Beyond);
            // Hazards that never run out keep this car standing for the whole test.
            standing.HazardUntil = double.MaxValue;
            stopAt = 50 - standing.HalfLength;
        }
        else stopAt = 50 - (ahead == "taxi" ? TrafficSystem.TaxiHalfLength : TrafficSystem.TaxiHalfWidth);
        // Starts 45 m short of the 50 m mark, already moving, so it has to brake. A taxi in line
        // is met at its half length, one standing across at its half width, because its side then
        // faces the car.
        var car = traffic.Add(From, Into, 5, Beyond, speed: 12);
        float closest = float.MaxValue;
        // Looked at once it has stood a moment: held long enough behind the taxi, it goes round it.
        for (int k = 0; k < 600 && car.StillFor < 1f; k++)
        {
            app.Step();
            // S is measured along the current piece of road, so the gap means something only while
            // the car is still on this lane.
            if (car.Piece == lane) closest = MathF.Min(closest, stopAt - (car.S + car.HalfLength));
        }

        Assert.Same(lane, car.Piece);
        // The loop above also ends after 600 steps, so a car that never came to rest is caught
        // here.
        Assert.True(car.Speed < 0.05f, $"still moving at {car.Speed:0.00} m/s");
        // Stopping more than 4 m short fails as well: the car has to pull up to the obstacle, not
        // just stay away from it.
        Assert.InRange(stopAt - (car.S + car.HalfLength), 0.3f, 4f);
        if (ahead == "taxi across")
        {
            // Watched for longer, it waits and then goes round, never creeping into the taxi on its way.
            for (int k = 0; k < 1200 && car.Piece == lane; k++)
            {
                app.Step();
                // Once the car has moved sideways to pass, its front may rightly draw level with
                // the taxi, so the gap counts only while it is still in line and before the 50 m
                // mark.
                if (car.Piece == lane && car.Offset < 0.05f && car.S < 50) closest = MathF.Min(closest, stopAt - (car.S + car.HalfLength));
            }
        }
        Assert.True(closest > 0.2f, $"came within {closest:0.00} m");
        if (ahead == "red light")
        {
            // On green it drives on through the junction.
            Assert.True(app.RunUntil(() => car.Piece != lane, 30));
            // Leaving the lane is not enough: the light for its axis must be green at that moment.
            Assert.Equal(SignalLight.Green, SignalTiming.Light(Into, true, Time.Now));
        }
    }

    /// <summary>
    /// The west kerb is 9 m west of the centre, so 2.5 m in means 6.5 m west. A taxi at -4.5 is
    /// then 2 m in front of the person, who steps back; at 9 m in, a taxi at -2 passes behind, so
    /// they hurry on. At 1.5 m/s it is 20 s away, and at +5 it is 11.5 m to the side, so they walk
    /// as usual.
    /// </summary>
    [Theory]
    // metres into the 18 m crossing, the taxi's lane offset from the junction's centre and its speed: what the person does
    [InlineData(2.5f, -4.5f, 12f, "steps back")]
    [InlineData(9f, -2f, 12f, "hurries")]
    [InlineData(2.5f, -4.5f, 1.5f, "walks")]
    [InlineData(2.5f, 5f, 12f, "walks")]
    public void A_person_on_a_crossing_steps_back_or_hurries_when_the_taxi_comes_at_them(float into, float lane, float speed, string expected)
    {
        using var app = TestApp.Launch();
        Pedestrians people = null!;
        Rigidbody taxi = null!;
        var node = Into;
        var at = Graph.Nodes[node];
        app.Fixture(() =>
        {
            var go = new GameObject("Taxi") { Tag = "Player" };
            // Thirty metres north of the pavement line and heading south: at 12 m/s it arrives
            // after 2.5 s.
            go.Transform.Position = at + new Vector3(lane, 0, Pedestrians.PavementLine + 30);
            taxi = go.AddComponent<Rigidbody>();
            taxi.Velocity = new Vector3(0, 0, -speed);
            people = new GameObject("Pedestrians").AddComponent<Pedestrians>();
            people.Graph = Graph;
            // No walkers of the system's own, so the one added below is alone on the crossing.
            people.Count = 0;
            people.Taxis = [go.Transform];
        });
        GUIManager.carIndex = 0;
        app.Step();
        // Over the street leaving north, from its west kerb to its east one.
        var w = people.Add(new Pedestrians.Corner(node, -1, 1), new Pedestrians.Corner(node, 1, 1), into);
        // T is the distance walked from the starting kerb. Its extremes over the last 30 steps
        // show whether the person is back on the pavement, whatever the exact frame.
        float least = w.T, most = w.T;
        app.RunFor(1.2);
        for (int k = 0; k < 30; k++)
        {
            least = MathF.Min(least, w.T);
            most = MathF.Max(most, w.T);
            app.Step();
        }
        float pace = (w.T - into) / (float)Time.Now;
        // Stepping back is tested first, by position, since its pace is negative. Otherwise the
        // average pace decides: above 1.95 m/s is hurrying, between 1.1 and 1.5 m/s is walking,
        // and anything else becomes a text that matches no expected value and shows the distances.
        string did = least <= 0 && most <= into + 0.05f ? "steps back" : pace > 1.3f * 1.5f ? "hurries" : pace > 1.1f && pace < 1.5f ? "walks" : $"moved {into} → {w.T:0.0} m";
        Assert.Equal(expected, did);
        // Once the taxi has gone by, whoever stepped back crosses after all.
        app.RunUntil(() => !w.Crossing, 30);
        // The wait above may run out without complaint, so its outcome is asserted here.
        Assert.False(w.Crossing);
        // On arrival the walker's From becomes the corner reached, here the east one.
        Assert.Equal(new Pedestrians.Corner(node, 1, 1), w.From);
    }

    [Theory]
    // where the taxi stands, what comes the other way: whether the car behind goes round it
    [InlineData(50f, false, true)]
    [InlineData(50f, true, false)]
    [InlineData(-20f, false, false)] // 20 m before the junction: no room to get back in
    public void A_car_goes_round_a_taxi_standing_in_its_lane_when_the_other_lane_is_clear(float taxiAt, bool oncoming, bool goesRound)
    {
        using var app = TestApp.Launch();
        TrafficSystem traffic = null!;
        GameObject taxi = null!;
        // The taxi's place is needed before the traffic system exists, so the lane is first taken
        // from a separate set of lanes.
        var lane = new TrafficLanes(Graph).Lane(From, Into);
        // A negative taxiAt counts back from the junction: -20 means lane.Length - 20.
        float s = taxiAt > 0 ? taxiAt : lane.Length + taxiAt;
        app.Fixture(() =>
        {
            traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
            traffic.Graph = Graph;
            taxi = new GameObject("Taxi") { Tag = "Player" };
            var (p, dir) = lane.At(s);
            taxi.Transform.Position = p;
            taxi.Transform.Rotation = MathUtil.YawRotation(MathUtil.Yaw(dir));
            traffic.Taxis = [taxi.Transform];
        });
        GUIManager.carIndex = 0;
        app.Step();
        // Taken again from the system's own lanes, because car.Piece is compared with this object
        // below.
        lane = traffic.Lanes.Lane(From, Into);
        if (oncoming)
        {
            // Standing in the other lane, level with the taxi.
            var other = traffic.Add(Into, From, lane.Length - s, From);
            // Distances in the opposite lane run the other way, hence lane.Length - s to stand
            // level with the taxi; the endless hazards keep the car there.
            other.HazardUntil = double.MaxValue;
        }
        // Begins 45 m behind the taxi but never less than 5 m into the lane: a taxi at 50 gives 5.
        var car = traffic.Add(From, Into, Math.Max(5, s - 45), Beyond, speed: 12);
        float tightest = float.MaxValue;
        bool past = false;
        for (int k = 0; k < 1500 && !past; k++)
        {
            app.Step();
            var rel = car.Pos - taxi.Transform.Position;
            // The offset from the taxi is split along the car's heading and across it, the second
            // by a flat cross product, so both hold whichever way the car is turned while passing.
            float along = MathF.Abs(Vector3.Dot(rel, car.Fwd)), sideways = MathF.Abs(rel.X * car.Fwd.Z - rel.Z * car.Fwd.X);
            // Sideways room matters only while the two overlap lengthwise; if they never do,
            // tightest keeps its starting value.
            if (along < car.HalfLength + TrafficSystem.TaxiHalfLength) tightest = MathF.Min(tightest, sideways);
            // Past means that the car's tail is beyond the taxi's front, or that it has left the
            // lane altogether.
            past = car.Piece != lane || car.S - car.HalfLength > s + TrafficSystem.TaxiHalfLength;
        }
        Assert.Equal(goesRound, past);
        // Alongside the taxi it kept clear of it; queued behind, it never came alongside.
        if (goesRound) Assert.True(tightest > car.HalfWidth + TrafficSystem.TaxiHalfWidth, $"passed {tightest:0.00} m from the taxi's middle");
        else Assert.Equal(float.MaxValue, tightest);
        if (goesRound)
        {
            app.RunFor(4);
            // Exactly zero: after passing, the car must be fully back in its lane, not merely
            // close to it.
            Assert.Equal(0f, car.Offset);
        }
    }

    [Fact]
    public void A_car_the_taxi_hits_costs_health_stands_with_its_hazards_flashing_then_drives_on()
    {
        using var app = TestApp.Launch();
        TrafficSystem traffic = null!;
        Slider health = null!;
        Rigidbody taxi = null!;
        app.Fixture(() =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            health = new GameObject("SliderHealth", canvas.transform).AddComponent<Slider>();
            health.MaxValue = 100;
            health.Value = 100;
            traffic = new GameObject("Traffic").AddComponent<TrafficSystem>();
            traffic.Graph = Graph;
            var go = new GameObject("Taxi") { Tag = "Player" };
            // Six metres west of the spot on the northbound lane where the car will stand, so
            // driving east brings the taxi into its side.
            go.Transform.Position = traffic.Lanes.Lane(From, Into).At(30).Position - new Vector3(6, 0, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.4f);
            taxi = go.AddComponent<Rigidbody>();
            taxi.FreezeRotation = true;
        });
        GUIManager.carIndex = 0;
        app.Step();
        var car = traffic.Add(From, Into, 30, Beyond);
        // Without this the car would drive off before the taxi reached it.
        car.HazardUntil = Time.Now + 0.5; // held for the knock
        taxi.Velocity = new Vector3(8, 0, 0);
        Assert.True(app.RunUntil(() => health.Value < 100, 3), "the knock did no damage");
        taxi.Velocity = Vector3.Zero;
        // Stopped and moved back at once, so the taxi neither strikes a second time nor blocks the
        // car's way on.
        taxi.transform.Position -= new Vector3(4, 0, 0);

        // Exactly one hit's damage: contact lasting several frames must not be charged again.
        Assert.Equal(100 - FailedScript.HitDamage, health.Value);
        Assert.True(car.HazardsOn);
        float s = car.S;
        // Ends a second before the hazards would, so the car must not have moved at all.
        app.RunFor(TrafficCar.HazardSeconds - 1);
        Assert.Equal(s, car.S);
        // The lamps flash and may be dark at this instant, so they get up to a second to come on.
        Assert.True(car.LampRenderer!.gameObject.ActiveSelf || app.RunUntil(() => car.LampRenderer.gameObject.ActiveSelf, 1), "no hazard lamps");
        Assert.True(app.RunUntil(() => car.S > s + 5, 10), "the car did not drive on");
    }

    [Fact]
    public void Traffic_is_placed_and_taken_away_only_out_of_the_cameras_sight()
    {
        // A fixed seed makes the long drive repeatable, so a failure can be reproduced.
        using var app = TestApp.Launch(seed: GameBoot.FixedRunSeed);
        TaxiAutoplay.Requested = true;
        try
        {
            LevelManager.levelNumber = 1;
            app.LoadScene(GameScenes.TaxiLevel);
            var traffic = TrafficSystem.Instance!;
            var cam = app.Get<Camera>("DriveCamera");
            var seen = new List<string>();
            int placed = 0, replaced = 0;
            // The second argument is the place the car was taken from, or null when it is newly
            // placed. A moved car is therefore checked twice, at its old place and at its new one.
            traffic.Placed += (car, from) =>
            {
                placed++;
                if (from is { } old)
                {
                    replaced++;
                    if (InSight(cam, old, car)) seen.Add($"taken away at {old} in sight, {Time.Now:0} s");
                }
                if (InSight(cam, car.transform.Position, car)) seen.Add($"placed at {car.transform.Position} in sight, {Time.Now:0} s");
            };
            // The condition is never true, so the drive lasts the full 420 seconds.
            app.RunUntil(() => false, 420);

            Assert.Empty(seen);
            Assert.True(placed >= TrafficSettings.DefaultDensity, $"only {placed} cars placed");
            // Guards against an empty pass: if cars were never moved, there would be nothing to
            // see.
            Assert.True(replaced > 5, $"only {replaced} cars taken away and placed again");
        }
        finally
        {
            // The flag is static and would otherwise put later tests on autoplay, even after a
            // failure here.
            TaxiAutoplay.Requested = false;
        }
    }

    /// <summary>Whether any corner of the car's box would be drawn by the camera at a usual window shape, with no building in between.</summary>
    private static bool InSight(Camera cam, Vector3 at, TrafficCar car)
    {
        var t = cam.transform;
        var view = Matrix4x4.CreateLookAtLeftHanded(t.Position, t.Position + t.Forward, t.Up);
        // The fog distance serves as the far plane, so a car beyond it counts as out of sight.
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(cam.FieldOfView * MathF.PI / 180f, 16f / 9f, cam.Near, cam.FogDistance);
        var rot = car.transform.Rotation;
        foreach (float x in new[] { -1f, 1f })
            foreach (float y in new[] { 0f, 1.6f })
                foreach (float z in new[] { -1f, 1f })
                {
                    var corner = at + Vector3.Transform(new Vector3(x * car.HalfWidth, y, z * car.HalfLength), rot);
                    var clip = Vector4.Transform(new Vector4(corner, 1), view * proj);
                    // In clip space a point is in view when X and Y lie within W either way and Z
                    // lies between 0 and W. A W of zero or less means behind the camera, so that
                    // corner is skipped.
                    if (clip.W <= 0 || MathF.Abs(clip.X) > clip.W || MathF.Abs(clip.Y) > clip.W || clip.Z < 0 || clip.Z > clip.W) continue;
                    var ray = corner - t.Position;
                    // The ray stops at the corner and tests only the occluder layer, so other cars
                    // do not hide this one. One corner with a clear line is enough to be in sight.
                    if (!PhysicsWorld.Current.Raycast(t.Position, Vector3.Normalize(ray), out _, ray.Length(), 1 << CityMaterials.OccluderLayer)) return true;
                }
        return false;
    }

    /// <summary>
    /// With nothing stored, or a negative number, the default applies; zero is a valid wish for
    /// empty streets. A command-line value wins over the stored one, as 5 does over 12.
    /// </summary>
    [Theory]
    [InlineData(null, null, TrafficSettings.DefaultDensity)]
    [InlineData(0, null, 0)]
    [InlineData(12, null, 12)]
    [InlineData(-3, null, TrafficSettings.DefaultDensity)]
    [InlineData(12, 5, 5)]
    public void The_city_has_as_many_cars_as_the_density_setting_or_the_command_line_asks(int? stored, int? commandLine, int cars)
    {
        using var app = TestApp.Launch();
        if (stored is { } s) Settings.SetInt(TrafficSettings.DensityKey, s);
        LaunchOptions.Traffic = commandLine;
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(2);
        Assert.Equal(cars, TrafficSystem.Instance!.Cars.Count);
        // Pedestrians follow the same choice: none with zero cars, some otherwise.
        Assert.Equal(cars == 0, app.Get<Pedestrians>("Pedestrians").Walkers.Count == 0);
        // The bad value is reported only when it is actually consulted, so not when the command
        // line overrides it.
        Assert.Equal(stored is < 0 && commandLine == null, Log.Contains("TrafficDensity -3"));
    }
}
