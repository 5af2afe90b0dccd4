using System.Collections;

namespace Fareway.Engine;

/// <summary>A running timed sequence. It ends by itself, when stopped, or when its object is deactivated or destroyed.</summary>
public sealed class Sequence
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly int Epoch;
    internal Wait? Waiting;
    internal object? WaitingOn;
    internal double ResumeAt;
    /// <summary>The frame in which the sequence last paused; a wait for the next frame needs a later one.</summary>
    internal long PausedInFrame;
    public bool IsRunning { get; internal set; } = true;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Epoch = owner.gameObject.DeactivationEpoch;
        Stack.Push(routine);
    }

    public void Stop() => IsRunning = false;

    internal bool OwnerGone => Owner.IsDestroyed || !Owner.gameObject.ActiveInHierarchy ||
                               Owner.gameObject.DeactivationEpoch != Epoch;
}

/// <summary>Something a sequence can wait on until it reports done, such as a scene load.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

internal sealed class SequenceRunner
{
    private readonly List<Sequence> _running = new();
    private readonly List<Sequence> _snapshot = new();

    public int Count => _running.Count;

    public Sequence Start(Component owner, IEnumerator routine)
    {
        var seq = new Sequence(owner, routine);
        if (seq.OwnerGone)
        {
            seq.IsRunning = false;
            return seq;
        }
        _running.Add(seq);
        Advance(seq);
        return seq;
    }

    public void StopAll(Component owner)
    {
        foreach (var s in _running) if (s.Owner == owner) s.IsRunning = false;
    }

    /// <summary>Resumes sequences waiting on seconds, frames, conditions or loads (frame phase).</summary>
    public void RunFramePhase() => Run(endOfFrame: false);

    /// <summary>Resumes sequences waiting for the end of the frame.</summary>
    public void RunEndOfFramePhase() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        if (_running.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        foreach (var s in _snapshot)
        {
            if (!s.IsRunning) continue;
            if (s.OwnerGone) { s.IsRunning = false; continue; }
            if (endOfFrame != s.Waiting is Wait.WaitEndOfFrame) continue;
            if (!Ready(s)) continue;
            Advance(s);
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }

    private static bool Ready(Sequence s) => s.Waiting switch
    {
        null => true,
        Wait.WaitFrame => Time.FrameCount > s.PausedInFrame,
        Wait.WaitEndOfFrame => true,
        Wait.WaitSeconds => Time.Now >= s.ResumeAt,
        Wait.WaitRealSeconds => Time.UnscaledNow >= s.ResumeAt,
        Wait.WaitUntil u => u.Condition(),
        _ => s.WaitingOn is not IAwaitable a || a.IsDone,
    };

    private static void Advance(Sequence s)
    {
        s.Waiting = null;
        s.WaitingOn = null;
        s.PausedInFrame = Time.FrameCount;
        while (s.IsRunning && s.Stack.Count > 0)
        {
            var top = s.Stack.Peek();
            if (!top.MoveNext())
            {
                s.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    s.Waiting = Wait.Frame;
                    return;
                case Wait.WaitSeconds w:
                    s.Waiting = w;
                    s.ResumeAt = Time.Now + w.Duration;
                    return;
                case Wait.WaitRealSeconds r:
                    s.Waiting = r;
                    s.ResumeAt = Time.UnscaledNow + r.Duration;
                    return;
                case Wait w:
                    s.Waiting = w;
                    return;
                case IEnumerator nested:
                    s.Stack.Push(nested);
                    continue;
                case IAwaitable a:
                    if (a.IsDone) continue;
                    s.WaitingOn = a;
                    s.Waiting = null;
                    // Marker so Ready() polls the awaitable.
                    s.Waiting = AwaitMarker;
                    return;
                default:
                    s.Waiting = Wait.Frame;
                    return;
            }
        }
        s.IsRunning = false;
    }

    private static readonly Wait AwaitMarker = new AwaitWait();
    private sealed class AwaitWait : Wait { }

    public void Clear() => _running.Clear();
}
