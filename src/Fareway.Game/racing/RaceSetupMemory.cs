using Fareway.Packages.Racing;

namespace Fareway.Game;

/// <summary>
/// What the player set on the race setup screen during this run: each track's choice, by its scene, and the
/// screen's two shared cursors. The screen's own track list is built afresh on every visit, so without this
/// the choice was gone after a race or a trip to another screen.
/// </summary>
public sealed class RaceSetupMemory
{
    public readonly record struct Choice(RaceType RaceType, AiDifficulty AiDifficulty, int Laps, int AiCount);

    public readonly Dictionary<string, Choice> Tracks = new();
    public int RaceTypeIndex = 1, AiDiffIndex = 1;
}
