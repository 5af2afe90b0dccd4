using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shared flags of CarSelection; they live for the whole run of the app.</summary>
public partial class CarSelection : Component
{
    public static int currentIndex;
}
