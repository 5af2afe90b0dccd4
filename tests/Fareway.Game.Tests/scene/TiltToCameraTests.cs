using System.Numerics;
using Fareway.Engine;
using Fareway.Testing;

namespace Fareway.Game.Tests.scene;

public class TiltToCameraTests
{
    // The camera waits behind, at -Z. An arrow pointing away lifts its nose; pointing back it dips its nose
    // at the viewer; pointing sideways it keeps its nose level and turns its top to the camera.
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(180f, -1)]
    [InlineData(90f, 0)]
    public void The_top_tips_towards_the_camera_whichever_way_the_arrow_points(float yaw, int noseRises)
    {
        using var app = TestApp.Launch();
        GameObject shape = null!;
        app.Fixture(() =>
        {
            new GameObject("Cam").Transform.Position = new Vector3(0, 3, -8);
            var root = new GameObject("Arrow");
            root.Transform.Position = new Vector3(0, 2.5f, 0);
            root.Transform.Rotation = MathUtil.YawRotation(yaw);
            shape = new GameObject("Shape", root.Transform);
            var tilt = shape.AddComponent<TiltToCamera>();
            tilt.CameraName = "Cam";
            tilt.Degrees = 30;
        });
        app.Step(2);
        var t = shape.Transform;
        Assert.True(t.Up.Z < -0.4f, $"top faces {t.Up}, not the camera");
        Assert.Equal(noseRises, MathF.Abs(t.Forward.Y) < 0.05f ? 0 : MathF.Sign(t.Forward.Y));
        // The heading on the ground is the parent's: the tilt never turns it.
        var flat = Vector3.Normalize(t.Forward with { Y = 0 });
        Assert.True(Vector3.Dot(flat, t.Parent!.Forward) > 0.99f);
    }
}
