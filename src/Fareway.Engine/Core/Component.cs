/*
 * Gives game behaviours their owner, their lifecycle moments and shortcuts to engine services.
 * GameObject.AddComponent attaches an instance once and then reports it to the runtime; the
 * moments are reached through internal Invoke wrappers, which call the protected virtual methods a
 * subclass overrides. Instance helpers reach the scheduler, the sequences and the component
 * lookups through the owner, so they work only after Attach. The static Instantiate and Find
 * helpers have no owner and ask Runtime.Require() instead.
 */
using System.Collections;

namespace Fareway.Engine;

/// <summary>Behaviour attached to a <see cref="GameObject"/>; the runtime calls its moments.</summary>
public abstract class Component
{
    private bool _enabled = true;
    // Public lower-case pair mirrors how the game's code speaks of its owner.
    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.Transform;

    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal long Order;
    internal ComponentHooks Hooks;
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Does no check itself: GameObject.AddComponent rejects a component that already has an owner
    /// before calling this.
    /// </summary>
    internal void Attach(GameObject go) => gameObject = go;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            // Setting the same value again returns here, so the runtime hears of real changes
            // only. The field is written before the call, so code run from EnabledChanged reads
            // the new value. Changing it before Attach throws, because gameObject is still null.
            if (_enabled == value) return;
            _enabled = value;
            gameObject.Runtime.EnabledChanged(this);
        }
    }

    /// <summary>
    /// ActiveCache already folds in the ancestors, so no walk up the tree is needed: an enabled
    /// component under a deactivated grandparent gives false.
    /// </summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && gameObject.ActiveCache;
    public Runtime Runtime => gameObject.Runtime;
    public string name => gameObject.Name;

    /// <summary>
    /// The defaults are empty, so a direct subclass overrides just the moments it needs and need
    /// not call the base.
    /// </summary>
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollision(Collision contact) { }
    protected virtual void OnPointerDown(PointerEvent e) { }
    protected virtual void OnPointerDrag(PointerEvent e) { }
    protected virtual void OnPointerUp(PointerEvent e) { }

    // The runtime calls the moments through these, so overrides stay plain 'protected'.
    internal void InvokeCreate() => OnCreate();
    /// <summary>
    /// These wrappers test neither Enabled nor the active state; whoever calls them decides whether
    /// the moment is due.
    /// </summary>
    internal void InvokeEnable() => OnEnable();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeStart() => OnStart();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeAfterFrame() => OnAfterFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeDestroy() => OnDestroy();
    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeTriggerStay(Collider other) => OnTriggerStay(other);
    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);
    internal void InvokeCollision(Collision contact) => OnCollision(contact);
    internal void InvokePointerDown(PointerEvent e) => OnPointerDown(e);
    internal void InvokePointerDrag(PointerEvent e) => OnPointerDrag(e);
    internal void InvokePointerUp(PointerEvent e) => OnPointerUp(e);

    /// <summary>
    /// Searches the owner's whole list, so it can return this very component when it matches T.
    /// </summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Calls the named parameterless operation of this component after <paramref name="delay"/> game seconds.</summary>
    public void Schedule(string operation, float delay) => Runtime.Scheduler.Add(this, operation, delay, -1);
    /// <summary>
    /// Shares Scheduler.Add with Schedule, which passes -1 where this passes its interval.
    /// </summary>
    public void ScheduleRepeating(string operation, float first, float every) =>
        Runtime.Scheduler.Add(this, operation, first, every);
    /// <summary>Cancels every pending call of that name on this component.</summary>
    public void CancelSchedule(string operation) => Runtime.Scheduler.Cancel(this, operation);
    /// <summary>
    /// Passes null where CancelSchedule passes a name, so no single operation is picked out.
    /// </summary>
    public void CancelAllSchedules() => Runtime.Scheduler.Cancel(this, null);
    public bool IsScheduled(string operation) => Runtime.Scheduler.IsScheduled(this, operation);

    /// <summary>Starts a timed sequence; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator routine) => Runtime.Sequences.Start(this, routine);
    /// <summary>
    /// Stops whatever sequence it is handed, without checking that this component started it.
    /// </summary>
    public void StopSequence(Sequence sequence) => sequence.Stop();
    public void StopAllSequences() => Runtime.Sequences.StopAll(this);

    /// <summary>
    /// Uses the runtime that owns the target, which matters when several runtimes exist side by
    /// side.
    /// </summary>
    public static void Destroy(GameObject go) => go.Runtime.Destroy(go);
    public static void Destroy(Component c) => c.gameObject.Runtime.Destroy(c);
    public static void DontDestroyOnLoad(GameObject go) => go.Runtime.KeepAlive(go);

    /// <summary>
    /// In a static method Runtime means the type, not the instance property above.
    /// </summary>
    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Runtime.Require().Instantiate(prefab, position, rotation, parent);

    /// <summary>
    /// Hands over null for position and rotation, as the caller has given no placement.
    /// </summary>
    public static GameObject Instantiate(Prefab prefab, Transform? parent = null) =>
        Runtime.Require().Instantiate(prefab, null, null, parent);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Require().FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.Require().FindObjectsOfType<T>(includeInactive);
}

/// <summary>Which moments a component type overrides; lets the runtime skip empty calls.</summary>
[Flags]
internal enum ComponentHooks
{
    /// <summary>
    /// Each moment has its own bit, so a set is built with |: Frame and Physics together are 1 | 4
    /// = 5.
    /// </summary>
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    Physics = 4,
    Contacts = 8,
}
