using Fareway.Engine;

namespace Fareway.Game;

/// <summary>A button that plays one of the shared menu sounds.</summary>
public sealed class button_Script : Component
{
    public void playSound(int index) => AudioManager.instance?.playSound(index);
}
