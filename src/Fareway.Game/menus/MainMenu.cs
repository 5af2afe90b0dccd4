/*
 * Drives the main menu, from the stored data behind it to its panels, sound, controls and ads.
 * OnCreate fills the static car list that OnStart then walks, and OnStart either loads the level
 * progress or runs the first-launch set-up before it matches the screen to the saved choices.
 * After that OnFrame refreshes the coins and turns the back key into closing a panel or asking to
 * quit. The button handlers switch panels directly and keep their choices in Settings or in the
 * static globalSound, which outlives the scene.
 */
using System.Collections;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// The main menu: first-launch set-up of the stored data, coin balance, settings (sound, controls),
/// quit panel, rating and sharing links, and the way on to the garage or straight to level selection.
/// </summary>
public partial class MainMenu : Component
{
    public const int LevelSelectionScene = 2;
    /// <summary>Banner and rectangle anchors of the ad controller.</summary>
    public const int AdTop = 3, AdTopLeft = 5, AdBottomLeft = 6;
    public const float AdNetworkDelay = 2f;

    public GameObject? cameraMain, cameraTaxiSelection;
    public GameObject? mainMenu, taxiSelection;
    public GameObject? quitpanel, settingPanel;
    public GameObject? ButtonSoundOn, ButtonSoundOff;
    public GameObject? buttonBorder, tiltBorder, SteeringBorder;
    public Text? coins;
    /// <summary>Presses the shown close or back button on top, if any: Escape tries it before it asks to quit.</summary>
    public Func<bool>? pressShownBack;
    public string gameid = "";
    public bool testmode;
    public string subject = "Fareway";
    public string body = "";

    protected override void OnCreate()
    {
        // The list is static, so it is filled anew for each menu; otherwise it would still hold
        // the cars of a scene already left.
        cars = FindObjectsOfType<Cars>();
    }

    protected override void OnStart()
    {
        if (Settings.GetInt(StoredKeys.FirstRun) == StoredKeys.FirstRunDone)
        {
            // With no progress file this changes nothing, and the document already in memory stays
            // in use.
            LevelsStore?.OnLoadJSon();
            foreach (var car in cars ?? []) car.gameObject.SetActive(false);
        }
        else FirstRunSetUp();

        // Replaces any text set on the component beforehand, so what gets shared is the web link.
        body = StoreLinks.WebLink;
        OnBus = false;
        Time.Scale = 1f;
        quitpanel?.SetActive(false);
        ShowCoins();
        // The button shown is the one for the opposite state: with sound on, ButtonSoundOff is
        // visible.
        if (globalSound)
        {
            Audio.Paused = false;
            ButtonSoundOff?.SetActive(true);
            ButtonSoundOn?.SetActive(false);
        }
        else
        {
            Audio.Paused = true;
            ButtonSoundOn?.SetActive(true);
            ButtonSoundOff?.SetActive(false);
        }
        // The numbers are those stored by ButtonControl (0), tileControl (1) and SteerringControl
        // (2), so both places must change together. Only one border is switched on here and none
        // is switched off; any other number shows no extra border.
        switch (Settings.GetInt(StoredKeys.ControllerType))
        {
            case 0: buttonBorder?.SetActive(true); break;
            case 1: tiltBorder?.SetActive(true); break;
            case 2: SteeringBorder?.SetActive(true); break;
        }
        Ads?.showBanner();
        Ads?.ChangebannerPosition(AdTop);
        StartSequence(StartAdNetworks());
    }

    /// <summary>
    /// The first-launch set-up. It also runs when "FirstRun" was lost with an unreadable settings file, so it
    /// writes factory values only where the player has no readable file or value of their own.
    /// </summary>
    private void FirstRunSetUp()
    {
        Settings.SetInt(StoredKeys.FirstRun, StoredKeys.FirstRunDone);
        foreach (var car in cars ?? [])
        {
            SaveCarInfo.SaveUnlessReadable(car);
            car.gameObject.SetActive(false);
        }
        // HasKey is asked instead of comparing values, so a stored colour number of 0 still counts
        // as the player's own.
        for (int i = 0; i < StoredKeys.DefaultColors.Length; i++)
            if (!Settings.HasKey(StoredKeys.ChosenColorOf(i)))
                Settings.SetInt(StoredKeys.ChosenColorOf(i), StoredKeys.DefaultColors[i]);
        var store = LevelsStore;
        if (store == null) return;
        if (LevelsData.HasReadableFile()) Log.Info("First-launch set-up keeps the level progress file");
        else store.OnSave();
        // Runs after either branch, so memory matches the file: a kept file replaces the built-in
        // document, while a newly saved one is simply read back.
        store.OnLoadJSon();
    }

    /// <summary>
    /// StartVideoNetwork logs a missing network or a failed start instead of throwing, so the menu
    /// carries on without video ads.
    /// </summary>
    private IEnumerator StartAdNetworks()
    {
        yield return Wait.Seconds(AdNetworkDelay);
        StartVideoNetwork(gameid, testmode);
    }

    protected override void OnFrame()
    {
        // Polled every frame, so code that changes the balance need not tell the menu.
        ShowCoins();
        // The hook is called only on a back press; a true result means it used the press up, while
        // no hook or false lets the press go on.
        if (!Input.BackPressed || pressShownBack?.Invoke() == true) return;
        // A desktop player backs out of the settings panel with Escape; anywhere else it asks to quit.
        if (settingPanel != null && settingPanel.ActiveSelf) OnClose();
        else OnQuit();
    }

    private void ShowCoins()
    {
        if (coins != null) coins.Content = CoinPlayerPref.coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static AdController? Ads => AdController.Instance;

    /// <summary>
    /// Every read without a store logs an error, which is why FirstRunSetUp reads it once into a
    /// local.
    /// </summary>
    private static LevelsData? LevelsStore
    {
        get
        {
            if (LevelsData.instance == null) Log.Error("No level progress store; level locks stay as built");
            return LevelsData.instance;
        }
    }

    // ---- button handlers ----

    public void OnPlay()
    {
        mainMenu?.SetActive(false);
        Ads?.ShowInterstitial();
        taxiSelection?.SetActive(true);
        cameraMain?.SetActive(false);
        cameraTaxiSelection?.SetActive(true);
    }

    /// <summary>
    /// Only asks; OnExit does the quitting. onQuitNo has to undo the banner move and the rectangle
    /// ad made here.
    /// </summary>
    public void OnQuit()
    {
        quitpanel?.SetActive(true);
        Ads?.ChangebannerPosition(AdTopLeft);
        Ads?.ChangeRectPosition(AdBottomLeft);
        Ads?.ShowRect();
        Ads?.ShowInterstitial();
    }

    public void onQuitNo()
    {
        Ads?.ChangebannerPosition(AdTop);
        Ads?.HideRect();
        quitpanel?.SetActive(false);
    }

    public void OnExit() => Runtime.Quit();

    public void OnSetting()
    {
        settingPanel?.SetActive(true);
        Ads?.ChangebannerPosition(AdTopLeft);
        Ads?.ChangeRectPosition(AdBottomLeft);
        Ads?.ShowRect();
    }

    /// <summary>
    /// Reached by the back key as well as by a click, and puts back the ad layout OnSetting
    /// changed.
    /// </summary>
    public void OnClose()
    {
        settingPanel?.SetActive(false);
        Ads?.ChangebannerPosition(AdTop);
        Ads?.HideRect();
    }

    public void OnSoundOn()
    {
        // Audio.Paused acts at once, while globalSound carries the choice on to
        // LevelManager.OnStart, which sets the pause from it again.
        globalSound = true;
        ButtonSoundOff?.SetActive(true);
        ButtonSoundOn?.SetActive(false);
        Audio.Paused = false;
    }

    public void OnSoundOOff()
    {
        globalSound = false;
        ButtonSoundOn?.SetActive(true);
        ButtonSoundOff?.SetActive(false);
        Audio.Paused = true;
    }

    public void ButtonControl()
    {
        Settings.SetInt(StoredKeys.ControllerType, 0);
        buttonBorder?.SetActive(true);
        SteeringBorder?.SetActive(false);
        tiltBorder?.SetActive(false);
    }

    /// <summary>
    /// Selects tilt, whatever the name suggests: 1 is the number for which OnStart shows
    /// tiltBorder.
    /// </summary>
    public void tileControl()
    {
        Settings.SetInt(StoredKeys.ControllerType, 1);
        tiltBorder?.SetActive(true);
        buttonBorder?.SetActive(false);
        SteeringBorder?.SetActive(false);
    }

    public void SteerringControl()
    {
        Settings.SetInt(StoredKeys.ControllerType, 2);
        SteeringBorder?.SetActive(true);
        tiltBorder?.SetActive(false);
        buttonBorder?.SetActive(false);
    }

    public void OnRate() => LinkOpener.Open(StoreLinks.AppLink);

    public void OnMore(string link) => LinkOpener.Open(link);

    public void PrivacyPolicyLink(string link) => LinkOpener.Open(link);

    public void SetTrue(GameObject target) => target.SetActive(true);

    /// <summary>
    /// Delays nothing: it enables the CarSelect on this same object, if there is one.
    /// </summary>
    public void wait()
    {
        var select = GetComponent<CarSelect>();
        if (select != null) select.Enabled = true;
    }

    public void OnAndroidTextSharingClick() => StartSequence(ShareAndroidText());

    private IEnumerator ShareAndroidText()
    {
        yield return Wait.EndOfFrame;
        ShareText(subject, body);
    }
}
