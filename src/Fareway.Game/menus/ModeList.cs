namespace Fareway.Game;

/// <summary>The level-progress document: every game mode with its level locks.</summary>
public sealed class ModeList
{
    public List<Mode> mode = new();
}
