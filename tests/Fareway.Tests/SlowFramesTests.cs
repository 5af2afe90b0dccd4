/*
 * Checks how SlowFrames ranks frames and what its text report says about them. Frames built by F
 * go in through Add; the first test reads the ranking back from Slowest, the second reads the
 * lines that Lines returns. The means cover every added frame, while the detail lines cover just
 * the kept ones.
 */
namespace Fareway.Tests;

public class SlowFramesTests
{
    /// <summary>
    /// The time not given to logic goes into the argument reported as draw, so a 60 ms frame with
    /// 45 ms of logic has 15 ms of draw.
    /// </summary>
    private static SlowFrames.Frame F(int n, double ms, int gen0 = 0, int uploads = 0, double logic = 0) =>
        new(n, ms, logic, 0, ms - logic, 0, 0, gen0, 0, 0, 0, uploads, 0, 20, 10000);

    [Theory]
    [InlineData(new double[] { 5, 9, 1, 7, 3 }, 3, new[] { 2, 4, 1 })]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6 }, 2, new[] { 6, 5 })]
    [InlineData(new double[] { 6, 5, 4 }, 5, new[] { 1, 2, 3 })]
    // Equal times keep the one seen first.
    [InlineData(new double[] { 4, 4, 4, 2 }, 2, new[] { 1, 2 })]
    public void Keeps_the_slowest_frames_slowest_first(double[] times, int keep, int[] expectedFrames)
    {
        var slow = new SlowFrames(keep);
        for (int i = 0; i < times.Length; i++) slow.Add(F(i + 1, times[i]));
        Assert.Equal(expectedFrames, slow.Slowest.Select(f => f.Number));
    }

    [Fact]
    public void A_long_run_keeps_a_handful_and_reports_what_the_slow_ones_had_in_them()
    {
        var slow = new SlowFrames();
        double sum = 0;
        for (int i = 0; i < 100_000; i++)
        {
            // Ordinary frames last 10 to 16 ms, so the spikes of 40, 50 and 60 ms must rank above
            // them all.
            slow.Add(F(i, 10 + i % 7));
            sum += 10 + i % 7;
        }
        // Three spikes: a collection, an upload, and one in game logic.
        slow.Add(F(200_001, 40, gen0: 1));
        slow.Add(F(200_002, 50, uploads: 3));
        slow.Add(F(200_003, 60, logic: 45));
        Assert.Equal(SlowFrames.DefaultKeep, slow.Count);
        var lines = slow.Lines().Split('\n');
        // Every frame counts in the means, the spikes too.
        double draw = (sum + 40 + 50 + 15) / 100_003, logic = 45.0 / 100_003;
        // The invariant culture keeps the decimal point whatever the machine's locale.
        Assert.Equal(FormattableString.Invariant($"bench phases: logic={logic:0.00} sound=0.00 draw={draw:0.00} swap=0.00 after=0.00 ms a frame (means over 100003 frames)"), lines[0]);
        Assert.StartsWith("bench slow: frame=200003 ms=60.00 logic=45.00", lines[1]);
        Assert.Contains("gc=0/0/0", lines[1]);
        Assert.Contains("uploads=3", lines[2]);
        Assert.Contains("gc=1/0/0", lines[3]);
        Assert.Equal($"bench slow: of the {SlowFrames.DefaultKeep} slowest frames 1 collected garbage, 1 uploaded meshes or textures, 1 spent most in game logic", lines[^1]);
    }
}
