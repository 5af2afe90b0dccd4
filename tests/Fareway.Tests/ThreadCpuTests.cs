/*
 * Feeds ThreadCpu hand-made stat lines, snapshots and a temporary folder laid out like a process
 * folder, so its parsing and sums are checked without reading real threads. The Stat helper builds
 * the lines for both the parsing tests and the snapshot test.
 */
namespace Fareway.Tests;

public class ThreadCpuTests
{
    // A stat line as the kernel writes it: pid, (name), state, then numbers; utime and stime are fields 14 and 15.
    private static string Stat(int tid, string name, long user, long system) =>
        $"{tid} ({name}) S 1 {tid} {tid} 0 -1 4194560 100 0 0 0 {user} {system} 0 0 20 0 17 0 12345 0 0";

    [Theory]
    [InlineData("dotnet", 250, 50, 3.0)]
    [InlineData("llvmpipe-12", 7, 0, 0.07)]
    [InlineData("odd ) (name", 1, 2, 0.03)]   // a name may hold spaces and parentheses
    public void A_stat_line_gives_the_name_and_user_plus_system_seconds(string name, long user, long system, double seconds)
    {
        // User and system ticks are added and read at 100 to the second: 250 + 50 gives 3.0 s.
        var t = ThreadCpu.ParseStat(Stat(42, name, user, system));
        Assert.NotNull(t);
        Assert.Equal(name, t.Value.Name);
        Assert.Equal(seconds, t.Value.Seconds, 6);
    }

    /// <summary>
    /// In turn: nothing at all, a name without parentheses, too few fields after the name, and a
    /// user time that is not a number. The result is null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("42 dotnet S 1 2 3")]
    [InlineData("42 (dotnet) S 1 2")]
    [InlineData("42 (dotnet) S 1 42 42 0 -1 4194560 100 0 0 0 x 5 0 0")]
    public void A_line_that_is_cut_short_or_garbled_is_no_reading(string line) => Assert.Null(ThreadCpu.ParseStat(line));

    [Fact]
    public void Per_frame_time_splits_main_raster_and_the_rest_and_counts_new_threads_from_zero()
    {
        var before = new Dictionary<int, (string, double)> { [10] = ("dotnet", 1.0), [11] = ("llvmpipe-0", 2.0), [12] = (".NET TP Worker", 0.5) };
        var after = new Dictionary<int, (string, double)>
        {
            [10] = ("dotnet", 3.0), [11] = ("llvmpipe-0", 6.0), [13] = ("llvmpipe-1", 4.0), [12] = (".NET TP Worker", 0.7),
        };
        // Seconds become milliseconds per frame, so over 1000 frames the figures match the
        // differences: main 3.0 - 1.0 = 2, raster (6 - 2) + (4 - 0) = 8 with thread 13 counted
        // from zero, the rest 0.7 - 0.5 = 0.2.
        var (main, raster, other) = ThreadCpu.PerFrame(before, after, mainTid: 10, frames: 1000);
        Assert.Equal(2.0, main, 6);
        Assert.Equal(8.0, raster, 6);
        Assert.Equal(0.2, other, 6);
    }

    [Fact]
    public void A_snapshot_reads_every_thread_folder_and_skips_what_is_not_one()
    {
        var proc = Directory.CreateTempSubdirectory("fareway-proc-").FullName;
        try
        {
            foreach (var (tid, name, user) in new[] { (100, "dotnet", 300L), (101, "llvmpipe-0", 40L) })
            {
                Directory.CreateDirectory(Path.Combine(proc, "task", tid.ToString()));
                File.WriteAllText(Path.Combine(proc, "task", tid.ToString(), "stat"), Stat(tid, name, user, 0));
            }
            Directory.CreateDirectory(Path.Combine(proc, "task", "notathread"));
            Directory.CreateDirectory(Path.Combine(proc, "task", "102"));   // gone before its stat was read
            var snap = ThreadCpu.Snapshot(proc);
            // Neither the folder with a non-numeric name nor 102, which has no stat file, may
            // appear or stop the reading.
            Assert.Equal([100, 101], snap.Keys.Order());
            Assert.Equal(("llvmpipe-0", 0.4), snap[101]);
        }
        finally { Directory.Delete(proc, recursive: true); }
        // A process folder that does not exist gives an empty snapshot instead of throwing.
        Assert.Empty(ThreadCpu.Snapshot(Path.Combine(proc, "missing")));
    }
}
