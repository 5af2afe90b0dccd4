using Fareway.Engine;

namespace Fareway.Game;

/// <summary>A press-and-drag area (the free background of a menu) that lets a drag-look camera turn while held.</summary>
public sealed class DragLookArea : Component
{
    public DragCamera? target;

    protected override void OnPointerDown(PointerEvent e) => target?.SetCanDrag(true);
    protected override void OnPointerUp(PointerEvent e) => target?.SetCanDrag(false);
}
