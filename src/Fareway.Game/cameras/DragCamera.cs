using Fareway.Engine;

namespace Fareway.Game;

/// <summary>A camera that looks around in place: dragged while allowed, turning slowly by itself when left alone.</summary>
public sealed class DragCamera : Component
{
    public CameraRotation Rotation = new();
    public Rayss RaysCaster = new();

    /// <summary>Bound by the scene, for instance to the press and release of a touch area.</summary>
    public void SetCanDrag(bool state) => Rotation.canDrag = state;

    protected override void OnStart() => Rotation.Start(transform);

    protected override void OnAfterFrame()
    {
        Rotation.Move(transform);
        RaysCaster.Step(transform);
    }
}
