using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The pick ray of <see cref="MyCamera"/>: a tap on a qualifying object makes it the orbit's centre.</summary>
public sealed class Rays
{
    public const float PickDistance = 100f;

    public RaycastHit hit;
    public int layer = 8;
    public string Tag = "Player";
    /// <summary>Seconds between the camera's forward view rays.</summary>
    public float refreshrate = 1f;
    public everyFrameOptions Frame = everyFrameOptions.PhysicsStep;

    /// <summary>An unlimited ray; the hit is kept in <see cref="hit"/>.</summary>
    public Transform? castray(Vector3 position, Vector3 direction)
    {
        if (!PhysicsWorld.Current.Raycast(position, direction, out var h)) return null;
        hit = h;
        return h.transform;
    }

    /// <summary>The pick-ray step for the camera on <paramref name="trans"/>.</summary>
    public void Step(Transform trans, MyCamera camera)
    {
        if (Input.TouchCount == 0 && !Input.PointerDown) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var (origin, dir) = cam.ScreenPointToRay(Input.State.PointerPixels, Input.State.WindowWidth, Input.State.WindowHeight);
        if (!PhysicsWorld.Current.Raycast(origin, dir, out var h, PickDistance)) return;
        hit = h;
        var go = h.Collider.gameObject;
        bool qualifies = (layer == 0 && Tag.Length > 0 && go.Tag == Tag)
            || (Tag.Length == 0 && layer != 0 && go.Layer == layer)
            || (go.Tag == Tag && go.Layer == layer);
        var rotation = camera.Rotation;
        if (qualifies && rotation.targetObject != go.Transform)
        {
            rotation.targetObject = go.Transform;
            rotation.Arrange = true;
        }
    }
}
