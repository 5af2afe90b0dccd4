using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes.Garage;

/// <summary>A part of the showroom that turns the orbit camera while the pointer drags on it.</summary>
public sealed class GarageDragSurface : Component
{
    protected override void OnPointerDrag(PointerEvent e) => Orbit()?.SetCanDrag(true);
    protected override void OnPointerUp(PointerEvent e) => Orbit()?.SetCanDrag(false);

    private static MyCamera? Orbit() => FindObjectOfType<MyCamera>();
}
