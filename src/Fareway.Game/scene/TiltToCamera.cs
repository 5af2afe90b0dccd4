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
        var parent = transform.Parent;
        if (parent == null || !CameraFacing.FlatTo(CameraName, ref _camera, transform.Position, out var toCamera)) return;
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.Normalize(toCamera)));
        var tilt = Quaternion.CreateFromAxisAngle(axis, Degrees * MathUtil.Deg2Rad);
        transform.Rotation = tilt * parent.Rotation;
    }
}
