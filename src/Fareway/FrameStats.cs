using System.Diagnostics;
using System.Globalization;

namespace Fareway;

/// <summary>
/// Whole-frame wall-clock times for --bench; the first frames are JIT warm-up and left out. Fed on every frame
/// of every run, so it keeps a fixed-size histogram instead of the times themselves: a run of any length costs
/// the same few kilobytes, and percentiles come out within a tenth of a percent.
/// </summary>
internal sealed class FrameStats
{
    public const int WarmUpFrames = 150;
    /// <summary>Bins grow by this factor: a reported percentile is within half of it of the true one.</summary>
    private const double BinGrowth = 1.001;
    /// <summary>Frames shorter than this land in the first bin, longer than <see cref="LongestMs"/> in the last.</summary>
    private const double ShortestMs = 0.01, LongestMs = 60_000;

    private static readonly double LogGrowth = Math.Log(BinGrowth);
    private static readonly int BinCount = (int)Math.Ceiling(Math.Log(LongestMs / ShortestMs) / LogGrowth) + 1;

    private readonly Histogram _measured = new(BinCount);
    private readonly Histogram _warmUp = new(BinCount);
    private int _frames;
    private int _gen2AtWarmUp = -1;
    private double _startupMs = -1;
    private long _drawCallSum, _triangleSum, _flushSum, _unsentSum;

    public int Frames => _frames;

    public void Add(double ms, int drawCalls, long triangles = 0, int flushes = 0, long movingUnsent = 0)
    {
        _frames++;
        if (_frames == 1) _startupMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (_frames == WarmUpFrames) _gen2AtWarmUp = GC.CollectionCount(2);
        if (_frames <= WarmUpFrames)
        {
            _warmUp.Add(ms, Bin(ms));
            return;
        }
        _measured.Add(ms, Bin(ms));
        _drawCallSum += drawCalls;
        _triangleSum += triangles;
        _flushSum += flushes;
        _unsentSum += movingUnsent;
    }

    public string Line()
    {
        // A run too short to warm up is reported whole rather than not at all.
        var h = _measured.Count > 0 ? _measured : _warmUp;
        double median = h.Count == 0 ? 0 : h.Count % 2 == 1 ? At(h, (h.Count + 1) / 2) : (At(h, h.Count / 2) + At(h, h.Count / 2 + 1)) / 2;
        double Pct(double p) => h.Count == 0 ? 0 : At(h, Math.Clamp((long)Math.Ceiling(p * h.Count), 1, h.Count));
        double mean = h.Count > 0 ? h.Sum / h.Count : 0;
        int gen2 = _gen2AtWarmUp < 0 ? 0 : GC.CollectionCount(2) - _gen2AtWarmUp;
        double rss = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        var c = CultureInfo.InvariantCulture;
        return string.Create(c,
            $"bench: frames={_frames} median_ms={median:0.000} p95_ms={Pct(0.95):0.000} p99_ms={Pct(0.99):0.000} max_ms={(h.Count > 0 ? h.Max : 0):0.000} fps={(mean > 0 ? 1000 / mean : 0):0.0} startup_ms={_startupMs:0} rss_mb={rss:0.0} gen2={gen2}");
    }

    /// <summary>Mean draw calls per measured frame, for a separate report line.</summary>
    public double MeanDrawCalls => _measured.Count > 0 ? (double)_drawCallSum / _measured.Count : 0;
    /// <summary>Mean triangles submitted per measured frame.</summary>
    public double MeanTriangles => _measured.Count > 0 ? (double)_triangleSum / _measured.Count : 0;
    /// <summary>Mean times per measured frame that the drawing was handed on to the GL driver before the swap.</summary>
    public double MeanFlushes => _measured.Count > 0 ? (double)_flushSum / _measured.Count : 0;

    /// <summary>Mean triangles per measured frame left out of moving batches for facing away or being too small to see.</summary>
    public double MeanMovingUnsent => _measured.Count > 0 ? (double)_unsentSum / _measured.Count : 0;

    private static int Bin(double ms)
    {
        if (!(ms > ShortestMs)) return 0;
        return Math.Min(BinCount - 1, (int)(Math.Log(ms / ShortestMs) / LogGrowth));
    }

    /// <summary>The frame time of the <paramref name="rank"/>-th shortest frame (from 1), to the bin's resolution.</summary>
    private static double At(Histogram h, long rank)
    {
        long seen = 0;
        for (int b = 0; b < h.Bins.Length; b++)
        {
            seen += h.Bins[b];
            if (seen < rank) continue;
            // The middle of the bin, kept within what was seen: a single-valued run reports that value.
            double mid = ShortestMs * Math.Exp((b + 0.5) * LogGrowth);
            return Math.Clamp(mid, h.Min, h.Max);
        }
        return h.Max;
    }

    private sealed class Histogram(int bins)
    {
        public readonly int[] Bins = new int[bins];
        public long Count;
        public double Sum, Min = double.PositiveInfinity, Max = double.NegativeInfinity;

        public void Add(double ms, int bin)
        {
            Bins[bin]++;
            Count++;
            Sum += ms;
            Min = Math.Min(Min, ms);
            Max = Math.Max(Max, ms);
        }
    }
}
