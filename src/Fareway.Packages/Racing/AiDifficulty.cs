namespace Fareway.Packages.Racing;

/// <summary>How well the opponents drive. Custom uses the race manager's own custom figures.</summary>
public enum AiDifficulty
{
    Custom = 0,
    Easy = 1,
    Meduim = 2,
    Hard = 3,
}
