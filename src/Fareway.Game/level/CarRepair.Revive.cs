/*
 * Brings a crashed taxi back, either for coins or through repairOnAds, which OnCreate hands to
 * AdRevives. Both paths call Revive to restore the car and clear the failure flags, then Reopen to
 * replace the failed panel with the continue panel.
 */
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The crash revives: full health back for 1000 coins or a rewarded advert, then the continue panel.</summary>
public partial class CarRepair
{
    /// <summary>Crash revive for coins.</summary>
    public void repair()
    {
        HideAdverts();
        // Checked before anything is changed, so a refused revive leaves health, coins and the
        // failed panel as they were.
        if (CoinPlayerPref.coins < RepairCost)
        {
            Toast.Show(GUIManager.NotEnoughCoinsMessage);
            return;
        }
        Revive();
        CoinPlayerPref.coins -= RepairCost;
        CoinPlayerPref.UpdateCoins();
        Reopen();
    }

    /// <summary>Crash revive paid by a rewarded advert.</summary>
    public void repairOnAds()
    {
        HideAdverts();
        GUIManager.carDamageFails = false;
        Revive();
        Reopen();
    }

    /// <summary>
    /// Taxi and smoke are both picked by GUIManager.carIndex, so the two arrays must list the cars
    /// in the same order.
    /// </summary>
    private void Revive()
    {
        var taxi = SceneRefs.At(targetCar, GUIManager.carIndex, nameof(targetCar));
        if (taxi != null) taxi.speed = 0;
        healthSlider.Value = healthSlider.MaxValue;
        SceneRefs.At(smoke, GUIManager.carIndex, nameof(smoke))?.SetActive(false);
        FailedScript.warning = false;
        FailedScript.onfail = false;
        GUIManager.carDamageFails = false;
    }

    private void Reopen()
    {
        PanelFailedLevelOnHealth.SetActive(false);
        GUIManager.Unfreeze();
        if (GUIManager.Instance != null) GUIManager.Instance.OpenContinue();
        else
        {
            // Without a controller the continue flag is still set here directly.
            GUIManager.panelContinueCheck = true;
            Log.Error("No level run controller to show the continue panel");
        }
    }

    private static void HideAdverts()
    {
        var ads = AdController.Instance;
        if (ads == null) return;
        if (ads.bannerView != null) ads.hideBanner();
        if (ads.BannerMedium != null) ads.HideRect();
    }
}
