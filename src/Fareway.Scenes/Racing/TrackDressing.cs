using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes.Racing;

/// <summary>
/// Shows the scenery the level loader prepared, as a few merged meshes: the loader leaves its level hidden,
/// and hundreds of props drawn one by one would cost a draw call each.
/// </summary>
public sealed class TrackDressing : Component
{
    public LevelLoads loader = null!;
    public GameObject? Shown { get; private set; }

    // Runs after the loader's own start, which builds the level: it was created after the loader.
    protected override void OnStart() => Show();

    public void Show()
    {
        if (Shown != null) Destroy(Shown);
        var level = loader.level;
        if (level == null) return;
        var root = new GameObject("TrackScenery");
        Shown = root;
        var groups = level.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .GroupBy(r => r.Material);
        foreach (var g in groups)
        {
            var meshes = Mesh.Merge("TrackScenery_" + g.Key.Name, g.Select(r => (r.Mesh, r.transform.LocalToWorld, Color.White)));
            foreach (var mesh in meshes)
                new GameObject(mesh.Name, root.Transform).AddComponent<MeshRenderer>().Set(mesh, g.Key);
        }
    }
}
