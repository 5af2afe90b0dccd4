using System.Numerics;
using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes.City;

/// <summary>On foot beside the taxi: F steps out of the stopped taxi, F again by the taxi gets back in.</summary>
public static class Walker
{
    public const float EyeHeight = 1.7f, BodyRadius = 0.35f;

    public static WalkMode Attach(GUIManager gm, Camera driveCamera)
    {
        var mode = new GameObject("WalkMode").AddComponent<WalkMode>();
        mode.cars = gm.targetCar;
        mode.driveCamera = driveCamera.gameObject;
        mode.walkerTemplate = new Prefab("Walker", () => Build(driveCamera));
        return mode;
    }

    private static GameObject Build(Camera like)
    {
        var body = new GameObject("Walker");
        var rb = body.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        var hit = body.AddComponent<SphereCollider>();
        hit.Radius = BodyRadius;
        hit.Center = new Vector3(0, 1f, 0);
        var head = new GameObject("Camera", body.Transform);
        head.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        var cam = head.AddComponent<Camera>();
        cam.FieldOfView = 70;
        cam.Near = 0.1f;
        cam.CullingMask = like.CullingMask;
        cam.FogDistance = like.FogDistance;
        cam.Far = like.Far;
        cam.Clear = like.Clear;
        cam.ClearColor = like.ClearColor;
        var move = body.AddComponent<PlayerMove>();
        // Walking pace rather than a sprint: the defaults suit a bigger world.
        move.walkSpeed = 3f;
        move.runSpeed = 6f;
        move.strafingSpeed = 4f;
        move.sensitivity = 1.5f;
        return body;
    }
}
