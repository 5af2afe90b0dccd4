namespace Fareway.Packages.Racing;

/// <summary>One car in a race and everything the rules keep about it.</summary>
public sealed class Racer
{
    public Racer(string name, int grid, bool isPlayer = false)
    {
        Name = name;
        Grid = grid;
        IsPlayer = isPlayer;
    }

    public string Name { get; }
    public int Grid { get; }
    public bool IsPlayer { get; }

    /// <summary>Whether it has crossed the start line once; the grid lies behind it.</summary>
    public bool Started;
    public int NextGate;
    /// <summary>The last gate passed in order, or -1 before the first.</summary>
    public int LastGate = -1;
    /// <summary>Gates passed in order after the start line.</summary>
    public int GatesPassed;
    /// <summary>Share of the way from the last gate to the next one, 0 to 1.</summary>
    public float Fraction;
    public int Laps;
    public double LapStart;
    public double LastLap = double.NaN, BestLap = double.NaN;
    public float Distance;

    public bool Finished, Out;
    /// <summary>Finish time estimated from its pace, when the race ended before it crossed the line.</summary>
    public bool Estimated;
    public double FinishTime = double.NaN, OutTime = double.NaN;

    /// <summary>Seconds left on its checkpoint clock.</summary>
    public float Clock;
    /// <summary>Sum of the speeds (km/h) through the speed traps.</summary>
    public float TrapSum;
    public float DriftPoints;
    public int DriftCombo = 1;
    public bool Drifting;
    internal bool ChainOpen;
    internal float SinceDrift;

    public bool Running => !Finished && !Out;
    /// <summary>How far round the race it is, in gates: what positions are decided on.</summary>
    public float Progress => Started ? GatesPassed + Fraction : Fraction - 1f;

    public override string ToString() => Name;
}
