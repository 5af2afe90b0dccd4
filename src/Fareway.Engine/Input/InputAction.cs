namespace Fareway.Engine;

/// <summary>What the player can do with a key or a pad button; <see cref="InputMap"/> holds which ones.</summary>
public enum InputAction
{
    Throttle, Brake, SteerLeft, SteerRight, Handbrake, Engine, LookBack, AcceptRide, Map, Pause,
    Headlights, InteriorLight, Walk, Count,
}
