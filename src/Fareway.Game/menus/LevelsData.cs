using System.Text;
using System.Text.Json;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The level-progress store: the document of modes and level locks, and its file "/Levels-en.dat".</summary>
public partial class LevelsData : Component
{
    public const string FileName = "/Levels-en.dat";
    public const string ResourceName = "Levels-en";
    /// <summary>Larger files are not progress files; reading them is skipped like any unreadable file.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        MaxDepth = 16,
    };

    /// <summary>The document in memory; the scene sets the built-in one, otherwise it starts empty.</summary>
    public ModeList modeList = new();

    public const string BackupSuffix = ".bak";

    public static string FilePath => DataFolder.Path + FileName;
    public static string BackupPath => FilePath + BackupSuffix;

    // One line for a run of failed saves, and one when saving works again.
    private bool _saveFailing;

    protected override void OnCreate() => instance = this;

    /// <summary>Replaces the whole file with the document; a failure keeps the old file and is logged.</summary>
    public void OnSave()
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, Serialize(modeList));
            // What reads back cleanly becomes the last good copy.
            if (ReadFile(FilePath, out _) != null) KeepBackup(FilePath);
            if (_saveFailing) Log.Info("Level progress is saved again");
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or JsonException)
        {
            // Progress since the last save lives on in memory; the next save tries again.
            if (!_saveFailing) Log.Error($"Level progress could not be saved ({e.Message}); it is kept in memory until a save works");
            _saveFailing = true;
        }
    }

    /// <summary>
    /// Reads the file, if there is one, into the document. A file that cannot be read is logged and kept aside,
    /// and the last good copy (refreshed after every clean read) is read instead.
    /// </summary>
    public void OnLoadJSon()
    {
        var path = FilePath;
        if (!File.Exists(path)) return;
        var parsed = ReadFile(path, out var reason);
        if (parsed != null)
        {
            modeList = parsed;
            LogDocument(parsed);
            KeepBackup(path);
            return;
        }
        KeepAside(path, reason);
        var backup = BackupPath;
        if (!File.Exists(backup)) return;
        parsed = ReadFile(backup, out var backupReason);
        if (parsed == null)
        {
            Log.Error($"The level progress backup could not be read either ({backupReason}); the levels stay as they were");
            return;
        }
        modeList = parsed;
        LogDocument(parsed);
        Log.Error($"Level progress restored from {Path.GetFileName(backup)}");
        // The main file is made whole again at once.
        OnSave();
    }

    /// <summary>Whether the progress file exists and reads as a document.</summary>
    public static bool HasReadableFile() => File.Exists(FilePath) && ReadFile(FilePath, out _) != null;

    private static ModeList? ReadFile(string path, out string reason)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxFileBytes)
            {
                reason = $"{fs.Length} bytes, more than a progress file holds";
                return null;
            }
            var bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            var parsed = Parse(bytes, out reason);
            return parsed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return null;
        }
    }

    private static void KeepBackup(string path)
    {
        try
        {
            AtomicFile.WriteAllBytes(path + BackupSuffix, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep a backup of the level progress: {e.Message}");
        }
    }

    // The unreadable file is moved aside, never overwritten, so a hand-edit can be mended and put back.
    private static void KeepAside(string path, string reason)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Error($"Level progress {Path.GetFileName(path)} could not be read ({reason}); kept it as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Level progress {Path.GetFileName(path)} could not be read ({reason}) nor kept aside ({e.Message})");
        }
    }

    /// <summary>Takes the built-in document from the text resource.</summary>
    public void OnLoad()
    {
        var text = Resources.Text(ResourceName);
        if (text == null) return;
        var parsed = Parse(Encoding.UTF8.GetBytes(text));
        if (parsed == null) return;
        modeList = parsed;
        LogDocument(parsed);
    }

    public void OnResourceSave() { }

    /// <summary>Opens entry <paramref name="levelIndex"/> of the passenger mode in memory; callers save afterwards.</summary>
    public void setIsLockFalse(int levelIndex)
    {
        Log.Info("levelIndex " + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var entry = Entry(levelIndex);
        if (entry != null) entry.isLocked = false;
    }

    /// <summary>Whether entry <paramref name="levelIndex"/> of the passenger mode is locked; unknown entries are locked.</summary>
    public bool getIsLockForPassenger(int levelIndex) => Entry(levelIndex)?.isLocked ?? true;

    public string getModeForPassenger(int index)
    {
        var modes = modeList.mode;
        return index >= 0 && index < modes.Count ? modes[index].modeName : "";
    }

    private Levels? Entry(int levelIndex)
    {
        if (modeList.mode.Count == 0) return null;
        var levels = modeList.mode[0].levels;
        return levelIndex >= 0 && levelIndex < levels.Count ? levels[levelIndex] : null;
    }

    /// <summary>The document as one line of JSON, keys in declaration order.</summary>
    public static string Serialize(ModeList document) => JsonSerializer.Serialize(document, Json);

    /// <summary>The document in UTF-8 JSON, or null when it is not one; missing parts are filled in.</summary>
    public static ModeList? Parse(ReadOnlySpan<byte> utf8) => Parse(utf8, out _);

    private static ModeList? Parse(ReadOnlySpan<byte> utf8, out string reason)
    {
        ModeList? doc;
        reason = "";
        try
        {
            doc = JsonSerializer.Deserialize<ModeList>(utf8, Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            reason = e.Message;
            return null;
        }
        if (doc == null)
        {
            reason = "it holds no document";
            return null;
        }
        // A hand-edited file may hold nulls where lists and names belong; entries keep their positions.
        doc.mode ??= new List<Mode>();
        for (int i = 0; i < doc.mode.Count; i++)
        {
            var m = doc.mode[i] ??= new Mode();
            m.modeName ??= "";
            m.levels ??= new List<Levels>();
            for (int j = 0; j < m.levels.Count; j++) m.levels[j] ??= new Levels(j + 1, true);
        }
        return doc;
    }

    public static ModeList? Parse(string json) => Parse(Encoding.UTF8.GetBytes(json));

    private static void LogDocument(ModeList doc)
    {
        foreach (var m in doc.mode)
        {
            Log.Info(m.modeName);
            foreach (var l in m.levels)
            {
                Log.Info(l.levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Log.Info(l.isLocked ? "True" : "False");
            }
        }
    }
}
