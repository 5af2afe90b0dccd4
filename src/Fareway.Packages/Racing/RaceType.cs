namespace Fareway.Packages.Racing;

/// <summary>The kinds of race the kit runs; the value is what race preferences hand over.</summary>
public enum RaceType
{
    Circuit = 0,
    LapKnockout = 1,
    TimeTrial = 2,
    SpeedTrap = 3,
    Checkpoints = 4,
    Elimination = 5,
    Drift = 6,
}
