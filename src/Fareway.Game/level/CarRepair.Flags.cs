using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shared flags of CarRepair; they live for the whole run of the app.</summary>
public partial class CarRepair : Component
{
    public static CarRepair? Instance;
}
