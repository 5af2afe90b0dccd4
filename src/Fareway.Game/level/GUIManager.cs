using System.Collections;
using System.Globalization;
using Fareway.Engine;
using Fareway.Packages.Vehicles;

namespace Fareway.Game;

/// <summary>
/// The controller of one run of the taxi level: sets the chosen taxi up, owns the HUD, raises the three
/// failures, pays a completed ride, and runs pause, restart, engine and control-type buttons.
/// </summary>
public partial class GUIManager : Component
{
    public const int TaxiCount = 5;
    public const float FailedTimeScale = 0.01f;
    public const float PauseSlowDownDelay = 1f;
    public const float LowFuelLevel = 10f;
    public const float LowFuelRepeat = 5f;
    public const float EmptyTankReading = 0.1f;
    public const float FareCountSeconds = 5f;
    public const int MainMenuScene = 1, LevelSelectionScene = 2, TaxiLevelScene = 4;
    public const int CornerTopLeft = 5, CornerBottomLeft = 6;
    public const string FuelLowMessage = "Fuel Low";

    public VehicleController[] targetCar = [];
    public GameObject Car_1 = null!, Car_2 = null!, Car_3 = null!, Car_4 = null!, Car_5 = null!;
    public int currentCar;
    /// <summary>Found at start: the car record in the scene.</summary>
    public Cars? carsInfo;
    public Text coinText = null!;
    /// <summary>Found at start as the object named "Slider".</summary>
    public Slider fuelSlider = null!;
    public Text fuelLow = null!;
    public AudioSource fuelLowWarn = null!;
    public int count;
    /// <summary>The vehicle controller's own readouts; the taxi's SpeedReadout and GearReadout when the scene leaves them empty.</summary>
    public Text? speedText, dashGear;
    public Text speedKMPH = null!, gear = null!;
    public float timer;
    public Text timetext = null!;
    public GameObject timerBg = null!;
    public Text earnedAmount = null!;
    public GameObject gasPadal = null!, breakPadal = null!;
    public GameObject engineOn = null!, engoneOff = null!;
    public GameObject guidedArrow = null!;
    public GameObject buttonBorder = null!, SteeringBorder = null!;
    public GameObject pausePanel = null!, panelComplete = null!;
    public GameObject panelFailedLevelOnTime = null!, panelFailedLevelOnLowFuel = null!, panelFailedLevelOnHealth = null!;
    public int countForAdsBreak;

    private Sequence? _pauseSlowDown;
    // The HUD numbers change a few times a second at most; formatting them only then keeps frames allocation-free.
    private int _coinsShown, _secondsShown;
    private string? _coinsText, _secondsText;

    private static AdController? Ads => AdController.Instance;

    /// <summary>A failure panel is up: time, fuel or damage.</summary>
    public static bool Failed => timerFailed || lowFuelFail || carDamageFails;

    public bool IsPaused => pausePanel.ActiveSelf;

    /// <summary>The taxi being driven.</summary>
    public VehicleController Taxi => targetCar[carIndex];

    protected override void OnCreate()
    {
        Instance = this;
        AdRevives.reviveTimeAds = reviveTimeAds;
        AdRevives.reviveFuelAds = reviveFuelAds;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (AdRevives.reviveTimeAds == (Action)reviveTimeAds) AdRevives.reviveTimeAds = null;
        if (AdRevives.reviveFuelAds == (Action)reviveFuelAds) AdRevives.reviveFuelAds = null;
    }

    protected override void OnStart()
    {
        SceneRefs.Require(this, nameof(carsInfo), nameof(speedText), nameof(dashGear), nameof(fuelSlider), nameof(rebuildRide));
        if (targetCar.Length < TaxiCount)
            throw new InvalidOperationException($"GUIManager needs {TaxiCount} taxis in targetCar, has {targetCar.Length}.");

        countForAdsBreak = 0;
        rideStart = false;
        pickUpPassenger = false;
        Time.Scale = 1f;

        var slider = GameObject.Find("Slider")?.GetComponent<Slider>();
        if (slider != null) fuelSlider = slider;
        else if (fuelSlider == null) throw new InvalidOperationException("The level has no fuel slider named \"Slider\".");
        count = 0;

        requestForFuelStation = false;
        requestForCarRepair = false;
        lowFuelFail = false;
        timerFailed = false;
        carDamageFails = false;
        panelContinueCheck = false;

        coinText.Content = Decimal(CoinPlayerPref.coins);
        currentCar = Settings.GetInt(StoredKeys.CurrentCar);
        Audio.Paused = !MainMenu.globalSound;

        int controllerType = Settings.GetInt(StoredKeys.ControllerType);
        if (controllerType is 0 or 1 or 2) VehicleController.ControlMode = (MobileControlMode)controllerType;

        if (currentCar is >= 0 and < TaxiCount)
        {
            var taxis = Taxis();
            for (int i = 0; i < taxis.Length; i++) taxis[i].SetActive(i == currentCar);
            carIndex = currentCar;
            fuelSlider.Value = targetCar[carIndex].fuelTank;
        }
        else
        {
            // Racing and parado cars have no body in the city: drive the taxi already in use.
            if (carIndex is < 0 or >= TaxiCount) carIndex = 0;
            // Only the driven taxi is in the street; the others would stand stacked on it and answer the keys too.
            var taxis = Taxis();
            for (int i = 0; i < taxis.Length; i++) taxis[i].SetActive(i == carIndex);
            Log.Info($"CurrentCar {currentCar} is not a taxi; the level drives taxi {carIndex}");
        }

        speedText ??= Taxi.SpeedReadout;
        dashGear ??= Taxi.GearReadout;
        if (speedText == null || dashGear == null)
            throw new InvalidOperationException("GUIManager has no speed or gear readout to copy.");

        carsInfo = FindObjectOfType<Cars>();
        if (carsInfo != null)
        {
            var name = Taxi.gameObject.Name;
            // A level opened straight from a fresh data folder comes before the main menu's first run has
            // written any car file: nothing is lost there, so the built-in figures are used without an error.
            if (Settings.GetInt(StoredKeys.FirstRun) != StoredKeys.FirstRunDone && !SaveCarInfo.Exists(name))
                Log.Warning($"No save file for {name} yet (the main menu's first run has not happened); the taxi drives with its built-in top speed {carsInfo.maxSpeed:0} and brake {carsInfo.brake:0}");
            else carsInfo.LoadData(name);
            Taxi.SetMaxSpeed(carsInfo.maxSpeed);
            Taxi.SetMaxBrake(carsInfo.brake);
        }
        else Log.Error("The level has no car record; the taxi keeps its own top speed and brake");

        Ads?.hideBanner();
        Taxi.ToggleEngine();
    }

    protected override void OnFrame()
    {
        RideCountdown();
        if (pickUpPassenger)
        {
            pickUpPassenger = false;
            timer += Rand.Range(100, 300);
        }
        if (FailedScript.onfail)
        {
            FailedScript.onfail = false;
            carDamageFails = true;
            FailureAdvertStep();
            panelFailedLevelOnHealth.SetActive(true);
            Freeze();
        }
        if (DropStand.completed) RideCompletion();
        OfferScheduling();
        // The back key toggles: desktop players expect Escape to close the pause panel it opened.
        // Escape comes through the back key, which a panel on top may have taken; a rebound pause key or Start joins it.
        if (Input.BackPressed || (InputMap.Down(InputAction.Pause) && !Input.GetKeyDown(Key.Escape)))
        {
            if (IsPaused) resume();
            else pause();
        }
        ReviveRequests();
        ContinueCountdown();
    }

    protected override void OnAfterFrame()
    {
        ShowCoins();
        speedKMPH.Content = speedText!.Content;
        gear.Content = dashGear!.Content;

        var taxi = Taxi;
        float f = taxi.fuelTank;
        fuelSlider.Value = f;
        if (f > 0 && f <= LowFuelLevel)
        {
            if (count == 0)
            {
                fuelLow.Content = FuelLowMessage;
                fuelLowWarn.Play();
                count++;
                Schedule(nameof(wait), LowFuelRepeat);
            }
        }
        else if (f > LowFuelLevel || f < 0)
        {
            fuelLowWarn.Stop();
            fuelLow.Content = "";
        }
        else if (f == 0)
        {
            taxi.fuelTank = EmptyTankReading;
            FailureAdvertStep();
            lowFuelFail = true;
            panelFailedLevelOnLowFuel.SetActive(true);
            Freeze();
        }
        else
        {
            // NaN from a broken fuel model: no warning, no failure.
            fuelLowWarn.Stop();
            fuelLow.Content = "";
        }

        var speed = speedText.Content;
        isStop = speed.Length > 0 && speed[0] == '0';
    }

    private void RideCountdown()
    {
        if (!rideStart || panelContinueCheck || PickUpStand.timeBreak) return;
        timer -= Time.Delta;
        // Below zero the frozen world still crawls; TIME LEFT stays at 0 rather than counting into minus.
        int seconds = Math.Max(0, (int)timer);
        // Someone else may have written the text since (a revive, the pay-out): then write it again.
        if (seconds != _secondsShown || !ReferenceEquals(timetext.Content, _secondsText))
        {
            _secondsShown = seconds;
            timetext.Content = _secondsText = Decimal(seconds);
        }
        if (timer <= 0)
        {
            FailureAdvertStep();
            timerFailed = true;
            panelFailedLevelOnTime.SetActive(true);
            Freeze();
        }
    }

    private void RideCompletion()
    {
        rideStart = false;
        DropStand.completed = false;
        SupersedeFailure();
        timer = 0;
        timetext.Content = "";
        timerBg.SetActive(false);

        int fare = Rand.Range(700, 1500);
        CoinPlayerPref.Earn(fare);
        _ridesPlayed.Add(LevelManager.levelNumber);
        Log.Info($"Ride complete: level {LevelManager.levelNumber} paid {fare}");
        panelComplete.SetActive(true);

        if (Settings.GetInt(StoredKeys.RateUsDone) != 0) CornerAdverts(interstitial: true);

        if (ScoreCounter.Instance != null) ScoreCounter.Instance.StartCount(0, fare, earnedAmount, FareCountSeconds);
        else earnedAmount.Content = Decimal(fare);
        coinText.Content = Decimal(CoinPlayerPref.coins);

        mobileMiniMap.SetActive(false);
        ridePanel.SetActive(false);
        noRidePanel.SetActive(true);

        Settings.SetInt(StoredKeys.LevelMark(LevelManager.levelNumber), StoredKeys.LevelCompleteMark);
        if (LevelsData.instance != null)
        {
            LevelsData.instance.setIsLockFalse(LevelManager.levelNumber);
            LevelsData.instance.OnSave();
        }
        else Log.Error("No level progress store; the next level stays locked");

        Audio.Paused = true;
        if (Settings.GetInt(StoredKeys.RateUsDone) == 0) RateUsPanel.SetActive(true);
    }

    /// <summary>
    /// The countdown and the fuel keep running through the 5 s drop-off; a ride that ends behind a time or
    /// fuel failure raised meanwhile is complete, so the failure is lifted rather than left frozen under the pay-out.
    /// </summary>
    private void SupersedeFailure()
    {
        if (!timerFailed && !lowFuelFail) return;
        Log.Info("Ride completed behind a failure panel; the failure is lifted");
        timerFailed = false;
        lowFuelFail = false;
        panelFailedLevelOnTime.SetActive(false);
        panelFailedLevelOnLowFuel.SetActive(false);
        SetHeld(Taxi, false);
        Time.Scale = 1f;
        Ads?.hideBanner();
        Ads?.HideRect();
    }

    /// <summary>Banner and rectangle once per latch; the time and fuel revives re-arm it.</summary>
    private void FailureAdvertStep()
    {
        if (countForAdsBreak != 0) return;
        countForAdsBreak = 1;
        CornerAdverts(interstitial: false);
    }

    private static void CornerAdverts(bool interstitial)
    {
        var ads = Ads;
        if (ads == null) return;
        ads.showBanner();
        ads.ChangebannerPosition(CornerTopLeft);
        ads.ShowRect();
        ads.ChangeRectPosition(CornerBottomLeft);
        if (interstitial) ads.ShowInterstitial();
    }

    /// <summary>Holds the taxi, silences the level and slows the world to a crawl behind a failure panel.</summary>
    private void Freeze()
    {
        SetHeld(Taxi, true);
        Audio.Paused = true;
        Time.Scale = FailedTimeScale;
    }

    internal static void SetHeld(Component taxi, bool held)
    {
        var body = taxi.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = held;
    }

    private void ShowCoins()
    {
        int coins = CoinPlayerPref.coins;
        if (coins == _coinsShown && ReferenceEquals(coinText.Content, _coinsText)) return;
        _coinsShown = coins;
        coinText.Content = _coinsText = Decimal(coins);
    }

    private GameObject[] Taxis() => [Car_1, Car_2, Car_3, Car_4, Car_5];

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    // ---- buttons ----

    public void pause()
    {
        if (IsPaused) return;
        Audio.Paused = true;
        int controllerType = Settings.GetInt(StoredKeys.ControllerType);
        if (controllerType == 0) buttonBorder.SetActive(true);
        else if (controllerType == 2) SteeringBorder.SetActive(true);
        pausePanel.SetActive(true);
        CornerAdverts(interstitial: false);
        StopPauseSlowDown();
        _pauseSlowDown = StartSequence(SlowDownAfterPause());
    }

    private IEnumerator SlowDownAfterPause()
    {
        yield return Wait.Seconds(PauseSlowDownDelay);
        _pauseSlowDown = null;
        Time.Scale = FailedTimeScale;
    }

    /// <summary>A pause left within its first second must not slow the game down afterwards.</summary>
    private void StopPauseSlowDown()
    {
        _pauseSlowDown?.Stop();
        _pauseSlowDown = null;
    }

    /// <summary>
    /// Back to where the pause was opened: over a failure the world stays frozen behind its panel (and its
    /// adverts stay up); otherwise play goes on at full speed.
    /// </summary>
    public void resume()
    {
        ClosePause();
        if (Failed)
        {
            Audio.Paused = true;
            Time.Scale = FailedTimeScale;
            return;
        }
        Ads?.hideBanner();
        Ads?.HideRect();
        Audio.Paused = !MainMenu.globalSound;
        Time.Scale = 1f;
    }

    /// <summary>Hides the pause panel and cancels its pending slow-down.</summary>
    private void ClosePause()
    {
        StopPauseSlowDown();
        pausePanel.SetActive(false);
    }

    public void Restart()
    {
        StopPauseSlowDown();
        FailedScript.onfail = false;
        Time.Scale = 1f;
        Ads?.hideBanner();
        Ads?.HideRect();
        SceneManager.LoadScene(TaxiLevelScene);
    }

    public void OnMainMenu()
    {
        StopPauseSlowDown();
        Ads?.hideBanner();
        Ads?.HideRect();
        Time.Scale = 1f;
        SceneManager.LoadScene(MainMenuScene);
    }

    /// <summary>
    /// Closes the ride-complete panel and leaves a playable level: sound back on and the next offer armed as
    /// Next arms it, on the same level.
    /// </summary>
    public void completePanelDisable()
    {
        panelComplete.SetActive(false);
        Ads?.hideBanner();
        Ads?.HideRect();
        Audio.Paused = !MainMenu.globalSound;
        if (!rideStart && countForNoti != 0) Schedule(nameof(CountForNoti), RearmSeconds);
    }

    public void turnOnEngine()
    {
        guidedArrow.SetActive(false);
        Taxi.ToggleEngine();
        engineOn.SetActive(false);
        engoneOff.SetActive(true);
        gasPadal.SetActive(true);
        breakPadal.SetActive(true);
    }

    public void turnOffEngine()
    {
        Taxi.ToggleEngine();
        engoneOff.SetActive(false);
        engineOn.SetActive(true);
        gasPadal.SetActive(false);
        breakPadal.SetActive(false);
    }

    public void changeControllSteering()
    {
        Settings.SetInt(StoredKeys.ControllerType, 2);
        buttonBorder.SetActive(false);
        SteeringBorder.SetActive(true);
        VehicleController.ControlMode = MobileControlMode.SteeringWheel;
    }

    public void changeControllBtn()
    {
        Settings.SetInt(StoredKeys.ControllerType, 0);
        buttonBorder.SetActive(true);
        SteeringBorder.SetActive(false);
        VehicleController.ControlMode = MobileControlMode.TouchButtons;
    }

    public void GamesAds(string link) => LinkOpener.Open(link);

    /// <summary>Re-arms the low-fuel warning.</summary>
    public void wait() => count = 0;
}
