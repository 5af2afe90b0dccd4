namespace Fareway.Game;

/// <summary>The services the game reaches outside itself; tests swap in fakes.</summary>
public static class Platform
{
    // Properties, not fields: the shared-flag reset must not clear them.
    public static IUrlOpener Links { get; set; } = new DesktopUrlOpener();
    public static IClipboard Clipboard { get; set; } = new DesktopClipboard();
    public static IShareSheet Share { get; set; } = new ClipboardShareSheet();
}
