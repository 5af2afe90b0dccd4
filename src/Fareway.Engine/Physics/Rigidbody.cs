using System.Numerics;

namespace Fareway.Engine;

/// <summary>A moving body. Kinematic bodies are not moved by physics and are not pushed by contacts.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity;
    /// <summary>Radians per second.</summary>
    public Vector3 AngularVelocity;
    public float Mass = 1f;
    public bool IsKinematic;
    public bool FreezeRotation;
    internal readonly List<Collider> Colliders = new(1);
    internal int Id;

    public bool IsMovable => !IsKinematic && IsActiveAndEnabled;
}
