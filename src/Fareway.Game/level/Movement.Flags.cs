using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shared flags of Movement; they live for the whole run of the app.</summary>
public partial class Movement : Component
{
    /// <summary>Passengers are aboard; guidance points at the drop-off.</summary>
    public static bool enter;
}
