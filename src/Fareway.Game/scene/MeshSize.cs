using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Holds a reference to a mesh the scene points it at; nothing reads it yet.</summary>
public sealed class MeshSize : Component
{
    public MeshRenderer? meshFilter;
}
