namespace Fareway.Game;

/// <summary>Which step advances an orbit or a pick ray.</summary>
public enum everyFrameOptions
{
    EveryFrame = 0,
    AfterFrame = 1,
    PhysicsStep = 2,
}
