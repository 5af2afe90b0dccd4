/*
 * Feeds thousands of damaged progress documents to LevelsData.Parse, which must return null or a
 * usable document, never throw, and stay within a memory limit. A second, shorter loop sends
 * damaged bytes through the real file and OnLoadJSon, using Parse on the same bytes to predict the
 * outcome.
 */
using System.Text;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Game.Tests.garage;
using Fareway.Testing;

namespace Fareway.Game.Tests.menus;

public class LevelProgressFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Cases = 12_000;
    private const long MaxBytesPerRead = 4 * 1024 * 1024;

    [Fact]
    public void Damaged_progress_files_never_escape_an_exception_nor_blow_up_memory()
    {
        using var app = TestApp.Launch();
        app.LoadScene("Sandbox");
        var store = LevelsData.instance!;
        var good = Encoding.UTF8.GetBytes(LevelsData.Serialize(store.modeList));
        // Handmade cases run first: deep nesting, numbers out of range, a very long string in the
        // wrong place, a lone surrogate and a leading byte order mark.
        string[] nasty =
        [
            new string('[', 5000), "{\"mode\":" + new string('[', 200), "{\"mode\":[{\"levels\":[{\"levelNumber\":1e400}]}]}",
            "{\"mode\":[{\"levels\":[{\"levelNumber\":99999999999999999999}]}]}", "{\"mode\":\"" + new string('x', 100_000) + "\"}",
            "{\"mode\":[{\"modeName\":\"\\uD800\"}]}", "\uFEFF" + Encoding.UTF8.GetString(good),
        ];
        var m = new Mutator(77);
        long worst = 0;
        for (int i = 0; i < Cases; i++)
        {
            var bad = i < nasty.Length ? Encoding.UTF8.GetBytes(nasty[i]) : m.Mutate(good);
            // The counter covers this thread only and adds up everything allocated, even what is
            // already collected, so the difference is the full cost of one Parse.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var doc = LevelsData.Parse(bad);
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
            if (doc != null)
            {
                // Whatever parses is usable by every caller.
                store.modeList = doc;
                // Indexes run from 0 to 24, past the end of a twenty-level list, so the lookups
                // must cope with missing entries too.
                store.setIsLockFalse(i % 25);
                _ = store.getIsLockForPassenger(i % 25);
                _ = store.getModeForPassenger(0);
                _ = LevelsData.Serialize(doc);
            }
            // Emptied regularly so that captured log lines don't pile up over the run.
            if (i % 1000 == 0) Log.ClearCapture();
        }
        Assert.InRange(worst, 0, MaxBytesPerRead);
        output.WriteLine($"progress files: {Cases} damaged, worst allocation {worst} bytes");

        // Through the file, where a refused file leaves the document as it was.
        store.modeList = LevelsData.Parse(good)!;
        for (int i = 0; i < 200; i++)
        {
            File.WriteAllBytes(app.DataDir + "/Levels-en.dat", m.Mutate(good));
            // Taken before the load, because a refused file must leave exactly this document, also
            // when it is restored from the copy kept by the last good read.
            var before = LevelsData.Serialize(store.modeList);
            var parsed = LevelsData.Parse(File.ReadAllBytes(app.DataDir + "/Levels-en.dat"));
            store.OnLoadJSon();
            Assert.Equal(parsed == null ? before : LevelsData.Serialize(parsed), LevelsData.Serialize(store.modeList));
        }
    }
}
