using System.Numerics;
using Fareway.Engine;

namespace Fareway.Scenes;

/// <summary>A lit ground and a few buildings, to see every kind of drawing work.</summary>
public static class SandboxScene
{
    public static IEnumerable<float> Build()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.transform.Position = new Vector3(0, 12, -25);
        cam.transform.LookAt(Vector3.Zero);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.Rotation = MathUtil.FromEuler(new Vector3(50, 30, 0));
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.Set(Mesh.Plane, new Material("ground", Color.Hex(0x4A7A3A)));
        ground.transform.LocalScale = new Vector3(200, 1, 200);
        SandboxCar.Add(cam);
        yield return 1f;
    }
}
