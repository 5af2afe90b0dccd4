using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>
/// Bakes a car's many small parts into a few meshes for a field of cars: each wheel's tyre, hub and spokes
/// become one mesh that still turns, and the glass, trim, lamps and add-ons one more. The paint, the brake
/// lights and the reversing lights stay apart, since they change while driving.
/// </summary>
public static class CarPartMerge
{
    private static readonly Material Baked = new("car baked parts", Color.White);

    /// <summary>Returns how many renderers the car lost.</summary>
    public static int Merge(GameObject car)
    {
        var body = car.GetComponent<CarBody>();
        if (body == null) return 0;
        int lost = 0;
        var wheelParts = new HashSet<MeshRenderer>();
        foreach (var spin in body.Spinners)
        {
            var parts = spin.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
                .Where(r => r.gameObject != spin.GameObject).ToList();
            wheelParts.UnionWith(parts);
            lost += Bake(spin.GameObject, parts);
        }
        var keep = new HashSet<Material?> { body.TailLightMaterial, body.ReverseLightMaterial };
        var fixedParts = car.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r != body.BodyRenderer && !wheelParts.Contains(r) && !keep.Contains(r.Material) && r.gameObject != car
                        && r.gameObject.ActiveSelf && r.Material.Opacity >= 1f && body.Spinners.All(s => s.GameObject != r.gameObject))
            .ToList();
        var holder = new GameObject("BakedParts", car.Transform);
        return lost + Bake(holder, fixedParts);
    }

    /// <summary>Draws <paramref name="parts"/> as one mesh (or a few) on <paramref name="into"/>; returns the renderers saved.</summary>
    private static int Bake(GameObject into, List<MeshRenderer> parts)
    {
        if (parts.Count == 0) return 0;
        Matrix4x4.Invert(into.Transform.LocalToWorld, out var toLocal);
        var meshes = Mesh.Merge(into.Name + " baked", parts.Select(r => (r.Mesh, r.transform.LocalToWorld * toLocal, r.Material.Color)));
        if (meshes.Count == 1) into.AddComponent<MeshRenderer>().Set(meshes[0], Baked);
        else foreach (var m in meshes) new GameObject(m.Name, into.Transform).AddComponent<MeshRenderer>().Set(m, Baked);
        foreach (var r in parts)
        {
            r.Enabled = false;
            Component.Destroy(r);
        }
        return parts.Count - meshes.Count;
    }
}
