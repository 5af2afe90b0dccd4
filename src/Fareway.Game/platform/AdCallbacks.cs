using System.Collections.Concurrent;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Ad network callbacks may arrive on any thread; the game's handlers touch level objects, so calls from
/// another thread wait here, in arrival order, until the next frame's pump on the main thread. One queue
/// for every listener keeps the controller's reward ahead of the video button's flags.
/// </summary>
public static class AdCallbacks
{
    private static readonly ConcurrentQueue<Action> Pending = new();
    private static int _mainThread = -1;
    private static Runtime? _runtime;

    /// <summary>Called by listeners when they are created, on the main thread; a new game drops a stale queue.</summary>
    public static void Attach()
    {
        _mainThread = Environment.CurrentManagedThreadId;
        if (_runtime == Runtime.Current) return;
        _runtime = Runtime.Current;
        Pending.Clear();
    }

    public static bool OnMainThread => Environment.CurrentManagedThreadId == _mainThread;

    /// <summary>Runs the call now on the main thread, or queues it for the next pump.</summary>
    public static void Run(Action call)
    {
        if (OnMainThread) Guard(call);
        else Pending.Enqueue(call);
    }

    public static int Waiting => Pending.Count;

    /// <summary>Runs what other threads delivered; every listener's frame calls it, the first one drains the queue.</summary>
    public static void Pump()
    {
        if (!OnMainThread) return;
        while (Pending.TryDequeue(out var call)) Guard(call);
    }

    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }
}
