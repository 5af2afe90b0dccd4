/*
 * Covers the stored level progress from end to end: the built-in document, the JSON written by
 * OnSave, the reading by OnLoadJSon, and the lock queries and unlocks made in memory. Each test
 * launches an app and gets the store from the Sandbox scene, then works on the store and on
 * Levels-en.dat in the app's data folder. Unlocks live in modeList until OnSave writes them. A
 * clean read also keeps a .bak copy, which takes over when the main file can't be read.
 */
using System.Text;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Game.Tests.menus;

public class LevelProgressTests
{
    /// <summary>
    /// The store is reached through a static instance that is there once the scene has loaded, so
    /// call this before using it, and again after a restart.
    /// </summary>
    private static LevelsData Store(TestApp app)
    {
        app.LoadScene("Sandbox");
        return LevelsData.instance ?? throw new InvalidOperationException("no level-progress store");
    }

    private static string FilePath(TestApp app) => app.DataDir + "/Levels-en.dat";

    [Fact]
    public void The_built_in_document_is_the_passenger_mode_with_twenty_levels_and_only_the_first_open()
    {
        using var app = TestApp.Launch();
        var store = Store(app);
        var modes = store.modeList.mode;
        Assert.Equal("PassengerMode", store.getModeForPassenger(0));
        Assert.Equal(Enumerable.Range(1, 20), modes[0].levels.Select(l => l.levelNumber));
        Assert.Equal([false, .. Enumerable.Repeat(true, 19)], modes[0].levels.Select(l => l.isLocked));
    }

    [Fact]
    public void The_file_is_one_line_of_json_with_keys_in_model_order()
    {
        using var app = TestApp.Launch();
        var store = Store(app);
        // Indexes count from 0 while level numbers count from 1: unlocking 1 and 2 opens levels 2
        // and 3. Level 1 is open already, which makes the first three entries false.
        for (int j = 1; j < 3; j++) store.setIsLockFalse(j);
        store.OnSave();

        var bytes = File.ReadAllBytes(FilePath(app));
        Assert.NotEqual(0xEF, bytes[0]); // no byte order mark
        var expected = "{\"mode\":[{\"modeName\":\"PassengerMode\",\"levels\":["
            + string.Join(",", Enumerable.Range(0, 20).Select(j =>
                $"{{\"levelNumber\":{j + 1},\"isLocked\":{(j < 3 ? "false" : "true")}}}"))
            + "]}]}";
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Reading_ignores_unknown_keys_and_logs_the_document()
    {
        using var app = TestApp.Launch();
        var store = Store(app);
        File.WriteAllText(FilePath(app),
            "{\"version\":2,\"mode\":[{\"modeName\":\"PassengerMode\",\"colour\":\"red\",\"levels\":" +
            "[{\"levelNumber\":1,\"isLocked\":false,\"stars\":3},{\"levelNumber\":2,\"isLocked\":false}]}]}");
        Log.ClearCapture();

        store.OnLoadJSon();

        // The file's list replaces the built-in one and is not merged into it, so two levels
        // remain out of twenty.
        Assert.Equal(2, store.modeList.mode[0].levels.Count);
        Assert.False(store.getIsLockForPassenger(1));
        // The log must hold exactly the mode name, then the number and lock of each level in
        // order.
        Assert.Equal(["PassengerMode", "1", "False", "2", "False"], Log.Captured.Select(e => e.Text));
    }

    /// <summary>
    /// Covers broken syntax, an empty file, a wrong root, wrong value types, a cut-off document and
    /// a number too large for an int. The last entry is valid JSON, but its padding alone fills
    /// MaxFileBytes, so the rest pushes it over the limit.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => new()
    {
        "{not json",
        "",
        "null",
        "[1,2,3]",
        "{\"mode\":[{\"modeName\":\"PassengerMode\",\"levels\":[{\"levelNumber\":\"one\"}]}]}",
        "{\"mode\":[{\"modeName\":\"PassengerMode\",\"levels\":[{\"isLocked\":false}",
        "{\"mode\":[{\"modeName\":\"PassengerMode\",\"levels\":[{\"levelNumber\":1,\"isLocked\":\"no\"}]}]}",
        "{\"mode\":[{\"modeName\":\"PassengerMode\",\"levels\":[{\"levelNumber\":99999999999,\"isLocked\":false}]}]}",
        "{\"mode\":[],\"pad\":\"" + new string('x', LevelsData.MaxFileBytes) + "\"}",
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_logged_kept_aside_and_the_last_good_copy_takes_its_place(string content)
    {
        using var app = TestApp.Launch();
        var store = Store(app);
        // Opens levels 2 to 4, which are locked in the built-in document, so index 3 later shows
        // which document is in use.
        for (int j = 1; j < 4; j++) store.setIsLockFalse(j);
        store.OnSave();
        store.OnLoadJSon(); // a clean read keeps the last good copy
        var good = File.ReadAllText(FilePath(app));
        Assert.Equal(good, File.ReadAllText(FilePath(app) + ".bak"));
        File.WriteAllText(FilePath(app), content);
        // Resets memory to the built-in locks. Without this, index 3 would still be open from
        // before and would prove nothing about the restore.
        store.modeList = LevelsData.Parse(BuiltInLevels.Text())!;
        Log.ClearCapture();

        store.OnLoadJSon();

        Assert.True(Log.Contains("could not be read", LogLevel.Error));
        Assert.True(Log.Contains("restored from Levels-en.dat.bak", LogLevel.Error));
        // The name ends in a varying part, so the file is found by pattern. Its content must equal
        // the damaged text, which keeps it available for a rescue by hand.
        var aside = Directory.GetFiles(app.DataDir, "Levels-en.dat.corrupt-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        Assert.False(store.getIsLockForPassenger(3));
        // The restore also rewrites the main file, so the next start reads good data.
        Assert.Equal(good, File.ReadAllText(FilePath(app)));
    }

    [Fact]
    public void Without_a_good_copy_an_unreadable_file_leaves_the_document_as_it_was_and_says_so()
    {
        using var app = TestApp.Launch();
        var store = Store(app);
        var before = LevelsData.Serialize(store.modeList);
        // The text "no" is not a boolean, so the whole file is refused. No clean read came before
        // it, so there is no .bak to fall back on.
        File.WriteAllText(FilePath(app), "{\"mode\":[{\"levels\":[{\"isLocked\":\"no\"}]}]}");
        Log.ClearCapture();

        store.OnLoadJSon();

        Assert.Equal(before, LevelsData.Serialize(store.modeList));
        Assert.True(Log.Contains("Level progress Levels-en.dat could not be read", LogLevel.Error));
        Assert.Single(Directory.GetFiles(app.DataDir, "Levels-en.dat.corrupt-*"));
    }

    [Fact]
    public void A_failing_save_is_logged_once_and_its_recovery_once()
    {
        using var app = TestApp.Launch();
        var store = Store(app);
        Directory.CreateDirectory(FilePath(app)); // nothing can be renamed over a folder
        Log.ClearCapture();
        store.OnSave();
        store.OnSave();
        // Two saves fail but only one line is allowed, so a lasting fault doesn't flood the log.
        Assert.Single(Log.Captured, e => e.Text.StartsWith("Level progress could not be saved", StringComparison.Ordinal));
        Directory.Delete(FilePath(app));
        // With the folder gone the rename works again, and this first success reports the
        // recovery.
        store.OnSave();
        Assert.True(Log.Contains("Level progress is saved again"));
        Assert.NotNull(LevelsData.Parse(File.ReadAllBytes(FilePath(app))));
    }

    [Fact]
    public void Hand_edited_gaps_are_filled_in_and_a_missing_lock_stays_locked()
    {
        // A null level takes its number from its position, so the second entry becomes level 2,
        // locked. A null mode becomes one with no levels, and a missing name becomes empty text.
        var doc = LevelsData.Parse("{\"mode\":[{\"levels\":[{\"levelNumber\":1},null]},null]}")!;
        Assert.Equal("", doc.mode[0].modeName);
        Assert.True(doc.mode[0].levels[0].isLocked);
        Assert.Equal((2, true), (doc.mode[0].levels[1].levelNumber, doc.mode[0].levels[1].isLocked));
        Assert.Empty(doc.mode[1].levels);
        Assert.Empty(LevelsData.Parse("{}")!.mode);
    }

    /// <summary>
    /// The list has indexes 0 to 19, so 20 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Unlocking_an_entry_the_list_does_not_have_changes_nothing(int index)
    {
        using var app = TestApp.Launch();
        var store = Store(app);
        var before = LevelsData.Serialize(store.modeList);

        store.setIsLockFalse(index);

        Assert.Equal(before, LevelsData.Serialize(store.modeList));
        Assert.True(Log.Contains("levelIndex " + index));
        // An unknown level counts as locked, so a bad index can't open anything.
        Assert.True(store.getIsLockForPassenger(index));
        Assert.Equal("", store.getModeForPassenger(index));
    }

    [Fact]
    public void A_store_without_modes_answers_locked_and_ignores_unlocks()
    {
        using var app = TestApp.Launch();
        var store = Store(app);
        // A new ModeList has no modes, so even index 0 is out of range here and the calls must not
        // throw.
        store.modeList = new ModeList();
        store.setIsLockFalse(0);
        Assert.True(store.getIsLockForPassenger(0));
        Assert.Equal("", store.getModeForPassenger(0));
    }

    [Fact]
    public void Completing_level_5_opens_level_6_and_survives_a_restart()
    {
        // Not a using declaration, because Restart returns another app and the variable is
        // reassigned; the finally block disposes whichever is current.
        var app = TestApp.Launch();
        try
        {
            var store = Store(app);
            store.OnSave();
            // Index 5 is level 6, the one after the completed level 5.
            store.setIsLockFalse(5);
            store.OnSave();

            app = app.Restart();
            // The restarted app has its own store, so the old reference must not be used any more.
            store = Store(app);
            // Start-up read the file already, whichever scene came first.
            Assert.False(store.getIsLockForPassenger(5));
            store.OnLoadJSon();
            Assert.False(store.getIsLockForPassenger(5));
            // Level 7 stays locked, so the unlock opened one level and no more.
            Assert.True(store.getIsLockForPassenger(6));
        }
        finally
        {
            app.Dispose();
        }
    }

    [Fact]
    public void A_deleted_file_keeps_the_built_in_locks_and_the_next_save_recreates_it()
    {
        using var app = TestApp.Launch();
        var store = Store(app);
        store.OnLoadJSon();
        // Loading without a file neither fails nor creates one; only a save does.
        Assert.False(File.Exists(FilePath(app)));
        Assert.True(store.getIsLockForPassenger(1));

        store.setIsLockFalse(1);
        store.OnSave();
        Assert.Contains("\"levelNumber\":2,\"isLocked\":false", File.ReadAllText(FilePath(app)));
    }

    [Fact]
    public void The_built_in_resource_can_replace_the_document()
    {
        using var app = TestApp.Launch();
        var store = Store(app);
        // Emptied first, so the twenty levels can only have come from OnLoad.
        store.modeList = new ModeList();
        store.OnLoad();
        Assert.Equal(20, store.modeList.mode[0].levels.Count);
        store.OnResourceSave();
        // OnResourceSave must not write the player's progress file.
        Assert.False(File.Exists(FilePath(app)));
    }
}
