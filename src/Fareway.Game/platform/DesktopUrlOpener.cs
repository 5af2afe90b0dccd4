using System.Diagnostics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Logs every link; hands the OS only https links to the store's details page. Links come from scene data
/// and may be hand-edited, so nothing else reaches a launcher.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly Action<string> _launch;

    public DesktopUrlOpener(Action<string>? launch = null) => _launch = launch ?? LaunchWithOs;

    public void Open(string link)
    {
        Log.Info("Open link " + link);
        var url = Allowed(link);
        if (url == null)
        {
            Log.Info("Link not opened on this platform: " + link);
            return;
        }
        try
        {
            _launch(url);
        }
        catch (Exception e)
        {
            Log.Error("Could not open link: " + e.Message);
        }
    }

    /// <summary>The web address to open, or null. The store app's form turns into the web page of the same app.</summary>
    public static string? Allowed(string? link)
    {
        if (string.IsNullOrEmpty(link)) return null;
        foreach (char c in link)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '\'' or '`' or '\\' or '<' or '>') return null;
        if (link.StartsWith(StoreLinks.AppLinkPrefix, StringComparison.Ordinal))
            link = StoreLinks.WebLinkPrefix + link[StoreLinks.AppLinkPrefix.Length..];
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps) return null;
        if (!Uri.TryCreate(StoreLinks.WebLinkPrefix, UriKind.Absolute, out var store)) return null;
        if (!string.IsNullOrEmpty(uri.UserInfo) || !uri.IsDefaultPort) return null;
        if (!string.Equals(uri.Host, store.Host, StringComparison.OrdinalIgnoreCase)) return null;
        if (uri.AbsolutePath != store.AbsolutePath) return null;
        return uri.AbsoluteUri;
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
        using var process = Process.Start(start);
    }
}
