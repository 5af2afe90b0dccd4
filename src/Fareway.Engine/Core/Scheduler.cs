using System.Collections.Concurrent;
using System.Reflection;

namespace Fareway.Engine;

/// <summary>Calls of a component's operation by name after a delay of game time, optionally repeating.</summary>
internal sealed class Scheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public float Every;
        public long Seq;
        public bool Cancelled;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private long _seq;

    public int Count => _entries.Count;

    public void Add(Component owner, string name, float delay, float every)
    {
        // Resolved now, so a renamed operation fails where it is scheduled rather than being skipped.
        var method = Methods.GetOrAdd((owner.GetType(), name), static key => Find(key.Item1, key.Item2));
        if (method == null)
            throw new MissingMethodException($"{owner.GetType().Name} has no parameterless operation '{name}' to schedule.");
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        _entries.Add(new Entry
        {
            Owner = owner, Name = name, Call = call, Due = Time.Now + Math.Max(0, delay), Every = every, Seq = _seq++,
        });
    }

    // Private operations of a base class are not seen from the derived type, so the chain is walked.
    private static MethodInfo? Find(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    public bool IsScheduled(Component owner, string name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    public void RemoveOwner(Component owner) => Cancel(owner, null);

    /// <summary>Runs the calls that are due, earliest first; calls scheduled while running wait for a later frame.</summary>
    public void RunDue(double now)
    {
        if (_entries.Count == 0) return;
        _due.Clear();
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now) _due.Add(e);
        if (_due.Count == 0) return;
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var e in _due)
        {
            if (e.Cancelled || e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.Every > 0) e.Due += Math.Max(e.Every, 1e-4);
            else e.Cancelled = true;
            e.Call();
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }

    public void Clear() => _entries.Clear();
}
