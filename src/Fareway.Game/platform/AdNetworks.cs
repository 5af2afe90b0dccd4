using Fareway.Packages.Ads;

namespace Fareway.Game;

/// <summary>
/// The ad networks and the network reachability the game talks to. Start-up plugs them in (tests plug
/// in fakes); they start empty in every new app, and whatever is empty behaves as the offline network.
/// </summary>
public static class AdNetworks
{
    public static IDisplayAdNetwork? Display;
    public static IVideoAdNetwork? Video;
    public static INetworkReachability? Reachability;

    /// <summary>
    /// The desktop's own networks: house ads (or none at all when offline) over one shared stand-in, with the
    /// controller's interstitial and rewarded video placements.
    /// </summary>
    public static void UseDesktop(bool online)
    {
        var network = online
            ? DesktopAdNetwork.House([AdController.VideoInterId], [AdController.VideoRewardedId])
            : DesktopAdNetwork.Offline();
        Display = new DesktopDisplayNetwork(network);
        Video = new DesktopVideoNetwork(network);
        Reachability = new FixedReachability(online);
    }

    /// <summary>Fills whatever is empty with the offline stand-ins.</summary>
    public static void EnsureDefaults()
    {
        if (Display != null && Video != null && Reachability != null) return;
        var offline = DesktopAdNetwork.Offline();
        Display ??= new DesktopDisplayNetwork(offline);
        Video ??= new DesktopVideoNetwork(offline);
        Reachability ??= new FixedReachability(false);
    }
}
