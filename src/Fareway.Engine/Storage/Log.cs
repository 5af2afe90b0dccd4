namespace Fareway.Engine;

public enum LogLevel { Info, Error, Warning }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>The platform log: console, fareway.log in the data folder, and a capture that tests read.</summary>
public static class Log
{
    private static readonly List<LogEntry> _captured = new();
    private static StreamWriter? _file;
    private static string? _folder;
    private static long _fileBytes;
    private static readonly object Gate = new();

    public const string FileName = "fareway.log", OldFileName = "fareway.old.log";
    public const long MaxFileBytes = 1 << 20;

    public static bool ToConsole { get; set; } = true;
    /// <summary>The console shows every line, not only warnings and errors (--verbose). The file always has every line.</summary>
    public static bool Verbose { get; set; }
    public static IReadOnlyList<LogEntry> Captured { get { lock (Gate) return _captured.ToArray(); } }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static bool Contains(string text, LogLevel? level = null)
    {
        lock (Gate)
            return _captured.Exists(e => e.Text.Contains(text, StringComparison.Ordinal) && (level == null || e.Level == level));
    }

    public static void ClearCapture() { lock (Gate) _captured.Clear(); }

    /// <summary>Starts writing to fareway.log in the data folder; failure to open it is reported once on the console.</summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            CloseQuietly();
            _folder = folder;
            Open();
        }
    }

    // One previous log is kept, so the file never grows without bound, across runs or within a long one.
    private static void Open()
    {
        try
        {
            var path = System.IO.Path.Combine(_folder!, FileName);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes) File.Move(path, System.IO.Path.Combine(_folder!, OldFileName), overwrite: true);
            var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _fileBytes = fs.Length;
            _file = new StreamWriter(fs) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[error] cannot open the log file: {e.Message}");
        }
    }

    /// <summary>Stops writing to the file. Never throws: a full disk at exit must not crash the game.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseQuietly();
            _folder = null;
        }
    }

    private static void CloseQuietly()
    {
        var file = _file;
        _file = null;
        if (file == null) return;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // Whatever the disk refused is lost; the stream's buffer goes with it.
            try { file.BaseStream.Dispose(); } catch (Exception) { }
        }
    }

    private static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            if (_captured.Count > 10000) _captured.RemoveRange(0, 5000);
            _captured.Add(new LogEntry(level, text));
            string line = level switch
            {
                LogLevel.Error => "[error] " + text,
                LogLevel.Warning => "[warning] " + text,
                _ => "[info] " + text,
            };
            if (ToConsole && (level != LogLevel.Info || Verbose))
            {
                if (level == LogLevel.Info) Console.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
            if (_file == null) return;
            var stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line}";
            try
            {
                _file.WriteLine(stamped);
                _fileBytes += stamped.Length + 1;
            }
            catch (IOException) { /* a full disk must not stop the game */ }
            if (_fileBytes > MaxFileBytes && _folder != null)
            {
                CloseQuietly();
                Open();
            }
        }
    }
}
