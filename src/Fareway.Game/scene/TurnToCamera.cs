using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Turns its object about the vertical so its front (+Z) faces the named camera: a sign that reads from any side.</summary>
public sealed class TurnToCamera : Component
{
    public string CameraName = "";
    private Transform? _camera;

    protected override void OnAfterFrame()
    {
        if (_camera == null || !_camera.GameObject.ActiveInHierarchy)
            _camera = GameObject.Find(CameraName)?.Transform ?? _camera;
        if (_camera == null) return;
        var to = _camera.Position - transform.Position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-6f) return;
        transform.Rotation = MathUtil.YawRotation(MathUtil.Yaw(to));
    }
}
