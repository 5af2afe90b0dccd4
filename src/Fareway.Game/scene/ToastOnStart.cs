using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Says one thing when its scene starts (a hint the scene wants seen).</summary>
public sealed class ToastOnStart : Component
{
    public string message = "";

    protected override void OnStart() => Toast.Show(message);
}
