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
    private static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _dirty;

    public static bool IsDirty => _dirty;
    public static string? FilePath => _path;

    /// <summary>Loads the store from a folder; an unreadable file is logged, kept aside, and replaced by defaults.</summary>
    public static void Open(string folder)
    {
        Values.Clear();
        _dirty = false;
        _path = System.IO.Path.Combine(folder, FileName);
        if (!File.Exists(_path)) return;
        try
        {
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(_path);
            // Editors on some systems put a byte order mark in front; the parser does not accept one.
            if (bytes.Span.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the root is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: Values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number:
                        var raw = p.Value.GetRawText();
                        if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && p.Value.TryGetInt32(out int i)) Values[p.Name] = i;
                        else if (p.Value.TryGetSingle(out float f) && float.IsFinite(f)) Values[p.Name] = f;
                        else Log.Error($"Settings: ignoring the value of '{p.Name}', out of range");
                        break;
                    default:
                        Log.Error($"Settings: ignoring '{p.Name}', not a number or a string");
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Values.Clear();
            KeepAside(e.Message);
        }
    }

    // The unreadable file is never overwritten: it is moved (or, failing that, copied) aside first, and when
    // neither works the store stays detached from it so the next flush cannot destroy it.
    private static void KeepAside(string reason)
    {
        var path = _path!;
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Copy(path, aside, overwrite: true); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings: {FileName} could not be read ({reason}) nor kept aside ({e2.Message}); " +
                          "started with defaults that will not be saved");
                _path = null;
                return;
            }
        }
        Log.Error($"Settings: {FileName} could not be read ({reason}); kept it as {System.IO.Path.GetFileName(aside)} and started with defaults");
    }

    /// <summary>Forgets everything in memory without touching any file (tests and start-up).</summary>
    internal static void Detach()
    {
        Values.Clear();
        _path = null;
        _dirty = false;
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

    internal static void FlushIfDirty()
    {
        if (_dirty) Flush();
    }

    /// <summary>Writes the store now. A failed write is logged and retried at the next change.</summary>
    public static void Flush()
    {
        if (_path == null) return;
        try
        {
            AtomicFile.WriteAllBytes(_path, Serialize());
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Settings: could not write {FileName}: {e.Message}");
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
