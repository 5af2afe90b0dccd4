using Fareway.Engine;

namespace Fareway.Scenes.Garage;

/// <summary>Opens the garage on the menu's first frame, as a press of Play would (the --garage switch).</summary>
public sealed class OpenGarageAtStart : Component
{
    public Action? Open;

    protected override void OnFrame()
    {
        Open?.Invoke();
        Enabled = false;
    }
}
