using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Turns its object about the vertical so its front (+Z) faces the named camera: a sign that reads from any side.</summary>
public sealed class TurnToCamera : Component
{
    public string CameraName = "";
    private Transform? _camera;

    protected override void OnAfterFrame()
    {
        if (!CameraFacing.FlatTo(CameraName, ref _camera, transform.Position, out var to)) return;
        transform.Rotation = MathUtil.YawRotation(MathUtil.Yaw(to));
    }
}
