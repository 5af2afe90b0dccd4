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
        if (Pick(layer, Tag, ref hit) is { } picked) camera.Retarget(picked);
    }

    /// <summary>
    /// On a touch or a click this frame, the ray from the main camera through the pointer, 100 units at most;
    /// the hit is kept in <paramref name="hit"/>, and returned when it qualifies by tag and layer.
    /// </summary>
    internal static Transform? Pick(int layer, string tag, ref RaycastHit hit)
    {
        if (Input.TouchCount == 0 && !Input.PointerDown) return null;
        var cam = Camera.Main;
        if (cam == null) return null;
        var (origin, dir) = cam.ScreenPointToRay(Input.State.PointerPixels);
        if (!PhysicsWorld.Current.Raycast(origin, dir, out var h, PickDistance)) return null;
        hit = h;
        return Qualifies(h.Collider.gameObject, layer, tag) ? h.Collider.transform : null;
    }

    internal static bool Qualifies(GameObject go, int layer, string tag) =>
        (layer == 0 && tag.Length > 0 && go.Tag == tag)
        || (tag.Length == 0 && layer != 0 && go.Layer == layer)
        || (go.Tag == tag && go.Layer == layer);
}
