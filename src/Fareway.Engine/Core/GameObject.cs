/*
 * Forms the scene tree: each object owns a Transform and a list of components, and belongs to one
 * runtime for life. The constructor registers the object before parenting it, and AddComponent
 * links a component before reporting it. Active state is kept twice, as the object's own switch
 * and as ActiveCache, the result after parents and scene are counted; RefreshActive recomputes the
 * cache and pushes changes down the tree. Lookups read the same lists and skip destroyed
 * components.
 */
namespace Fareway.Engine;

/// <summary>A named node of the scene: a transform, components, an active switch.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Runtime Runtime { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending;
    internal bool ActiveCache = true;
    /// <summary>Counts deactivations, so sequences started before one know they are stale.</summary>
    internal int DeactivationEpoch;
    internal long CreationOrder;

    public GameObject(string name = "GameObject", Transform? parent = null, Runtime? runtime = null)
    {
        // An explicit runtime wins over the current one; with neither, construction fails before
        // anything is registered.
        Runtime = runtime ?? Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");
        Name = name;
        Transform = new Transform(this);
        // Name and Transform are set by now, so the runtime receives an object that has both.
        Runtime.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// The cache alone is not enough, since a destroyed object may still hold true in it.
    /// </summary>
    public bool ActiveInHierarchy => ActiveCache && !IsDestroyed;
    public IReadOnlyList<Component> Components => _components;
    public bool IsPersistent => Scene == null;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        // A root without a scene counts as live. A child looks just at its parent's cache, so
        // parents must be refreshed first: with the parent off, a child whose own switch is on
        // still gets false.
        bool now = _activeSelf && (parent == null ? Scene == null || Scene.IsLive : parent.GameObject.ActiveCache);
        // An unchanged result ends the walk, so the subtree of a child that was already inactive
        // is left alone.
        if (now == ActiveCache) return;
        ActiveCache = now;
        if (!now) DeactivationEpoch++;
        // Iterates over a copy, because code run from ActiveChanged may add or remove components,
        // and changing the list during foreach would throw.
        foreach (var c in _components.ToArray())
            Runtime.ActiveChanged(c, now);
        var children = Transform.ChildList;
        // Count is read again on each pass, so the index stays in range if the child list shrinks
        // meanwhile.
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        // The owner is never cleared, so a component removed from one object cannot be added to
        // another.
        if (component.gameObject != null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        // Comes last so that code run from here can already use gameObject and find the component
        // in the list.
        Runtime.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // The first match in the order of adding wins; T may be an interface.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T GetRequired<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree here, while a disabled component on an active
        // object is still found.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: for a root with children A and B, everything below A is searched before B.
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            // Appends to one shared list, own components before those of the children.
            foreach (var c in go._components) if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.Transform.ChildList) Collect(child.GameObject, into, inactive);
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>The first active object of that name (a child path "A/B" also works).</summary>
    public static GameObject? Find(string name) => Runtime.Require().Find(name);
    public static GameObject? FindWithTag(string tag) => Runtime.Require().FindWithTag(tag);
    public static List<GameObject> FindGameObjectsWithTag(string tag) => Runtime.Require().FindAllWithTag(tag);

    public override string ToString() => Name;
}
