/*
 * Tests FrameStats, which sums up frame times without keeping them, by feeding it known frames and
 * reading its text line back through Field. Exact recomputes the same figures from a full list, as
 * the reference for the long runs.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Fareway.Tests;

public class FrameStatsTests
{
    /// <summary>
    /// Takes the first match in the line. A missing field leaves an empty group, so Parse throws
    /// and the test fails instead of reading zero.
    /// </summary>
    private static double Field(string line, string name) =>
        double.Parse(Regex.Match(line, name + "=([0-9.]+)").Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>The exact figures the bench line used to compute from every frame time kept in a list.</summary>
    private static (double Median, double P95, double P99, double Max, double Fps) Exact(IReadOnlyList<double> measured)
    {
        var s = measured.Order().ToArray();
        // Nearest rank: with 1000 values, 0.95 gives Ceiling(950) - 1, so s[949]. The clamp keeps
        // the index inside short lists.
        double Pct(double p) => s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
        double median = s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        return (median, Pct(0.95), Pct(0.99), s[^1], 1000 / measured.Average());
    }

    [Theory]
    [InlineData(151, 1)]     // one measured frame
    [InlineData(1150, 2)]    // an even count: the median is between the middle two
    [InlineData(20_151, 3)]
    public void The_bench_line_matches_the_exact_figures_to_a_tenth_of_a_percent(int frames, int seed)
    {
        var rng = new Random(seed);
        var stats = new FrameStats();
        var measured = new List<double>();
        // Warm-up frames take 40 to 60 ms, so any that leaked into the median would shift it
        // visibly. They still count in the frames field.
        for (int f = 0; f < frames; f++)
        {
            // Mostly 8-14 ms with a few long frames, as a loaded machine gives.
            double ms = f < FrameStats.WarmUpFrames ? 40 + rng.NextDouble() * 20
                : rng.NextDouble() < 0.02 ? 30 + rng.NextDouble() * 40 : 8 + rng.NextDouble() * 6;
            stats.Add(ms, 100 + f % 3, 20_000, f % 2 * 4);
            if (f >= FrameStats.WarmUpFrames) measured.Add(ms);
        }
        var line = stats.Line();
        var exact = Exact(measured);
        Assert.Equal(frames, (int)Field(line, "frames"));
        // The relative part allows for approximate percentiles, the 0.0011 for the rounding of the
        // printed decimals.
        foreach (var (name, want) in new[] { ("median_ms", exact.Median), ("p95_ms", exact.P95), ("p99_ms", exact.P99), ("max_ms", exact.Max), ("fps", exact.Fps) })
            Assert.True(Math.Abs(Field(line, name) - want) <= want * 0.001 + 0.0011, $"{name}: {Field(line, name)} against {want} in {line}");
        // Draw calls cycle through 100, 101, 102 and flushes through 0 and 4, hence means of 101
        // and 2; a lone measured frame sees the first of each.
        Assert.Equal(measured.Count == 1 ? 100 : 101, stats.MeanDrawCalls, 0.01);
        Assert.Equal(20_000, stats.MeanTriangles, 0.01);
        Assert.Equal(measured.Count == 1 ? 0 : 2, stats.MeanFlushes, 0.01);
    }

    [Fact]
    public void A_run_too_short_to_warm_up_is_reported_whole_and_an_empty_one_as_zeros()
    {
        var stats = new FrameStats();
        Assert.Contains("median_ms=0.000", stats.Line());
        foreach (var ms in new[] { 30.0, 10, 20 }) stats.Add(ms, 5);
        var line = stats.Line();
        Assert.Equal((3, 30), ((int)Field(line, "frames"), Field(line, "max_ms")));
        Assert.Equal(20, Field(line, "median_ms"), 0.02);
    }

    [Fact]
    public void Millions_of_frames_keep_the_same_footprint_and_extremes_are_kept()
    {
        var stats = new FrameStats();
        // The first frame looks up the process's start time; the rest must cost nothing.
        stats.Add(16.7, 1);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Storing three million doubles would take 24 MB, far over the 1024 bytes allowed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Odd frames take 16.7 ms and even ones 0.001, so the 95th percentile falls on 16.7 and
        // the single 90-second frame shows only in the maximum.
        for (int f = 1; f < 3_000_000; f++) stats.Add(f == 2_000_000 ? 90_000 : f % 2 == 0 ? 0.001 : 16.7, 1);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024, "adding frames allocates nothing");
        var line = stats.Line();
        Assert.Equal(90_000, Field(line, "max_ms"));
        Assert.Equal(16.7, Field(line, "p95_ms"), 0.02);
    }
}
