using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Turns the menu's show car slowly about its vertical axis.</summary>
public sealed class MenuTurntable : Component
{
    public float degreesPerSecond = 20f;

    protected override void OnFrame()
    {
        // Unscaled: the menu turns even if a level left the time scale low.
        transform.Rotation = Quaternion.Normalize(MathUtil.YawRotation(degreesPerSecond * Time.UnscaledDelta) * transform.Rotation);
    }
}
