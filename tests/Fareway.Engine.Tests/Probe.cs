/*
 * Turns engine callbacks into plain data that a test can assert on: lifecycle and contact
 * callbacks append text to one ordered list, while frames, starts and Ring calls are counted.
 * OnStarted and EveryFrame let a test run its own code from inside the matching callback.
 */
using System.Collections;

namespace Fareway.Engine.Tests;

/// <summary>Records the moments the runtime calls, for lifecycle, scheduling and contact tests.</summary>
public class Probe : Component
{
    public readonly List<string> Events = new();
    public int Frames, Starts, Fired;
    public Action<Probe>? OnStarted;
    public Action<Probe>? EveryFrame;

    protected override void OnCreate() => Events.Add("create");
    protected override void OnEnable() => Events.Add("enable");
    protected override void OnDisable() => Events.Add("disable");
    protected override void OnDestroy() => Events.Add("destroy");

    protected override void OnStart()
    {
        Starts++;
        Events.Add("start");
        OnStarted?.Invoke(this);
    }

    protected override void OnFrame()
    {
        Frames++;
        EveryFrame?.Invoke(this);
    }

    protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.name);
    protected override void OnTriggerStay(Collider other) => Events.Add("stay " + other.name);
    protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.name);
    protected override void OnCollision(Collision contact) => Events.Add("hit " + contact.Collider.name);

    public void Ring() => Fired++;
    public void Other() => Events.Add("other");

    public Sequence Run(IEnumerator routine) => StartSequence(routine);

    /// <summary>
    /// Matches an ordinal prefix, so "enter " counts contacts with any object, while "enter wall"
    /// counts only those whose name begins with "wall".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}
