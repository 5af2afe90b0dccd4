using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Marks an object as a projectile; it has no behaviour of its own.</summary>
public sealed class Projectile : Component;
