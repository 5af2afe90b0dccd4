/*
 * Turns a camera without moving it, easing its rotation towards a yaw and pitch held in degrees.
 * Start takes the opening angles from the transform; then Move runs once per step and chooses
 * dragging or the idle turn by canDrag. Both paths change the same angles and share the idle
 * counters, and the angle and blend arithmetic comes from CamRotation.
 */
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Turns a camera in place: by pointer drag while allowed, otherwise slowly by itself after a short idle time.</summary>
public sealed class CameraRotation
{
    /// <summary>
    /// Credited per call, not measured, so turning speed follows the call rate.
    /// </summary>
    public const float Step = 0.02f;

    public bool canDrag;
    public bool idleRotation = true;
    public bool useCurrentLoc = true;
    public Vector2 YLimit = new(-3, 25);
    public Vector2 sensivety = new(200, 200);
    public float zoomDampening = 5;
    public float idleWait = 1;
    public float idleSpeed = 200;
    /// <summary>Current yaw (x) and pitch (y) in degrees.</summary>
    public Vector2 RoationMinMax = new(47, 10.4f);
    public Quaternion currentRotation = Quaternion.Identity, desiredRotation = Quaternion.Identity, rotation = Quaternion.Identity;
    public float idleTimer, idleSmooth;

    public void Start(Transform trans)
    {
        rotation = currentRotation = desiredRotation = trans.Rotation;
        // Without this, the preset yaw and pitch stand and the camera eases round to them.
        if (!useCurrentLoc) return;
        RoationMinMax.X = CamRotation.AngleBetween(Vector3.UnitX, trans.Right);
        RoationMinMax.Y = CamRotation.AngleBetween(Vector3.UnitY, trans.Up);
    }

    public void Move(Transform trans)
    {
        if (canDrag) rotatearound(trans);
        else autoRotate(trans);
    }

    public void rotatearound(Transform trans)
    {
        // An axis value of 0.5 turns 0.5 * 200 * 0.02 = 2 degrees.
        RoationMinMax.X += Input.GetAxis("Mouse X") * sensivety.X * Step;
        RoationMinMax.Y -= Input.GetAxis("Mouse Y") * sensivety.Y * Step;
        RoationMinMax.Y = ClampAngle(RoationMinMax.Y, YLimit.X, YLimit.Y);
        desiredRotation = CamRotation.Euler(RoationMinMax);
        currentRotation = trans.Rotation;
        // Covers 5 * 0.02 = a tenth of the remaining turn per step.
        rotation = CamRotation.Blend(currentRotation, desiredRotation, zoomDampening * Step);
        trans.Rotation = rotation;
        // The idle wait starts over after a drag.
        idleTimer = idleSmooth = 0;
    }

    public void autoRotate(Transform trans)
    {
        idleTimer += Step;
        // With the default wait of 1, about 50 steps pass before the turn begins.
        if (idleTimer > idleWait)
        {
            idleSmooth = Math.Clamp(idleSmooth + (idleSmooth + Step) * 0.005f, 0f, 1f);
            if (idleRotation) RoationMinMax.X += idleSmooth * idleSpeed * 0.001f;
        }
        RoationMinMax.Y = ClampAngle(RoationMinMax.Y, YLimit.X, YLimit.Y);
        desiredRotation = CamRotation.Euler(RoationMinMax);
        rotation = CamRotation.Blend(trans.Rotation, desiredRotation, Time.SmoothDelta);
        trans.Rotation = rotation;
    }

    public static float ClampAngle(float angle, float min, float max) => CamRotation.ClampAngle(angle, min, max);
}
