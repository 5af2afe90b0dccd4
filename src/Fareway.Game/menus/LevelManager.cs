using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Mode and level selection: the passenger mode opens twenty level buttons on two pages.</summary>
public partial class LevelManager : Component
{
    public const string LoadingScene = "Loading";
    /// <summary>The race setup screen, which the racing mode card opens.</summary>
    public const string RaceSetupScene = "RaceSetup";
    public const int MainMenuScene = 1;
    /// <summary>Levels per page; a stored "level" beyond it opens the second page.</summary>
    public const int PageSize = 10;

    public Button?[] levelsButttons = [];
    public GameObject?[] locks = [];
    public GameObject? MainPanel;
    /// <summary>The mode choice; hidden while the level panel is up, so one screen shows at a time.</summary>
    public GameObject? ModePanel;
    public GameObject? Panel1To10, Panel11To20;
    public Button? NextButton, PrevButton;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        Audio.Paused = !MainMenu.globalSound;
        UpdateLevel();
        AdController.Instance?.hideBanner();
        NextPrev(Settings.GetInt(StoredKeys.Level) > PageSize);
    }

    public void UpdateLevel()
    {
        string mode = Settings.GetString(StoredKeys.Mode);
        Log.Info("This is Mode Info " + mode);
        if (mode != StoredKeys.PassengerMode) return;
        Log.Info("Count for LevelsButton " + levelsButttons.Length);
        var store = LevelsData.instance;
        if (store == null) Log.Error("No level progress store; levels after the first stay locked");
        for (int j = 1; j < levelsButttons.Length; j++)
        {
            bool locked = store?.getIsLockForPassenger(j) ?? true;
            Log.Info("Lock " + (locked ? "True" : "False"));
            if (locked) continue;
            if (levelsButttons[j] is { } button) button.Interactable = true;
            if (j < locks.Length) locks[j]?.SetActive(false);
        }
    }

    public void NextPrev(bool status)
    {
        Panel11To20?.SetActive(status);
        Panel1To10?.SetActive(!status);
        if (NextButton != null) NextButton.Interactable = !status;
        if (PrevButton != null) PrevButton.Interactable = status;
    }

    public void passengerMode()
    {
        Settings.SetString(StoredKeys.Mode, StoredKeys.PassengerMode);
        MainPanel?.SetActive(true);
        ModePanel?.SetActive(false);
        AdController.Instance?.ShowInterstitial();
    }

    /// <summary>The racing mode: on to the race setup screen.</summary>
    public void racingMode() => SceneManager.LoadScene(RaceSetupScene);

    public void BackToModePanel()
    {
        MainPanel?.SetActive(false);
        ModePanel?.SetActive(true);
    }

    public void selectLevel(int id)
    {
        levelNumber = id;
        SceneManager.LoadScene(LoadingScene);
    }

    /// <summary>A click on a locked level's tile says which level opens it.</summary>
    public void lockedLevel(int id) => Toast.Show(LockedMessage(id));

    public static string LockedMessage(int id) => $"Finish level {id - 1} to open level {id}";

    public void OnMainmenu() => SceneManager.LoadScene(MainMenuScene);

    public void SetTrue(GameObject obj) => obj.SetActive(true);

    public void SetFalse(GameObject obj) => obj.SetActive(false);

    public void GameAds(string url) => LinkOpener.Open(url);

    // Only the passenger mode is playable; the scene shows the coming-soon panel for these.
    public void survivalMode() { }

    public void ZombieMode() { }

    public void closeComingSoonPanel() { }
}
