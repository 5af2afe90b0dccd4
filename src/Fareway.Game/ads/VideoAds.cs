namespace Fareway.Game;

/// <summary>Class-level shortcuts over the video network; they show only while its default placement is ready.</summary>
public static class VideoAds
{
    private static IVideoAdNetwork Video
    {
        get { AdNetworks.EnsureDefaults(); return AdNetworks.Video!; }
    }

    public static bool IntertitialAdLoaded(string placementID) => Video.IsReady(placementID);

    public static void ShowIntertitialAds(string placementID)
    {
        if (Video.IsReady()) Video.Show(placementID);
    }

    public static bool RewardedAdLoaded(string placementID) => Video.IsReady(placementID);

    public static void ShowRewardedAd(string placementID)
    {
        if (Video.IsReady()) Video.Show(placementID);
    }

    // Never registered as a listener: finishes, errors and starts mean nothing here.
    public static void OnVideoDidFinish(string placementID, ShowResult result) { }
    public static void OnVideoDidError(string message) { }
    public static void OnVideoDidStart(string placementID) { }
}
