using System.Numerics;
using System.Reflection;

namespace Fareway.Engine;

/// <summary>
/// Owns every object and runs the frame: input, starts, physics, frames, scheduled calls and sequences,
/// after-frame, drawing, then end-of-frame work (destroys, scene change, settings flush).
/// </summary>
public sealed class Runtime : IDisposable
{
    private const float MaxFrameSeconds = 0.25f;
    private const int MaxPhysicsStepsPerFrame = 8;

    [ThreadStatic] private static Runtime? _current;
    public static Runtime? Current => _current;
    public static Runtime Require() => _current ?? throw new InvalidOperationException("No runtime is running.");

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _unstarted = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Component> _frame = new();
    private readonly List<Component> _afterFrame = new();
    private readonly List<Component> _physicsStep = new();
    private readonly List<Component> _pendingCreate = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private bool _removedSomething;
    private long _order;
    private int _batchDepth;
    private double _physicsAccumulator;
    // Bumped whenever a waiting component may have become ready to start (added, created, shown, enabled),
    // so a frame with none of that does not walk the components that wait on hidden objects.
    private int _startChanges, _startChangesSeen = -1;

    internal readonly Scheduler Scheduler = new();
    internal readonly SequenceRunner Sequences = new();
    public PhysicsWorld Physics { get; }
    public SceneManager Scenes { get; }
    public UISystem UI { get; }
    public IBackend Backend { get; }
    public InputState Input { get; } = new();

    // Registries the backend walks each frame; entries may be inactive, so check ActiveInHierarchy.
    public List<MeshRenderer> Renderers { get; } = new();
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<AudioSource> AudioSources { get; } = new();
    public List<Canvas> Canvases { get; } = new();
    public List<Animator> Animators { get; } = new();
    public List<Occluder> Occluders { get; } = new();

    /// <summary>Set by scene loads while a builder runs, so its objects join the scene being built.</summary>
    internal Scene? CreationScene;
    public bool QuitRequested { get; private set; }

    public Runtime(IBackend? backend = null, SceneCatalog? catalog = null)
    {
        Backend = backend ?? new NullBackend();
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(this, catalog ?? new SceneCatalog());
        UI = new UISystem(this);
        _current = this;
        Time.Reset();
        Audio.Reset();
        Application.Reset();
        InputMap.Reset();
        Engine.Input.Attach(Input);
    }

    public IReadOnlyList<GameObject> Objects => _objects;
    public int ComponentCount => _components.Count;

    public void MakeCurrent() => _current = this;

    public void Quit() => QuitRequested = true;

    /// <summary>Runs one frame that took <paramref name="realSeconds"/> of wall-clock time.</summary>
    public void Step(float realSeconds)
    {
        _current = this;
        float real = Math.Clamp(realSeconds, 0f, MaxFrameSeconds);
        Time.UnscaledDelta = real;
        Time.UnscaledNow += real;
        float dt = real * Time.Scale;
        Time.Delta = dt;
        Time.SmoothDelta = Time.SmoothDelta <= 0 ? dt : Time.SmoothDelta * 0.8f + dt * 0.2f;
        Time.Now += dt;
        Time.FrameCount++;

        // 1. input
        Backend.ReadInput(Input);
        Input.BeginFrame();
        UI.ProcessPointer();
        FlushCreates();

        // 2. starts
        RunStarts();

        // 3. physics on game time
        _physicsAccumulator += dt;
        int steps = 0;
        while (_physicsAccumulator >= Time.PhysicsStep - 1e-9)
        {
            _physicsAccumulator -= Time.PhysicsStep;
            if (steps++ >= MaxPhysicsStepsPerFrame) { _physicsAccumulator = 0; break; }
            Time.Delta = Time.PhysicsStep;
            Dispatch(_physicsStep, ComponentHooks.Physics);
            Physics.Step(Time.PhysicsStep);
            FlushCreates();
        }
        Time.Delta = dt;

        // 4. frames
        DispatchFrame();
        FlushCreates();

        // 5. scheduled calls, then sequences
        Scheduler.RunDue(Time.Now);
        Sequences.RunFramePhase();
        FlushCreates();

        // 6. after-frame
        Dispatch(_afterFrame, ComponentHooks.AfterFrame);

        // 7. draw
        Backend.Present(this);

        // 8. end of frame
        Sequences.RunEndOfFramePhase();
        FlushDestroys();
        Scenes.EndOfFrame();
        FlushDestroys();
        Settings.FlushIfDirty();
        if (Backend.QuitRequested) QuitRequested = true;
    }

    private void DispatchFrame() => Dispatch(_frame, ComponentHooks.Frame);

    // Hot path: a plain loop with no delegate, so 10k components stay cheap. Components added during the
    // loop wait for their start; the count is taken first so they are not reached this time.
    private static void Dispatch(List<Component> list, ComponentHooks moment)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            switch (moment)
            {
                case ComponentHooks.Frame: c.InvokeFrame(); break;
                case ComponentHooks.AfterFrame: c.InvokeAfterFrame(); break;
                case ComponentHooks.Physics: c.InvokePhysicsStep(); break;
            }
        }
    }

    private void RunStarts()
    {
        if (_unstarted.Count == 0 || _startChanges == _startChangesSeen) return;
        _startChangesSeen = _startChanges;
        _startBatch.Clear();
        foreach (var c in _unstarted)
            if (c.Created && c.IsActiveAndEnabled) _startBatch.Add(c);
        if (_startBatch.Count == 0) return;
        // A start may hide or destroy a later one of the batch: that one keeps waiting for its own start.
        foreach (var c in _startBatch)
        {
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            c.InvokeStart();
        }
        _unstarted.RemoveAll(static c => c.Started || c.IsDestroyed);
        FlushCreates();
    }

    // ---- registration ----

    internal void Register(GameObject go)
    {
        go.CreationOrder = _order++;
        go.Scene = CreationScene ?? Scenes.ActiveScene;
        go.ActiveCache = go.Scene == null || go.Scene.IsLive;
        _objects.Add(go);
    }

    internal void ComponentAdded(Component c)
    {
        c.Order = _order++;
        c.Hooks = HooksOf(c.GetType());
        _startChanges++;
        _components.Add(c);
        _unstarted.Add(c);
        if ((c.Hooks & ComponentHooks.Frame) != 0) _frame.Add(c);
        if ((c.Hooks & ComponentHooks.AfterFrame) != 0) _afterFrame.Add(c);
        if ((c.Hooks & ComponentHooks.Physics) != 0) _physicsStep.Add(c);
        switch (c)
        {
            case MeshRenderer r: Renderers.Add(r); break;
            case Camera cam: Cameras.Add(cam); break;
            case Light l: Lights.Add(l); break;
            case AudioSource a: AudioSources.Add(a); break;
            case Canvas cv: Canvases.Add(cv); break;
            case Animator an: Animators.Add(an); break;
            case Occluder oc: Occluders.Add(oc); break;
            case Collider col: Physics.Add(col); break;
            case Rigidbody rb: Physics.Add(rb); break;
        }
        if (_batchDepth > 0) _pendingCreate.Add(c);
        else TryCreate(c);
    }

    private void TryCreate(Component c)
    {
        if (c.IsDestroyed || !c.gameObject.ActiveInHierarchy) return;
        if (!c.Started) _startChanges++;
        if (!c.Created)
        {
            c.Created = true;
            c.InvokeCreate();
        }
        if (c.IsActiveAndEnabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            c.InvokeEnable();
        }
    }

    internal void ActiveChanged(Component c, bool active)
    {
        if (active)
        {
            if (_batchDepth > 0) _pendingCreate.Add(c);
            else TryCreate(c);
        }
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.InvokeDisable();
        }
        if (c is Collider col) Physics.ActiveChanged(col);
    }

    internal void EnabledChanged(Component c)
    {
        if (!c.Started) _startChanges++;
        if (c.Enabled) ActiveChanged(c, c.gameObject.ActiveInHierarchy);
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.InvokeDisable();
        }
        if (c is Collider col) Physics.ActiveChanged(col);
    }

    internal void ParentChanged(GameObject go) => Physics.ParentChanged(go);

    /// <summary>Creates inside a batch: creation moments wait until the batch ends, so fields can be filled first.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (--_batchDepth == 0) FlushCreates();
    }

    private void FlushCreates()
    {
        if (_batchDepth > 0 || _pendingCreate.Count == 0) return;
        // Creation moments may add more components; take them in the same pass.
        for (int i = 0; i < _pendingCreate.Count; i++) TryCreate(_pendingCreate[i]);
        _pendingCreate.Clear();
    }

    private static readonly Dictionary<Type, ComponentHooks> HookCache = new();

    private static ComponentHooks HooksOf(Type t)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(t, out var h)) return h;
            h = ComponentHooks.None;
            if (Overrides(t, "OnFrame")) h |= ComponentHooks.Frame;
            if (Overrides(t, "OnAfterFrame")) h |= ComponentHooks.AfterFrame;
            if (Overrides(t, "OnPhysicsStep")) h |= ComponentHooks.Physics;
            HookCache[t] = h;
            return h;
        }

        static bool Overrides(Type t, string name) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
                ?.DeclaringType != typeof(Component);
    }

    // ---- creation from templates ----

    public GameObject Instantiate(Prefab prefab, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        BeginBatch();
        try
        {
            var go = prefab.Build();
            if (parent != null) go.Transform.SetParent(parent, false);
            if (position is { } p) go.Transform.Position = p;
            if (rotation is { } r) go.Transform.Rotation = r;
            return go;
        }
        finally
        {
            EndBatch();
        }
    }

    // ---- destruction ----

    public void Destroy(GameObject go)
    {
        if (go.DestroyPending || go.IsDestroyed) return;
        go.DestroyPending = true;
        _destroyQueue.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        _componentDestroyQueue.Add(c);
    }

    public void KeepAlive(GameObject go)
    {
        var root = go;
        while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        MarkPersistent(root);
        // Kept alive while its scene is still being built: it is live from now on, not when that scene is.
        BeginBatch();
        try { root.RefreshActive(); }
        finally { EndBatch(); }

        static void MarkPersistent(GameObject g)
        {
            g.Scene = null;
            foreach (var c in g.Transform.ChildList) MarkPersistent(c.GameObject);
        }
    }

    internal void FlushDestroys()
    {
        if (_destroyQueue.Count == 0 && _componentDestroyQueue.Count == 0 && !_removedSomething) return;
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        Compact();
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.Transform.ChildList.ToArray()) DestroyNow(child.GameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponentNow(c);
        go.Transform.Parent?.ChildList.Remove(go.Transform);
        go.IsDestroyed = true;
        go.DeactivationEpoch++;
        _removedSomething = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.InvokeDisable();
        }
        if (c.Created) c.InvokeDestroy();
        c.IsDestroyed = true;
        Scheduler.RemoveOwner(c);
        if (c is Collider col) Physics.Remove(col);
        if (c is Rigidbody rb) Physics.Remove(rb);
        if (!c.gameObject.IsDestroyed) c.gameObject.RemoveComponentInternal(c);
        _removedSomething = true;
    }

    private void Compact()
    {
        if (!_removedSomething) return;
        _removedSomething = false;
        _objects.RemoveAll(static g => g.IsDestroyed);
        Predicate<Component> gone = static c => c.IsDestroyed;
        _components.RemoveAll(gone);
        _unstarted.RemoveAll(gone);
        _frame.RemoveAll(gone);
        _afterFrame.RemoveAll(gone);
        _physicsStep.RemoveAll(gone);
        Renderers.RemoveAll(gone);
        Cameras.RemoveAll(gone);
        Lights.RemoveAll(gone);
        AudioSources.RemoveAll(gone);
        Canvases.RemoveAll(gone);
        Animators.RemoveAll(gone);
        Occluders.RemoveAll(gone);
    }

    // ---- queries ----

    private static bool Live(GameObject g) => !g.IsDestroyed && !g.DestroyPending && (g.Scene == null || g.Scene.IsLive);

    public GameObject? Find(string name)
    {
        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            var root = Find(name[..slash]);
            var t = root?.Transform.Find(name[(slash + 1)..]);
            return t != null && t.GameObject.ActiveInHierarchy ? t.GameObject : null;
        }
        foreach (var g in _objects)
            if (g.Name == name && g.ActiveInHierarchy && Live(g)) return g;
        return null;
    }

    /// <summary>Finds an object by name whether or not it is active (scene building and tests).</summary>
    public GameObject? FindAny(string name)
    {
        foreach (var g in _objects)
            if (g.Name == name && Live(g)) return g;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var g in _objects)
            if (g.Tag == tag && g.ActiveInHierarchy && Live(g)) return g;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var g in _objects)
            if (g.Tag == tag && g.ActiveInHierarchy && Live(g)) list.Add(g);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && Live(c.gameObject) && (includeInactive || c.IsActiveAndEnabled)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && Live(c.gameObject) && (includeInactive || c.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    internal void DestroySceneObjects(Scene scene)
    {
        foreach (var g in _objects.ToArray())
            if (g.Scene == scene && g.Transform.Parent == null) DestroyNow(g);
        Compact();
    }

    internal void ActivateScene(Scene scene)
    {
        BeginBatch();
        try
        {
            foreach (var g in _objects.ToArray())
                if (g.Scene == scene && g.Transform.Parent == null) g.RefreshActive();
        }
        finally
        {
            EndBatch();
        }
    }

    private bool _disposed;

    /// <summary>Quits: writes pending settings once; later calls do nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Quitting writes whatever a failing disk's back-off was still holding.
        if (Settings.IsDirty) Settings.Flush();
        Settings.KeepGoodCopy();
        if (_current == this) _current = null;
    }
}
