using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Vehicles;
using Fareway.Scenes.City;

namespace Fareway.Scenes;

/// <summary>
/// The built-in taxi driver: it plays rides end to end through the buttons a player presses (start
/// the engine, accept, Next), driving with the vehicle package's auto driver along the road graph.
/// </summary>
public sealed class TaxiAutoplay : Component
{
    public enum Phase { StartEngine, WaitForOffer, ToPickUp, Boarding, ToDropOff, DroppingOff, Paid, Failed }

    /// <summary>Seconds the driver lets the fare count up before pressing Next.</summary>
    public const float AdmireFareSeconds = 6f;
    /// <summary>Seconds the driver looks at the rating card before closing it.</summary>
    public const float GlanceSeconds = 2f;
    /// <summary>Seconds the driver looks at a failure it cannot pay its way out of before restarting.</summary>
    public const float GiveUpSeconds = 5f;
    /// <summary>The house advert's full-screen panel, which the driver waits out.</summary>
    private const string AdvertPanel = "HouseAdPanel";
    /// <summary>How far right of the centre line the taxi stops at a stand: astride the two kerb-side lanes.</summary>
    public const float StopOffset = 3.4f;
    public const float CruiseKmh = 50f;
    /// <summary>Seconds the offer stays on the phone before the driver accepts, as a person would read it.</summary>
    public const float ReadOfferSeconds = 2f;

    public GUIManager? Manager;
    public RoadGraph? Graph;
    public IReadOnlyList<Ride> Rides = [];

    private AutoDriver? _driver;
    private readonly Random _cruise = new(CruiseSeed);
    private bool _pickUpPending;
    private const int CruiseSeed = 7;
    private double _phaseSince;
    private int _ridesDone;
    private float _failedFor;
    private GameObject[]? _failurePanels;

    public Phase Current { get; private set; } = Phase.StartEngine;
    public int RidesCompleted => _ridesDone;

    /// <summary>Whether the level gets the built-in driver (the command line's autoplay).</summary>
    public static bool Requested;

    /// <summary>
    /// A driver who accepts and then never sets off, so the countdown runs out: for looking at the failure
    /// panels. Set by the FAREWAY_AUTOPLAY_DAWDLE environment variable; nothing else reads it.
    /// </summary>
    public bool Dawdle;
    public const string DawdleVariable = "FAREWAY_AUTOPLAY_DAWDLE";

    /// <summary>Adds the driver to the level when the command line asked for it.</summary>
    public static TaxiAutoplay? AttachIfRequested(GUIManager gm, RoadGraph graph, IReadOnlyList<Ride> rides)
    {
        if (!Requested) return null;
        var auto = new GameObject("TaxiAutoplay").AddComponent<TaxiAutoplay>();
        auto.Manager = gm;
        auto.Graph = graph;
        auto.Rides = rides;
        auto.Dawdle = Environment.GetEnvironmentVariable(DawdleVariable) == "1";
        return auto;
    }

    protected override void OnStart() => Log.Info("Autoplay: taking the wheel");

    /// <summary>Game seconds between the driver's notes on the traffic.</summary>
    public const float TrafficNoteEvery = 60f;
    private double _nextTrafficNote = TrafficNoteEvery;

    /// <summary>
    /// Held standing this long (longer than any red light), the cab backs up a little: a traffic car turning
    /// across the junction may be waiting for the cab while the cab waits for it.
    /// </summary>
    public const float HeldBackUpSeconds = 22f;
    private float _heldStanding;

    private void BackUpWhenHeldTooLong(VehicleController taxi)
    {
        if (_driver == null || !_driver.HeldUp || !taxi.IsStanding)
        {
            _heldStanding = 0;
            return;
        }
        _heldStanding += Time.Delta;
        if (_heldStanding < HeldBackUpSeconds) return;
        _heldStanding = 0;
        Log.Info($"Autoplay: held for {HeldBackUpSeconds:0} s at {Time.Now:0} s, backing up");
        _driver.BackUp();
    }

    private void NoteTraffic()
    {
        if (Time.Now < _nextTrafficNote) return;
        _nextTrafficNote = Time.Now + TrafficNoteEvery;
        var traffic = Traffic.TrafficSystem.Instance;
        if (traffic == null || traffic.Cars.Count == 0) return;
        int moving = traffic.Cars.Count(c => c.Piece != null && c.Speed > 0.5f);
        Log.Info($"Autoplay: traffic at {Time.Now:0} s: {moving} of {traffic.Cars.Count} moving, {traffic.StandingLongerThan(60)} standing over 60 s, {traffic.StuckRemoved} taken away stuck so far");
    }

    protected override void OnFrame()
    {
        if (Manager == null || Graph == null) return;
        NoteTraffic();
        var taxi = Manager.targetCar[GUIManager.carIndex];
        if (_driver == null || _driver.gameObject != taxi.gameObject)
        {
            _driver = taxi.GetComponent<AutoDriver>() ?? taxi.gameObject.AddComponent<AutoDriver>();
            _driver.CruiseSpeed = CruiseKmh / 3.6f;
            // Red lights, traffic and people crossing hold the cab back.
            var driver = _driver;
            _driver.ClearAhead = () => Traffic.RouteLookout.ClearAhead(driver, Graph, Traffic.TrafficSystem.Instance, Time.Now);
        }
        BackUpWhenHeldTooLong(taxi);
        if (FailurePanelShown() && Current != Phase.Failed)
        {
            Log.Info($"Autoplay: {FailurePanels().First(p => p.ActiveInHierarchy).Name} at {Time.Now:0} s");
            Enter(Phase.Failed);
        }

        switch (Current)
        {
            case Phase.StartEngine:
                if (Press("EngineOnButton")) Enter(Phase.WaitForOffer);
                else if (!Manager.engineOn.ActiveInHierarchy) Enter(Phase.WaitForOffer);
                break;
            case Phase.WaitForOffer:
                // A cab waiting for a fare cruises the streets rather than standing at the rank.
                if (!_driver.HasRoute || _driver.Arrived) Cruise();
                if (!Manager.ridePanel.ActiveInHierarchy) _phaseSince = Time.Now;
                else if (SecondsInPhase() >= ReadOfferSeconds && Press("AcceptRideButton"))
                {
                    var ride = CurrentRide();
                    if (ride == null) break;
                    Log.Info($"Autoplay: ride {ride.Value.Level} accepted at {Time.Now:0} s, {ride.Value.Length:0} m to drive after the pick-up");
                    // The cab finishes its cruising leg first: a new route taken at speed can swing it onto the kerb.
                    _pickUpPending = !Dawdle;
                    Enter(Phase.ToPickUp);
                }
                break;
            case Phase.ToPickUp:
                if (Dawdle) break;
                if (_pickUpPending)
                {
                    if (!_driver.HasRoute || _driver.Arrived)
                    {
                        _pickUpPending = false;
                        if (CurrentRide() is { } next) DriveTo(next.PickUp);
                        _phaseSince = Time.Now;
                    }
                    break;
                }
                // Standing still in the stand lets the passengers walk over.
                if (PickUpStand.reached && _driver.Arrived) Enter(Phase.Boarding);
                else if (_driver.Arrived && SecondsInPhase() > 2) Redrive(CurrentRide()?.PickUp);
                break;
            case Phase.Boarding:
                if (Movement.enter)
                {
                    Log.Info($"Autoplay: passengers aboard at {Time.Now:0} s");
                    if (CurrentRide() is { } r) DriveTo(r.DropOff);
                    Enter(Phase.ToDropOff);
                }
                break;
            case Phase.ToDropOff:
                if (DropStand.reached) Enter(Phase.DroppingOff);
                else if (_driver.Arrived && SecondsInPhase() > 2) Redrive(CurrentRide()?.DropOff);
                break;
            case Phase.DroppingOff:
                if (Manager.panelComplete.ActiveInHierarchy)
                {
                    _ridesDone++;
                    Log.Info($"Autoplay: ride complete at {Time.Now:0} s, {CoinPlayerPref.coins} coins");
                    Enter(Phase.Paid);
                }
                break;
            case Phase.Paid:
                // An advert may come up first, then the rating card over the fare: a glance, "Not now", and
                // the fare is looked at in full view before Next.
                if (GameObject.Find(AdvertPanel) != null)
                {
                    _phaseSince = Time.Now;
                    break;
                }
                if (Manager.RateUsPanel.ActiveInHierarchy)
                {
                    if (SecondsInPhase() >= GlanceSeconds && Press("RateUsCloseButton")) _phaseSince = Time.Now;
                    break;
                }
                if (SecondsInPhase() >= AdmireFareSeconds && Press("NextButton")) Enter(Phase.WaitForOffer);
                break;
            case Phase.Failed:
                // Revive with coins when the wallet allows, then go on once the countdown allows.
                if (Press("GoButton")) Enter(Resume());
                else if (!FailurePanelShown() && !Manager.panelContinue.ActiveInHierarchy) Enter(Resume());
                else foreach (var panel in FailurePanels())
                {
                    if (!panel.ActiveInHierarchy) continue;
                    // Too few coins to go on: after a moment the driver starts the level again.
                    if (CoinPlayerPref.coins >= GUIManager.ReviveCost) Press(panel.Name + "ReviveCoins");
                    // The failure slows game time down, so the wait is counted in real seconds.
                    else if ((_failedFor += Time.UnscaledDelta) >= GiveUpSeconds && Press(panel.Name + "Restart"))
                        Log.Info("Autoplay: restarting the level");
                }
                break;
        }
    }

    private Phase Resume()
    {
        var ride = CurrentRide();
        if (ride == null || !Manager!.rideStart) return Phase.WaitForOffer;
        if (Movement.enter)
        {
            DriveTo(ride.Value.DropOff);
            return Phase.ToDropOff;
        }
        DriveTo(ride.Value.PickUp);
        return Phase.ToPickUp;
    }

    // Kept, so the check made every frame allocates nothing.
    private GameObject[] FailurePanels() =>
        _failurePanels ??= [Manager!.panelFailedLevelOnTime, Manager.panelFailedLevelOnLowFuel, Manager.panelFailedLevelOnHealth];

    private bool FailurePanelShown()
    {
        foreach (var p in FailurePanels())
            if (p.ActiveInHierarchy) return true;
        return false;
    }

    private Ride? CurrentRide()
    {
        int n = LevelManager.levelNumber;
        return n >= 1 && n <= Rides.Count ? Rides[n - 1] : null;
    }

    private void DriveTo(StreetSpot spot)
    {
        var t = _driver!.transform;
        _driver.SetRoute(Graph!.Route(t.Position, t.Forward, spot, StopOffset));
    }

    /// <summary>Sets off for the middle of a street picked at random (from the driver's own sequence, not the game's).</summary>
    private void Cruise()
    {
        int a = _cruise.Next(Graph!.Nodes.Length);
        var next = Graph.Neighbours(a);
        if (next.Count == 0) return;
        int b = next[_cruise.Next(next.Count)];
        DriveTo(new StreetSpot(a, b, Graph.Length(a, b) / 2));
    }

    private void Redrive(StreetSpot? spot)
    {
        if (spot is { } s) DriveTo(s);
        _phaseSince = Time.Now;
    }

    private void Enter(Phase phase)
    {
        Current = phase;
        _failedFor = 0;
        _phaseSince = Time.Now;
    }

    private double SecondsInPhase() => Time.Now - _phaseSince;

    /// <summary>Presses a shown, interactable button by name, as a tap would.</summary>
    private static bool Press(string name) => GameObject.Find(name)?.GetComponent<Button>()?.Click() == true;
}
