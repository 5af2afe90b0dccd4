namespace Fareway.Engine;

public enum LogLevel { Info, Error, Warning }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>The platform log: console, fareway.log in the data folder, and a capture that tests read.</summary>
public static class Log
{
    private static readonly List<LogEntry> _captured = new();
    private static StreamWriter? _file;
    private static readonly object Gate = new();

    public const string FileName = "fareway.log", OldFileName = "fareway.old.log";
    public const long MaxFileBytes = 1 << 20;

    public static bool ToConsole { get; set; } = true;
    public static IReadOnlyList<LogEntry> Captured { get { lock (Gate) return _captured.ToArray(); } }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);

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
            _file?.Dispose();
            _file = null;
            try
            {
                var path = System.IO.Path.Combine(folder, FileName);
                // One previous log is kept, so the file never grows without bound across many runs.
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxFileBytes) File.Move(path, System.IO.Path.Combine(folder, OldFileName), overwrite: true);
                var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(fs) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[error] cannot open the log file: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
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
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            try { _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line}"); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }
}
