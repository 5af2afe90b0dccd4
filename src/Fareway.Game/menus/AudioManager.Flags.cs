using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shared flags of AudioManager; they live for the whole run of the app.</summary>
public partial class AudioManager : Component
{
    public static AudioManager? instance;
}
