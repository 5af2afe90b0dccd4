/*
 * Builds the street scenery from code, with no model files: a camera, a sun, ground, roads, two
 * rows of buildings and, on request, a taxi on a disc. Boxes are gathered in MeshBuilders and
 * turned into one mesh for the roads, one for the buildings and one for the taxi. Build returns
 * the camera, which the main menu passes to its MainMenu component and level selection fits with
 * drag control.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes;

/// <summary>The 3D scenery behind the menus: an evening street corner, and a taxi on a turntable.</summary>
public static class MenuBackdrop
{
    private static readonly Color Asphalt = Color.Hex(0x3A3F47);
    private static readonly Color Pavement = Color.Hex(0x8C8C86);

    /// <summary>Camera, lights, ground and buildings; with <paramref name="showCar"/> a turning taxi in front.</summary>
    public static Camera Build(bool showCar, Vector3 cameraPosition, Vector3 lookAt)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.transform.Position = cameraPosition;
        camera.transform.LookAt(lookAt);
        camera.FieldOfView = 50f;
        camera.ClearColor = Color.Hex(0xF2A65A);
        camera.FogDistance = 140f;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.Rotation = MathUtil.FromEuler(new Vector3(35, -40, 0));
        sun.Color = Color.Hex(0xFFE2B8);
        sun.Intensity = 1.1f;

        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.Set(Mesh.Plane, new Material("MenuGround", Pavement, TextureSpec.Noise(Pavement, Pavement.Scale(0.85f), 3, 0.3f)));
        ground.transform.LocalScale = new Vector3(240, 1, 240);
        // Slightly below zero, so the ground does not coincide with the undersides of the road
        // boxes, which lie at y = 0.
        ground.transform.Position = new Vector3(0, -0.01f, 0);

        var road = new MeshBuilder();
        road.Box(new Vector3(0, 0.01f, 6), new Vector3(240, 0.02f, 12), Asphalt);
        road.Box(new Vector3(-14, 0.01f, 60), new Vector3(12, 0.02f, 120), Asphalt);
        // Twenty-five dashes, each 4 long and 10 apart, along the middle of the avenue, which
        // spans z = 0 to 12. They reach from y = 0.02 to 0.04 and so rest on the road surface.
        for (int i = -12; i <= 12; i++) road.Box(new Vector3(i * 10f, 0.03f, 6), new Vector3(4, 0.02f, 0.3f), Color.White);
        new GameObject("Roads").AddComponent<MeshRenderer>().Set(road.Build("MenuRoads"), new Material("MenuRoad", Color.White));

        BuildBlocks();

        if (showCar)
        {
            var turntable = new GameObject("Turntable").AddComponent<MeshRenderer>();
            turntable.Set(Mesh.Cylinder, new Material("MenuTurntable", Color.Hex(0x2D3748)));
            turntable.transform.Position = new Vector3(0, 0.1f, 4);
            turntable.transform.LocalScale = new Vector3(7, 0.2f, 7);
            var car = ShowTaxi();
            // The taxi's origin is at the bottom of its wheels, so y = 0.2 stands it on top of the
            // disc, which is 0.2 thick and centred at 0.1.
            car.Transform.Position = new Vector3(0, 0.2f, 4);
            car.Transform.Rotation = MathUtil.YawRotation(-35);
            // Only the car gets the component; the disc has none.
            car.AddComponent<MenuTurntable>();
        }
        return camera;
    }

    /// <summary>A row of buildings on both sides of the avenue, merged into one mesh per material.</summary>
    private static void BuildBlocks()
    {
        var walls = new MeshBuilder();
        Color[] tints = [Color.Hex(0xC9B79C), Color.Hex(0xA3B5C7), Color.Hex(0xD9A38C), Color.Hex(0xB8C4A8), Color.Hex(0xE0D6C3)];
        // A fixed seed gives the same street on every visit. The draws are taken in order, so
        // adding or removing one changes all the buildings after it.
        var rng = new Random(7);
        for (int row = 0; row < 2; row++)
        {
            // Both rows stand on the far side of the avenue, one behind the other. The back row
            // may reach a height of 44 against 28 in front, so it can show above it.
            float z = row == 0 ? 24 : 44;
            // Steps of 13 leave a gap between neighbours, as widths stay below 12. Only x = -19
            // falls into the side street, which leaves 16 buildings in each row.
            for (float x = -110; x < 110; x += 13)
            {
                if (x > -21 && x < -7) continue; // the side street
                float w = 9 + (float)rng.NextDouble() * 3;
                float h = 10 + (float)rng.NextDouble() * (row == 0 ? 18 : 34);
                float d = 10 + (float)rng.NextDouble() * 4;
                // Centred at half its height, so the base rests at y = 0; the underside is left
                // out.
                walls.Box(new Vector3(x, h / 2, z), new Vector3(w, h, d), tints[rng.Next(tints.Length)], uvScale: 0.25f, bottom: false);
            }
        }
        var windows = new Material("MenuWindows", Color.White, TextureSpec.Windows(Color.White, Color.Hex(0xFFE9A8), 2, 5, 0.35f));
        new GameObject("Buildings").AddComponent<MeshRenderer>().Set(walls.Build("MenuBuildings"), windows);
    }

    /// <summary>A taxi made of boxes and cylinders, about 4.4 m long.</summary>
    public static GameObject ShowTaxi()
    {
        var yellow = MenuUi.TaxiYellow;
        var body = new MeshBuilder();
        body.Box(new Vector3(0, 0.75f, 0), new Vector3(1.9f, 0.7f, 4.4f), yellow);
        body.Box(new Vector3(0, 1.35f, -0.2f), new Vector3(1.7f, 0.55f, 2.2f), Color.Hex(0x1F2933));
        body.Box(new Vector3(0, 1.66f, -0.2f), new Vector3(1.72f, 0.08f, 2.0f), yellow);
        body.Box(new Vector3(0, 1.8f, -0.2f), new Vector3(0.7f, 0.22f, 0.35f), Color.White);
        // The pale strip marks +z as the front and the red one below marks the back. Both start at
        // 2.2, where the body ends, and stand out by 0.02 so that they are not buried in it.
        body.Box(new Vector3(0, 0.8f, 2.21f), new Vector3(1.5f, 0.18f, 0.02f), Color.Hex(0xFFF5D6));
        body.Box(new Vector3(0, 0.8f, -2.21f), new Vector3(1.5f, 0.15f, 0.02f), Color.Hex(0xD32F2F));
        // Seven checks along the side, white for odd i and black for even. The bit test also works
        // for negative i: -3 & 1 is 1.
        for (int i = -3; i <= 3; i++)
            body.Box(new Vector3(0.96f, 0.75f, i * 0.5f), new Vector3(0.02f, 0.18f, 0.24f), (i & 1) == 0 ? Color.Black : Color.White);
        for (int i = -3; i <= 3; i++)
            body.Box(new Vector3(-0.96f, 0.75f, i * 0.5f), new Vector3(0.02f, 0.18f, 0.24f), (i & 1) == 0 ? Color.Black : Color.White);
        // Order matters: the cylinder is first scaled to a disc 0.7 across and 0.3 thick, then
        // tipped so that its axis runs along x. The translation in the loop comes last, with the
        // centre at 0.35, the radius, so the wheels touch y = 0.
        var wheel = Matrix4x4.CreateScale(0.7f, 0.3f, 0.7f) * Matrix4x4.CreateRotationZ(MathF.PI / 2);
        foreach (var (x, z) in new[] { (0.85f, 1.4f), (-0.85f, 1.4f), (0.85f, -1.4f), (-0.85f, -1.4f) })
            body.Append(Mesh.Cylinder, wheel * Matrix4x4.CreateTranslation(x, 0.35f, z), Color.Hex(0x111111));
        var car = new GameObject("ShowTaxi");
        car.AddComponent<MeshRenderer>().Set(body.Build("ShowTaxiBody"), new Material("ShowTaxi", Color.White));
        return car;
    }
}
