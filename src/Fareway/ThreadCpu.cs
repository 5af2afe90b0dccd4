using System.Globalization;

namespace Fareway;

/// <summary>
/// CPU time of the process's threads from /proc, for --bench: on a shared machine wall-clock frame times swing
/// with the load, while the CPU time the main thread and the GL driver's raster threads spend per frame does not
/// much. Elsewhere than Linux there is nothing to read and the report says so.
/// </summary>
internal static class ThreadCpu
{
    /// <summary>CPU seconds per thread id, with the thread's name.</summary>
    public static Dictionary<int, (string Name, double Seconds)> Snapshot(string procSelf = "/proc/self")
    {
        var result = new Dictionary<int, (string, double)>();
        string tasks = Path.Combine(procSelf, "task");
        if (!Directory.Exists(tasks)) return result;
        foreach (var dir in Directory.EnumerateDirectories(tasks))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int tid)) continue;
            try
            {
                if (ParseStat(File.ReadAllText(Path.Combine(dir, "stat"))) is { } t) result[tid] = t;
            }
            catch (IOException)
            {
                // The thread ended between listing and reading.
            }
        }
        return result;
    }

    /// <summary>
    /// The name and user + system seconds of one /proc stat line. The name sits in parentheses and may itself hold
    /// spaces or parentheses, so the fields are counted from the last closing one.
    /// </summary>
    internal static (string Name, double Seconds)? ParseStat(string stat, double ticksPerSecond = 100)
    {
        int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
        if (open < 0 || close < open) return null;
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // After the name: state is field 3 of the line, utime 14 and stime 15.
        if (fields.Length < 13) return null;
        if (!long.TryParse(fields[11], NumberStyles.None, CultureInfo.InvariantCulture, out long user) ||
            !long.TryParse(fields[12], NumberStyles.None, CultureInfo.InvariantCulture, out long system)) return null;
        return (stat[(open + 1)..close], (user + system) / ticksPerSecond);
    }

    /// <summary>
    /// Milliseconds per frame between two snapshots: the main thread, the GL driver's raster threads (named
    /// "llvmpipe-N" by the software renderer) and all the rest. Threads that started in between count from zero.
    /// </summary>
    public static (double Main, double Raster, double Other) PerFrame(
        Dictionary<int, (string Name, double Seconds)> before, Dictionary<int, (string Name, double Seconds)> after, int mainTid, int frames)
    {
        double main = 0, raster = 0, other = 0;
        foreach (var (tid, (name, s)) in after)
        {
            double d = s - (before.TryGetValue(tid, out var b) ? b.Seconds : 0);
            if (tid == mainTid) main += d;
            else if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += d;
            else other += d;
        }
        double k = frames > 0 ? 1000.0 / frames : 0;
        return (main * k, raster * k, other * k);
    }
}
