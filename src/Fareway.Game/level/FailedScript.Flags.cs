using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shared flags of FailedScript; they live for the whole run of the app.</summary>
public partial class FailedScript : Component
{
    public static bool warning;
    public static bool onfail;
}
