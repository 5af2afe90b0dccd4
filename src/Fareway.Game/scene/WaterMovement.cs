using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Scrolls the water texture on its own renderer sideways, a fixed step every frame.</summary>
public sealed class WaterMovement : Component
{
    public MeshRenderer? rend;
    public float scrollSpeed;

    protected override void OnStart() => rend = GetComponent<MeshRenderer>();

    protected override void OnFrame()
    {
        // Wraps at 3 whole texture widths, so a repeating texture shows no jump.
        if (scrollSpeed < 3) scrollSpeed += 0.0002f;
        else scrollSpeed = 0;
        if (rend != null) rend.Material.Offset = new Vector2(scrollSpeed, 0);
    }
}
