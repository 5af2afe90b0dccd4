using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The drag-look camera's pick ray: a tap on a qualifying object recentres an orbit camera on the same object.</summary>
public sealed class Rayss
{
    public const float PickDistance = 100f;

    public RaycastHit hit;
    public int layer = 8;
    public string Tag = "Player";
    public float refreshrate = 1;

    /// <summary>Casts an unlimited ray; on a hit keeps it in <see cref="hit"/> and returns what was hit.</summary>
    public Transform? castray(Vector3 position, Vector3 direction)
    {
        if (!PhysicsWorld.Current.Raycast(position, direction, out var h)) return null;
        hit = h;
        return h.transform;
    }

    /// <summary>On a tap or click, what it picked when that qualifies; otherwise null.</summary>
    public Transform? Pick()
    {
        if (Input.TouchCount == 0 && !Input.PointerDown) return null;
        var cam = Camera.Main;
        if (cam == null) return null;
        var (origin, dir) = cam.ScreenPointToRay(Input.State.PointerPixels);
        if (!PhysicsWorld.Current.Raycast(origin, dir, out var h, PickDistance)) return null;
        hit = h;
        return Qualifies(h.transform.GameObject) ? h.transform : null;
    }

    public bool Qualifies(GameObject go) =>
        (layer == 0 && Tag.Length > 0 && go.Tag == Tag)
        || (Tag.Length == 0 && layer != 0 && go.Layer == layer)
        || (go.Tag == Tag && go.Layer == layer);
}
