/*
 * Checks two showroom behaviours frame by frame: the Shine component moving a UIShineEffect's
 * Position from 0 to 1 between pauses, and CarRotation turning a car while the pointer drags. The
 * shine test counts frames of a fixed length until the position changes. The turntable test
 * scripts a press, five drag frames and a release, then reads the final yaw.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Effects;
using Fareway.Testing;

namespace Fareway.Game.Tests.garage;

/// <summary>The showroom's shine sweep and drag-turned turntable.</summary>
public sealed class ShowroomTests
{
    [Fact]
    public void The_shine_waits_five_seconds_sweeps_for_a_hundred_frames_then_pauses_once_more()
    {
        using var app = TestApp.Launch();
        UIShineEffect effect = null!;
        Shine shine = null!;
        app.Fixture(() =>
        {
            var go = new GameObject("Shine");
            go.AddComponent<Canvas>();
            effect = go.AddComponent<UIShineEffect>();
            shine = go.AddComponent<Shine>();
        });
        // Frames of 0.05 s: the pause is 100 frames, then the sweep runs 0.01 a frame.
        int FramesUntil(Func<bool> c)
        {
            int n = 0;
            // The cap stops a sweep that never starts from hanging the run; the count of 10,000
            // then fails the range check.
            while (!c() && n < 10_000) { app.Step(1, 0.05f); n++; }
            return n;
        }
        int pause = FramesUntil(() => effect.Position > 0);
        // At 0.05 s a frame the tolerance admits 99 to 102 frames around the nominal 100, which
        // absorbs rounding in the summed time.
        Assert.InRange(pause * 0.05f, Shine.Pause - 0.06f, Shine.Pause + 0.11f);
        int sweep = FramesUntil(() => effect.Position >= 1f);
        Assert.InRange(sweep, 98, 100); // the clamped position reaches 1 on the sweep's 101st frame
        app.Step(1, 0.05f);
        Assert.Equal(0f, effect.Position);
        Assert.False(shine.Move);
        int secondPause = FramesUntil(() => effect.Position > 0);
        Assert.InRange(secondPause * 0.05f, Shine.Pause - 0.06f, Shine.Pause + 0.11f);
    }

    [Theory]
    [InlineData(0f, 0f)]     // pointer held still: no turn
    [InlineData(2f, -4f)]    // slow drag to the right
    [InlineData(40f, -4f)]   // fast drag to the right: the same turn
    [InlineData(-7f, 4f)]    // to the left: the other way
    public void The_turntable_turns_a_fixed_step_per_drag_frame_whatever_the_drag_speed(float dx, float degreesPerFrame)
    {
        using var app = TestApp.Launch();
        CarRotation rotation = null!;
        app.Fixture(() =>
        {
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.transform.Position = new Vector3(0, 1, -10);
            var car = new GameObject("Car");
            car.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 4);
            rotation = car.AddComponent<CarRotation>();
            rotation.angle = 4f;
        });
        var centre = new Vector2(640, 360);
        var pos = centre;
        app.Backend.Script = s => { s.PointerPixels = pos; s.PointerHeld = true; };
        // The press gets a frame of its own without movement, so the five drag frames that follow
        // are the ones counted.
        app.Step();
        for (int i = 0; i < 5; i++)
        {
            // The delta is taken from the previous position, keeping position and movement
            // consistent as a real pointer would.
            var from = pos;
            pos += new Vector2(dx == 0 ? 0 : dx, 0);
            app.Backend.Script = s => { s.PointerPixels = pos; s.PointerDeltaPixels = pos - from; s.PointerHeld = true; };
            app.Step();
        }
        app.Backend.Script = s => { s.PointerPixels = pos; s.PointerHeld = false; };
        app.Step();
        float yaw = MathUtil.ToEuler(rotation.transform.Rotation).Y;
        // Euler angles may come back as 0 to 360: five steps of -4 give -20, read as 340, and
        // subtracting 360 restores the sign.
        if (yaw > 180) yaw -= 360;
        Assert.Equal(degreesPerFrame * 5, yaw, 2);
    }
}
