/*
 * Runs the garage screen over a list of car models, with the shown car's index in currentID and
 * its live record in carsInfo, both static. OnStart restores the stored car and category; next,
 * prev and the category buttons all end in SelectCar, which swaps the model, reloads the record
 * and sets the buttons by its lock. Buying and upgrading change that record and the coin total,
 * save both and refresh the display. OnFrame does nothing but blink a refused price.
 */
using System.Globalization;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// The garage: one car of fifteen on show, category tabs, next and previous, the car's figures, buying a
/// car and its upgrade with coins, and confirming the choice for the taxi level.
/// </summary>
public partial class CarSelect : Component
{
    /// <summary>
    /// The index arithmetic relies on CarModel being ordered in blocks of this size: 0 to 4 taxis,
    /// 5 to 9 racing cars, 10 to 14 Parados.
    /// </summary>
    public const int CarsPerCategory = 5;
    public const int LevelSelectionScene = 2;
    /// <summary>
    /// Figures at which the gauges read 1: a top speed of 240 gives 240 / 300 = 0.8.
    /// </summary>
    public const float SpeedGaugeFull = 300f, BrakeGaugeFull = 5000f, RpmGaugeFull = 10000f;
    public const float UpgradeSpeedGain = 20f;
    /// <summary>How long a refused price flashes red.</summary>
    public const float RefusedFlashSeconds = 1.2f;

    public GameObject[] CarModel = [];
    public GameObject[] selectionIcons = [];
    public GameObject[] categorySelectionIcons = [];
    public GameObject[] locks = [];
    public GameObject? buyButton, selectbuttton;
    public Text? currentCarPrice;
    public Text? Coins;
    public GameObject? panelLessCoins;
    public GameObject? mainMenu, taxiSelection;
    public GameObject? cameraMain, cameraTaxiSelection;
    public GameObject? panelTaxis, panelRacingCars, panelParados;
    public GameObject? carPanels;
    public GameObject? ButtonUpgrade;
    public Text? TextUpgrade;
    public Text? maxSpeed, brake, fuelConsumption, RPM, TotalGear, TransmissionType;
    public Slider? maxSpeedSlider, BrakeSlider, FuelConsumptionSlider, RPMSlider;

    /// <summary>The price's own colour, restored after a refused purchase has flashed it red.</summary>
    public Color priceColor = Color.White;
    public Color refusedColor = Color.Hex(0xFF4D4D);
    /// <summary>
    /// Time at which the flash ends, on the Time.UnscaledNow clock; negative means no flash is
    /// running.
    /// </summary>
    private double _refusedUntil = -1;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        if (!MainMenu.globalSound) Audio.Paused = true;
        currentID = Settings.GetInt(StoredKeys.CurrentCar);
        // A stored index may not fit the present list, and it is used to index CarModel just
        // below.
        if (currentID < 0 || currentID >= CarModel.Length)
        {
            Log.Error($"CurrentCar {currentID} is no car of the garage; showing car 0");
            currentID = 0;
        }
        categoryID = Settings.GetInt(StoredKeys.CurrentCategory);
        // White counts as "not set": the label's own colour is then taken, before any flash can
        // change it.
        if (priceColor == Color.White && currentCarPrice != null) priceColor = currentCarPrice.Color;

        var model = CarModel[currentID];
        model.SetActive(true);
        carsInfo = FindObjectOfType<Cars>();
        if (carsInfo == null) throw new InvalidOperationException($"Garage car '{model.Name}' carries no car record.");
        // The saved values must be loaded before the lock, price and figures are read from the
        // record.
        carsInfo.LoadData(model.Name);
        if (carsInfo.locked)
        {
            buyButton?.SetActive(true);
            ButtonUpgrade?.SetActive(false);
            SetPrice("$ " + Decimal(carsInfo.carPrice));
        }
        else
        {
            Lock(currentID)?.SetActive(false);
            buyButton?.SetActive(false);
            ShowUpgradeOffer(model.Name);
            SetPrice("");
        }
        ShowCoins();
        CheckCarsLock();
        UpdateSelection(currentID);
        UpdateCarDetail();
        // The method expects a car index, not a category number, hence the multiplication:
        // category 1 is passed as 5.
        UpdateCategorySelection(CarsPerCategory * categoryID);
    }

    protected override void OnFrame()
    {
        if (_refusedUntil < 0 || currentCarPrice == null) return;
        // Restores the colour once and clears the timer, so later frames leave the label alone.
        if (Time.UnscaledNow >= _refusedUntil)
        {
            currentCarPrice.Color = priceColor;
            _refusedUntil = -1;
            return;
        }
        // Four blinks a second, red and back.
        bool red = ((int)((_refusedUntil - Time.UnscaledNow) * 8) & 1) == 0;
        // The parity of the eighths of a second left picks the colour: 1.2 s left gives 9, odd,
        // the own colour; 1.1 s gives 8, even, red.
        currentCarPrice.Color = red ? refusedColor : priceColor;
    }

    /// <summary>True while a refused price is flashing.</summary>
    public bool PriceRefused => _refusedUntil >= 0;

    /// <summary>
    /// Reads the saved records by model name, so cars that are not on show can be marked too.
    /// </summary>
    public void CheckCarsLock()
    {
        // The last five markers (the Parado block) stay as the scene has them.
        for (int i = 0; i < locks.Length - CarsPerCategory && i < CarModel.Length; i++)
        {
            // With fifteen markers the loop covers 0 to 9. A car without a saved record gets its
            // marker switched off.
            var info = SaveCarInfo.LoadInfo(CarModel[i].Name);
            locks[i]?.SetActive(info != null && info.locked);
        }
    }

    public void UpdateSelection(int id)
    {
        foreach (var icon in selectionIcons) icon?.SetActive(false);
        if (id >= 0 && id < selectionIcons.Length) selectionIcons[id]?.SetActive(true);
    }

    public void UpdateCategorySelection(int id)
    {
        foreach (var icon in categorySelectionIcons) icon?.SetActive(false);
        // Maps a car index to its tab: 7 is not below 5 but is below 10, so tab 1.
        int k = id < CarsPerCategory ? 0 : id < 2 * CarsPerCategory ? 1 : 2;
        if (k < categorySelectionIcons.Length) categorySelectionIcons[k]?.SetActive(true);
    }

    public void UpdateCarDetail()
    {
        var c = carsInfo;
        if (c == null) return;
        SetText(maxSpeed, General(c.maxSpeed));
        SetText(brake, General(c.brake));
        SetText(fuelConsumption, General(c.fuelConsumption));
        SetText(RPM, Decimal(c.RPM));
        SetText(TotalGear, Decimal(c.totalGear));
        SetText(TransmissionType, c.transmissionType);
        if (maxSpeedSlider != null) maxSpeedSlider.Value = c.maxSpeed / SpeedGaugeFull;
        if (BrakeSlider != null) BrakeSlider.Value = c.brake / BrakeGaugeFull;
        // Passed on undivided, unlike the other gauges, so the record's figure must already suit
        // the slider's range.
        if (FuelConsumptionSlider != null) FuelConsumptionSlider.Value = c.fuelConsumption;
        if (RPMSlider != null) RPMSlider.Value = c.RPM / RpmGaugeFull;
    }

    /// <summary>
    /// Puts a car on show, locked or not. A bad index is logged and leaves the present car and
    /// record untouched.
    /// </summary>
    public void SelectCar(int id)
    {
        if (id < 0 || id >= CarModel.Length)
        {
            Log.Error($"The garage has no car {id}");
            return;
        }
        currentID = id;
        // Otherwise the flash from the previous car's refusal would carry on over this car's
        // price.
        ClearRefusal();
        foreach (var m in CarModel) m.SetActive(false);
        var model = CarModel[id];
        model.SetActive(true);
        // The search names no car, so the other models are switched off and this one on before it
        // runs.
        carsInfo = FindObjectOfType<Cars>();
        if (carsInfo == null) throw new InvalidOperationException($"Garage car '{model.Name}' carries no car record.");
        carsInfo.LoadData(model.Name);
        UpdateSelection(id);
        UpdateCarDetail();
        if (carsInfo.GetLockStatus(model.Name))
        {
            Lock(id)?.SetActive(true);
            buyButton?.SetActive(true);
            // Select does not look at the lock itself, so the button is hidden for a locked car.
            selectbuttton?.SetActive(false);
            ButtonUpgrade?.SetActive(false);
            SetPrice("$ " + Decimal(carsInfo.carPrice));
            return;
        }
        // Reached by unlocked cars alone; looking at a locked one leaves the stored choice as it
        // was.
        Settings.SetInt(StoredKeys.CurrentCar, id);
        Lock(id)?.SetActive(false);
        buyButton?.SetActive(false);
        selectbuttton?.SetActive(true);
        carCategory = carsInfo.category;
        ShowUpgradeOffer(model.Name);
        SetPrice(" ");
    }

    public void next()
    {
        // Must come before the index moves, because it works on the car being left and on its
        // record, which SelectCar then replaces. From the last car the index wraps to 0.
        HideShown();
        currentID++;
        if (currentID >= CarModel.Length) currentID = 0;
        SelectCar(currentID);
    }

    public void prev()
    {
        HideShown();
        currentID--;
        if (currentID < 0) currentID = CarModel.Length - 1;
        SelectCar(currentID);
    }

    public void TaxiCategoryButton() => Category(0, panelTaxis, panelRacingCars, panelParados);
    public void RacingCategoryButton() => Category(1, panelRacingCars, panelTaxis, panelParados);
    public void ParadoCategoryButton() => Category(2, panelParados, panelTaxis, panelRacingCars);

    /// <summary>
    /// Opens a category at its first car, so category 2 shows car 10. The choice of tab is stored
    /// even when that car is locked.
    /// </summary>
    private void Category(int category, GameObject? shown, GameObject? hidden1, GameObject? hidden2)
    {
        int first = CarsPerCategory * category;
        Settings.SetInt(StoredKeys.CurrentCategory, category);
        UpdateCategorySelection(first);
        SelectCar(first);
        UpdateSelection(first);
        shown?.SetActive(true);
        hidden1?.SetActive(false);
        hidden2?.SetActive(false);
    }

    public void BuyCurrentCar()
    {
        var c = carsInfo;
        if (c == null) return;
        var name = CarModel[currentID].Name;
        if (!c.GetLockStatus(name)) return;
        // Having exactly the price is enough. With 500 coins and a price of 800, the toast asks
        // for 300 more.
        if (CoinPlayerPref.coins < c.carPrice)
        {
            // Nothing is bought and nothing changes; the price flashes so the player sees why.
            _refusedUntil = Time.UnscaledNow + RefusedFlashSeconds;
            Toast.Show($"Not enough coins: {Decimal(c.carPrice - CoinPlayerPref.coins)} more needed", buyButton?.GetComponent<UIElement>());
            return;
        }
        Lock(currentID)?.SetActive(false);
        // Cleared before saving, so that the file records the car as owned.
        c.locked = false;
        SaveCarInfo.SaveInfo(c);
        // The total is lowered first, then passed on by UpdateCoins and redrawn; ShowCoins reads
        // the same static value.
        CoinPlayerPref.coins -= c.carPrice;
        CoinPlayerPref.UpdateCoins();
        ShowCoins();
        buyButton?.SetActive(false);
        ButtonUpgrade?.SetActive(true);
        SetText(TextUpgrade, Decimal(c.upgradePrice));
        selectbuttton?.SetActive(true);
        // A bought car becomes the stored choice at once, without waiting for Select.
        Settings.SetInt(StoredKeys.CurrentCar, currentID);
    }

    public void UpGradeCar()
    {
        var c = carsInfo;
        if (c == null) return;
        // Too few coins and an upgrade already made lead to the same panel. Nothing has been
        // changed at this point.
        if (CoinPlayerPref.coins < c.upgradePrice || c.GetUpgradeStatus(CarModel[currentID].Name))
        {
            panelLessCoins?.SetActive(true);
            return;
        }
        c.upgraded = true;
        CoinPlayerPref.coins -= c.upgradePrice;
        CoinPlayerPref.UpdateCoins();
        ShowCoins();
        // Raised before SaveData so the gain is kept in the save; the upgraded flag set above goes
        // with it and stops a second gain. On the gauge, 20 adds about 0.067.
        c.maxSpeed += UpgradeSpeedGain;
        c.SaveData();
        ButtonUpgrade?.SetActive(false);
        UpdateCarDetail();
    }

    public void Select()
    {
        // Also replaces an unusable stored index after OnStart has fallen back to car 0.
        Settings.SetInt(StoredKeys.CurrentCar, currentID);
        MainMenu.OnBus = true;
        SceneManager.LoadScene(LevelSelectionScene);
    }

    public void onOk() => panelLessCoins?.SetActive(false);

    /// <summary>
    /// Swaps objects within the scene rather than loading another, so the shown car and its record
    /// stay as they are.
    /// </summary>
    public void back()
    {
        mainMenu?.SetActive(true);
        taxiSelection?.SetActive(false);
        cameraMain?.SetActive(true);
        cameraTaxiSelection?.SetActive(false);
        AdController.Instance?.showBanner();
        AdController.Instance?.ChangebannerPosition(MainMenu.AdTop);
    }

    public void onCars()
    {
        carPanels?.SetActive(true);
        UpdateSelection(currentID);
    }

    public void callTest() => SelectCar(currentID);

    private void HideShown()
    {
        if (currentID < 0 || currentID >= CarModel.Length) return;
        CarModel[currentID].SetActive(false);
        // The marker is the car list's padlock: a locked car stepped past stays marked as locked.
        Lock(currentID)?.SetActive(carsInfo is { locked: true });
    }

    /// <summary>
    /// Needs carsInfo to be loaded; both callers throw earlier if no record was found.
    /// </summary>
    private void ShowUpgradeOffer(string name)
    {
        if (carsInfo!.GetUpgradeStatus(name)) ButtonUpgrade?.SetActive(false);
        else
        {
            ButtonUpgrade?.SetActive(true);
            SetText(TextUpgrade, "$ " + Decimal(carsInfo.upgradePrice));
        }
    }

    /// <summary>
    /// There may be fewer markers than cars, so a missing one comes back as null and callers skip
    /// it.
    /// </summary>
    private GameObject? Lock(int id) => id >= 0 && id < locks.Length ? locks[id] : null;

    private void SetPrice(string text) => SetText(currentCarPrice, text);

    /// <summary>
    /// Ends a flash early and puts the colour back, since OnFrame stops touching the label once the
    /// timer is negative.
    /// </summary>
    private void ClearRefusal()
    {
        if (_refusedUntil < 0) return;
        _refusedUntil = -1;
        if (currentCarPrice != null) currentCarPrice.Color = priceColor;
    }

    private void ShowCoins() => SetText(Coins, Decimal(CoinPlayerPref.coins));

    private static void SetText(Text? t, string? s)
    {
        if (t != null) t.Content = s ?? "";
    }

    /// <summary>
    /// The invariant culture keeps figures alike on every device: a float of 0.35 shows a point,
    /// not a comma.
    /// </summary>
    private static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string General(float v) => v.ToString(CultureInfo.InvariantCulture);
}
