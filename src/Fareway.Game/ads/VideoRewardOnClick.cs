using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// A revive button that shows a rewarded video; a video watched to the end raises the revive flag of
/// whichever failure the ride is in, and the level run controller performs the revive.
/// </summary>
public partial class VideoRewardOnClick : Component, IVideoAdListener
{
    /// <summary>Stored setting that overrides the button's video network game identifier.</summary>
    public const string GameIdKey = "VideoButtonGameId";
    public const string DefaultGameId = "house-video-button";
    public const string FailedWarning = "The ad did not finish due to an error.";

    public Button? myButton;
    public string myPlacementId = "";
    /// <summary>The button's own game identifier, distinct from the main menu's.</summary>
    public string gameId = DefaultGameId;

    private static IVideoAdNetwork Video
    {
        get { AdNetworks.EnsureDefaults(); return AdNetworks.Video!; }
    }

    protected override void OnCreate() => AdCallbacks.Attach();

    protected override void OnStart()
    {
        myButton = GetComponent<Button>();
        timeRevive = false;
        fuelRevive = false;
        carCrashRevive = false;
        if (myButton != null)
        {
            myButton.Interactable = Video.IsReady(myPlacementId);
            myButton.OnClick(ShowRewardedVideo);
        }
        Video.AddListener(this);
        try
        {
            var id = Settings.GetString(GameIdKey);
            Video.Initialize(id.Length > 0 ? id : gameId, testMode: true);
        }
        catch (Exception e)
        {
            Log.Error("Video ad network did not start: " + e.Message);
        }
    }

    protected override void OnFrame() => AdCallbacks.Pump();

    protected override void OnDestroy() => AdNetworks.Video?.RemoveListener(this);

    public void ShowRewardedVideo()
    {
        try
        {
            Video.Show(myPlacementId);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    public void OnVideoReady(string placementId) => AdCallbacks.Run(() =>
    {
        if (placementId == myPlacementId && myButton != null) myButton.Interactable = true;
    });

    public void OnVideoDidFinish(string placementId, ShowResult result) => AdCallbacks.Run(() =>
    {
        // Any placement counts, the controller's interstitial videos too.
        Log.Info("Access");
        switch (result)
        {
            case ShowResult.Failed:
                Log.Warning(FailedWarning);
                return;
            case ShowResult.Skipped:
                if (myButton != null) myButton.Interactable = false;
                return;
            case ShowResult.Finished:
                if (GUIManager.carDamageFails) carCrashRevive = true;
                if (GUIManager.timerFailed) timeRevive = true;
                if (GUIManager.lowFuelFail) fuelRevive = true;
                return;
        }
    });

    public void OnVideoDidError(string message) { }
    public void OnVideoDidStart(string placementId) { }
}
