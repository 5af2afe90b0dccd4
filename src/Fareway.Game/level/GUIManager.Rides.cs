using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Ride offers on the phone, accepting and declining them, and the step to the next ride.</summary>
public partial class GUIManager
{
    public const float AlertSeconds = 5f;
    public const float RearmSeconds = 5f;
    public const int LastLevelOfScene = 10;
    public const int LevelCount = 20;

    public bool rideStart;
    public int countForNoti;
    public GameObject RideAlertPanel = null!;
    public GameObject nitificationBell = null!;
    public AudioSource mobileNotificationBell = null!;
    public GameObject ridePanel = null!;
    public GameObject noRidePanel = null!;
    public GameObject mobileMiniMap = null!;
    /// <summary>Index N − 1 holds the ride objects of level N, hidden until the ride is accepted.</summary>
    public GameObject[] level = [];
    /// <summary>
    /// Makes fresh ride objects for a level (filled by the scene). A ride once played leaves its stands and
    /// passengers spent, so a level whose complete panel was closed plays its next offer on new ones.
    /// </summary>
    public Func<int, GameObject>? rebuildRide;

    private readonly HashSet<int> _ridesPlayed = new();

    private void OfferScheduling()
    {
        if (rideStart || countForNoti != 0) return;
        Schedule(nameof(rideNoti), Rand.Range(30, 60));
        countForNoti++;
    }

    public void rideNoti()
    {
        RideAlertPanel.SetActive(true);
        nitificationBell.SetActive(true);
        mobileNotificationBell.Play();
        ridePanel.SetActive(true);
        Schedule(nameof(DeActivateRideAlertPanel), AlertSeconds);
    }

    public void DeActivateRideAlertPanel() => RideAlertPanel.SetActive(false);

    public void declineRide()
    {
        nitificationBell.SetActive(false);
        noRidePanel.SetActive(true);
        ridePanel.SetActive(false);
        Schedule(nameof(CountForNoti), RearmSeconds);
    }

    public void CountForNoti() => countForNoti = 0;

    public void acceptRide()
    {
        timer += Rand.Range(80f, 150f);
        timerBg.SetActive(true);
        ridePanel.SetActive(false);
        noRidePanel.SetActive(false);
        mobileMiniMap.SetActive(true);
        rideStart = true;

        int n = LevelManager.levelNumber;
        if (n is >= 1 and <= LevelCount)
        {
            SceneRefs.At(ArrowForFuelAndRepair, carIndex, nameof(ArrowForFuelAndRepair))?.SetActive(false);
            SceneRefs.At(ArrowDesitnation, carIndex, nameof(ArrowDesitnation))?.SetActive(true);
            var ride = SceneRefs.At(level, n - 1, nameof(level));
            if (ride != null && _ridesPlayed.Remove(n) && rebuildRide != null)
            {
                ride.Name += " (played)";
                Destroy(ride);
                ride = level[n - 1] = rebuildRide(n);
            }
            if (ride != null) ride.SetActive(true);
            else SceneManager.LoadScene(LevelSelectionScene);
        }
        else
        {
            Log.Error($"Level {n} has no ride; back to level selection");
            SceneManager.LoadScene(LevelSelectionScene);
        }
    }

    public void Next()
    {
        Ads?.hideBanner();
        Ads?.HideRect();
        Audio.Paused = false;
        LevelManager.levelNumber++;
        if (LevelManager.levelNumber <= LastLevelOfScene) Schedule(nameof(CountForNoti), RearmSeconds);
        else SceneManager.LoadScene(LevelSelectionScene);
        panelComplete.SetActive(false);
    }
}
