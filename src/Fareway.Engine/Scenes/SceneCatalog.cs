namespace Fareway.Engine;

/// <summary>
/// Builds a scene's objects in chunks, yielding its own progress (0 to 1) between them, so an
/// asynchronous load can report real progress.
/// </summary>
public delegate IEnumerable<float> SceneBuilder();

/// <summary>Maps build index and name to a builder.</summary>
public sealed class SceneCatalog
{
    private readonly List<(int Index, string Name, SceneBuilder Build)> _entries = new();

    public SceneCatalog Add(int index, string name, SceneBuilder build)
    {
        if (_entries.Exists(e => e.Index == index || e.Name == name))
            throw new ArgumentException($"Scene {index} '{name}' is already in the catalog.");
        _entries.Add((index, name, build));
        return this;
    }

    public IEnumerable<(int Index, string Name)> Entries => _entries.Select(e => (e.Index, e.Name));

    public bool TryGet(string nameOrIndex, out int index, out string name, out SceneBuilder build)
    {
        foreach (var e in _entries)
            if (e.Name == nameOrIndex || e.Index.ToString() == nameOrIndex)
            {
                (index, name, build) = e;
                return true;
            }
        (index, name, build) = (-1, "", null!);
        return false;
    }

    public (int Index, string Name, SceneBuilder Build) Get(string nameOrIndex) =>
        TryGet(nameOrIndex, out var i, out var n, out var b)
            ? (i, n, b)
            : throw new ArgumentException($"No scene '{nameOrIndex}' in the catalog.");

    public (int Index, string Name, SceneBuilder Build) Get(int index) => Get(index.ToString());
}
