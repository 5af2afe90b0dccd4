using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Vehicles;
using Fareway.Scenes;
using Fareway.Scenes.City;
using Fareway.Scenes.Traffic;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>The drive camera swinging round tight junction corners of the real city.</summary>
public sealed class ChaseCameraCornerTests
{
    private const float Dt = 0.02f;
    /// <summary>Largest change of camera distance in one 0.02 s frame that does not read as a jump.</summary>
    private const float MaxStep = 0.3f;

    [Theory]
    // turn; whether the cab circles at full lock beside the corner building, its tail swinging the camera across
    // the building's corner, or cuts a quarter turn round the block's corner, under a signal head's line; radius
    [InlineData(true, true, 4f)]
    [InlineData(false, true, 4f)]
    [InlineData(true, true, 6f)]
    [InlineData(false, true, 6f)]
    [InlineData(true, false, 3f)]
    [InlineData(false, false, 3f)]
    public void The_lens_stays_out_of_buildings_and_signals_round_tight_corners(bool right, bool hug, float radius)
    {
        using var app = TestApp.LaunchQuietLevel();
        var taxi = GUIManager.Instance!.targetCar[GUIManager.carIndex];
        var cam = app.Get<Camera>(Taxis.DriveCameraName);
        var chase = app.Get<ChaseCamera>(Taxis.DriveCameraName);
        taxi.GetComponent<Rigidbody>()!.IsKinematic = true;
        var solids = app.Runtime.FindObjectsOfType<BoxCollider>()
            .Where(c => c.name is "Building" or "SignalHead" && !c.IsTrigger).ToList();
        var buildings = solids.Where(c => c.name == "Building").ToList();
        float halfH = cam.Near * MathF.Tan(cam.FieldOfView * MathF.PI / 360f), halfW = halfH * 1280f / 720f;
        float lens = new Vector3(halfW, halfH, cam.Near).Length();

        // Corners of the signalled crossroads nearest the start, every street into them, wherever the cab's path
        // round the corner is clear of the buildings.
        var graph = new RoadGraph();
        int passes = 0;
        foreach (int node in Enumerable.Range(0, graph.Nodes.Length).Where(n => SignalTiming.IsSignalled(graph, n) && graph.Neighbours(n).Count == 4)
            .OrderBy(n => Vector3.Distance(graph.Nodes[n], CityPlan.TaxiStart)))
            foreach (int from in graph.Neighbours(node))
            {
                if (passes == 3) return;
                var along = Vector3.Normalize(graph.Nodes[node] - graph.Nodes[from]);
                var side = CityPlan.RightOf(along) * (right ? 1 : -1);
                var corner = graph.Nodes[node] + (side - along) * (CityPlan.RoadWidth / 2 + CityPlan.Sidewalk);
                List<(Vector3 At, Vector3 Heading)> poses;
                if (hug)
                {
                    var building = buildings.MinBy(c => Gap(c, corner with { Y = 1 }))!;
                    if (Gap(building, corner with { Y = 1 }) > 4) continue;
                    var h = building.WorldHalfExtents;
                    corner = new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) }
                        .Select(k => building.WorldCenter + new Vector3(k.Item1 * h.X, 0, k.Item2 * h.Z))
                        .MinBy(p => MathUtil.Flat(p - graph.Nodes[node]).Length()) with { Y = 0 };
                    var outwards = Vector3.Normalize(MathUtil.Flat(graph.Nodes[node] - corner));
                    poses = Circle(corner + outwards * (radius + 2), along, right, radius);
                }
                else poses = Path(corner, along, side, radius);
                if (poses.Any(p => buildings.Any(c => Gap(c, p.At with { Y = 1 }) < 1f))) continue;
                Drive(app, taxi, cam, chase, solids, lens, poses, $"corner {corner} from {graph.Nodes[from]}");
                passes++;
            }
        Assert.Fail($"only {passes} corners to turn round");
    }

    [Fact]
    public void The_lens_stays_out_of_a_street_tree_behind_a_cab_on_the_pavement()
    {
        using var app = TestApp.LaunchQuietLevel();
        var taxi = GUIManager.Instance!.targetCar[GUIManager.carIndex];
        var cam = app.Get<Camera>(Taxis.DriveCameraName);
        var chase = app.Get<ChaseCamera>(Taxis.DriveCameraName);
        taxi.GetComponent<Rigidbody>()!.IsKinematic = true;
        // The smallest crown's half-width: nearer a trunk than this at the lens's height is inside a crown or the trunk.
        const float crownHalf = 1.8f * 0.8f;
        const float pavement = CityPlan.RoadWidth / 2 + 2.6f;
        int trees = 0;
        foreach (var t in app.Runtime.FindObjectsOfType<SphereCollider>().Where(c => c.name == "Tree")
            .Select(c => c.transform.Position with { Y = 0 }).OrderBy(t => Vector3.Distance(t, CityPlan.TaxiStart)))
        {
            // Street trees on an east-west pavement, with the cab's stretch of pavement ahead clear of the crossing.
            int j = (int)MathF.Round((t.Z - CityPlan.Origin) / CityPlan.Pitch);
            if (MathF.Abs(MathF.Abs(t.Z - CityPlan.StreetZ(j)) - pavement) > 0.01f) continue;
            float fromCrossing = MathF.Abs(CityPlan.Origin + MathF.Round((t.X + chase.Distance - CityPlan.Origin) / CityPlan.Pitch) * CityPlan.Pitch - (t.X + chase.Distance));
            float treeFromCrossing = MathF.Abs(CityPlan.Origin + MathF.Round((t.X - CityPlan.Origin) / CityPlan.Pitch) * CityPlan.Pitch - t.X);
            if (fromCrossing < 15 || treeFromCrossing < 15) continue;
            // Left where it would be with nothing in the way, the camera would stand on the trunk.
            taxi.transform.Position = t + new Vector3(chase.Distance, CityPlan.KerbHeight, 0);
            taxi.transform.Rotation = MathUtil.YawRotation(MathUtil.Yaw(Vector3.UnitX));
            chase.Snap();
            app.Step(3, Dt);
            var eye = cam.transform.Position;
            float off = MathUtil.Flat(eye - t).Length();
            Assert.True(off >= crownHalf, $"tree at {t}: the camera stands {off:F2} m from its trunk at {eye.Y:F1} m up, inside the crown");
            if (++trees == 6) return;
        }
        Assert.Fail($"only {trees} street trees to stand by");
    }

    [Fact]
    public void A_cab_hugging_the_kerb_past_the_street_trees_keeps_its_camera_back()
    {
        using var app = TestApp.LaunchQuietLevel();
        var taxi = GUIManager.Instance!.targetCar[GUIManager.carIndex];
        var chase = app.Get<ChaseCamera>(Taxis.DriveCameraName);
        taxi.GetComponent<Rigidbody>()!.IsKinematic = true;
        const float kerbHug = CityPlan.RoadWidth / 2 - 0.9f, pavement = CityPlan.RoadWidth / 2 + 2.6f;
        var trees = app.Runtime.FindObjectsOfType<SphereCollider>().Where(c => c.name == "Tree").Select(c => c.transform.Position).ToList();
        int passed = 0;
        // Eastwards along the south kerb of the streets south of the river, where the trees stand on the right.
        for (int j = 0; j < CityPlan.RiverRow; j++)
            for (int i = 0; i < CityPlan.Blocks; i++)
            {
                float z = CityPlan.StreetZ(j) - kerbHug, x0 = CityPlan.StreetX(i) + 25, x1 = CityPlan.StreetX(i + 1) - 15;
                int beside = trees.Count(t => MathF.Abs(t.Z - (CityPlan.StreetZ(j) - pavement)) < 0.01f && t.X > x0 - 5 && t.X < x1 - 5);
                if (beside == 0) continue;
                taxi.transform.Rotation = MathUtil.YawRotation(MathUtil.Yaw(Vector3.UnitX));
                taxi.transform.Position = new Vector3(x0, 0, z);
                chase.Snap();
                app.Step(1, Dt);
                for (float x = x0; x < x1; x += 10f * Dt)
                {
                    taxi.transform.Position = new Vector3(x, 0, z);
                    app.Step(1, Dt);
                    Assert.True(chase.CurrentDistance > chase.Distance - 0.3f,
                        $"passing {beside} trees at x {x:F1}, z {z:F1}: the camera came in to {chase.CurrentDistance:F2} m");
                }
                passed += beside;
                if (passed >= 12) return;
            }
        Assert.Fail($"only {passed} trees passed");
    }

    /// <summary>At 18 km/h, once round a circle, starting on the far side from the corner heading <paramref name="along"/>.</summary>
    private static List<(Vector3 At, Vector3 Heading)> Circle(Vector3 centre, Vector3 along, bool clockwise, float radius)
    {
        var poses = new List<(Vector3 At, Vector3 Heading)>();
        var inwards = CityPlan.RightOf(along) * (clockwise ? 1 : -1);
        for (float a = 0; a < 2 * MathF.PI; a += 5f * Dt / radius)
        {
            var radial = -inwards * MathF.Cos(a) + along * MathF.Sin(a);
            var heading = along * MathF.Cos(a) + inwards * MathF.Sin(a);
            poses.Add((centre + radial * radius, heading));
        }
        return poses;
    }

    /// <summary>At 18 km/h: 12 m towards the corner, a quarter circle round it, 12 m away.</summary>
    private static List<(Vector3 At, Vector3 Heading)> Path(Vector3 corner, Vector3 along, Vector3 side, float radius)
    {
        const float step = 5f * Dt;
        var poses = new List<(Vector3 At, Vector3 Heading)>();
        for (float s = -12; s < 0; s += step) poses.Add((corner - side * radius + along * s, along));
        for (float a = 0; a < MathF.PI / 2; a += step / radius)
            poses.Add((corner - side * radius * MathF.Cos(a) + along * radius * MathF.Sin(a), along * MathF.Cos(a) + side * MathF.Sin(a)));
        for (float s = 0; s < 12; s += step) poses.Add((corner + along * radius + side * s, side));
        return poses;
    }

    private static void Drive(TestApp app, VehicleController taxi, Camera cam, ChaseCamera chase, List<BoxCollider> solids,
        float lens, List<(Vector3 At, Vector3 Heading)> poses, string where)
    {
        float? last = null;
        float reached = float.MaxValue;
        int jumps = 0, frame = 0;
        foreach (var (at, heading) in poses)
        {
            taxi.transform.Position = at;
            taxi.transform.Rotation = MathUtil.YawRotation(MathUtil.Yaw(heading));
            if (frame++ == 0) chase.Snap();
            app.Step(1, Dt);
            // The ball round the camera that holds its whole near-plane rectangle touches no solid.
            var eye = cam.transform.Position;
            foreach (var c in solids)
            {
                float gap = Gap(c, eye);
                Assert.True(gap >= lens, $"{where}, frame {frame}: camera {gap:F2} m from {c.name} at {c.transform.Position}, lens needs {lens:F2} m");
            }
            // Where the camera would be with nothing in the way.
            var pivot = taxi.transform.Position + new Vector3(0, chase.Height, 0);
            var open = pivot + Vector3.Normalize(eye - pivot) * chase.Distance;
            foreach (var c in solids) reached = MathF.Min(reached, Gap(c, open));
            float d = chase.CurrentDistance;
            // Round a building the camera eases in; a signal head coming onto the lens's line is the one thing it
            // jumps in front of, once, rather than drag the lens through it.
            if (last is { } l && MathF.Abs(d - l) > MaxStep)
            {
                Assert.True(d < l && solids.Any(c => c.name == "SignalHead" && Gap(c, eye) < ChaseCamera.ThinClear + lens && Gap(c, pivot) < l),
                    $"{where}, frame {frame}: camera distance jumped {l:F2} → {d:F2}");
                jumps++;
            }
            last = d;
        }
        // The corner really reached the camera: left where it was, the lens would have met a solid.
        Assert.True(reached < lens, $"{where}: the camera's open position never came within {lens:F2} m of a solid (closest {reached:F2} m)");
        Assert.True(jumps <= 2, $"{where}: {jumps} jumps");
    }

    /// <summary>Distance from a point to a box collider, 0 inside.</summary>
    private static float Gap(BoxCollider box, Vector3 p)
    {
        var local = Vector3.Abs(Vector3.Transform(p - box.WorldCenter, Quaternion.Inverse(box.transform.Rotation)));
        return Vector3.Max(local - box.WorldHalfExtents, Vector3.Zero).Length();
    }
}
