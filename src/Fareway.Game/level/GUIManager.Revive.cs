/*
 * Brings a failed run back to play and handles the star rating after a ride. OnFrame polls the
 * reward flags through ReviveRequests, then runs ContinueCountdown; the coin buttons enter through
 * reviveTime and reviveFuel. Both routes meet in ReviveOnTime or ReviveOnFuel, which clear the
 * failure, restore time or fuel, unfreeze the world and open the continue panel. The taxi body
 * stays kinematic from Freeze until Go releases it, and panelContinueCheck holds the ride clock
 * for the same stretch.
 */
using System.Globalization;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Time and fuel revives, the continue panel and its countdown, and the rating panel.</summary>
public partial class GUIManager
{
    public const int ReviveCost = 1000;
    public const float ReviveSeconds = 100f;
    public const float NextContinueSeconds = 5f;
    /// <summary>
    /// A zero-based star index like FillStar's, so 4 means all five stars.
    /// </summary>
    public const int FiveStars = 4;

    public GameObject panelContinue = null!;
    /// <summary>Seconds left on the continue countdown; the scene gives the first value.</summary>
    public float continueTimer;
    public Text continueTextTime = null!;
    public Button GoButtton = null!;
    /// <summary>The five filled stars of the rating panel, index 0 to 4.</summary>
    public GameObject[] FillStar = [];
    public GameObject RateUsPanel = null!;
    public Button RateUsSendButton = null!;
    public int RateStar;

    /// <summary>
    /// Each flag is cleared before its revive runs, so one reward revives once and not again on the
    /// next frame.
    /// </summary>
    private void ReviveRequests()
    {
        if (VideoRewardOnClick.timeRevive)
        {
            VideoRewardOnClick.timeRevive = false;
            reviveTimeAds();
        }
        if (VideoRewardOnClick.fuelRevive)
        {
            VideoRewardOnClick.fuelRevive = false;
            reviveFuelAds();
        }
        if (VideoRewardOnClick.carCrashRevive)
        {
            VideoRewardOnClick.carCrashRevive = false;
            if (CarRepair.Instance != null) CarRepair.Instance.repairOnAds();
            else Log.Error("No repair station to revive the crashed taxi");
        }
    }

    /// <summary>
    /// The cast cuts fractions: 4.9 s shows "4", and 0.6 s already shows "0" while the timer has
    /// yet to unlock the button.
    /// </summary>
    private void ContinueCountdown()
    {
        if (!panelContinueCheck) return;
        continueTimer -= Time.Delta;
        if (continueTimer <= 0)
        {
            continueTextTime.Content = "0";
            GoButtton.Interactable = true;
        }
        else continueTextTime.Content = Decimal((int)continueTimer);
    }

    public static readonly string NotEnoughCoinsMessage = $"Not enough coins: continuing costs {ReviveCost}";

    /// <summary>
    /// A refusal returns before any failure state changes: the panel and the frozen world stay, so
    /// another way out can still be chosen.
    /// </summary>
    public void reviveTime()
    {
        HideAdverts();
        if (CoinPlayerPref.coins < ReviveCost)
        {
            Toast.Show(NotEnoughCoinsMessage);
            return;
        }
        ReviveOnTime(paid: true);
    }

    public void reviveTimeAds()
    {
        HideAdverts();
        ReviveOnTime(paid: false);
    }

    private void ReviveOnTime(bool paid)
    {
        // Re-arms FailureAdvertStep, which shows its adverts only while this is 0.
        countForAdsBreak = 0;
        timerFailed = false;
        // Added to what is left, not set: a timer at -0.5 becomes 99.5 and reads "99".
        timer += ReviveSeconds;
        // RideCountdown returns early while the continue panel is up, so the new time has to be
        // written here.
        timetext.Content = Decimal(Math.Max(0, (int)timer));
        Taxi.speed = 0;
        if (paid)
        {
            CoinPlayerPref.coins -= ReviveCost;
            CoinPlayerPref.UpdateCoins();
        }
        panelFailedLevelOnTime.SetActive(false);
        Unfreeze();
        OpenContinue();
    }

    public void reviveFuel()
    {
        HideAdverts();
        if (CoinPlayerPref.coins < ReviveCost)
        {
            Toast.Show(NotEnoughCoinsMessage);
            return;
        }
        ReviveOnFuel(paid: true);
    }

    public void reviveFuelAds()
    {
        HideAdverts();
        ReviveOnFuel(paid: false);
    }

    private void ReviveOnFuel(bool paid)
    {
        countForAdsBreak = 0;
        lowFuelFail = false;
        var taxi = Taxi;
        // OnAfterFrame left the tank at EmptyTankReading when it raised the failure; a refill is
        // needed or the tank would soon run dry again.
        taxi.fuelTank = taxi.fuelTankCapacity;
        taxi.speed = 0;
        // The engine must run after the revive, whether or not the car stopped it when the tank ran dry.
        if (!taxi.EngineRunning) taxi.ToggleEngine();
        if (paid)
        {
            CoinPlayerPref.coins -= ReviveCost;
            CoinPlayerPref.UpdateCoins();
        }
        panelFailedLevelOnLowFuel.SetActive(false);
        Unfreeze();
        OpenContinue();
    }

    /// <summary>Sound (unless the player turned it off) and full speed back; the taxi stays held until Go.</summary>
    internal static void Unfreeze()
    {
        Audio.Paused = !MainMenu.globalSound;
        Time.Scale = 1f;
    }

    /// <summary>
    /// The continue panel after any revive. A revive can land while the pause panel is open (an advert
    /// watched after Escape); the pause then closes, so its slow-down never freezes the countdown to Go.
    /// </summary>
    internal void OpenContinue()
    {
        ClosePause();
        // Starts ContinueCountdown and stops RideCountdown until Go clears it.
        panelContinueCheck = true;
        panelContinue.SetActive(true);
    }

    private static void HideAdverts()
    {
        Ads?.hideBanner();
        Ads?.HideRect();
    }

    public void OnRewardAgainstTime()
    {
        // Set before the call because RewardedAdvert clears all three marks when there is no ad
        // controller.
        AdController.IsRepairOnTime = true;
        RewardedAdvert();
    }

    public void OnRewardAgainstFuel()
    {
        AdController.IsRepairOnFuel = true;
        RewardedAdvert();
    }

    public void OnRewardAgainstCrash()
    {
        AdController.IsRepairOnCrash = true;
        RewardedAdvert();
    }

    private static void RewardedAdvert()
    {
        var ads = Ads;
        if (ads == null)
        {
            Log.Error("No ad controller; no rewarded advert");
            AdController.IsRepairOnTime = AdController.IsRepairOnFuel = AdController.IsRepairOnCrash = false;
            return;
        }
        ads.RequestRewardedAds();
        ads.ShowRewardedAds();
    }

    /// <summary>
    /// Undoes the hold set by Freeze and lets the ride clock run again. The countdown is refilled
    /// here for the next revive, as the scene supplies only the first value.
    /// </summary>
    public void Go()
    {
        panelContinueCheck = false;
        SetHeld(Taxi, false);
        panelContinue.SetActive(false);
        continueTimer = NextContinueSeconds;
    }

    /// <summary>
    /// Clearing all stars first lets a lower choice shrink the row: index 2 after index 4 leaves
    /// stars 0 to 2 lit.
    /// </summary>
    public void SelectStar(int NumberofStars)
    {
        foreach (var star in FillStar) star?.SetActive(false);
        for (int i = 0; i <= NumberofStars && i < FillStar.Length; i++) FillStar[i]?.SetActive(true);
        RateStar = NumberofStars;
        RateUsSendButton.Interactable = NumberofStars == FiveStars;
    }

    public void OnSend()
    {
        if (RateStar == FiveStars)
        {
            LinkOpener.Open(StoreLinks.AppLink);
            RateUsPanel.SetActive(false);
            // Stored only on this branch; while it is 0, RideCompletion opens the rating panel
            // after each ride.
            Settings.SetInt(StoredKeys.RateUsDone, 1);
        }
        else RateUsPanel.SetActive(false);
        // RideCompletion skips its adverts while the rating is still due, so they come once the
        // panel closes.
        CornerAdverts(interstitial: true);
    }

    public void OnCloseRateUsPanel()
    {
        RateUsPanel.SetActive(false);
        CornerAdverts(interstitial: true);
    }
}
