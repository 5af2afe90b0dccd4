/*
 * Checks the world ray that a camera returns for a window point, first in perspective and then in
 * orthographic mode, and checks that building a Runtime resets the static Application settings.
 * The expected rays are worked out by hand from the view angle and a 1280x720 window.
 */
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Engine.Tests;

public class CameraRayTests
{
    [Theory]
    [InlineData(640, 360, 0, 0)]
    [InlineData(1280, 360, 1, 0)]
    [InlineData(640, 0, 0, 1)]
    [InlineData(0, 720, -1, -1)]
    public void A_window_point_gives_the_ray_through_that_point_of_the_view(float px, float py, float nx, float ny)
    {
        using var rt = new Runtime();
        var go = new GameObject("Cam", runtime: rt);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60;
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.Rotation = MathUtil.YawRotation(90); // looking along +X, right is -Z

        var (origin, dir) = cam.ScreenPointToRay(new Vector2(px, py));
        float tan = MathF.Tan(30 * MathUtil.Deg2Rad);
        // At distance 1 half the view height is tan 30° = 0.577 and half the width is 0.577 * 1280
        // / 720 = 1.026, so nx = 1 wants (1, 0, -1.026) before normalizing.
        var want = Vector3.Normalize(new Vector3(1, ny * tan, -nx * tan * 1280f / 720f));
        Assert.Equal(new Vector3(1, 2, 3), origin);
        Assert.True(Vector3.Distance(want, dir) < 1e-4f, $"{dir} vs {want}");

        cam.Orthographic = true;
        cam.OrthographicSize = 10;
        (origin, dir) = cam.ScreenPointToRay(new Vector2(px, py));
        Assert.True(Vector3.Distance(new Vector3(1, 2 + ny * 10, 3 - nx * 10 * 1280f / 720f), origin) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitX, dir) < 1e-5f);
    }

    [Fact]
    public void A_new_runtime_starts_with_no_frame_cap_and_the_pointer_shown()
    {
        // Each value differs from the one asserted below, so the test passes only if the
        // constructor resets it.
        Application.TargetFrameRate = 60;
        Application.VSyncCount = 0;
        Application.CursorVisible = false;
        using var rt = new Runtime();
        Assert.Equal((0, 1, true), (Application.TargetFrameRate, Application.VSyncCount, Application.CursorVisible));
    }
}
