using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Frees what a <see cref="CombineMesh"/> on the same object merged once it has: static scenery never needs
/// its pieces again, and keeping them doubles the city's mesh memory.
/// </summary>
public sealed class ReleaseMergedSources : Component
{
    protected override void OnStart()
    {
        var combine = GetComponent<CombineMesh>();
        if (combine?.filter != null) Destroy(combine.filter);
    }
}
