/*
 * Keeps a camera on a sphere round a target and eases it towards the wanted yaw, pitch and
 * distance. Start must run first to find or make the target and read the opening angles; after
 * that the owner calls Move once per step. Each step picks one mode (glide, modifier zoom, drag or
 * idle), sets the rotation, then derives the position from that rotation and the eased distance.
 * Arrange marks a glide in progress and clears itself on arrival.
 */
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The orbit of <see cref="MyCamera"/>: yaw and pitch by drag, distance by wheel, a slow turn when idle, glides to new centres.</summary>
public sealed class CamRotation
{
    /// <summary>
    /// Time credited to a Move call whatever the real interval, so drag, idle and zoom speeds
    /// depend on how often Move is called.
    /// </summary>
    public const float StepTime = 0.02f;

    public bool drag;
    public bool Enable = true;
    public bool GetInput = true;
    /// <summary>
    /// Half-width of the arrival window on each axis, in world units. It must be above zero: the
    /// comparisons in Within are strict, so zero would keep a glide from ending.
    /// </summary>
    public float Optimizer = 0.5f;
    public bool Arrange = true;
    public bool idleRotation = true;
    public bool useCurrentLoc = true;
    public everyFrameOptions Frame = everyFrameOptions.PhysicsStep;
    public Transform? targetObject;
    /// <summary>
    /// Subtracted from the camera position along with the orbit arm, so -0.75 in y raises the
    /// camera by 0.75.
    /// </summary>
    public Vector3 targetOffset = new(0, -0.75f, 0);
    public float averageDistance = 8f;
    public Vector2 DistanceMinMax = new(7, 12);
    public Vector2 YLimit = new(-3, 25);
    public Vector2 sensivety = new(200, 200);
    public int zoomSpeed = 40;
    public float zoomDampening = 5f;
    public float idleWait = 1f;
    public float idleSpeed = 200f;
    /// <summary>Current yaw (x) and pitch (y) in degrees.</summary>
    public Vector2 RoationMinMax = new(47, 10.4f);
    /// <summary>
    /// Both start at zero; the first step's clamp lifts desiredDistance to the minimum, and
    /// currentDistance eases after it.
    /// </summary>
    public float currentDistance, desiredDistance;
    public Quaternion currentRotation = Quaternion.Identity, desiredRotation = Quaternion.Identity, rotation = Quaternion.Identity;
    public Vector3 position;
    public float idleTimer, idleSmooth;

    public const string CamTargetName = "Cam Target";
    public const string PlayerTag = "Player";

    /// <summary>The start step, given the camera's transform.</summary>
    public void Start(Transform trans)
    {
        // A target set beforehand wins, then the tagged player; failing both, an empty object is
        // placed averageDistance ahead of the camera so there is something to orbit.
        if (targetObject == null)
        {
            var player = GameObject.FindWithTag(PlayerTag);
            if (player != null) targetObject = player.Transform;
            else
            {
                var target = new GameObject(CamTargetName);
                target.Transform.Position = trans.Position + trans.Forward * averageDistance;
                targetObject = target.Transform;
            }
        }
        position = trans.Position;
        rotation = trans.Rotation;
        if (useCurrentLoc)
        {
            RoationMinMax.X = AngleBetween(Vector3.UnitX, trans.Right);
            RoationMinMax.Y = AngleBetween(Vector3.UnitY, trans.Up);
        }
        position = targetObject.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance + targetOffset);
    }

    /// <summary>
    /// While disabled, Arrange is set again, so enabling the orbit later glides the camera back
    /// instead of snapping it.
    /// </summary>
    public void Move(Transform trans)
    {
        if (Enable) rotatearound(trans);
        else Arrange = true;
    }

    /// <summary>One orbit step.</summary>
    public void rotatearound(Transform trans)
    {
        if (targetObject == null) return;
        // A glide comes before input: dragging is ignored until it ends, though the wheel below
        // still zooms.
        if (Arrange)
        {
            desiredRotation = Euler();
            currentRotation = trans.Rotation;
            rotation = Blend(currentRotation, desiredRotation, Time.SmoothDelta);
            trans.Rotation = rotation;
        }
        else if (GetInput && Input.MiddleHeld && Input.GetKey(Key.LeftAlt) && Input.GetKey(Key.LeftControl))
        {
            desiredDistance += Input.GetAxis("Mouse Y") * -StepTime * zoomSpeed * 0.125f * MathF.Abs(desiredDistance);
        }
        else if (GetInput && drag)
        {
            RoationMinMax.X += Input.GetAxis("Mouse X") * sensivety.X * StepTime;
            RoationMinMax.Y -= Input.GetAxis("Mouse Y") * sensivety.Y * StepTime;
            // Pitch is limited before the rotation is built from it; yaw is free to run on.
            RoationMinMax.Y = ClampAngle(RoationMinMax.Y, YLimit.X, YLimit.Y);
            desiredRotation = Euler();
            rotation = Blend(trans.Rotation, desiredRotation, zoomDampening * StepTime);
            trans.Rotation = rotation;
            // Restarts the idle wait and the turn's slow build-up.
            idleTimer = idleSmooth = 0;
        }
        else
        {
            idleTimer += StepTime;
            if (idleTimer > idleWait)
            {
                // The increment grows with the value itself: 0.0001 on the first step, then about
                // 0.5% more per step, reaching 1 after roughly 790 steps. At 1 the yaw gains 0.2
                // degrees per step with idleSpeed 200.
                idleSmooth = MathUtil.Clamp01(idleSmooth + (idleSmooth + StepTime) * 0.005f);
                if (idleRotation) RoationMinMax.X += idleSmooth * idleSpeed * 0.001f;
            }
            RoationMinMax.Y = ClampAngle(RoationMinMax.Y, YLimit.X, YLimit.Y);
            desiredRotation = Euler();
            rotation = Blend(trans.Rotation, desiredRotation, Time.SmoothDelta);
            trans.Rotation = rotation;
        }

        // Scaled by the distance, so zooming feels even near and far: at distance 10, an axis
        // value of 0.1 gives 0.1 * -0.02 * 40 * 10 = -0.8.
        if (GetInput) desiredDistance += Input.GetAxis("Mouse ScrollWheel") * -StepTime * zoomSpeed * MathF.Abs(desiredDistance);
        desiredDistance = Math.Clamp(desiredDistance, DistanceMinMax.X, DistanceMinMax.Y);
        currentDistance = MathUtil.Lerp(currentDistance, desiredDistance, zoomDampening * StepTime);
        // Uses the blended rotation, not the desired one, so position and view direction stay in
        // step.
        position = targetObject.Position - (Vector3.Transform(Vector3.UnitZ, rotation) * currentDistance + targetOffset);
        if (Arrange)
        {
            trans.Position = MathUtil.Lerp(trans.Position, position, Time.SmoothDelta * 4);
            var p = trans.Position;
            // Once all three axes are inside the window, later steps set the position directly.
            if (Within(p.X, position.X) && Within(p.Y, position.Y) && Within(p.Z, position.Z)) Arrange = false;
        }
        else trans.Position = position;
    }

    public void ToggleInput() => GetInput = !GetInput;
    public void ToggleEnable() => Enable = !Enable;
    public void SetInput(bool value) => GetInput = value;
    public void SetEnable(bool value) => Enable = value;

    public static float ClampAngle(float angle, float min, float max)
    {
        // Wraps by one turn at most, then clamps: with limits -3 and 25, 370 becomes 10, while 800
        // becomes 440 and ends at 25. Math.Clamp throws if min exceeds max.
        if (angle < -360) angle += 360;
        if (angle > 360) angle -= 360;
        return Math.Clamp(angle, min, max);
    }

    private bool Within(float v, float goal) => v > goal - Optimizer && v < goal + Optimizer;

    private Quaternion Euler() => Euler(RoationMinMax);

    /// <summary>Pitch (y) about the horizontal axis, then yaw (x) about the vertical one; no roll.</summary>
    internal static Quaternion Euler(Vector2 yawPitch) => MathUtil.FromEuler(new Vector3(yawPitch.Y, yawPitch.X, 0));

    /// <summary>Normalised linear blend the shorter way round, with the factor held to 0..1.</summary>
    internal static Quaternion Blend(Quaternion a, Quaternion b, float t)
    {
        // A quaternion and its negative are the same rotation; flipping one when the dot is
        // negative avoids blending the long way round.
        if (Quaternion.Dot(a, b) < 0) b = Quaternion.Negate(b);
        return Quaternion.Normalize(Quaternion.Lerp(a, b, MathUtil.Clamp01(t)));
    }

    internal static float AngleBetween(Vector3 a, Vector3 b)
    {
        // Rounding can push the dot of unit vectors just past 1, where Acos gives NaN, hence the
        // clamp. The result is unsigned, 0 to 180 degrees.
        float d = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return MathF.Acos(Math.Clamp(d, -1f, 1f)) * MathUtil.Rad2Deg;
    }
}
