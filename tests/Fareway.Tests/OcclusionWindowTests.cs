using System.Numerics;
using Fareway.Backend;
using Fareway.Engine;
using Fareway.Packages.Vehicles;
using Fareway.Scenes;
using Fareway.Scenes.City;
using Raylib_cs;
using ECamera = Fareway.Engine.Camera;

namespace Fareway.Tests;

/// <summary>Leaving out what lies behind the buildings changes no pixel of the real city, seen from the route and by hand.</summary>
public class OcclusionWindowTests
{
    /// <summary>A differing pixel or two on an edge may rasterise the other way; a missing thing is hundreds.</summary>
    private const int MaxDifferingPixels = 24;

    [SkippableFact]
    public void The_city_looks_the_same_with_and_without_leaving_out_what_the_buildings_hide()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the window test needs one (run under xvfb-run)");
        var dir = Path.Combine(Path.GetTempPath(), "fareway-occlusion-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var window = new RaylibBackend(1280, 720, vsync: false);
            var runtime = GameBoot.Create(window, dir, fileLog: false);
            LaunchOptions.Reset();
            LaunchOptions.Autoplay = true;
            GameBoot.Start(runtime, GameScenes.TaxiLevel);
            var camObj = GameObject.Find("DriveCamera")!;
            var cam = camObj.GetComponent<ECamera>()!;
            Assert.True(runtime.Occluders.Count > 0, "the city has no occluders");

            int occluded = 0, frame = 0;
            var failures = new List<string>();
            void Compare(string view)
            {
                cam.OcclusionCulling = false;
                string plain = WindowedLevel.Shot(window, runtime, dir, view + "-plain.png");
                cam.OcclusionCulling = true;
                string culled = WindowedLevel.Shot(window, runtime, dir, view + "-culled.png");
                occluded += window.Occluded;
                int differing = WindowedLevel.Differing(plain, culled);
                if (differing > MaxDifferingPixels) failures.Add($"{view}: {differing} pixels differ ({window.Occluded} things left out)");
            }

            // Along the autoplay route, traffic and people moving.
            foreach (int at in (ReadOnlySpan<int>)[200, 450, 700, 1000, 1400])
            {
                for (; frame < at; frame++) runtime.Step(1 / 60f);
                Compare($"route{at}");
            }

            // By hand: the chase camera let go, the eye placed where occlusion is easiest to get wrong.
            camObj.GetComponent<ChaseCamera>()!.Enabled = false;
            camObj.GetComponent<DrivenTaxiFollower>()!.Enabled = false;
            var boxes = runtime.Occluders.SelectMany(o => o.Boxes).ToList();
            var corner = CityPlan.Node(3, 3);
            var building = boxes.OrderBy(b => Vector3.DistanceSquared(b.Center with { Y = 0 }, corner)).First();
            void Place(string view, Vector3 eye, Vector3 target)
            {
                camObj.Transform.Position = eye;
                camObj.Transform.Rotation = MathUtil.LookRotation(target - eye, Vector3.UnitY);
                Compare(view);
            }
            Place("corner", corner + new Vector3(4, 1.6f, 4), corner + new Vector3(60, 1, 45));
            Place("down-the-street", corner + new Vector3(3, 2.5f, -10), corner + new Vector3(3, 2, 200));
            // A few metres off a wall, looking at it and along it.
            var face = new Vector3(building.Center.X, 0, building.Min.Z);
            Place("at-a-wall", face + new Vector3(0, 2, -3), face + new Vector3(0, 2, 10));
            Place("along-a-wall", face + new Vector3(building.Size.X / 2 + 2, 1.5f, -1), face + new Vector3(-100, 1.5f, -2));
            // Over the roofs looking down across the city, and from inside a building.
            Place("over-the-roofs", corner + new Vector3(0, 70, 0), corner + new Vector3(150, 0, 150));
            Place("inside-a-building", building.Center, building.Center + new Vector3(30, -2, 20));

            Assert.True(failures.Count == 0, string.Join("\n", failures));
            // The comparison means something only if the culling really left things out.
            Assert.True(occluded > 500, $"only {occluded} things were left out over all the views");
            LaunchOptions.Reset();
            runtime.Dispose();
        }
        finally
        {
            LaunchOptions.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
