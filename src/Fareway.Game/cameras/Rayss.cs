using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The drag-look camera's pick ray: a tap on a qualifying object recentres an orbit camera on the same object.</summary>
public sealed class Rayss
{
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

    /// <summary>The pick-ray step: a qualifying pick recentres the orbit camera on the same object, if it has one.</summary>
    public void Step(Transform trans)
    {
        if (Rays.Pick(layer, Tag, ref hit) is { } picked) trans.GameObject.GetComponent<MyCamera>()?.Retarget(picked);
    }

    public bool Qualifies(GameObject go) => Rays.Qualifies(go, layer, Tag);
}
