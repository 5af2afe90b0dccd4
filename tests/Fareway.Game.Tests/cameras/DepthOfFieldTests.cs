/*
 * Checks the two components that drive a DepthOfField's focal length, AutoDOF and lerpDOF, and the
 * effect's own blur formula. The driver tests build one camera object through Camera, which lets
 * each test attach its driver, then advance the app and read FocalLength back. The blur test needs
 * no app and calls BlurAt on a bare effect.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Effects;
using Fareway.Testing;

namespace Fareway.Game.Tests.cameras;

/// <summary>The focus drivers over the depth-of-field effect.</summary>
public sealed class DepthOfFieldTests
{
    private static (GameObject Cam, DepthOfField Dof) Camera(TestApp app, float focal, Action<GameObject> add)
    {
        GameObject go = null!;
        DepthOfField dof = null!;
        app.Fixture(() =>
        {
            go = new GameObject("DofCam");
            go.AddComponent<Camera>();
            dof = go.AddComponent<DepthOfField>();
            dof.FocalLength = focal;
            add(go);
        });
        return (go, dof);
    }

    [Fact]
    public void AutoDOF_focuses_on_what_it_faces_keeps_the_focus_facing_sky_and_switches_the_effect_with_itself()
    {
        using var app = TestApp.Launch();
        GameObject wall = null!;
        var (cam, dof) = Camera(app, 30f, go =>
        {
            // The focal length starts at 30, so a later reading of 5 has to come from this driver.
            go.AddComponent<AutoDOF>().delay = 5f;
            wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(0, 0, 6);
            // The box is centred at z = 6 and is 2 deep, so its near face lies at 6 - 1 = 5 from
            // the camera at the origin.
            wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 2);
        });
        app.RunFor(3);
        Assert.Equal(5f, dof.FocalLength, 1); // the wall's near face
        wall.SetActive(false);
        app.RunFor(3);
        Assert.Equal(5f, dof.FocalLength, 1);

        var auto = cam.GetRequired<AutoDOF>();
        auto.Enabled = false;
        Assert.False(dof.Enabled);
        auto.Enabled = true;
        Assert.True(dof.Enabled);
    }

    [Fact]
    public void LerpDOF_eases_from_twenty_to_eight_then_heads_back()
    {
        using var app = TestApp.Launch();
        var (cam, dof) = Camera(app, 20f, go => go.AddComponent<lerpDOF>());
        var lerp = cam.GetRequired<lerpDOF>();
        Assert.Equal(20f, lerp.startFL);
        float last = dof.FocalLength;
        // lerpTo changes from 8 when the ease arrives. The time bound ends the loop if that never
        // happens, and the range check below then reports it.
        while (lerp.lerpTo == 8f && Time.Now < 120)
        {
            app.Step();
            Assert.True(dof.FocalLength <= last);
            last = dof.FocalLength;
        }
        Assert.InRange(dof.FocalLength, 7.75f, 8.25f);
        // On arrival the two ends swap: the start was 20 and the goal 8, now the goal is 20 and
        // the start 8.
        Assert.Equal((20f, 8f), (lerp.lerpTo, lerp.startFL));
        app.RunFor(2);
        Assert.True(dof.FocalLength > last);
    }

    [Fact]
    public void LerpDOF_without_ping_pong_switches_itself_off_where_it_arrives()
    {
        using var app = TestApp.Launch();
        var (cam, dof) = Camera(app, 20f, go => go.AddComponent<lerpDOF>().PingPong = false);
        var lerp = cam.GetRequired<lerpDOF>();
        Assert.True(app.RunUntil(() => !lerp.Enabled, 120));
        float arrived = dof.FocalLength;
        Assert.InRange(arrived, 7.75f, 8.25f);
        app.RunFor(2);
        Assert.Equal(arrived, dof.FocalLength);
    }

    [Theory]
    [InlineData(10f, 0f)]    // on the focal plane
    [InlineData(11.2f, 0f)]  // inside the sharp band
    [InlineData(30f, 0.875f)] // far behind: soft
    public void The_effect_blurs_by_distance_from_the_focal_plane(float depth, float blur)
    {
        var dof = new DepthOfField { FocalLength = 10f, FocalSize = 2.5f, Aperture = 1.4f };
        Assert.Equal(blur, dof.BlurAt(depth), 3);
    }
}
