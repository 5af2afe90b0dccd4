namespace Fareway.Game;

/// <summary>One game mode of the level-progress document.</summary>
public sealed class Mode
{
    public string modeName = "";
    public List<Levels> levels = new();
}
