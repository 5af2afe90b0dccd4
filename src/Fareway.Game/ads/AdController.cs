/*
 * Runs the banner, medium rectangle, interstitial and rewarded ads over two networks, display and
 * video. OnStart resolves the identifiers, creates the display ads and registers as a video
 * listener; network events then pass through OnMain to AdCallbacks, which OnFrame pumps.
 * Interstitials are kept in stock by a named schedule that a display show or a failed load
 * restarts. For a revive, a caller raises one of the static IsRepairOn flags and then calls
 * ShowRewardedAds; the reward event or the finished video reaches PayReward, which lowers the flag
 * and invokes the matching AdRevives hook. Failures are logged rather than passed on to the
 * calling screen.
 */
using Fareway.Packages.Ads;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// The game's one advertising component: preloads the display network's ads, shows and hides them when
/// other screens ask, picks the network for interstitials and rewarded ads, and turns a finished rewarded
/// ad into the revive its caller asked for. Every operation is safe with no network and no advert loaded.
/// </summary>
public partial class AdController : Component, IVideoAdListener
{
    /// <summary>Stored settings that override the scene's publisher identifiers when present.</summary>
    public const string AppIdKey = "AdAppId", BannerIdKey = "AdBannerId", RectIdKey = "AdRectId",
        InterstitialIdKey = "AdInterstitialId", RewardedIdKey = "AdRewardedId";
    public const float FirstInterstitialDelay = 2f;
    /// <summary>
    /// Used both after a display interstitial is shown and after one fails to load.
    /// </summary>
    public const float InterstitialRetryDelay = 5f;
    public const string NoRewardedAdMessage = "No advert is ready yet - try again in a moment";

    [StartsAs("video")] public static string VideoInterId = "video";
    [StartsAs("rewardedVideo")] public static string VideoRewardedId = "rewardedVideo";

    /// <summary>
    /// These stay null until OnStart creates them, and the banner also while offline or after a
    /// failed load, so each use has to allow for null.
    /// </summary>
    public IInterstitialAd? interstitial;
    public IRewardedAd? rewardedAd;
    public IBannerView? bannerView;
    public IBannerView? BannerMedium;
    public string appId = "", adBannerId = "", adRectId = "", adInterstitialId = "", adRewardedId = "";
    public BannerPosition Position = BannerPosition.TopCenter;
    public RectanglePosition RectPosition = RectanglePosition.BottomLeft;

    private static IDisplayAdNetwork Display
    {
        // EnsureDefaults runs on each access because the null-forgiving return relies on a network
        // being registered by then.
        get { AdNetworks.EnsureDefaults(); return AdNetworks.Display!; }
    }

    private static IVideoAdNetwork Video
    {
        get { AdNetworks.EnsureDefaults(); return AdNetworks.Video!; }
    }
    /// <summary>
    /// A missing reachability service counts as offline, since null == true is false.
    /// </summary>
    private static bool Online => AdNetworks.Reachability?.IsReachable == true;

    protected override void OnCreate()
    {
        Instance = this;
        AdCallbacks.Attach();
        AdNetworks.EnsureDefaults();
    }

    protected override void OnStart()
    {
        // One try spans the whole set-up, so an exception skips the steps after it: if creating
        // the interstitial throws, there is no rewarded ad, video listener, banner or scheduled
        // request.
        try
        {
            // Identifiers must be settled before the Create calls below, which take them as
            // arguments.
            appId = Configured(AppIdKey, appId);
            adBannerId = Configured(BannerIdKey, adBannerId);
            adRectId = Configured(RectIdKey, adRectId);
            adInterstitialId = Configured(InterstitialIdKey, adInterstitialId);
            adRewardedId = Configured(RewardedIdKey, adRewardedId);

            interstitial = Display.CreateInterstitial(adInterstitialId);
            // Handlers are attached before the first load is requested, so an early failure still
            // reaches the retry.
            interstitial.OnAdFailedToLoad += m => OnMain(() => HandleOnAdFailedToLoad(m));

            rewardedAd = Display.CreateRewardedAd(adRewardedId);
            rewardedAd.OnAdLoaded += () => OnMain(HandleRewardedAdLoaded);
            rewardedAd.OnAdFailedToLoad += m => OnMain(() => HandleRewardedAdFailedToLoad(m));
            rewardedAd.OnAdOpening += () => OnMain(HandleRewardedAdOpening);
            rewardedAd.OnAdFailedToShow += m => OnMain(() => HandleRewardedAdFailedToShow(m));
            rewardedAd.OnUserEarnedReward += r => OnMain(() => HandleUserEarnedReward(r));
            rewardedAd.OnAdClosed += () => OnMain(HandleRewardedAdClosed);

            Video.AddListener(this);
            InitBanner(adBannerId);
            InitRect(adRectId);
            Schedule(nameof(RequestInterstitial), FirstInterstitialDelay);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    protected override void OnFrame()
    {
        // Runs the callbacks that were queued for the main thread; without this call they would
        // depend on another component pumping.
        AdCallbacks.Pump();
    }

    protected override void OnDestroy()
    {
        // Reads the network directly instead of through the Video property, so teardown does not
        // set up defaults just to unsubscribe.
        AdNetworks.Video?.RemoveListener(this);
        // Clears the shared reference only if it is still this object; a newer controller may have
        // replaced it in OnCreate.
        if (Instance == this) Instance = null;
    }

    private static string Configured(string key, string sceneValue) =>
        Settings.HasKey(key) && Settings.GetString(key).Length > 0 ? Settings.GetString(key) : sceneValue;

    // ---- banner and rectangle ----

    public void InitBanner(string id)
    {
        try
        {
            // Offline, bannerView stays null and the later show, hide and move calls do nothing
            // until InitBanner is called again online.
            if (!Online) return;
            var view = Display.CreateBannerView(id, AdSize.Banner, ToAdPosition((int)Position));
            bannerView = view;
            view.OnAdFailedToLoad += m => OnMain(() => HandleOnAdFailedToLoadBanner(m));
            view.OnAdLoaded += () => OnMain(HandleOnAdLoadBanner);
            view.LoadAd(AdRequest.Default());
            // The field is read again with a null check because a failure handled during LoadAd
            // can already have cleared it.
            bannerView?.Hide();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    public void InitRect(string id)
    {
        try
        {
            BannerMedium = Display.CreateBannerView(id, AdSize.MediumRectangle, ToAdPosition((int)RectPosition));
            BannerMedium.LoadAd(AdRequest.Default());
            BannerMedium?.Hide();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    public void showBanner() => Guard(() => bannerView?.Show());
    public void hideBanner() => Guard(() => bannerView?.Hide());
    public void ShowRect() => Guard(() => BannerMedium?.Show());
    public void HideRect() => Guard(() => BannerMedium?.Hide());

    /// <summary>Moves the banner to the anchor of a position code (1 to 6); other codes change nothing.</summary>
    public void ChangebannerPosition(int pos) => Guard(() =>
    {
        // These codes are not the BannerPosition values: code 1 gives TopRight here, while
        // BannerPosition 1 is TopCenter and maps to Top. Passing an enum value as a code would
        // move the banner to the wrong corner.
        if (PositionOfCode(pos) is { } p) bannerView?.SetPosition(p);
    });

    public void ChangeRectPosition(int pos) => Guard(() =>
    {
        if (PositionOfCode(pos) is { } p) BannerMedium?.SetPosition(p);
    });

    /// <summary>The anchor of a caller's position code; null for codes outside 1 to 6.</summary>
    public static AdAnchor? PositionOfCode(int code) => code switch
    {
        1 => AdAnchor.TopRight,
        2 => AdAnchor.BottomRight,
        3 => AdAnchor.Top,
        4 => AdAnchor.Bottom,
        5 => AdAnchor.TopLeft,
        6 => AdAnchor.BottomLeft,
        _ => null,
    };

    // The creation enumerations number the anchors 0..5 from the top left.
    private static AdAnchor ToAdPosition(int creationValue) => creationValue switch
    {
        0 => AdAnchor.TopLeft,
        1 => AdAnchor.Top,
        2 => AdAnchor.TopRight,
        3 => AdAnchor.BottomLeft,
        4 => AdAnchor.Bottom,
        _ => AdAnchor.BottomRight,
    };

    public void HandleOnAdLoadBanner()
    {
        Log.Info("HandleAdLoaded event received");
        // Keeps a freshly loaded banner out of sight until showBanner is called.
        Guard(() => bannerView?.Hide());
    }

    public void HandleOnAdFailedToLoadBanner(string message)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: " + message);
        Guard(() =>
        {
            var view = bannerView;
            // The field is cleared before Destroy, so even if Destroy throws, later calls no
            // longer reach the dead view.
            bannerView = null;
            view?.Destroy();
        });
    }

    // ---- interstitials ----

    public void RequestInterstitial()
    {
        try
        {
            // Offline, nothing is loaded and nothing is rescheduled; the next attempt then comes
            // from a Show call that finds no ad ready.
            if (Online) interstitial?.LoadAd(AdRequest.Default());
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>Shows an interstitial, the display network first, then the video network; otherwise asks for one now.</summary>
    public void ShowInterstitial() => Guard(() =>
    {
        // Each helper returns true once it has called Show, which stops the chain so that two ads
        // never open from one call.
        if (ShowDisplayInterstitial()) return;
        if (ShowVideoInterstitial()) return;
        RequestNow();
    });

    /// <summary>As <see cref="ShowInterstitial"/> with the video network asked first.</summary>
    public void ShowInterstitialOnChangePeriority() => Guard(() =>
    {
        if (ShowVideoInterstitial()) return;
        if (ShowDisplayInterstitial()) return;
        RequestNow();
    });

    private bool ShowDisplayInterstitial()
    {
        if (interstitial == null || !interstitial.IsLoaded()) return false;
        interstitial.Show();
        // Any pending request is cancelled first, leaving a single one that loads the replacement
        // after InterstitialRetryDelay.
        CancelSchedule(nameof(RequestInterstitial));
        Schedule(nameof(RequestInterstitial), InterstitialRetryDelay);
        return true;
    }

    private bool ShowVideoInterstitial()
    {
        if (!Video.IsReady()) return false;
        // No reload is scheduled here, unlike the display path; this class only calls Show on the
        // video network.
        Video.Show(VideoInterId);
        return true;
    }

    private void RequestNow()
    {
        // Drops the waiting request so that the immediate one is not followed by a duplicate.
        CancelSchedule(nameof(RequestInterstitial));
        RequestInterstitial();
    }

    public void HandleOnAdFailedToLoad(string message) => Guard(() =>
    {
        Log.Info("Interstitial Failed to load: " + message);
        CancelSchedule(nameof(RequestInterstitial));
        // Each failed load books the next try, so the requests repeat at this interval until a
        // load succeeds or the device is offline when one comes due.
        Schedule(nameof(RequestInterstitial), InterstitialRetryDelay);
    });

    // ---- rewarded ads ----

    public void RequestRewardedAds() => Guard(() =>
    {
        // OnStart only creates the rewarded ad; loading it is left to callers of this method.
        if (Online) rewardedAd?.LoadAd(AdRequest.Default());
    });

    /// <summary>Shows a rewarded ad, the video network first; with neither ready nothing happens and the revive flag stays.</summary>
    public void ShowRewardedAds() => Guard(() =>
    {
        // The caller raises its IsRepairOn flag before this call, since the flag alone tells
        // PayReward what to revive.
        if (Video.IsReady())
            Video.Show(VideoRewardedId);
        else if (rewardedAd != null && rewardedAd.IsLoaded())
            rewardedAd.Show();
        else
            Toast.Show(NoRewardedAdMessage); // the flag waits; a press that shows nothing at least says why
    });

    public void HandleRewardedAdLoaded() { }
    /// <summary>
    /// A failed load withdraws every pending revive, so a later reward pays nothing unless a flag
    /// is raised again.
    /// </summary>
    public void HandleRewardedAdFailedToLoad(string message) => ClearRepairFlags();
    public void HandleRewardedAdOpening() { }
    public void HandleRewardedAdFailedToShow(string message) { }
    /// <summary>
    /// The reward's own contents are ignored; the raised flag decides what is paid.
    /// </summary>
    public void HandleUserEarnedReward(AdReward reward) => PayReward();
    public void HandleRewardedAdClosed() { }

    /// <summary>Pays the first revive asked for: crash, then fuel, then time.</summary>
    private void PayReward() => Guard(() =>
    {
        // One reward settles one flag. With crash and fuel both raised, the first finished ad
        // repairs the crash and leaves fuel raised for the next.
        if (IsRepairOnCrash)
        {
            // Lowered before the hook runs, so a hook that throws or is null still uses up the
            // request and cannot be paid twice.
            IsRepairOnCrash = false;
            AdRevives.repairOnAds?.Invoke();
        }
        else if (IsRepairOnFuel)
        {
            IsRepairOnFuel = false;
            AdRevives.reviveFuelAds?.Invoke();
        }
        else if (IsRepairOnTime)
        {
            IsRepairOnTime = false;
            AdRevives.reviveTimeAds?.Invoke();
        }
    });

    private static void ClearRepairFlags()
    {
        IsRepairOnTime = false;
        IsRepairOnFuel = false;
        IsRepairOnCrash = false;
    }

    // ---- video network listener ----

    public void OnVideoReady(string placementId) { }
    public void OnVideoDidError(string message) => OnMain(() => Log.Info("Vantro Ads Did Error"));
    public void OnVideoDidStart(string placementId) => OnMain(() => Log.Info("Vantro Ads Did Start"));

    public void OnVideoDidFinish(string placementId, ShowResult result) => OnMain(() =>
    {
        // The placement is not checked: a finished interstitial video also pays a raised flag, and
        // a skipped or failed one clears all three.
        if (result == ShowResult.Finished) PayReward();
        else ClearRepairFlags();
    });

    // ---- plumbing ----

    // Network callbacks from another thread wait for the next frame: the revives touch level objects.
    private static void OnMain(Action call) => AdCallbacks.Run(call);

    /// <summary>
    /// Catches only what is thrown while call runs; the rest of that call is skipped, and work it
    /// handed to a later frame is not covered.
    /// </summary>
    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }
}
