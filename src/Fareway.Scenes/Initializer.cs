using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.DailyRewards;

namespace Fareway.Scenes;

/// <summary>The start-up object the splash keeps alive across every scene change, and what it carries.</summary>
public static class Initializer
{
    public const string Name = "Initializer";

    public static GameObject Create(Runtime runtime)
    {
        var existing = runtime.FindAny(Name);
        if (existing != null) return existing;
        runtime.BeginBatch();
        try
        {
            var root = new GameObject(Name);
            Component.DontDestroyOnLoad(root);
            // Every way into the game (the splash or a scene named on the command line) loads the balance
            // and reads the progress file here, before anything can save either.
            root.AddComponent<CoinPlayerPref>();
            AddLevelProgress(root);
            AddAdverts(root);
            LinkFallbackPanel.Create(root.Transform);
            AddDailyRewards(root);
            // First of the menu pieces: its Enter and pad B are settled before the panels below read them.
            MenuFocus.Create(root.Transform);
            root.AddComponent<FocusPause>();
            OptionsMenu.Create(root.Transform);
            HelpOverlay.Create(root.Transform);
            Toast.Create(root.Transform);
            return root;
        }
        finally
        {
            runtime.EndBatch();
        }
    }

    /// <summary>The level-progress store: the built-in document, replaced by the player's file when there is one.</summary>
    private static void AddLevelProgress(GameObject root)
    {
        var store = root.AddComponent<LevelsData>();
        store.modeList = LevelsData.Parse(Resources.Text(LevelsData.ResourceName) ?? "") ?? new ModeList();
        store.OnLoadJSon();
    }

    /// <summary>
    /// The ad controller; on the desktop the house ads serve unless start-up plugged in other networks, and
    /// none at all when start-up said the device is offline.
    /// </summary>
    private static void AddAdverts(GameObject root)
    {
        if (AdNetworks.Display == null && AdNetworks.Video == null)
            AdNetworks.UseDesktop(AdNetworks.Reachability?.IsReachable ?? true);
        var ads = root.AddComponent<AdController>();
        ads.appId = "house-app";
        ads.adBannerId = "house-banner";
        ads.adRectId = "house-rectangle";
        ads.adInterstitialId = "house-interstitial";
        ads.adRewardedId = "house-rewarded";
        ads.Position = BannerPosition.TopCenter;
        ads.RectPosition = RectanglePosition.BottomLeft;
        root.AddComponent<AdsManager>();
    }

    /// <summary>The daily prizes and the wallet side that pays them; both live as long as the app.</summary>
    private static void AddDailyRewards(GameObject root)
    {
        root.AddComponent<DailyRewards>();
        root.AddComponent<RewardManager>();
    }
}
