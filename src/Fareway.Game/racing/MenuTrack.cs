using Fareway.Engine;
using Fareway.Packages.Racing;

namespace Fareway.Game;

/// <summary>One track of the race setup screen; the list is set up in the scene.</summary>
public sealed class MenuTrack
{
    public string name = "";
    /// <summary>Length text, shown as it is.</summary>
    public string trackLength = "";
    public string sceneName = "";
    /// <summary>Preview picture, or none.</summary>
    public TextureSpec? image;
    public RaceType raceType = RaceType.Circuit;
    public AiDifficulty aiDifficulty = AiDifficulty.Meduim;
    public int laps = 3;
    public int aiCount = 4;
    public int price;
    public bool unlocked;
}
