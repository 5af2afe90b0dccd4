namespace Fareway.Engine;

/// <summary>
/// Solid boxes (in the object's own space) that hide whatever lies behind them, such as a block's buildings. A
/// perspective camera that draws the object's layer leaves out things wholly behind them before drawing. Only list
/// boxes that are solid and opaque from every side the camera can see: anything behind one is never drawn.
/// </summary>
public sealed class Occluder : Component
{
    public readonly List<Aabb> Boxes = new();
}
