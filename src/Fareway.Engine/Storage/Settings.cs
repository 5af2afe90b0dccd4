using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Fareway.Engine;

/// <summary>
/// The stored-settings store: key to int, float or string, kept in settings.json in the data folder.
/// Reads never fail (absent int 0, absent string ""); changes are written at the end of a frame that made
/// them, on <see cref="Flush"/>, and on quit, each time replacing the file atomically.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";
    public const string BackupSuffix = ".bak";
    /// <summary>A settings file is a few hundred bytes; anything past this is not one and is never loaded whole.</summary>
    public const int MaxFileBytes = 1024 * 1024;
    /// <summary>Stored strings are names and labels; a longer one is refused on read so it can never block a save.</summary>
    public const int MaxValueChars = 16 * 1024;
    /// <summary>After a failed write the end-of-frame flush waits this long, doubling up to the cap.</summary>
    public const double FirstRetrySeconds = 1, MaxRetrySeconds = 60;

    private static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _dirty;
    private static bool _failing, _readOnlyReported;
    private static double _retryAt, _retryWait;

    public static bool IsDirty => _dirty;
    public static string? FilePath => _path;
    /// <summary>The last write failed; the store keeps retrying with a growing wait.</summary>
    public static bool IsFailing => _failing;

    private enum ReadOutcome { Read, Partly, Unreadable }

    /// <summary>
    /// Loads the store from a folder. An unreadable file is logged and kept aside, and the last good copy
    /// (settings.json.bak, refreshed after every clean read) takes its place; values that cannot be read come
    /// from that copy too.
    /// </summary>
    public static void Open(string folder)
    {
        Values.Clear();
        _dirty = false;
        _failing = false;
        _readOnlyReported = false;
        _retryAt = 0;
        _retryWait = 0;
        _path = System.IO.Path.Combine(folder, FileName);
        var backup = _path + BackupSuffix;
        if (!File.Exists(_path) && !Directory.Exists(_path))
        {
            if (File.Exists(backup)) Restore(backup, "it is missing");
            return;
        }
        var outcome = Read(_path, Values, out var reason, out var refused);
        var lastGood = new Dictionary<string, object>(StringComparer.Ordinal);
        if (outcome != ReadOutcome.Unreadable && File.Exists(backup) && Read(backup, lastGood, out _, out _) != ReadOutcome.Unreadable)
            outcome = RefuseChangedKinds(lastGood, refused, outcome);
        switch (outcome)
        {
            case ReadOutcome.Read:
                RefreshBackup(_path, backup);
                ReportReadOnly();
                break;
            case ReadOutcome.Partly:
                // The player's file is kept as it was beside the store, the values it lost come from the backup,
                // and the file is written again without what could not be read (so it is set aside only once).
                CopyAside(_path);
                _dirty = true;
                foreach (var key in refused)
                    if (lastGood.TryGetValue(key, out var v))
                    {
                        Values[key] = v;
                        Log.Error($"Settings: restored '{key}' from {FileName}{BackupSuffix}");
                    }
                ReportReadOnly();
                break;
            default:
                Values.Clear();
                if (KeepAside(reason) && File.Exists(backup)) Restore(backup, "it could not be read");
                break;
        }
    }

    /// <summary>
    /// Every key the game stores keeps one kind, number or text; a value that turned from one into the other
    /// (a hand-edit like "Coins": "12345") is refused like an unreadable one, so the last good value holds.
    /// </summary>
    private static ReadOutcome RefuseChangedKinds(Dictionary<string, object> lastGood, List<string> refused, ReadOutcome outcome)
    {
        foreach (var (key, value) in Values.ToArray())
        {
            if (!lastGood.TryGetValue(key, out var good) || (value is string) == (good is string)) continue;
            Values.Remove(key);
            refused.Add(key);
            Log.Error($"Settings: ignoring the value of '{key}', {(value is string ? "a text where a number belongs" : "a number where a text belongs")}");
            outcome = ReadOutcome.Partly;
        }
        return outcome;
    }

    private static void Restore(string backup, string why)
    {
        Values.Clear();
        if (Read(backup, Values, out var reason, out _) == ReadOutcome.Unreadable)
        {
            Values.Clear();
            Log.Error($"Settings: the backup {FileName}{BackupSuffix} could not be read either ({reason}); started with defaults");
            return;
        }
        // Written back at the end of the first frame, so the main file is whole again.
        _dirty = true;
        Log.Error($"Settings: {FileName} restored from {FileName}{BackupSuffix} because {why}");
    }

    private static ReadOutcome Read(string path, Dictionary<string, object> into, out string reason, out List<string> refused)
    {
        reason = "";
        refused = new List<string>();
        try
        {
            byte[] raw;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (fs.Length > MaxFileBytes) throw new InvalidDataException($"{fs.Length} bytes, more than a settings file holds");
                raw = new byte[fs.Length];
                fs.ReadExactly(raw);
            }
            ReadOnlyMemory<byte> bytes = raw;
            // Editors on some systems put a byte order mark in front; the parser does not accept one.
            if (bytes.Span.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the root is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        var text = p.Value.GetString()!;
                        if (text.Length <= MaxValueChars) into[p.Name] = text;
                        else Refuse(refused, p.Name, $"a text of {text.Length} characters, longer than {MaxValueChars}");
                        break;
                    case JsonValueKind.Number:
                        var number = p.Value.GetRawText();
                        if (number.IndexOfAny(['.', 'e', 'E']) < 0 && p.Value.TryGetInt32(out int i)) into[p.Name] = i;
                        else if (p.Value.TryGetSingle(out float f) && float.IsFinite(f)) into[p.Name] = f;
                        else Refuse(refused, p.Name, "out of range");
                        break;
                    default:
                        Refuse(refused, p.Name, "not a number or a string");
                        break;
                }
            }
            return refused.Count == 0 ? ReadOutcome.Read : ReadOutcome.Partly;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            reason = e.Message;
            return ReadOutcome.Unreadable;
        }
    }

    private static void Refuse(List<string> refused, string key, string why)
    {
        refused.Add(key);
        Log.Error($"Settings: ignoring the value of '{key}', {why}");
    }

    private static void RefreshBackup(string path, string backup)
    {
        try
        {
            AtomicFile.WriteAllBytes(backup, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings: could not keep a backup of {FileName}: {e.Message}");
        }
    }

    private static string AsideName(string path) =>
        path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    private static void CopyAside(string path)
    {
        var aside = AsideName(path);
        try
        {
            File.Copy(path, aside, overwrite: true);
            Log.Error($"Settings: kept the file as it was as {System.IO.Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings: could not keep a copy of {FileName} ({e.Message})");
        }
    }

    // The unreadable file is never overwritten: it is moved (or, failing that, copied) aside first, and when
    // neither works the store stays detached from it so the next flush cannot destroy it.
    private static bool KeepAside(string reason)
    {
        var path = _path!;
        var aside = AsideName(path);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Copy(path, aside, overwrite: true); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings: {FileName} could not be read ({reason}) nor kept aside ({e2.Message}); " +
                          "started with defaults that will not be saved");
                _path = null;
                return false;
            }
        }
        Log.Error($"Settings: {FileName} could not be read ({reason}); kept it as {System.IO.Path.GetFileName(aside)}");
        return true;
    }

    // A settings file the player made read-only is theirs: it is never replaced, and changes live in memory.
    private static bool IsReadOnly(string path)
    {
        try
        {
            return File.Exists(path) && File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool ReportReadOnly()
    {
        if (_path == null || !IsReadOnly(_path)) return false;
        if (!_readOnlyReported)
        {
            _readOnlyReported = true;
            Log.Error($"Settings: {FileName} is read-only; it is left as it is and changes last for this session only");
        }
        return true;
    }

    /// <summary>
    /// At quit, after the last write: the file is read back, and only when it reads cleanly does it become the
    /// last good copy, so a session's coins survive a later unreadable file too.
    /// </summary>
    internal static void KeepGoodCopy()
    {
        if (_path == null || _dirty || !File.Exists(_path)) return;
        var check = new Dictionary<string, object>(StringComparer.Ordinal);
        if (Read(_path, check, out _, out _) == ReadOutcome.Read) RefreshBackup(_path, _path + BackupSuffix);
    }

    /// <summary>Forgets everything in memory without touching any file (tests and start-up).</summary>
    internal static void Detach()
    {
        Values.Clear();
        _path = null;
        _dirty = false;
        _failing = false;
    }

    public static int GetInt(string key) => Values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public static float GetFloat(string key) =>
        Values.TryGetValue(key, out var v) ? v switch { float f => f, int i => i, _ => 0f } : 0f;
    public static string GetString(string key) => Values.TryGetValue(key, out var v) && v is string s ? s : "";
    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity: such a value could never be written, so it is refused here.
        if (!float.IsFinite(value))
        {
            Log.Error($"Settings: refused {value} for '{key}', not a finite number");
            return;
        }
        Set(key, value);
    }

    public static void SetString(string key, string value) => Set(key, Writable(value ?? ""));

    // A lone surrogate cannot be written as UTF-8; it becomes the replacement character.
    private static string Writable(string text)
    {
        foreach (char ch in text)
            if (char.IsSurrogate(ch))
                return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        return text;
    }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) _dirty = true;
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
        Values[key] = value;
        _dirty = true;
    }

    public static IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(Values);

    /// <summary>The end-of-frame write: after a failure it waits out a growing pause before trying again.</summary>
    internal static void FlushIfDirty()
    {
        if (!_dirty) return;
        if (_failing && Time.UnscaledNow < _retryAt) return;
        Flush();
    }

    /// <summary>
    /// Writes the store now. A failure is logged once, retried later with a growing wait, and its end logged
    /// once; a read-only file is never written.
    /// </summary>
    public static void Flush()
    {
        if (_path == null) return;
        if (ReportReadOnly()) return;
        try
        {
            AtomicFile.WriteAllBytes(_path, Serialize());
            _dirty = false;
            if (_failing)
            {
                _failing = false;
                _retryWait = 0;
                Log.Info($"Settings: {FileName} is written again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            if (!_failing) Log.Error($"Settings: could not write {FileName} ({e.Message.TrimEnd('.')}); retrying now and then");
            _failing = true;
            _retryWait = _retryWait <= 0 ? FirstRetrySeconds : Math.Min(_retryWait * 2, MaxRetrySeconds);
            _retryAt = Time.UnscaledNow + _retryWait;
        }
    }

    private static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in Values)
            {
                switch (v)
                {
                    case int i: w.WriteNumber(k, i); break;
                    // Floats keep a decimal point so they read back as floats.
                    case float f:
                        w.WritePropertyName(k);
                        var text = f.ToString("R", CultureInfo.InvariantCulture);
                        if (text.IndexOfAny(['.', 'E', 'e']) < 0) text += ".0";
                        w.WriteRawValue(text);
                        break;
                    case string s: w.WriteString(k, s); break;
                }
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    internal static string DebugText() => Encoding.UTF8.GetString(Serialize());
}
