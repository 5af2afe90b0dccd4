namespace Fareway.Game;

/// <summary>One level entry: its number and whether it is still locked.</summary>
public sealed class Levels
{
    public int levelNumber;
    public bool isLocked;

    // A hand-edited entry without a lock flag stays locked: locks only ever open through play.
    public Levels(int levelNumber = 0, bool isLocked = true)
    {
        this.levelNumber = levelNumber;
        this.isLocked = isLocked;
    }
}
