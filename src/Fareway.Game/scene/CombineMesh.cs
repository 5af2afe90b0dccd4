using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Merges every active mesh under <see cref="filter"/> into this object's own mesh when it starts, in the
/// same world place, and switches the sources off: many static pieces become one draw.
/// </summary>
public sealed class CombineMesh : Component
{
    public GameObject? filter;
    public MeshRenderer[] meshFilters = [];

    protected override void OnStart()
    {
        if (filter == null) return;
        var own = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        // Inactive objects are skipped (and left alone); this object's own mesh is the result, not a source.
        meshFilters = filter.GetComponentsInChildren<MeshRenderer>().Where(m => m != own).ToArray();
        var entries = new (Mesh Mesh, Matrix4x4 Transform)[meshFilters.Length];
        Matrix4x4.Invert(transform.LocalToWorld, out var worldToLocal);
        for (int i = 0; i < meshFilters.Length; i++)
        {
            var source = meshFilters[i];
            // Row vectors: the source's own space to the world, then into this object's.
            entries[i] = (source.Mesh, source.transform.LocalToWorld * worldToLocal);
            source.gameObject.SetActive(false);
        }

        var merged = new MeshBuilder();
        foreach (var (mesh, m) in entries)
        {
            if (merged.VertexCount + mesh.VertexCount > Mesh.MaxVertices)
                throw new InvalidOperationException($"'{name}' merges more than {Mesh.MaxVertices} vertices; split its sources.");
            merged.Append(mesh, m, Color.White);
        }
        own.Mesh = merged.Build(name);
        gameObject.SetActive(true);
    }
}
