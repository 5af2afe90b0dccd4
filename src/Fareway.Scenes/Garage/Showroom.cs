using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Effects;
using Fareway.Packages.Vehicles;

namespace Fareway.Scenes.Garage;

/// <summary>The showroom's 3D parts the garage panel wires up.</summary>
/// <param name="Paints">The paintable cars' paints, paint k of car c at 5 × c + k.</param>
public sealed record ShowroomParts(GameObject Camera, MyCamera Orbit, GameObject[] Cars, MeshRenderer?[] Bodies, Material[] Paints, Transform Centre);

/// <summary>
/// The garage's showroom, away from the menu's street: a dark hall with light strips and columns, a turntable
/// with the fifteen cars on it (one shown at a time) and the orbit camera looking at it.
/// </summary>
public static class Showroom
{
    public static readonly Vector3 Origin = new(400, 0, 0);
    public const float TurntableRadius = 3.6f, WallRadius = 26f, ColumnRadius = 15f;
    private const int WallSectors = 14;
    public const int CarLayer = 8;
    public const float CameraYaw = 150f, CameraPitch = 12f, CameraFov = 40f;
    public const float FocusDepth = 5f, FocusAperture = 1.6f, FocusRate = 3f;

    private static readonly Color Floor = Color.Hex(0x2A2F38), FloorRing = Color.Hex(0x3A414D);
    private static readonly Color Wall = Color.Hex(0x323844), Strip = Color.Hex(0xFFE2A8), Column = Color.Hex(0x4A5260);
    private static readonly Color Backdrop = Color.Hex(0x15181D);

    public static ShowroomParts Build()
    {
        var root = new GameObject("Showroom").Transform;
        root.Position = Origin;
        Hall(root);

        var turntable = new GameObject("ShowroomTurntable", root);
        turntable.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        turntable.Transform.LocalScale = new Vector3(TurntableRadius * 2, 0.04f, TurntableRadius * 2);
        turntable.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, new Material("showroom turntable", Color.Hex(0x59606E)));
        var rim = new GameObject("ShowroomTurntableRim", root);
        rim.Transform.LocalPosition = new Vector3(0, 0.005f, 0);
        rim.Transform.LocalScale = new Vector3(TurntableRadius * 2 + 0.3f, 0.02f, TurntableRadius * 2 + 0.3f);
        rim.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, new Material("showroom rim", Strip) { Emission = Strip.Scale(0.6f) });

        var centre = new GameObject("ShowroomCentre", root).Transform;
        centre.LocalPosition = Vector3.Zero;

        var carRoot = new GameObject("GarageCars", root).Transform;
        var cars = new GameObject[CarCatalog.Count];
        var bodies = new MeshRenderer?[CarCatalog.PaintableCount];
        var paints = Enumerable.Range(0, CarCatalog.PaintableCount).SelectMany(CarCatalog.Paints).ToArray();
        for (int k = 0; k < CarCatalog.Count; k++)
        {
            var car = CarCatalog.BuildDisplay(k, Origin, 0, carRoot);
            car.Tag = CamRotation.PlayerTag;
            car.Layer = CarLayer;
            car.AddComponent<CarRotation>().angle = 4f;
            var body = car.GetRequired<CarBody>();
            if (k < CarCatalog.PaintableCount)
            {
                bodies[k] = body.BodyRenderer;
                // The model wears its stored paint, so stepping to it shows the paint the level will drive.
                int paint = StoredPaint(k);
                if (body.BodyRenderer != null) body.BodyRenderer.Material = paints[CarCatalog.PaintsPerCar * k + paint];
            }
            cars[k] = car;
        }

        var (camera, orbit) = Camera(root, centre);
        return new ShowroomParts(camera, orbit, cars, bodies, paints, centre);
    }

    /// <summary>Car k's stored paint; before the first run has stored any, the default the first run will store.</summary>
    public static int StoredPaint(int k)
    {
        var key = StoredKeys.ChosenColorOf(k);
        int paint = Settings.HasKey(key) ? Settings.GetInt(key) : StoredKeys.DefaultColors[k];
        return paint is >= 0 and < CarCatalog.PaintsPerCar ? paint : 0;
    }

    private static (GameObject, MyCamera) Camera(Transform root, Transform centre)
    {
        var go = new GameObject("GarageCamera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = CameraFov;
        cam.Clear = ClearMode.Color;
        cam.ClearColor = Backdrop;
        cam.FogDistance = 90f;
        cam.Far = 95f;
        go.Transform.Rotation = MathUtil.FromEuler(new Vector3(CameraPitch, CameraYaw, 0));
        go.Transform.Position = centre.Position - go.Transform.Forward * 9f + new Vector3(0, 2, 0);
        var orbit = go.AddComponent<MyCamera>();
        orbit.Rotation.targetObject = centre;
        // Moved after the frame's updates, so the view never lags a frame behind a drag.
        orbit.Rotation.Frame = everyFrameOptions.AfterFrame;
        orbit.RaysCaster.Frame = everyFrameOptions.AfterFrame;
        orbit.Rotation.desiredDistance = 9f;
        // The car stays sharp and the hall behind it goes soft; the focus follows whatever the camera looks at.
        var dof = go.AddComponent<DepthOfField>();
        dof.FocalLength = 9f;
        dof.FocalSize = FocusDepth;
        dof.Aperture = FocusAperture;
        go.AddComponent<AutoDOF>().delay = FocusRate;
        go.SetActive(false);
        return (go, orbit);
    }

    private static void Hall(Transform root)
    {
        var floor = new GameObject("ShowroomFloor", root);
        floor.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        var floorBox = floor.AddComponent<BoxCollider>();
        floorBox.Size = new Vector3(WallRadius * 2, 0.1f, WallRadius * 2);
        floor.AddComponent<GarageDragSurface>();
        var m = new MeshBuilder();
        m.Box(new Vector3(0, -0.05f, 0), new Vector3(WallRadius * 2.4f, 0.1f, WallRadius * 2.4f), Floor);
        // Rings on the floor give the blur something to soften with distance.
        for (int i = 1; i <= 4; i++)
        {
            float r = TurntableRadius + i * 4.5f;
            for (int s = 0; s < 48; s++)
            {
                float a = s * MathF.Tau / 48;
                // Only the top: the sides are too low to cover a pixel, and every hidden triangle still costs its
                // vertices' shading on the main thread, twice a frame with the blurred copy.
                var c = new Vector3(MathF.Cos(a) * r, 0.004f, MathF.Sin(a) * r);
                m.Quad(c + new Vector3(-0.45f, 0, -0.06f), c + new Vector3(0.45f, 0, -0.06f), c + new Vector3(0.45f, 0, 0.06f), c + new Vector3(-0.45f, 0, 0.06f), Vector3.UnitY, FloorRing);
            }
        }
        // The walls stand out of the spot lamp's reach: built in sectors, each one's bounds stay clear of it too,
        // so they are drawn without the lamp's cost on every pixel of the hall's upper half.
        var sectors = new MeshBuilder[WallSectors];
        for (int k = 0; k < WallSectors; k++) sectors[k] = new MeshBuilder();
        var columns = new MeshBuilder();
        var strips = new MeshBuilder();
        const int panels = 28;
        for (int i = 0; i < panels; i++)
        {
            float a = i * MathF.Tau / panels;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var p = dir * WallRadius;
            var rot = Matrix4x4.CreateRotationY(-a + MathF.PI / 2);
            sectors[i * WallSectors / panels].Append(Mesh.Cube, Matrix4x4.CreateScale(5.9f, 9f, 0.5f) * rot * Matrix4x4.CreateTranslation(p + new Vector3(0, 4.5f, 0)),
                (i & 1) == 0 ? Wall : Wall.Scale(1.15f));
            strips.Append(Mesh.Cube, Matrix4x4.CreateScale(0.35f, 7f, 0.1f) * rot * Matrix4x4.CreateTranslation(p * 0.985f + new Vector3(0, 4.2f, 0)), Strip);
            strips.Append(Mesh.Cube, Matrix4x4.CreateScale(5.2f, 0.18f, 0.1f) * rot * Matrix4x4.CreateTranslation(p * 0.985f + new Vector3(0, 8.3f, 0)), Strip.Scale(0.8f));
        }
        for (int i = 0; i < 10; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / 10;
            var p = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * ColumnRadius;
            columns.Append(Mesh.Cylinder, Matrix4x4.CreateScale(1.1f, 9f, 1.1f) * Matrix4x4.CreateTranslation(p + new Vector3(0, 4.5f, 0)), Column);
            strips.Append(Mesh.Cylinder, Matrix4x4.CreateScale(1.2f, 0.25f, 1.2f) * Matrix4x4.CreateTranslation(p + new Vector3(0, 3.2f, 0)), Strip);
        }
        new GameObject("ShowroomFloorMesh", root).AddComponent<MeshRenderer>().Set(m.Build("ShowroomFloor"), new Material("showroom floor", Color.White));
        var wallMaterial = new Material("showroom walls", Color.White);
        for (int k = 0; k < WallSectors; k++)
            new GameObject("ShowroomWalls" + k, root).AddComponent<MeshRenderer>().Set(sectors[k].Build("ShowroomWalls" + k), wallMaterial);
        new GameObject("ShowroomColumns", root).AddComponent<MeshRenderer>().Set(columns.Build("ShowroomColumns"), wallMaterial);
        new GameObject("ShowroomStrips", root).AddComponent<MeshRenderer>()
            .Set(strips.Build("ShowroomStrips"), new Material("showroom strips", Color.White) { Unlit = true });

        // A drag anywhere on the hall's walls turns the camera too.
        var wallCollider = new GameObject("ShowroomWallBounds", root);
        foreach (var (x, z, sx, sz) in new[] { (0f, WallRadius, WallRadius * 2, 1f), (0f, -WallRadius, WallRadius * 2, 1f), (WallRadius, 0f, 1f, WallRadius * 2), (-WallRadius, 0f, 1f, WallRadius * 2) })
        {
            var side = new GameObject("ShowroomWall", wallCollider.Transform);
            side.Transform.LocalPosition = new Vector3(x, 4.5f, z);
            side.AddComponent<BoxCollider>().Size = new Vector3(sx, 9, sz);
            side.AddComponent<GarageDragSurface>();
        }

        // Two slim posts by the turntable: the camera fades them when they stand in its view.
        foreach (float a in (ReadOnlySpan<float>)[0.35f, 3.6f])
        {
            var post = new GameObject("ShowroomPost", root) { Tag = MyCamera.ObstacleTag };
            post.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 5.6f, 1.6f, MathF.Sin(a) * 5.6f);
            post.Transform.LocalScale = new Vector3(0.35f, 3.2f, 0.35f);
            var postMat = new Material("showroom post", Color.Hex(0xC9CED6)) { Emission = Color.Hex(0x202228) };
            postMat.SetFloat(MyCamera.TransparencyKey, 1f);
            post.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, postMat);
            post.AddComponent<BoxCollider>().Size = Vector3.One;
            var lamp = new GameObject("ShowroomPostLamp", post.Transform);
            lamp.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        }

        // One lamp over the turntable: every lamp is paid for on every pixel it reaches.
        foreach (var (x, z) in new[] { (-4f, 3f) })
        {
            var spot = new GameObject("ShowroomSpot", root);
            spot.Transform.LocalPosition = new Vector3(x, 7, z);
            spot.Transform.LookAt(root.Position);
            var light = spot.AddComponent<Light>();
            light.Kind = LightKind.Spot;
            light.Color = Color.Hex(0xFFF1DC);
            light.Intensity = 2.2f;
            light.Range = 16f;
            light.SpotAngle = 60f;
        }
    }
}
