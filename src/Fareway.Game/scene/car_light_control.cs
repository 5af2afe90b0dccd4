using Fareway.Engine;

namespace Fareway.Game;

/// <summary>A car lamp switched by its binding: Q for the outside lights, T for the interior light, by default.</summary>
public sealed class car_light_control : Component
{
    public Light? light;
    public Light? interior_light;
    public bool interior_light_bool;

    protected override void OnStart()
    {
        light = interior_light = GetComponent<Light>();
        if (light != null) light.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (InputMap.Down(InputAction.Headlights) && !interior_light_bool && light != null) light.Enabled = !light.Enabled;
        if (InputMap.Down(InputAction.InteriorLight) && interior_light_bool && interior_light != null) interior_light.Enabled = !interior_light.Enabled;
    }
}
