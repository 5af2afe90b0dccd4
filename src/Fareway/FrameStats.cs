using System.Diagnostics;
using System.Globalization;

namespace Fareway;

/// <summary>Whole-frame wall-clock times for --bench; the first frames are JIT warm-up and left out.</summary>
internal sealed class FrameStats
{
    public const int WarmUpFrames = 150;
    private readonly List<double> _ms = new();
    private int _frames;
    private int _gen2AtWarmUp = -1;
    private double _startupMs = -1;
    private long _drawCallSum;

    public void Add(double ms, int drawCalls)
    {
        _frames++;
        if (_frames == 1) _startupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (_frames == WarmUpFrames) _gen2AtWarmUp = GC.CollectionCount(2);
        _all.Add(ms);
        if (_frames <= WarmUpFrames) return;
        _ms.Add(ms);
        _drawCallSum += drawCalls;
    }

    private readonly List<double> _all = new();

    public string Line()
    {
        // A run too short to warm up is reported whole rather than not at all.
        var measured = _ms.Count > 0 ? _ms : _all;
        var sorted = measured.Count > 0 ? measured.Order().ToArray() : [0.0];
        double Pct(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        double mean = measured.Count > 0 ? measured.Average() : 0;
        int gen2 = _gen2AtWarmUp < 0 ? 0 : GC.CollectionCount(2) - _gen2AtWarmUp;
        double rss = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        var c = CultureInfo.InvariantCulture;
        return string.Create(c,
            $"bench: frames={_frames} median_ms={median:0.000} p95_ms={Pct(0.95):0.000} p99_ms={Pct(0.99):0.000} max_ms={sorted[^1]:0.000} fps={(mean > 0 ? 1000 / mean : 0):0.0} startup_ms={_startupMs:0} rss_mb={rss:0.0} gen2={gen2}");
    }

    /// <summary>Mean draw calls per measured frame, for a separate report line.</summary>
    public double MeanDrawCalls => _ms.Count > 0 ? (double)_drawCallSum / _ms.Count : 0;
}
