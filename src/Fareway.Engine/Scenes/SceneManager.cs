namespace Fareway.Engine;

/// <summary>Loads scenes by index or name: at once at the end of the frame, or in the background with progress.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private (int Index, string Name, SceneBuilder Build)? _pendingImmediate;
    private readonly List<SceneLoad> _async = new();

    public SceneCatalog Catalog { get; }
    public Scene? ActiveScene { get; private set; }
    /// <summary>Raised after a scene becomes live (tests and the executable hook in here).</summary>
    public event Action<Scene>? Loaded;

    internal SceneManager(Runtime runtime, SceneCatalog catalog)
    {
        _runtime = runtime;
        Catalog = catalog;
    }

    public static SceneManager Current => Runtime.Require().Scenes;

    public static void LoadScene(int index) => Current.Load(index.ToString());
    public static void LoadScene(string name) => Current.Load(name);
    public static SceneLoad LoadSceneAsync(int index) => Current.LoadAsync(index.ToString());
    public static SceneLoad LoadSceneAsync(string name) => Current.LoadAsync(name);
    public static Scene? GetActiveScene() => Current.ActiveScene;

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public void Load(string nameOrIndex) => _pendingImmediate = Catalog.Get(nameOrIndex);

    /// <summary>Loads a scene right now (start-up and tests), outside the frame.</summary>
    public void LoadNow(string nameOrIndex)
    {
        var entry = Catalog.Get(nameOrIndex);
        var scene = new Scene(entry.Name, entry.Index);
        var builder = entry.Build().GetEnumerator();
        BuildAll(scene, builder);
        Activate(scene);
    }

    public SceneLoad LoadAsync(string nameOrIndex)
    {
        var entry = Catalog.Get(nameOrIndex);
        var scene = new Scene(entry.Name, entry.Index);
        var load = new SceneLoad(scene, entry.Build().GetEnumerator());
        _async.Add(load);
        return load;
    }

    private void BuildAll(Scene scene, IEnumerator<float> builder)
    {
        while (BuildChunk(scene, builder, out _)) { }
    }

    /// <summary>Runs one chunk of a builder; false when the builder has finished.</summary>
    private bool BuildChunk(Scene scene, IEnumerator<float> builder, out float progress)
    {
        var previous = _runtime.CreationScene;
        _runtime.CreationScene = scene;
        _runtime.BeginBatch();
        try
        {
            bool more = builder.MoveNext();
            progress = more ? Math.Clamp(builder.Current, 0f, 1f) : 1f;
            return more;
        }
        finally
        {
            _runtime.CreationScene = previous;
            // Creation moments wait for activation; the batch only collects them here.
            _runtime.EndBatch();
        }
    }

    internal void EndOfFrame()
    {
        // Background loads advance one chunk per frame.
        for (int i = 0; i < _async.Count; i++)
        {
            var load = _async[i];
            if (!load.Built)
            {
                if (BuildChunk(load.Scene, load.Builder, out float p)) load.Progress = 0.9f * p;
                else
                {
                    load.Built = true;
                    load.Progress = 0.9f;
                }
            }
            if (load.Built && load.AllowSceneActivation && _pendingImmediate == null)
            {
                _async.RemoveAt(i--);
                Activate(load.Scene);
                load.Progress = 1f;
                load.IsDone = true;
            }
        }

        if (_pendingImmediate is { } entry)
        {
            _pendingImmediate = null;
            var scene = new Scene(entry.Name, entry.Index);
            BuildAll(scene, entry.Build().GetEnumerator());
            Activate(scene);
        }
    }

    private void Activate(Scene scene)
    {
        var old = ActiveScene;
        if (old != null)
        {
            old.IsLive = false;
            _runtime.DestroySceneObjects(old);
        }
        foreach (var other in _async) if (other.Scene != scene) _runtime.DestroySceneObjects(other.Scene);
        _async.RemoveAll(l => l.Scene != scene && !l.IsDone);
        ActiveScene = scene;
        scene.IsLive = true;
        _runtime.ActivateScene(scene);
        Loaded?.Invoke(scene);
    }
}
