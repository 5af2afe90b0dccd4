using Fareway.Engine;
using Fareway.Packages.Vehicles;

namespace Fareway.Game;

/// <summary>
/// The repair station: a taxi that stops by is held, the door closes, and after a short garage
/// sequence the taxi comes out at full health for 1000 coins. Also carries the crash revives.
/// </summary>
public partial class CarRepair : Component
{
    public const string PlayerTag = "Player";
    public const int RepairCost = 1000;
    public const string DoorClose = "RepairDoorCloseAnim", DoorOpen = "RepairDoorAnimation";
    public const float ReleaseAfter = 3f, CloseDoorAfter = 2f;
    public const float SoundAfterClose = 3f, RepairAfterClose = 10f, CameraBackAfterRepair = 5f;

    public VehicleController[] targetCar = [];
    public GameObject[] cars = [];
    public GameObject[] smoke = [];
    /// <summary>Found at start as the object named "SliderHealth".</summary>
    public Slider healthSlider = null!;
    public Animator stationDoor = null!;
    public GameObject cam = null!, driveCam = null!;
    /// <summary>The station's zone marker, hidden while a repair runs.</summary>
    public GameObject buff = null!;
    public GameObject panelLessCoins = null!;
    public GameObject PanelFailedLevelOnHealth = null!;
    public AudioSource audioSource = null!;
    public int count;

    protected override void OnCreate()
    {
        Instance = this;
        AdRevives.repairOnAds = repairOnAds;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (AdRevives.repairOnAds == (Action)repairOnAds) AdRevives.repairOnAds = null;
    }

    protected override void OnStart()
    {
        var slider = GameObject.Find(FailedScript.HealthSliderName)?.GetComponent<Slider>();
        if (slider != null) healthSlider = slider;
        SceneRefs.Require(this);
        count = 0;
    }

    // The trigger reports a staying taxi every physics step: one repair cycle per visit, none while one runs.
    private bool _cycleRunning, _visitUsed;

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.gameObject.CompareTag(PlayerTag)) return;
        if (CoinPlayerPref.coins < RepairCost)
        {
            panelLessCoins.SetActive(true);
            return;
        }
        if (_cycleRunning || _visitUsed) return;
        _cycleRunning = _visitUsed = true;
        driveCam.SetActive(false);
        cam.SetActive(true);
        buff.SetActive(false);
        Hold(true);
        Schedule(nameof(wait), ReleaseAfter);
        Schedule(nameof(abc), CloseDoorAfter);
    }

    private void Hold(bool held)
    {
        var car = SceneRefs.At(cars, GUIManager.carIndex, nameof(cars));
        var body = car?.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = held;
    }

    public void abc()
    {
        stationDoor.Play(DoorClose);
        Schedule(nameof(PlayAudio), SoundAfterClose);
        Schedule(nameof(repairFunctionality), RepairAfterClose);
    }

    public void wait() => Hold(false);

    public void PlayAudio() => audioSource.Play();

    public void repairFunctionality()
    {
        if (count != 0) return;
        if (CoinPlayerPref.coins < RepairCost)
        {
            // Spent elsewhere since the taxi drove in: no repair, and the balance never goes below zero.
            Log.Info("Repair cancelled: not enough coins");
            panelLessCoins.SetActive(true);
            audioSource.Stop();
            stationDoor.Play(DoorOpen);
            Schedule(nameof(disableCamra), CameraBackAfterRepair);
            return;
        }
        healthSlider.Value = healthSlider.MaxValue;
        SceneRefs.At(smoke, GUIManager.carIndex, nameof(smoke))?.SetActive(false);
        FailedScript.warning = false;
        CoinPlayerPref.coins -= RepairCost;
        CoinPlayerPref.UpdateCoins();
        count++;
        audioSource.Stop();
        stationDoor.Play(DoorOpen);
        Schedule(nameof(disableCamra), CameraBackAfterRepair);
    }

    public void disableCamra()
    {
        _cycleRunning = false;
        cam.SetActive(false);
        driveCam.SetActive(true);
        count = 0;
        panelLessCoins.SetActive(false);
        buff.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag(PlayerTag)) _visitUsed = false;
        count = 0;
        panelLessCoins.SetActive(false);
        buff.SetActive(true);
    }

    /// <summary>Closes the not-enough-coins message.</summary>
    public void deadPanel() => panelLessCoins.SetActive(false);
}
