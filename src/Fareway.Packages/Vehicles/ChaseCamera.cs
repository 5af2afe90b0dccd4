using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>
/// Follows a car from behind and above, swinging round smoothly as it turns; holding the look-back binding (C)
/// looks out of the rear window instead. Walls between car and camera pull the camera in.
/// </summary>
public sealed class ChaseCamera : Component
{
    public Transform? Target;
    public float Distance = 6.5f, Height = 2.6f, LookHeight = 1.1f, LookAhead = 2.5f;
    /// <summary>Extra distance per m/s of speed, so speed reads on screen.</summary>
    public float SpeedPullBack = 0.04f;
    /// <summary>How quickly (1/s) the camera swings round behind the car.</summary>
    public float TurnSharpness = 4f;
    public bool AvoidWalls = true;
    private const float MinDistance = 1.5f, WallMargin = 0.3f;

    private float _yaw;
    private bool _placed;

    public bool LookingBack => InputMap.Held(InputAction.LookBack);

    /// <summary>Jumps straight behind the target on the next frame (after a teleport or a car switch).</summary>
    public void Snap() => _placed = false;

    protected override void OnAfterFrame()
    {
        if (Target == null || !Target.GameObject.ActiveInHierarchy) return;
        float targetYaw = MathUtil.Yaw(MathUtil.Flat(Target.Forward));
        if (!_placed)
        {
            _yaw = targetYaw;
            _placed = true;
        }
        else
        {
            float k = 1f - MathF.Exp(-TurnSharpness * Time.Delta);
            _yaw += MathUtil.WrapDegrees(targetYaw - _yaw) * k;
        }

        float yaw = LookingBack ? _yaw + 180f : _yaw;
        var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.YawRotation(yaw));
        float carSpeed = Target.GameObject.GetComponent<VehicleController>() is { } car ? MathF.Abs(car.ForwardSpeed) : 0f;
        float distance = Distance + carSpeed * SpeedPullBack;
        var pivot = Target.Position + new Vector3(0, Height, 0);
        if (AvoidWalls && Runtime.Physics.Raycast(pivot, -dir, out var hit, distance))
            distance = MathF.Max(MinDistance, hit.Distance - WallMargin);

        transform.Position = pivot - dir * distance;
        transform.LookAt(Target.Position + new Vector3(0, LookHeight, 0) + dir * LookAhead);
    }
}
