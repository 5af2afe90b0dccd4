using System.Numerics;

namespace Fareway.Engine;

/// <summary>A contact as one side sees it: <see cref="Normal"/> points from the other object towards this one.</summary>
public readonly record struct Collision(Collider Collider, Collider Own, Vector3 Normal, Vector3 Point, float RelativeSpeed)
{
    public GameObject gameObject => Collider.gameObject;
    public Transform transform => Collider.transform;
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly Transform transform => Collider.transform;
}
