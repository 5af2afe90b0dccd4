/*
 * Exercises what is kept on disk or looked up by name: settings, the atomic file writer, the log
 * file and the resource table. A settings test typically sets values, steps a frame so that they
 * are written, damages or inspects the file, then restarts the app and reads back what the new
 * session loaded. Settings, Log and AtomicFile hold static state, so calls after a restart speak
 * to the newest session, and tests that change hooks or the console put them back in a finally
 * block.
 */
using System.Text;
using Fareway.Testing;

namespace Fareway.Engine.Tests;

public class StorageTests
{
    [Fact]
    public void Absent_keys_read_as_zero_and_empty_and_types_stay_apart()
    {
        using var app = TestApp.Launch();
        Assert.Equal(0, Settings.GetInt("Nothing"));
        Assert.Equal("", Settings.GetString("Nothing"));
        Assert.Equal(0f, Settings.GetFloat("Nothing"));
        Assert.False(Settings.HasKey("Nothing"));

        Settings.SetInt("i", 42);
        Settings.SetFloat("f", 3f);
        Settings.SetString("s", "7");
        Settings.SetString("empty", "");
        Assert.True(Settings.HasKey("empty"));
        Assert.Equal("", Settings.GetString("empty"));
        // A value read as another type gives that type's default and is not converted: 3f does not
        // become 3, nor "7" become 7.
        Assert.Equal(0, Settings.GetInt("f"));
        Assert.Equal(0, Settings.GetInt("s"));
        Assert.Equal("", Settings.GetString("i"));
        Assert.False(Settings.HasKey("I")); // keys are case-sensitive
    }

    [Fact]
    public void Settings_persist_at_the_end_of_the_frame_and_survive_a_restart()
    {
        using var app = TestApp.Launch();
        var file = Path.Combine(app.DataDir, Settings.FileName);
        Settings.SetInt("Coins", 1500);
        Settings.SetInt("Negative", int.MinValue);
        Settings.SetFloat("Volume", 0.75f);
        Settings.SetFloat("Whole", 2f);
        Settings.SetString("PlayerName", "Zoë \"the\" driver\n");
        // Setting a value changes memory only; the file first appears when the frame ends.
        Assert.False(File.Exists(file));
        app.Step();
        Assert.True(File.Exists(file));
        Assert.False(Settings.IsDirty);

        using var again = app.Restart();
        Assert.Equal(1500, Settings.GetInt("Coins"));
        Assert.Equal(int.MinValue, Settings.GetInt("Negative"));
        Assert.Equal(0.75f, Settings.GetFloat("Volume"));
        Assert.Equal(2f, Settings.GetFloat("Whole"));
        // A whole float has to stay a float after its trip through text, so the stored 2f must not
        // come back as the integer 2.
        Assert.Equal(0, Settings.GetInt("Whole"));
        Assert.Equal("Zoë \"the\" driver\n", Settings.GetString("PlayerName"));
    }

    [Fact]
    public void Values_that_cannot_be_written_are_refused_or_mended_without_losing_the_rest()
    {
        using var app = TestApp.Launch();
        Settings.SetFloat("Volume", 0.5f);
        // NaN is refused and leaves the earlier 0.5 in place. Infinity is refused for a key with
        // no earlier value, so that key stays absent.
        Settings.SetFloat("Volume", float.NaN);
        Settings.SetFloat("Speed", float.PositiveInfinity);
        // A lone high surrogate has no UTF-8 form, so the name is mended rather than refused: the
        // bad character reads back as U+FFFD and its neighbours are kept.
        Settings.SetString("Name", "a\uD800b");
        app.Step();
        Assert.True(Log.Contains("'Speed'", LogLevel.Error));
        using var again = app.Restart();
        Assert.Equal(0.5f, Settings.GetFloat("Volume"));
        Assert.False(Settings.HasKey("Speed"));
        Assert.Equal("a\uFFFDb", Settings.GetString("Name"));
    }

    [Fact]
    public void A_change_made_just_before_quitting_is_kept()
    {
        using var app = TestApp.Launch();
        Settings.SetString("Mode", "PassengerMode");
        // No frame runs between the change and the restart, so quitting itself has to write the
        // value.
        using var again = app.Restart();
        Assert.Equal("PassengerMode", Settings.GetString("Mode"));
    }

    /// <summary>
    /// The rows are an object cut short, valid JSON that is not an object, text that is not JSON,
    /// and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"Coins\": 12, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void A_corrupt_settings_file_is_kept_aside_and_the_game_starts_with_defaults(string content)
    {
        using var app = TestApp.Launch();
        var file = Path.Combine(app.DataDir, Settings.FileName);
        // Nothing was set in this session, so quitting has nothing to save over the planted text,
        // and the next session finds it.
        File.WriteAllText(file, content);
        using var again = app.Restart();
        Assert.Equal(0, Settings.GetInt("Coins"));
        Assert.True(Log.Contains("settings.json could not be read", LogLevel.Error));
        var aside = Directory.GetFiles(app.DataDir, "settings.json.corrupt*");
        Assert.Single(aside);
        // The copy set aside must hold the text just as it was found, so that a player's data can
        // still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // The game keeps going and writes a fresh file.
        Settings.SetInt("Coins", 5);
        again.Step();
        using var third = again.Restart();
        Assert.Equal(5, Settings.GetInt("Coins"));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_and_odd_values_keeps_what_it_can()
    {
        using var app = TestApp.Launch();
        var file = Path.Combine(app.DataDir, Settings.FileName);
        // The text is valid JSON behind a byte order mark. The array under "Bad" is dropped with
        // an error that names its key, while "Huge", beyond the range of a float, and "Flag" must
        // not spoil the good values beside them.
        File.WriteAllText(file, "{\"Coins\": 77, \"Name\": \"x\", \"Bad\": [1], \"Huge\": 1e999, \"Flag\": true}",
            new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        using var again = app.Restart();
        Assert.Equal(77, Settings.GetInt("Coins"));
        Assert.Equal("x", Settings.GetString("Name"));
        Assert.False(Settings.HasKey("Bad"));
        Assert.True(Log.Contains("'Bad'", LogLevel.Error));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_previous_file_whole()
    {
        using var app = TestApp.Launch();
        Settings.SetInt("Coins", 100);
        // Flush writes at once, which gives a good file to compare with before the failure is set
        // up.
        Settings.Flush();
        var file = Path.Combine(app.DataDir, Settings.FileName);
        var before = File.ReadAllBytes(file);
        // The hook runs when the new text is ready but has not yet taken the file's name, so
        // throwing here stands for a crash at the last moment before the swap.
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        try
        {
            Settings.SetInt("Coins", 999999);
            Settings.Flush();
            Assert.True(Log.Contains("could not write settings.json", LogLevel.Error));
        }
        finally
        {
            // The hook is static, so leaving it set would break the writes made below and in later
            // tests.
            AtomicFile.BeforeRename = null;
        }
        Assert.Equal(before, File.ReadAllBytes(file));
        // Still dirty: a frame after the first retry wait writes it.
        Assert.True(Settings.IsDirty);
        // One frame is shorter than the first retry wait, so the file must still hold the old
        // bytes although the hook is gone.
        app.Step();
        Assert.Equal(before, File.ReadAllBytes(file));
        // The extra 0.1 s carries the clock just past the wait, so that the retry falls inside
        // this run.
        app.RunFor(Settings.FirstRetrySeconds + 0.1);
        Assert.NotEqual(before, File.ReadAllBytes(file));
        // Neither the failed attempt nor the good one may leave its temporary file behind.
        Assert.Empty(Directory.GetFiles(app.DataDir, "*.tmp"));
    }

    /// <summary>
    /// Pairs a case name, shown when an assertion fails, with the text to plant. The oversized row
    /// is well-formed JSON and is turned down for its length alone: the padding by itself is
    /// MaxFileBytes long, so the whole text is longer.
    /// </summary>
    public static TheoryData<string, string> DamagedSettings => new()
    {
        { "empty", "" },
        { "truncated", "{\"Coins\": 12345, \"Fir" },
        { "not an object", "[1, 2, 3]" },
        { "oversized file", "{\"Coins\": 1, \"Pad\": \"" + new string('x', Settings.MaxFileBytes) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(DamagedSettings))]
    public void An_unreadable_settings_file_is_kept_aside_and_the_last_good_copy_restores_it(string name, string content)
    {
        using var app = TestApp.Launch();
        var file = Path.Combine(app.DataDir, Settings.FileName);
        Settings.SetInt("Coins", 12345);
        Settings.SetInt("FirstRun", 3);
        app.Step();
        using var second = app.Restart(); // a clean read keeps the good copy
        Assert.True(File.Exists(file + ".bak"), name);
        // Only the main file is spoilt; the .bak beside it still holds 12345 and 3, and the
        // restart has to fall back to it.
        File.WriteAllText(file, content);

        using var third = second.Restart();

        Assert.Equal(12345, Settings.GetInt("Coins"));
        Assert.Equal(3, Settings.GetInt("FirstRun"));
        Assert.True(Log.Contains("restored from settings.json.bak", LogLevel.Error));
        // Assert.Single returns the one match, so this checks both that a single copy was set
        // aside and that its text is unchanged.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(app.DataDir, "settings.json.corrupt*"))));
        third.Step();
        Assert.Contains("12345", File.ReadAllText(file)); // the main file is whole again
    }

    [Fact]
    public void Coins_earned_in_a_session_survive_a_file_spoilt_after_it()
    {
        using var app = TestApp.Launch();
        var file = Path.Combine(app.DataDir, Settings.FileName);
        Settings.SetInt("Coins", 100);
        app.Step();
        using var second = app.Restart();
        Settings.SetInt("Coins", 1509); // a fare in the second session
        second.Step();
        using var third = second.Restart(); // quitting keeps what reads back cleanly
        // The text breaks off inside 1509, so a lenient reader could take 15 for the balance. The
        // first session's 100 would be wrong too: the good copy has to date from the end of the
        // second session.
        File.WriteAllText(file, "{\"Coins\": 15");

        using var fourth = third.Restart();

        Assert.Equal(1509, Settings.GetInt("Coins"));
    }

    [Fact]
    public void Values_that_cannot_be_read_come_from_the_last_good_copy_and_an_oversized_text_is_refused()
    {
        using var app = TestApp.Launch();
        var file = Path.Combine(app.DataDir, Settings.FileName);
        Settings.SetInt("FirstRun", 3);
        Settings.SetString("PlayerName", "Ada");
        app.Step();
        using var second = app.Restart();
        Settings.SetInt("Coins", 40);
        second.Step();
        // This extra restart exists so that the good copy takes in Coins 40 from the second
        // session, next to the two values of the first.
        using var quoted = second.Restart();
        // The file as a whole is valid, but its three values are not: a number given as text, a
        // number inside an array, and a text one character over the limit. Each has to fall back
        // by itself to the last good copy.
        var edited = "{\"Coins\": \"41\", \"FirstRun\": [3], \"PlayerName\": \"" + new string('z', Settings.MaxValueChars + 1) + "\"}";
        File.WriteAllText(file, edited);

        using var third = quoted.Restart();

        Assert.Equal(40, Settings.GetInt("Coins")); // a number turned into a text keeps its last good value
        Assert.Equal(3, Settings.GetInt("FirstRun"));
        Assert.Equal("Ada", Settings.GetString("PlayerName"));
        Assert.True(Log.Contains("'PlayerName'", LogLevel.Error));
        // The player's own file is kept as it was, and the next save works.
        Assert.Equal(edited, File.ReadAllText(Assert.Single(Directory.GetFiles(app.DataDir, "settings.json.corrupt*"))));
        Settings.SetInt("Coins", 42);
        third.Step();
        // The bad file has been set aside, so it must not stand in the way of saving the new
        // value.
        Assert.False(Settings.IsFailing);
        Assert.Contains("42", File.ReadAllText(file));
    }

    [Fact]
    public void A_read_only_settings_file_is_left_as_it_is_and_the_game_plays_on_in_memory()
    {
        using var app = TestApp.Launch();
        var file = Path.Combine(app.DataDir, Settings.FileName);
        File.WriteAllText(file, "{\"Coins\": 500}");
        File.SetAttributes(file, FileAttributes.ReadOnly);
        try
        {
            using var again = app.Restart();
            Assert.Equal(500, Settings.GetInt("Coins"));
            Settings.SetInt("Coins", 900);
            // Three frames and an explicit Flush give the save several chances to touch the file.
            // Memory must keep 900 while the file keeps 500.
            again.Step(3);
            Settings.Flush();
            Assert.Equal(900, Settings.GetInt("Coins"));
            Assert.Equal("{\"Coins\": 500}", File.ReadAllText(file));
            Assert.True(File.GetAttributes(file).HasFlag(FileAttributes.ReadOnly));
            // Exactly one message is expected, however many times a save was due.
            Assert.Single(Log.Captured, e => e.Text.Contains("read-only", StringComparison.Ordinal));
        }
        finally
        {
            // The attribute is cleared before the outer app is disposed, because Windows does not
            // delete read-only files. The check is needed since SetAttributes throws on a missing
            // path.
            if (File.Exists(file)) File.SetAttributes(file, FileAttributes.Normal);
        }
    }

    [Fact]
    public void A_failing_save_is_retried_with_a_growing_wait_and_logged_once_with_its_recovery()
    {
        using var app = TestApp.Launch();
        int attempts = 0;
        AtomicFile.BeforeRename = _ =>
        {
            attempts++;
            throw new IOException("disk full");
        };
        try
        {
            for (int i = 0; i < 600; i++)
            {
                Settings.SetInt("Odometer", i); // something changes every frame
                // 600 steps of 0.1 s make 60 s. With waits that double from 1 s, attempts fall
                // near 0, 1, 3, 7, 15 and 31 s, which makes six; the next would be near 63 s,
                // after the loop.
                app.Step(1, 0.1f);
            }
        }
        finally
        {
            AtomicFile.BeforeRename = null;
        }
        // 60 s of frames: retries after 1, 2, 4, 8, 16 and 32 s, not 600 of them.
        Assert.InRange(attempts, 5, 8);
        // Several attempts failed, yet the error is logged once for the whole run of failures.
        Assert.Single(Log.Captured, e => e.Text.Contains("could not write settings.json", StringComparison.Ordinal));
        // Running for longer than the longest wait guarantees that a retry falls due, whatever
        // point the back-off has reached.
        app.RunFor(Settings.MaxRetrySeconds + 1, 0.1f);
        Assert.False(Settings.IsFailing);
        Assert.Single(Log.Captured, e => e.Text.Contains("written again", StringComparison.Ordinal));
        // The write that recovers must carry the newest value, 599, and not the one that was
        // current when the first attempt failed.
        Assert.Contains("599", File.ReadAllText(Path.Combine(app.DataDir, Settings.FileName)));
    }

    [Fact]
    public void Atomic_writes_replace_a_file_whole_and_make_its_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-atomic-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither the folder nor "sub" exists yet, so the first write has to create both
            // levels.
            var path = Path.Combine(dir, "sub", "level.json");
            AtomicFile.WriteAllText(path, "a long first version");
            // The second text is shorter on purpose: writing over the first in place would leave
            // the tail of the longer one behind.
            AtomicFile.WriteAllText(path, "short");
            Assert.Equal("short", File.ReadAllText(path));
            // The folder listing also proves that no temporary file stays next to the result.
            Assert.Equal(["level.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_log_file_keeps_every_line_and_the_console_shows_warnings_and_errors_or_all_when_verbose(bool verbose)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The console writers belong to the whole process, so they are saved here and put back in
        // the finally block even when a log call throws.
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var output = new StringWriter();
        var errors = new StringWriter();
        try
        {
            Log.ToConsole = true;
            Log.Verbose = verbose;
            Console.SetOut(output);
            Console.SetError(errors);
            Log.OpenFile(dir);
            Log.Info("True");
            Log.Warning("Restored from backup");
            Log.Error("Car file missing");
            // The file is closed before it is read below, so the lines are complete and the file
            // is no longer in use.
            Log.CloseFile();
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            Log.ToConsole = false;
            Log.Verbose = false;
        }
        // The expected value is the flag itself: info lines reach standard output only when
        // verbose, while warnings and errors go to standard error in both cases.
        Assert.Equal(verbose, output.ToString().Contains("[info] True", StringComparison.Ordinal));
        Assert.Contains("[warning] Restored from backup", errors.ToString());
        Assert.Contains("[error] Car file missing", errors.ToString());
        var lines = File.ReadAllLines(Path.Combine(dir, "fareway.log"));
        // EndsWith leaves room for whatever the log puts in front of the level tag.
        Assert.Contains(lines, l => l.EndsWith("[info] True", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[warning] Restored from backup", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[error] Car file missing", StringComparison.Ordinal));
        Assert.True(Log.Contains("True", LogLevel.Info));
        Assert.False(Log.Contains("True", LogLevel.Error));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_log_is_rotated_at_start_up_and_while_running()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fareway-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, Log.FileName);
        var old = Path.Combine(dir, Log.OldFileName);
        // A log grown past its limit is kept as the previous one and a new one begins.
        File.WriteAllText(path, new string('x', (int)Log.MaxFileBytes + 10));
        Log.OpenFile(dir);
        Log.Info("fresh run");
        // The file is read while the log is still open, so a line has to reach it without waiting
        // for CloseFile.
        Assert.EndsWith("[info] fresh run", File.ReadAllText(path).TrimEnd());
        // The old file is expected to hold the planted text, which is 10 bytes over the limit, so
        // opening the log moved it aside without cutting it.
        Assert.True(new FileInfo(old).Length > Log.MaxFileBytes);

        var line = new string('y', 1000);
        for (int i = 0; i < 3000; i++) Log.Info(line); // about 3 MB of lines in one run
        Log.CloseFile();
        // The 2000 bytes of slack leave room for a line of 1000 letters and its prefix that
        // crosses the limit. The lower bound of 1 shows that neither file ended up empty.
        Assert.InRange(new FileInfo(path).Length, 1, Log.MaxFileBytes + 2000);
        Assert.InRange(new FileInfo(old).Length, 1, Log.MaxFileBytes + 2000);
        Directory.Delete(dir, recursive: true);
    }

    [SkippableFact]
    public void Closing_the_log_on_a_full_disk_does_not_throw()
    {
        // On Linux, /dev/full opens normally and fails each write with "no space left"; systems
        // without it skip the test.
        Skip.IfNot(File.Exists("/dev/full"), "needs a device that is always full");
        var dir = Path.Combine(Path.GetTempPath(), "fareway-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The link puts the device behind the log's usual path, so opening works and only the
            // writing fails.
            File.CreateSymbolicLink(Path.Combine(dir, Log.FileName), "/dev/full");
            Log.OpenFile(dir);
            for (int i = 0; i < 50; i++) Log.Error("disk full " + i);
            Log.CloseFile();
            Log.Info("after close"); // still captured, nowhere written
            Assert.True(Log.Contains("after close"));
        }
        finally
        {
            // Runs a second time after a normal pass, so closing a closed log must do nothing. It
            // is here for the case where the try block stops early with the file still open.
            Log.CloseFile();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Text_and_prefab_resources_are_found_by_name()
    {
        Resources.AddText("Levels-en", "{}");
        Resources.AddPrefab("PlayerVehicles/Taxi", new Prefab("Taxi", () => new GameObject("Taxi")));
        Assert.Equal("{}", Resources.Text("Levels-en"));
        // Resource names are case-sensitive, and an unknown name gives null instead of an
        // exception.
        Assert.Null(Resources.Text("levels-en"));
        Assert.Equal("Taxi", Resources.Prefab("PlayerVehicles/Taxi")!.Name);
        Assert.Null(Resources.Prefab("PlayerVehicles/Bus"));
    }
}
