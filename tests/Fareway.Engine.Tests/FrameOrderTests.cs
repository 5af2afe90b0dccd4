/*
 * Pins the order of callbacks within a frame. Recorder logs each callback by name, and a sequence
 * begun in its OnStart adds an entry at the end of the frame; three steps of chosen length then
 * give one list to compare.
 */
using System.Collections;
using Fareway.Engine;
using Fareway.Testing;

namespace Fareway.Engine.Tests;

public class FrameOrderTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        protected override void OnCreate() => Events.Add("create");
        protected override void OnStart()
        {
            Events.Add("start");
            StartSequence(EndOfFrames());
        }
        protected override void OnPhysicsStep() => Events.Add("physics");
        protected override void OnFrame() => Events.Add("frame");
        protected override void OnAfterFrame() => Events.Add("after");

        private IEnumerator EndOfFrames()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                Events.Add("eof");
            }
        }
    }

    [Fact]
    public void A_frame_runs_start_physics_frame_after_and_end_of_frame_in_order()
    {
        using var app = TestApp.Launch();
        Recorder rec = null!;
        app.Fixture(() => rec = new GameObject("r").AddComponent<Recorder>());
        // 0.02 s is one physics step. The next 0.01 s is too short for one, so that frame logs
        // none, and the third frame's 0.01 s completes it.
        app.Step(1, 0.02f);
        app.Step(1, 0.01f);
        app.Step(1, 0.01f);
        Assert.Equal(
            ["create", "start", "physics", "frame", "after", "eof", "frame", "after", "eof", "physics", "frame", "after", "eof"],
            rec.Events);
    }
}
