/*
 * Races the track scenes without a window and checks the standings, countdown, driving aids, race
 * types, stored records and command line. Nearly all tests go through Launch, which stores
 * settings, loads a track and hands back the app with its RaceManager; the test then runs the app
 * until a phase or condition comes up and compares the manager's state with the texts on screen.
 * The command-line test instead calls Program.Main and reads what it prints. Settings must be
 * stored before the scene loads, and race options set on the manager before the first step.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Racing;
using Fareway.Packages.Vehicles;
using Fareway.Scenes.Racing;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>The three track scenes, raced headless end to end.</summary>
public class RaceTrackTests
{
    /// <summary>
    /// The order matters: laps and the caller's stored values are written first so the scene loads
    /// with them in place, and setup changes the manager after loading but before the first step.
    /// The caller owns the returned app and must dispose it.
    /// </summary>
    private static (TestApp App, RaceManager M) Launch(string track, int laps, Action<RaceManager>? setup = null, Action? store = null)
    {
        var app = TestApp.Launch();
        Settings.SetInt("Laps", laps);
        store?.Invoke();
        app.LoadScene(track);
        var m = RaceManager.instance!;
        setup?.Invoke(m);
        app.Step();
        return (app, m);
    }

    [Theory]
    [InlineData(RaceTracks.Harbour)]
    [InlineData(RaceTracks.Hills)]
    [InlineData(RaceTracks.City)]
    public void A_race_of_opponents_only_finishes_with_standings(string track)
    {
        var (app, m) = Launch(track, 1, m => m.includePlayer = false);
        using var _ = app;

        // The scene as built: scenery swapped in by the level loader and shown merged, the loader beside the manager.
        var loads = app.Get<LevelLoads>("LevelLoads");
        // The level object that was loaded stays inactive as a source, with the gantry among its
        // children, while the scenery on show hangs under TrackScenery.
        Assert.False(loads.level!.ActiveSelf);
        Assert.Contains(loads.level.Transform.Children, c => c.GameObject.Name == TrackProps.Gantry);
        // A live object named Prop with an underscore would be a placeholder that the loader
        // failed to swap out.
        Assert.DoesNotContain(app.Runtime.Objects, o => o.Name.StartsWith("Prop", StringComparison.Ordinal) && o.Name.Contains('_') && !o.IsDestroyed);
        // Six children at most shows that the scenery was merged rather than left as one object
        // for each prop.
        Assert.InRange(app.Find("TrackScenery").Transform.ChildCount, 1, 6);
        Assert.NotNull(app.Find("RaceManager").GetComponent<LoadRacingData>());
        Assert.Equal(RacePhase.Grid, m.Phase);

        Assert.True(app.RunUntil(() => m.Phase == RacePhase.Finished, 400));
        Assert.Equal(6, m.Results.Count);
        // An estimated result would mean that the race was closed before that car had driven its
        // lap, so each one must be finished in its own right.
        Assert.All(m.Results, r => Assert.True(r.Finished && !r.Estimated && r.Laps == 1, r.Name));
        var times = m.Results.Select(r => r.FinishTime).ToArray();
        // Comparing with a sorted copy proves the standings run from fastest to slowest, and equal
        // times still pass.
        Assert.Equal(times.OrderBy(t => t), times);
        Assert.InRange(times[0], 25, 120);
    }

    [Fact]
    public void The_grid_counts_down_three_two_one_and_nobody_moves_before_go()
    {
        var (app, m) = Launch(RaceTracks.City, 1);
        using var _ = app;
        var start = m.Cars.Select(c => c.Transform.Position).ToArray();
        var seen = new List<string>();
        var lamps = app.Runtime.FindAny(TrackScene.StartLightsName)!;
        bool litSeen = false;
        // The condition doubles as a probe: its assertions run each time it is evaluated, so a car
        // creeping forward or a lamp out of step fails at that moment and not at the end.
        Assert.True(app.RunUntil(() =>
        {
            string t = app.TextOf("RaceCountdown");
            // Only a change of text is recorded and blanks are passed over, so readings of "3",
            // "3", "", "2" leave just "3" and "2" in the list.
            if (t.Length > 0 && (seen.Count == 0 || seen[^1] != t)) seen.Add(t);
            // The gantry's lamps are red exactly while the countdown runs, and out from GO.
            Assert.True(lamps.ActiveSelf == (m.Phase == RacePhase.Countdown), $"lamps {(lamps.ActiveSelf ? "lit" : "out")} in {m.Phase}");
            litSeen |= lamps.ActiveSelf;
            // Before the start each car may settle by less than 5 cm from its grid place, but not
            // drive.
            if (m.Phase != RacePhase.Racing)
                for (int i = 0; i < start.Length; i++) Assert.True(Vector3.Distance(start[i], m.Cars[i].Transform.Position) < 0.05f, m.Cars[i].Racer.Name);
            // Running on to 1.5 after the start gives GO! time to clear and the cars time to pull
            // away, which the checks below rely on.
            return m.Phase == RacePhase.Racing && m.SinceStart > 1.5f;
        }, 10));
        Assert.Equal(["3", "2", "1", "GO!"], seen);
        Assert.True(litSeen, "the start lamps never lit");
        Assert.Equal("", app.TextOf("RaceCountdown"));
        // A car's index in the list pairs it with its starting place; one car more than 2 m away
        // is enough to show that the field got going.
        Assert.Contains(m.Cars, c => Vector3.Distance(c.Transform.Position, start[m.Cars.ToList().IndexOf(c)]) > 2f);
    }

    [Fact]
    public void Opponents_of_each_difficulty_lap_at_measurably_different_paces()
    {
        // Runs a whole one-lap race of four opponents at the given difficulty and averages their
        // finish times. The app is disposed on return, so the four races follow one another and
        // never overlap.
        double Mean(AiDifficulty d)
        {
            var (app, m) = Launch(RaceTracks.Harbour, 1, m =>
            {
                m.includePlayer = false;
                m.totalRacers = 4;
                m.aiDifficulty = d;
            });
            using var _ = app;
            Assert.True(app.RunUntil(() => m.Phase == RacePhase.Finished, 400));
            return m.Results.Average(r => r.FinishTime);
        }
        double easy = Mean(AiDifficulty.Easy), custom = Mean(AiDifficulty.Custom), medium = Mean(AiDifficulty.Meduim), hard = Mean(AiDifficulty.Hard);
        // Each step in difficulty must gain more than 1 on the average: 60.0 against 58.5 passes,
        // 60.0 against 59.0 does not.
        Assert.True(easy > custom + 1 && custom > medium + 1 && medium > hard + 1, $"easy {easy:0.0} custom {custom:0.0} medium {medium:0.0} hard {hard:0.0}");
    }

    [Fact]
    public void The_player_is_warned_going_the_wrong_way_and_the_reset_puts_the_car_back_at_its_last_checkpoint()
    {
        var (app, m) = Launch(RaceTracks.Harbour, 3, m => m.autoplayPlayer = true);
        using var _ = app;
        var car = m.PlayerCar!;
        // Waiting for gate 1 gives the reset a known place to return to, the one looked up with
        // AfterGate(1) below.
        Assert.True(app.RunUntil(() => car.Racer.LastGate == 1, 120));
        // Turned round, driving back down the track.
        var back = -m.track.Centre.DirectionAt(car.Arc);
        car.Transform.Rotation = MathUtil.YawRotation(MathUtil.Yaw(back));
        // The velocity is turned along with the body; otherwise the car would still be sliding the
        // right way round the track.
        car.Controller.Body!.Velocity = back * 10;
        // The autoplay driver has to stop, or it would go on steering the car round the track
        // against the scripted input.
        car.Driver!.Enabled = false;
        car.Controller.ScriptedInput = new VehicleInput(0.6f, 0, 0);
        Assert.True(app.RunUntil(() => m.WrongWay, 3));
        m.ResetPlayer();
        var (at, yaw) = m.track.AfterGate(1);
        Assert.True(Vector3.Distance(car.Transform.Position, at) < 0.5f);
        // The last argument is a number of decimal places, so the heading is compared to one
        // decimal and not to within 1.
        Assert.Equal(yaw, MathUtil.Yaw(car.Transform.Forward), 1);
        Assert.False(m.WrongWay);
        Assert.Equal(1, car.Racer.LastGate); // no gate counted twice by the jump
    }

    [Theory]
    [InlineData(false, "km/h", 1f)]
    [InlineData(true, "mph", 0.621371f)]
    public void The_race_speedometer_reads_in_the_players_unit(bool mph, string unit, float perKmh)
    {
        // The unit is chosen in the store callback, before the track loads, so the speedometer
        // comes up with it already set.
        var (app, m) = Launch(RaceTracks.Harbour, 1, m => m.autoplayPlayer = true, () => GameOptions.SetMph(mph));
        using var _ = app;
        var car = m.PlayerCar!;
        // ForwardSpeed is in metres a second, and times 3.6 gives km/h. Above 40 the two units lie
        // too far apart for one reading to pass as the other: 40 km/h is about 25 mph, well
        // outside the margin of 3.
        Assert.True(app.RunUntil(() => MathF.Abs(car.Controller.ForwardSpeed) * 3.6f > 40, 60));
        // One more step lets the text catch up with the car before both are read.
        app.Step();
        float kmh = MathF.Abs(car.Controller.ForwardSpeed) * 3.6f;
        Assert.Equal(unit, app.TextOf("RaceSpeedUnit"));
        int shown = int.Parse(app.TextOf("RaceSpeed"), System.Globalization.CultureInfo.InvariantCulture);
        // At 50 km/h the mph case expects about 31.1, so whole numbers from 29 to 34 pass.
        Assert.InRange(shown, kmh * perKmh - 3, kmh * perKmh + 3);
    }

    [Fact]
    public void A_stray_back_key_mid_race_only_warns_and_a_second_press_leaves()
    {
        var (app, m) = Launch(RaceTracks.Harbour, 1, m => m.autoplayPlayer = true);
        using var _ = app;
        Assert.True(app.RunUntil(() => m.Phase == RacePhase.Racing, 30));
        app.Press(Key.Escape);
        Assert.Equal(RaceTracks.Harbour, app.Runtime.Scenes.ActiveScene!.Name);
        Assert.Equal(RaceLaunch.LeaveHint, app.Get<Toast>(Toast.ObjectName).Current);
        // The second press comes half a second after the first, while the warning still counts.
        app.RunFor(0.5f);
        app.Press(Key.Escape);
        // Leaving takes some frames, so the scene is polled, and the null check covers a moment
        // with no active scene.
        Assert.True(app.RunUntil(() => app.Runtime.Scenes.ActiveScene?.Name == TrackScene.SetupScene, 10), "still on the track");
    }

    [Theory]
    [InlineData(RaceType.Checkpoints, "TIME LEFT ")]
    [InlineData(RaceType.Elimination, "ELIMINATION IN ")]
    public void A_race_timer_shows_its_starting_figure_through_the_countdown(RaceType type, string label)
    {
        var (app, m) = Launch(RaceTracks.Harbour, 1, m => { m.autoplayPlayer = true; m.raceType = type; });
        using var _ = app;
        // Checks the label, then reads the rest of the line as a number: "TIME LEFT 45.0" gives
        // 45.
        float Shown()
        {
            var line = app.TextOf("RaceTypeLine");
            Assert.StartsWith(label, line);
            return float.Parse(line[label.Length..], System.Globalization.CultureInfo.InvariantCulture);
        }
        Assert.True(app.RunUntil(() => m.Phase == RacePhase.Countdown, 30));
        app.Step();
        float grid = Shown();
        Assert.True(app.RunUntil(() => m.Phase == RacePhase.Racing, 30));
        app.Step();
        Assert.True(grid > 10, $"{label}{grid} before the start");
        // The figure read in the countdown may have dropped by 0.2 at most just after the start,
        // for example 30.0 to 29.9. A timer already running on the grid would have lost far more.
        Assert.InRange(grid - Shown(), 0f, 0.2f);
    }

    [Fact]
    public void The_arrow_keys_drive_the_race_car_and_move_the_focus_only_once_the_results_are_up()
    {
        var (app, m) = Launch(RaceTracks.Harbour, 1, m => { m.autoplayPlayer = true; m.raceType = RaceType.TimeTrial; });
        using var _ = app;
        var focus = MenuFocus.Instance!;
        // The keys are tried in both phases, since they belong to the car until the results are
        // shown.
        foreach (var phase in new[] { RacePhase.Countdown, RacePhase.Racing })
        {
            Assert.True(app.RunUntil(() => m.Phase == phase, 30), $"no {phase}");
            foreach (var key in new[] { Key.Up, Key.Right, Key.Down })
            {
                app.Press(key);
                Assert.False(focus.Visible, $"{key} in {phase} showed the button focus");
            }
        }
        Assert.True(app.RunUntil(() => m.Phase == RacePhase.Finished, 200));
        app.Step(2);
        app.Press(Key.Down);
        Assert.True(focus.Visible, "no button focus on the results");
        var results = app.Find("RaceResultsPanel").Transform;
        // Climbs from the focused control towards the root and stops at the results panel; ending
        // on null means that the focus is somewhere else.
        var t = focus.Focused!.transform;
        while (t != null && t != results) t = t.Parent;
        Assert.True(t == results, $"the focus is on {focus.Focused.gameObject.Name}, not on the results");
    }

    [Theory]
    [InlineData(false, "km/h")]
    [InlineData(true, "mph")]
    public void A_speed_trap_sums_its_speeds_in_the_players_unit(bool mph, string unit)
    {
        var (app, m) = Launch(RaceTracks.Harbour, 1, m => { m.raceType = RaceType.SpeedTrap; m.autoplayPlayer = true; }, () => GameOptions.SetMph(mph));
        using var _ = app;
        var car = m.PlayerCar!;
        Assert.True(app.RunUntil(() => car.Racer.TrapSum > 0, 120), "no trap passed");
        app.Step();
        var line = app.TextOf("RaceTypeLine");
        Assert.EndsWith(" " + unit, line);
        // Cuts the label off the front and the unit with its space off the end: "TRAPS 123 km/h"
        // leaves "123".
        int shown = int.Parse(line["TRAPS ".Length..^(unit.Length + 1)], System.Globalization.CultureInfo.InvariantCulture);
        // TrapSum is kept in km/h whatever the player's unit, so only the mph case converts: 100
        // becomes about 62.1, and 61 to 64 pass.
        float expected = mph ? car.Racer.TrapSum * 0.621371f : car.Racer.TrapSum;
        Assert.InRange(shown, expected - 2, expected + 2);
    }

    [Fact]
    public void A_time_trial_keeps_a_better_best_lap_and_opens_nothing()
    {
        // The stored best is so slow that the lap driven here is sure to beat it and must replace
        // it.
        var (app, m) = Launch(RaceTracks.Harbour, 1, m =>
        {
            m.autoplayPlayer = true;
            m.raceType = RaceType.TimeTrial;
        }, () => Settings.SetString("BestTimeHarbourCircuit", "09:00:00"));
        using var _ = app;
        Assert.Single(m.Cars);
        Assert.True(app.RunUntil(() => m.Phase == RacePhase.Finished, 200));
        var player = m.Player!;
        Assert.Equal(RaceSession.FormatTime(player.BestLap), Settings.GetString("BestTimeHarbourCircuit"));
        // Key "1" is what a win over opponents sets to open the next track, so a time trial must
        // leave it absent.
        Assert.False(Settings.HasKey("1"));
        Assert.True(app.IsShown("RaceResultsPanel"));
        Assert.Equal("RESULTS · TIME TRIAL", app.TextOf("RaceResultsTitle"));
        Assert.Equal("1.  Player", app.TextOf("RaceResultRow0"));
        Assert.Equal("RACE SETUP", app.TextOf("RaceMenuButtonLabel"));
        app.Click("RaceMenuButton");
        Assert.True(app.RunUntil(() => app.Runtime.Scenes.ActiveScene?.Name == TrackScene.SetupScene, 10), "the way out did not lead to the race set-up");
    }

    [Fact]
    public void Beating_the_opponents_opens_the_next_track_and_a_slower_lap_keeps_the_stored_best()
    {
        // One easy opponent makes the win dependable, and the stored best is quicker than the
        // autoplay can lap, so it must survive.
        var (app, m) = Launch(RaceTracks.Harbour, 1, m =>
        {
            m.autoplayPlayer = true;
            m.totalRacers = 2;
            m.aiDifficulty = AiDifficulty.Easy;
        }, () => Settings.SetString("BestTimeHarbourCircuit", "00:20:00"));
        using var _ = app;
        Assert.True(app.RunUntil(() => m.Phase == RacePhase.Finished, 200));
        Assert.Same(m.Player, m.Results[0]);
        Assert.Equal(1, Settings.GetInt("1"));
        Assert.Equal("00:20:00", Settings.GetString("BestTimeHarbourCircuit"));
    }

    [Fact]
    public void The_command_line_races_a_circuit_and_prints_the_standings()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-race-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{"Laps":1,"RaceType":"Drift"}""");
        var output = new StringWriter();
        var old = Console.Out;
        try
        {
            // Console output belongs to the whole process, so it is captured only for the two runs
            // and handed back in the finally block even if one fails.
            Console.SetOut(output);
            // An unknown track name must end with exit code 2 and not fall back to another
            // circuit.
            Assert.Equal(2, Program.Main(["--headless", "--race", "Nowhere", "--data-dir", dir]));
            Assert.Equal(0, Program.Main(["--headless", "--race", RaceTracks.City, "--autoplay", "--fixed-dt", "0.02", "--seconds", "900", "--data-dir", dir]));
        }
        finally
        {
            Console.SetOut(old);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        var lines = output.ToString().Split('\n').Where(l => l.StartsWith("standing: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(6, lines.Length);
        // Line i must carry place i + 1, so the places run 1 to 6 in printed order. The optional
        // \r allows for Windows line ends, which splitting on \n leaves behind.
        for (int i = 0; i < lines.Length; i++)
            Assert.Matches($@"^standing: {i + 1} .+ \d\d:\d\d:\d\d\r?$", lines[i]);
        Assert.Contains(lines, l => l.Contains(" Player "));
    }
}
