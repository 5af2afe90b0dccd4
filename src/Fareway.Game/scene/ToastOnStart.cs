using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Says one thing when its scene starts (a hint the scene wants seen).</summary>
public sealed class ToastOnStart : Component
{
    public string message = "";
    /// <summary>When set, the message is made as the scene starts (one that names keys the player may have rebound).</summary>
    public Func<string>? messageOf;

    protected override void OnStart() => Toast.Show(messageOf?.Invoke() ?? message);
}
