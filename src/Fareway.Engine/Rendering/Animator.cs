/*
 * Keeps a named state, the time spent in it, and bools and floats stored by name; setting those
 * values does not change the state, which only Play does.
 */
namespace Fareway.Engine;

/// <summary>Named animation states; the backend animates those a scene defines (people walking, idling).</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, float> _floats = new();
    public string State { get; private set; } = "Idle";
    public float StateTime { get; private set; }
    public float Speed = 1f;

    public void Play(string state)
    {
        // Asking for the current state again lets its time run on, so repeated calls don't restart
        // it.
        if (State == state) return;
        State = state;
        StateTime = 0;
    }

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>
    /// With Speed 2, a Delta of 0.02 adds 0.04.
    /// </summary>
    protected override void OnFrame() => StateTime += Time.Delta * Speed;
}
