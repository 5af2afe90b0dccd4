using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Holds the app's frame cap at <see cref="target"/>, with vertical sync as the player chose (off by default), whatever else changes it.</summary>
public sealed class FPSTarget : Component
{
    public int target = 60;

    protected override void OnCreate()
    {
        Application.VSyncCount = GameOptions.VSyncOn ? 1 : 0;
        Application.TargetFrameRate = target;
    }

    protected override void OnFrame()
    {
        if (Application.TargetFrameRate != target) Application.TargetFrameRate = target;
    }
}
