/*
 * Sets up walking: Attach creates a WalkMode object and gives it the cars, the drive camera, the
 * HUD objects found by name and a Prefab that wraps Build. Build runs only when that prefab's
 * factory is called, and reads the drive camera's settings then, so later changes to them carry
 * over.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes.City;

/// <summary>On foot beside the taxi: F steps out of the stopped taxi, F again by the taxi gets back in.</summary>
public static class Walker
{
    public const float EyeHeight = 1.7f, BodyRadius = 0.35f;
    /// <summary>The HUD's driving controls and readouts, away while on foot.</summary>
    public static readonly string[] DrivingHud =
        ["Dashboard", "GasPedal", "BrakePedal", "EngineOnButton", "EngineOffButton", "SteerButtons", "SteeringWheel", "TiltHint"];

    public static WalkMode Attach(GUIManager gm, Camera driveCamera, Transform hud)
    {
        var mode = new GameObject("WalkMode").AddComponent<WalkMode>();
        mode.cars = gm.targetCar;
        mode.driveCamera = driveCamera.gameObject;
        mode.walkerTemplate = new Prefab("Walker", () => Build(driveCamera));
        // A name with no match gives null, which OfType drops, so the array can be shorter than
        // DrivingHud.
        mode.drivingHud = DrivingHud.Select(n => Descendant(hud, n)).OfType<GameObject>().ToArray();
        return mode;
    }

    /// <summary>
    /// Searches depth first: a child's whole subtree is tried before its next sibling, and the
    /// first match wins. The root itself is not tested.
    /// </summary>
    private static GameObject? Descendant(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.GameObject.Name == name) return child.GameObject;
            if (Descendant(child, name) is { } found) return found;
        }
        return null;
    }

    private static GameObject Build(Camera like)
    {
        var body = new GameObject("Walker");
        var rb = body.AddComponent<Rigidbody>();
        // Keeps collisions from tipping the body over, and the head camera with it.
        rb.FreezeRotation = true;
        var hit = body.AddComponent<SphereCollider>();
        hit.Radius = BodyRadius;
        hit.Center = new Vector3(0, 1f, 0);
        var head = new GameObject("Camera", body.Transform);
        head.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        var cam = head.AddComponent<Camera>();
        cam.FieldOfView = 70;
        cam.Near = 0.1f;
        // Layers, fog, far plane and clearing match the drive camera; field of view and near plane
        // are the walker's own.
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
