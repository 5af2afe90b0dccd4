using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The car record component on every car model.</summary>
public partial class Cars : Component
{
}
