using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>
/// Follows a car from behind and above, swinging round smoothly as it turns; holding the look-back binding (C)
/// looks out of the rear window instead. Scenery between car and camera pulls the camera in, far enough that
/// the lens's whole near plane stays outside it.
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
    /// <summary>Layers whose solid colliders the camera keeps out of.</summary>
    public int ObstacleMask = PhysicsWorld.AllLayers;
    /// <summary>
    /// Of those, the layers the wider early rays ease the camera in for; the rest (tree crowns beside the road)
    /// only pull it in once they would reach the lens.
    /// </summary>
    public int EarlyMask = PhysicsWorld.AllLayers;
    public const float MinDistance = 1.5f;
    /// <summary>Room kept between the ball that holds the near plane and a wall.</summary>
    public const float WallMargin = 0.15f;
    /// <summary>
    /// Half-width of the wider tube that starts pulling the camera in before a corner reaches the lens, so the
    /// distance eases in instead of jumping when a corner passes.
    /// </summary>
    public const float EarlyRadius = 2.4f;
    /// <summary>Fastest the camera closes in on a coming wall (m/s) while the lens is still clear.</summary>
    public const float PullInSpeed = 14f;
    /// <summary>Solids no thicker than this along the line (signal heads) may stand between camera and car.</summary>
    public const float ThinSpan = 1f;
    /// <summary>
    /// How far a thin thing must stay from the lens for the camera to keep behind it; nearer, it would fill the
    /// view, and the camera jumps in front of it instead.
    /// </summary>
    public const float ThinClear = 2f;
    /// <summary>How quickly (1/s) the camera eases back out once the way is clear, and at most how fast (m/s).</summary>
    public const float ReturnSharpness = 3f, ReturnSpeed = 8f;

    private float _yaw;
    private float _distance;
    // Lens ball plus margin: how far the camera keeps from solids, worked out each frame from the lens.
    private float _reach = 0.6f;
    private bool _placed;

    public bool LookingBack => InputMap.Held(InputAction.LookBack);

    /// <summary>The distance from the pivot over the car used on the last frame.</summary>
    public float CurrentDistance => _distance;

    /// <summary>Jumps straight behind the target on the next frame (after a teleport or a car switch).</summary>
    public void Snap() => _placed = false;

    protected override void OnAfterFrame()
    {
        if (Target == null || !Target.GameObject.ActiveInHierarchy) return;
        float targetYaw = MathUtil.Yaw(MathUtil.Flat(Target.Forward));
        bool snap = !_placed;
        if (snap)
        {
            _distance = Distance;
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
        float full = Distance + carSpeed * SpeedPullBack;
        var pivot = Target.Position + new Vector3(0, Height, 0);
        float distance = full;
        if (AvoidWalls)
        {
            _reach = LensReach() + WallMargin;
            var back = -dir;
            var right = Vector3.Cross(Vector3.UnitY, dir);
            // Hard limit: parallel rays over a square the lens's ball fits in, five across and three up, close
            // enough that a thin thing (a signal head) cannot slip between them.
            float hard = full;
            for (int i = -2; i <= 2; i++)
                for (int j = -1; j <= 1; j++)
                    hard = Cast(pivot + right * (i * 0.5f * _reach) + Vector3.UnitY * (j * _reach), back, hard, ObstacleMask);
            // Early warning from wider rays beside the lens: a corner swinging in meets them first, and closing in
            // on it at a bounded speed keeps the view from jumping.
            float early = hard;
            for (int i = -2; i <= 2; i++)
                for (int j = -1; j <= 1; j++)
                    if (i != 0)
                        early = Cast(pivot + right * (i * 0.5f * EarlyRadius) + Vector3.UnitY * (j * _reach), back, early, ObstacleMask & EarlyMask);
            float wanted = MathF.Max(MinDistance, early);
            if (snap) _distance = wanted;
            else if (wanted < _distance) _distance = MathF.Max(wanted, _distance - PullInSpeed * Time.Delta);
            else _distance += MathF.Min((wanted - _distance) * (1f - MathF.Exp(-ReturnSharpness * Time.Delta)), ReturnSpeed * Time.Delta);
            distance = MathF.Max(MinDistance, MathF.Min(_distance, hard));
        }
        _distance = distance;

        transform.Position = pivot - dir * distance;
        transform.LookAt(Target.Position + new Vector3(0, LookHeight, 0) + dir * LookAhead);
    }

    /// <summary>
    /// The nearer of <paramref name="limit"/> and the first solid along the ray, less the lens's reach. A thin
    /// thing (a signal head) that the camera was already behind, well clear of the lens, is let be: it
    /// hides a sliver of the car for a moment, where pulling in across it would drag the lens through it.
    /// </summary>
    private float Cast(Vector3 from, Vector3 back, float limit, int mask)
    {
        var physics = Runtime.Physics;
        if (!physics.Raycast(from, back, out var hit, limit + _reach, mask)) return limit;
        // A ray that starts inside a solid (a signal head the cab passes under): no distance along it gets clear.
        if (hit.Distance < 0.01f) return limit;
        if (hit.Distance < limit && physics.Raycast(from + back * limit, -back, out var rear, limit, mask))
        {
            float exit = limit - rear.Distance;
            if (exit - hit.Distance <= ThinSpan && rear.Distance >= ThinClear && _distance >= exit + ThinClear) return limit;
        }
        return MathF.Min(limit, hit.Distance - _reach);
    }

    /// <summary>Radius of the ball round the camera that holds its near-plane rectangle.</summary>
    private float LensReach()
    {
        var cam = GetComponent<Camera>();
        float near = cam?.Near ?? 0.3f, fov = Math.Clamp(cam?.FieldOfView ?? 60f, 1f, 179f);
        int w = Engine.Input.State.WindowWidth, h = Engine.Input.State.WindowHeight;
        float aspect = w > 0 && h > 0 ? Math.Clamp(w / (float)h, 0.5f, 3f) : 16f / 9f;
        float halfH = near * MathF.Tan(fov * MathF.PI / 360f);
        return new Vector3(halfH * aspect, halfH, near).Length();
    }
}
