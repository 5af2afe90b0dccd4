using Fareway.Engine;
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
}
