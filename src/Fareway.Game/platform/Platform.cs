namespace Fareway.Game;

/// <summary>The services the game reaches outside itself; tests swap in fakes.</summary>
public static class Platform
{
    // Properties, not fields: the shared-flag reset must not clear them.
    public static IUrlOpener Links { get; set; } = new DesktopUrlOpener();
    public static IClipboard Clipboard { get; set; } = new DesktopClipboard();
    public static IShareSheet Share { get; set; } = new ClipboardShareSheet();

    private static IDailyRewards? _dailyRewards;
    private static DesktopDailyRewards? _desktopDaily;

    /// <summary>The daily-rewards package's shared instance, or null while there is none; a test may put a fake in.</summary>
    public static IDailyRewards? DailyRewards
    {
        get
        {
            if (_dailyRewards != null) return _dailyRewards;
            var package = Fareway.Packages.DailyRewards.DailyRewards.Instance;
            if (package == null) return null;
            if (_desktopDaily?.Rewards != package) _desktopDaily = new DesktopDailyRewards(package);
            return _desktopDaily;
        }
        set => _dailyRewards = value;
    }
}
