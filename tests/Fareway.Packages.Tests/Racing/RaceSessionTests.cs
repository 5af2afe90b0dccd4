/*
 * Drives RaceSession without cars or physics, passing it gate crossings, elapsed time, slides and
 * impacts directly. Race sets up a session whose racers have all crossed gate 0 once, and Lap
 * takes one racer round the three gates. Time moves only through Tick, so events between two ticks
 * share the same moment and their order is the call order.
 */
using Fareway.Packages.Racing;

namespace Fareway.Packages.Tests.Racing;

/// <summary>The race types' rules, fed gate crossings and time directly.</summary>
public class RaceSessionTests
{
    private const int Gates = 3;

    private static (RaceSession S, Racer[] R) Race(RaceType type, int laps, int racers, params int[] traps)
    {
        var r = Enumerable.Range(0, racers).Select(i => new Racer("R" + i, i)).ToArray();
        var s = new RaceSession(type, laps, Gates, 900f, r) { IsTrap = g => traps.Contains(g) };
        s.Begin();
        // This first crossing opens lap 1 and counts no lap; from here gate 1 is the one expected.
        foreach (var x in r) s.Gate(x, 0); // off the grid and across the start line
        return (s, r);
    }

    private static void Lap(RaceSession s, Racer r, float kmh = 100)
    {
        // g % Gates visits 1, 2 and then 0, so a lap ends on the start line.
        for (int g = 1; g <= Gates; g++) s.Gate(r, g % Gates, kmh);
    }

    [Fact]
    public void Laps_count_only_through_the_gates_in_order()
    {
        var (s, r) = Race(RaceType.Circuit, 3, 1);
        Assert.False(s.Gate(r[0], 2));  // skipped gate 1
        Assert.False(s.Gate(r[0], 0));
        Assert.Equal(0, r[0].Laps);
        // The refused crossings did not move the racer on, so gate 1 is still due and the lap
        // takes the full 40 s.
        s.Tick(40);
        Lap(s, r[0]);
        Assert.Equal((1, 40.0), (r[0].Laps, r[0].LastLap));
    }

    [Fact]
    public void Circuit_order_is_the_order_across_the_line_then_the_others_by_progress()
    {
        var (s, r) = Race(RaceType.Circuit, 2, 4);
        Lap(s, r[0]); Lap(s, r[1]); Lap(s, r[2]);
        s.Tick(30); Lap(s, r[2]);          // R2 finishes first
        s.Tick(5); Lap(s, r[1]);           // then R1
        s.Gate(r[0], 1);                   // R0 still racing, ahead of R3
        s.Remove(r[3], "retired");
        Assert.Equal(["R2", "R1", "R0", "R3"], s.Standings().Select(x => x.Name));
        Assert.Equal((30.0, 35.0), (r[2].FinishTime, r[1].FinishTime));
        // R0 is still racing, so two finishers and one retirement do not end the race. EndNow then
        // gives R0 an estimated time, which must be later than the last real finish at 35 s.
        Assert.False(s.Over);
        s.EndNow();
        Assert.True(s.Over && r[0].Finished && r[0].Estimated && r[0].FinishTime > 35);
    }

    [Fact]
    public void Knockout_puts_out_the_last_racer_to_end_each_lap()
    {
        var (s, r) = Race(RaceType.LapKnockout, 2, 3);
        Lap(s, r[0]);
        Assert.False(r[2].Out);
        Lap(s, r[1]);                      // all but R2 have done lap 1
        Assert.True(r[2].Out);
        Assert.False(r[1].Out);
        // R0 led lap 1, but that gives no protection: each lap is judged afresh, and with two
        // racers left the first across the line wins. Those put out later rank higher, so R0
        // stands above R2.
        Lap(s, r[1]);                      // R1 ends lap 2 first: R0 is out, R1 wins
        Assert.True(r[0].Out);
        Assert.True(r[1].Finished);
        Assert.True(s.Over);
        Assert.Equal(["R1", "R0", "R2"], s.Standings().Select(x => x.Name));
    }

    [Fact]
    public void Speed_trap_scores_the_sum_of_the_trap_speeds()
    {
        var (s, r) = Race(RaceType.SpeedTrap, 1, 2, 1);
        // R0's 300s are at gates without a trap and must not count, leaving 150 against R1's 170.
        s.Gate(r[0], 1, 150); s.Gate(r[0], 2, 300); s.Gate(r[0], 0, 300);  // only gate 1 is a trap
        s.Gate(r[1], 1, 170); s.Gate(r[1], 2, 10); s.Gate(r[1], 0, 10);
        Assert.Equal((150f, 170f), (r[0].TrapSum, r[1].TrapSum));
        Assert.Equal("R1", s.Standings()[0].Name); // crossed the line second, trapped faster
    }

    [Fact]
    public void Checkpoint_clock_runs_down_and_each_checkpoint_extends_it()
    {
        var r = new[] { new Racer("A", 0) };
        // Built directly because Race takes no checkpoint bonus. The clock loses 10, gains 12 at
        // gate 1 and so stands 2 above its start; after a further start + 1.9 s about 0.1 s
        // remains, which the last tick uses up.
        var s = new RaceSession(RaceType.Checkpoints, 5, Gates, 900f, r, checkpointBonus: 12f);
        s.Begin();
        s.Gate(r[0], 0);
        s.Tick(10);
        Assert.Equal(RaceSession.CheckpointStartClock - 10, r[0].Clock, 3);
        s.Gate(r[0], 1);
        Assert.Equal(RaceSession.CheckpointStartClock + 2, r[0].Clock, 3);
        s.Tick(RaceSession.CheckpointStartClock + 1.9f);
        Assert.False(r[0].Out);
        s.Tick(0.2f);
        Assert.True(r[0].Out);
        Assert.True(s.Over);
    }

    [Fact]
    public void Elimination_removes_the_last_racer_when_the_timer_runs_out_until_one_is_left()
    {
        var (s, r) = Race(RaceType.Elimination, 1, 3);
        // R0 has passed two gates, R1 one and R2 none, so progress alone decides who is last when
        // the timer ends.
        s.Gate(r[0], 1); s.Gate(r[0], 2); s.Gate(r[1], 1);  // R2 is last
        float first = RaceSession.EliminationRounds[0] + 3 * RaceSession.EliminationPerRacer;
        Assert.Equal(first, s.EliminationLeft, 3);
        s.Tick(first - 0.1f);
        Assert.False(r[2].Out);
        s.Tick(0.2f);
        Assert.True(r[2].Out);
        Assert.Equal(RaceSession.EliminationRounds[1] + 2 * RaceSession.EliminationPerRacer, s.EliminationLeft, 1);
        // R1 already passed gate 1, so the first call's repeat of it is ignored and the rest
        // completes the lap. These laps put R1 ahead of R0, which decides the next elimination.
        Lap(s, r[1]); Lap(s, r[1]);  // laps do not end an elimination race
        Assert.False(r[1].Finished);
        s.Tick(s.EliminationLeft + 0.01f);
        Assert.True(r[0].Out);
        Assert.True(r[1].Finished && s.Over);
        Assert.Equal(["R1", "R0", "R2"], s.Standings().Select(x => x.Name));
    }

    /// <summary>
    /// Slip is an angle in radians: 0.4 is about 23 degrees, while 1.8 is about 103, past sideways.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.4f, true)]   // sliding at speed
    [InlineData(20f, 0.05f, false)] // gripping
    [InlineData(6f, 0.6f, false)]   // too slow
    [InlineData(20f, 1.8f, false)]  // spinning, not drifting
    public void Drift_points_come_only_while_sliding(float speed, float slip, bool scores)
    {
        var (s, r) = Race(RaceType.Drift, 1, 1);
        for (int i = 0; i < 50; i++) s.Drift(r[0], speed, slip, 0.02f);
        Assert.Equal(scores, r[0].DriftPoints > 0);
    }

    [Fact]
    public void Chained_drifts_raise_the_multiplier_and_a_hit_resets_it()
    {
        var (s, r) = Race(RaceType.Drift, 1, 1);
        // Rounding matters because float division can land just under a whole number, and a plain
        // cast would then drop a step.
        void Slide(float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) s.Drift(r[0], 20, 0.4f, 0.02f); }
        void Grip(float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) s.Drift(r[0], 20, 0.0f, 0.02f); }
        Slide(1); Grip(0.5f); Slide(1);
        Assert.Equal(2, r[0].DriftCombo);
        float before = r[0].DriftPoints;
        Slide(1);
        // One second of drifting earns the scale times the combo of 2, the slip in degrees (about
        // 22.9) and the speed in km/h over 100; 20 m/s is 72 km/h. The slide carries on from the
        // one before, so the combo does not rise.
        Assert.Equal(RaceSession.DriftPointScale * 2 * 0.4f * 180 / MathF.PI * 72 / 100, r[0].DriftPoints - before, 0);
        s.Impact(r[0]);
        Assert.Equal((1, false), (r[0].DriftCombo, r[0].Drifting));
        // Half a second of grip chained two slides earlier, so staying at 1 here shows that the
        // hit broke the chain.
        Grip(0.5f); Slide(1);
        Assert.Equal(1, r[0].DriftCombo);
        Grip(3); Slide(1);
        Assert.Equal(1, r[0].DriftCombo); // too long between slides to chain
    }

    /// <summary>
    /// The fields are minutes, seconds and hundredths, so 83.5 s gives 01:23:50. NaN stands for no
    /// time: it prints as dashes, which must not parse back into a number.
    /// </summary>
    [Theory]
    [InlineData(83.5, "01:23:50")]
    [InlineData(0.004, "00:00:00")]
    [InlineData(3599.99, "59:59:99")]
    [InlineData(double.NaN, "--:--:--")]
    public void Times_read_back_as_written(double seconds, string text)
    {
        Assert.Equal(text, RaceSession.FormatTime(seconds));
        Assert.Equal(!double.IsNaN(seconds), RaceSession.TryParseTime(text, out double back));
        if (!double.IsNaN(seconds)) Assert.Equal(seconds, back, 2);
    }

    [Theory]
    [InlineData(RaceType.Circuit, "CIRCUIT")]
    [InlineData(RaceType.LapKnockout, "LAP KNOCKOUT")]
    [InlineData(RaceType.TimeTrial, "TIME TRIAL")]
    [InlineData(RaceType.SpeedTrap, "SPEED TRAP")]
    public void A_race_type_titles_the_results_in_words(RaceType type, string title) =>
        Assert.Equal(title, RaceHud.TitleOf(type));
}
