using System.Diagnostics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Logs every link; hands the system's opener only https links the game itself configures (the store page
/// and <see cref="GameLinks"/>), made of characters that no shell or system opener reads specially. No shell
/// is used either way.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    /// <summary>Besides letters and digits; '%' only as a %XX escape.</summary>
    private const string SafePunctuation = "-._~:/?#=%+,";
    private readonly Action<string> _launch;

    public DesktopUrlOpener(Action<string>? launch = null) => _launch = launch ?? LaunchWithOs;

    public void Open(string link) => TryOpen(link);

    public bool TryOpen(string link)
    {
        Log.Info("Open link " + link);
        var url = Allowed(link);
        if (url == null)
        {
            Log.Error("Link not opened: not one of the game's own https links: " + link);
            return false;
        }
        try
        {
            _launch(url);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Could not open link: " + e.Message);
            return false;
        }
    }

    /// <summary>The store app's link form turns into the web page of the same app; other links are kept.</summary>
    public static string WebForm(string link) =>
        link.StartsWith(StoreLinks.AppLinkPrefix, StringComparison.Ordinal)
            ? StoreLinks.WebLinkPrefix + link[StoreLinks.AppLinkPrefix.Length..]
            : link;

    /// <summary>The web address to open, or null.</summary>
    public static string? Allowed(string? link)
    {
        if (string.IsNullOrEmpty(link)) return null;
        link = WebForm(link);
        if (!SafeCharacters(link)) return null;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps) return null;
        if (!string.IsNullOrEmpty(uri.UserInfo) || !uri.IsDefaultPort) return null;
        foreach (var configured in GameLinks.All)
            if (Uri.TryCreate(configured, UriKind.Absolute, out var known) && known.Scheme == Uri.UriSchemeHttps &&
                string.Equals(known.AbsoluteUri, uri.AbsoluteUri, StringComparison.Ordinal))
                return uri.AbsoluteUri;
        return null;
    }

    private static bool SafeCharacters(string link)
    {
        for (int i = 0; i < link.Length; i++)
        {
            char c = link[i];
            if (char.IsAsciiLetterOrDigit(c)) continue;
            if (SafePunctuation.IndexOf(c) < 0) return false;
            if (c == '%' && (i + 2 >= link.Length || !char.IsAsciiHexDigit(link[i + 1]) || !char.IsAsciiHexDigit(link[i + 2]))) return false;
        }
        return true;
    }

    private static void LaunchWithOs(string url)
    {
        // No shell: the address is one argument of the system's opener.
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32.exe";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        start.ArgumentList.Add(url);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the system's opener did not start");
        // The opener finds no browser only after it started: its exit code tells, a moment later, on another thread.
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            int code = process.ExitCode;
            process.Dispose();
            if (code != 0) LinkOpener.ReportFailed(url);
        };
    }
}
