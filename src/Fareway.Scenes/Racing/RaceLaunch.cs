using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Racing;

namespace Fareway.Scenes.Racing;

/// <summary>
/// What the command line asks of a track scene: --race runs a Circuit race, --autoplay lets the kit's driver
/// take the player's car; such a run prints the standings when the race is over and then quits.
/// </summary>
public sealed class RaceLaunch : Component
{
    public const float QuitAfterResults = 2f;
    public RaceManager manager = null!;

    // Created before the race manager, so this start runs before the manager puts the racers on the grid.
    protected override void OnStart()
    {
        if (LaunchOptions.Race != null) manager.raceType = RaceType.Circuit;
        if (LaunchOptions.Autoplay) manager.autoplayPlayer = true;
        manager.RaceEnded += OnRaceEnded;
        manager.CarSpawned += UseCarRecord;
    }

    /// <summary>The player's car races with its own figures, upgrades included, as in the taxi level.</summary>
    private static void UseCarRecord(RaceCar car)
    {
        if (!car.Racer.IsPlayer) return;
        var record = car.Controller.GetComponent<Cars>();
        if (record == null) return;
        if (File.Exists(Path.Combine(DataFolder.Path, record.carName + ".info"))) record.LoadData(record.carName);
        car.Controller.SetMaxSpeed(record.maxSpeed);
        car.Controller.SetMaxBrake(record.brake);
    }

    private void OnRaceEnded(RaceManager m)
    {
        if (LaunchOptions.Race == null && !LaunchOptions.Autoplay) return;
        var results = m.Results;
        for (int i = 0; i < results.Count; i++)
            Console.Out.WriteLine($"standing: {i + 1} {results[i].Name} {m.ResultText(results[i])}");
        Console.Out.Flush();
        if (LaunchOptions.Race != null && LaunchOptions.Autoplay) Schedule(nameof(QuitRun), QuitAfterResults);
    }

    public void QuitRun() => Runtime.Quit();

    /// <summary>How long after a first back press mid-race a second one leaves.</summary>
    public const double LeaveConfirmSeconds = 3;
    public const string LeaveHint = "Press Escape again to leave the race";
    private double _backAt = double.NegativeInfinity;

    // The back key leaves the race for the setup screen; mid-race it asks twice, so a stray key forfeits nothing.
    protected override void OnFrame()
    {
        if (!Input.BackPressed) return;
        bool racing = manager.Phase is RacePhase.Countdown or RacePhase.Racing;
        if (!racing || Time.UnscaledNow - _backAt <= LeaveConfirmSeconds)
        {
            SceneManager.LoadScene(TrackScene.SetupScene);
            return;
        }
        _backAt = Time.UnscaledNow;
        Toast.Show(LeaveHint);
    }
}
