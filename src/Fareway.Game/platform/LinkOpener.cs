using System.Collections.Concurrent;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Where every link button goes: the platform's opener first, and when it cannot open the link (refused,
/// no browser, the system's opener failing later) the fallback panel shows it, so a click never does nothing.
/// </summary>
public static class LinkOpener
{
    private static readonly ConcurrentQueue<string> LateFailures = new();

    public static void Open(string link)
    {
        bool opened;
        try
        {
            opened = Platform.Links.TryOpen(link);
        }
        catch (Exception e)
        {
            Log.Error("Could not open link: " + e.Message);
            opened = false;
        }
        if (!opened) LinkFallbackPanel.Show(link);
    }

    /// <summary>Called from any thread when a launch that had started failed after all (the system's opener exited with an error).</summary>
    public static void ReportFailed(string link) => LateFailures.Enqueue(link);

    internal static bool TryTakeLateFailure(out string link) => LateFailures.TryDequeue(out link!);
}
