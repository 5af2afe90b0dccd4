/*
 * Decides which per-user folder holds the game's files and builds paths inside it. The first read
 * of the path picks a folder by platform, creates it and keeps the result; assigning a path
 * beforehand skips that choice.
 */
namespace Fareway.Engine;

/// <summary>The persistent per-user folder for settings, the log, progress and car saves.</summary>
public static class DataFolder
{
    private static string? _path;

    public static string Path
    {
        get => _path ??= Default();
        set
        {
            // Runs before the field changes, so a folder that cannot be created throws and leaves
            // the earlier path in force.
            Directory.CreateDirectory(value);
            _path = System.IO.Path.GetFullPath(value);
        }
    }

    public static string Combine(string fileName) => System.IO.Path.Combine(Path, fileName);

    public static string Default()
    {
        string root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else if (OperatingSystem.IsMacOS())
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                "Library", "Application Support");
        else
        {
            // Only a rooted value counts: "/data" gives /data/Fareway, while "data" or an unset
            // variable gives .local/share/Fareway under the user's profile.
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        var path = System.IO.Path.Combine(root, "Fareway");
        try
        {
            Directory.CreateDirectory(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A home folder that cannot be written must not stop the game; progress then lasts for this session.
            var fallback = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "Fareway");
            Directory.CreateDirectory(fallback);
            // Log takes its folder as an argument and never reads Path, so logging while Path is
            // still being resolved cannot recurse.
            Log.Error($"Data folder {path} cannot be used ({e.Message}); using {fallback}");
            return fallback;
        }
    }
}
