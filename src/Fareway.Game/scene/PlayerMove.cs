/*
 * Turns mouse movement into smoothed yaw and pitch, then moves the body by the input axes. Yaw
 * goes on the body and pitch on the camera alone, so looking up or down does not change the
 * walking direction.
 */
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>First-person walking with mouse look: the body turns about its up axis, the head camera pitches.</summary>
public sealed class PlayerMove : Component
{
    public const float PitchLimit = 70f;

    public float sensitivity = 5f;
    public float smoothing = 2f;
    public Transform? cam;
    public Vector2 mouseLook;
    public Vector2 smoothV;
    public float walkSpeed = 10f;
    public float runSpeed = 20f;
    public float strafingSpeed = 10f;

    protected override void OnCreate()
    {
        cam ??= transform.Find("Camera");
        Application.CursorVisible = false;
    }

    protected override void OnFrame()
    {
        // Look goes first so that Move follows this frame's heading.
        Look();
        Move();
        if (Input.GetKeyDown(Key.Escape)) Application.CursorVisible = true;
    }

    private void Look()
    {
        // Scaling by smoothing offsets the division in k: with the defaults, one frame of input 1
        // gives 10, which reaches mouseLook as 5, 2.5, 1.25 and so on, about 10 degrees in total.
        var md = new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")) * (sensitivity * smoothing);
        float k = smoothing != 0 ? 1f / smoothing : 1f;
        smoothV.X = MathUtil.Lerp(smoothV.X, md.X, k);
        smoothV.Y = MathUtil.Lerp(smoothV.Y, md.Y, k);
        mouseLook += smoothV;
        // Only the view is clamped: looking far past the limit takes as much mouse travel to come back.
        if (cam != null)
            cam.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Math.Clamp(-mouseLook.Y, -PitchLimit, PitchLimit) * MathUtil.Deg2Rad);
        transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(transform.Up), mouseLook.X * MathUtil.Deg2Rad);
    }

    private void Move()
    {
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        // Shift changes the speed of the Horizontal axis only; the Vertical axis uses
        // strafingSpeed.
        float side = Input.GetKey(Key.LeftShift) ? runSpeed : walkSpeed;
        var local = new Vector3(h * side * Time.Delta, 0, v * strafingSpeed * Time.Delta);
        transform.Position += transform.TransformDirection(local);
    }
}
