using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Tips its object's top towards the camera by a fixed angle, whatever way its parent points: an arrow
/// pointing away then rises at its nose, one pointing back dips its nose at the viewer, and one pointing
/// sideways shows its whole outline. A tilt fixed to the arrow's own nose made back and ahead look alike.
/// </summary>
public sealed class TiltToCamera : Component
{
    public string CameraName = "";
    public float Degrees = 30f;
    private Transform? _camera;

    protected override void OnAfterFrame()
    {
        if (_camera == null || !_camera.GameObject.ActiveInHierarchy)
            _camera = GameObject.Find(CameraName)?.Transform ?? _camera;
        var parent = transform.Parent;
        if (_camera == null || parent == null) return;
        var toCamera = _camera.Position - transform.Position;
        toCamera.Y = 0;
        if (toCamera.LengthSquared() < 1e-6f) return;
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.Normalize(toCamera)));
        var tilt = Quaternion.CreateFromAxisAngle(axis, Degrees * MathUtil.Deg2Rad);
        transform.Rotation = tilt * parent.Rotation;
    }
}
