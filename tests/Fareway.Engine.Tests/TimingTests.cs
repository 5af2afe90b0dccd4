/*
 * Checks the two ways in which a component defers work: calls scheduled by method name, and
 * sequences, which are iterators resumed at a chosen moment. The tests start from one probe that
 * has already lived through a frame, then advance the app by frames or seconds and compare
 * counters or logs. Both kinds of wait follow Time.Scale and end with the object that owns them.
 * The small iterators between the tests are the routines being timed.
 */
using System.Collections;
using Fareway.Testing;

namespace Fareway.Engine.Tests;

public class TimingTests
{
    /// <summary>
    /// Hands the app back undisposed inside a tuple, so the caller has to take ownership with its
    /// own using. The step lets the probe start before a test begins to count.
    /// </summary>
    private static (TestApp App, Probe Probe) Launch()
    {
        var app = TestApp.Launch();
        Probe p = null!;
        app.Fixture(() => p = new GameObject("p").AddComponent<Probe>());
        app.Step();
        return (app, p);
    }

    [Fact]
    public void A_five_second_call_at_scale_one_hundredth_fires_after_five_hundred_real_seconds()
    {
        var (app, p) = Launch();
        using var _ = app;
        Time.Scale = 0.01f;
        p.Schedule(nameof(Probe.Ring), 5f);
        Assert.True(p.IsScheduled(nameof(Probe.Ring)));
        // At a scale of 0.01, 499 s advance game time by 4.99 s, just short of the 5 s asked for;
        // two more seconds make it 5.01.
        app.RunFor(499);
        Assert.Equal(0, p.Fired);
        app.RunFor(2);
        Assert.Equal(1, p.Fired);
        Assert.False(p.IsScheduled(nameof(Probe.Ring)));
        // A long further run shows that a plain schedule fires once and does not repeat.
        app.RunFor(600);
        Assert.Equal(1, p.Fired);
    }

    [Fact]
    public void A_sequence_wait_slows_with_the_time_scale()
    {
        var (app, p) = Launch();
        using var _ = app;
        bool done = false;
        Time.Scale = 0.01f;
        p.Run(After(5f, () => done = true));
        app.RunFor(499);
        Assert.False(done);
        app.RunFor(2);
        Assert.True(done);
    }

    private static IEnumerator After(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }

    [Fact]
    public void Cancel_removes_every_call_of_that_name_and_only_that_name()
    {
        var (app, p) = Launch();
        using var _ = app;
        p.Schedule(nameof(Probe.Ring), 1f);
        p.Schedule(nameof(Probe.Ring), 2f);
        // Two single calls and a repeating one share the name, so a cancel that removed just the
        // first match, or one kind, would be caught.
        p.ScheduleRepeating(nameof(Probe.Ring), 0.5f, 0.5f);
        p.Schedule(nameof(Probe.Other), 1f);
        p.CancelSchedule(nameof(Probe.Ring));
        Assert.False(p.IsScheduled(nameof(Probe.Ring)));
        Assert.True(p.IsScheduled(nameof(Probe.Other)));
        app.RunFor(3);
        Assert.Equal(0, p.Fired);
        Assert.Equal(1, p.Count("other"));
    }

    [Fact]
    public void Repeating_calls_fire_at_their_period_until_cancelled()
    {
        var (app, p) = Launch();
        using var _ = app;
        p.ScheduleRepeating(nameof(Probe.Ring), 1f, 0.5f);
        app.RunFor(0.9);
        Assert.Equal(0, p.Fired);
        // The clock reaches 2.95 s, short of the fifth call at 3.0, so the count must be exactly
        // four.
        app.RunFor(2.05); // due at 1.0, 1.5, 2.0, 2.5
        Assert.Equal(4, p.Fired);
        p.CancelSchedule(nameof(Probe.Ring));
        app.RunFor(2);
        Assert.Equal(4, p.Fired);
    }

    [Fact]
    public void An_unknown_operation_name_fails_where_it_is_scheduled()
    {
        var (app, p) = Launch();
        using var _ = app;
        // The name is looked up when the call is scheduled, so a misspelling shows at its source
        // and not a second later.
        Assert.Throws<MissingMethodException>(() => p.Schedule("NoSuchOperation", 1f));
    }

    [Fact]
    public void Scheduled_calls_end_with_their_destroyed_component()
    {
        var (app, p) = Launch();
        using var _ = app;
        p.Schedule(nameof(Probe.Ring), 1f);
        Component.Destroy(p.gameObject);
        app.RunFor(2);
        Assert.Equal(0, p.Fired);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_sequence_ends_with_its_object(string how)
    {
        var (app, p) = Launch();
        using var _ = app;
        int ticks = 0;
        p.Run(Forever(() => ticks++));
        app.Step(3);
        Assert.Equal(4, ticks); // once when started, then once a frame
        if (how == "deactivate") p.gameObject.SetActive(false);
        else Component.Destroy(p.gameObject);
        app.Step(3);
        int after = ticks;
        if (how == "deactivate")
        {
            // Showing the object again does not revive the old sequence.
            p.gameObject.SetActive(true);
            app.Step(3);
        }
        Assert.Equal(after, ticks);
        // The count stood at 4, so at most one last tick may slip in around the removal.
        Assert.True(after <= 5);
    }

    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return Wait.Frame;
        }
    }

    [Fact]
    public void Wait_frame_resumes_in_the_next_frame_even_when_started_during_a_frame()
    {
        var (app, p) = Launch();
        using var _ = app;
        var frames = new List<long>();
        p.EveryFrame = self =>
        {
            self.Run(Record(frames));
            self.EveryFrame = null;
        };
        // The first step starts the sequence and records its frame at once; the other two add one
        // number each.
        app.Step(3);
        Assert.Equal(3, frames.Count);
        // Resuming within the same frame would repeat a number, and missing a frame would leave a
        // gap.
        Assert.Equal([frames[0], frames[0] + 1, frames[0] + 2], frames);
    }

    private static IEnumerator Record(List<long> frames)
    {
        for (int i = 0; i < 3; i++)
        {
            frames.Add(Time.FrameCount);
            yield return Wait.Frame;
        }
    }

    [Fact]
    public void Waits_for_the_end_of_the_frame_run_after_the_after_frame_moment()
    {
        var (app, p) = Launch();
        using var _ = app;
        var log = new List<string>();
        p.Run(EndOfFrame(log));
        // A sequence runs up to its first yield inside the Run call itself, before any frame has
        // passed.
        Assert.Equal(["begin"], log);
        app.Step();
        Assert.Equal(["begin", "end of frame"], log);
    }

    private static IEnumerator EndOfFrame(List<string> log)
    {
        log.Add("begin");
        yield return Wait.EndOfFrame;
        log.Add("end of frame");
    }

    [Fact]
    public void Wait_until_and_nested_sequences_resume_in_order()
    {
        var (app, p) = Launch();
        using var _ = app;
        bool open = false;
        var log = new List<string>();
        p.Run(Outer(log, () => open));
        // The condition stays false for five frames, so the inner routine keeps waiting and the
        // outer one may not move on.
        app.Step(5);
        Assert.Equal(["outer", "inner"], log);
        open = true;
        // One frame is enough for both: the inner routine resumes and ends, and the outer one
        // continues within the same step.
        app.Step();
        Assert.Equal(["outer", "inner", "opened", "outer done"], log);
    }

    private static IEnumerator Outer(List<string> log, Func<bool> open)
    {
        log.Add("outer");
        // Yielding another iterator holds this routine until that one has finished.
        yield return Inner(log, open);
        log.Add("outer done");
    }

    private static IEnumerator Inner(List<string> log, Func<bool> open)
    {
        log.Add("inner");
        yield return Wait.Until(open);
        log.Add("opened");
    }
}
