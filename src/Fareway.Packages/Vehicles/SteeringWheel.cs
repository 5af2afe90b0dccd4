using System.Numerics;
using Fareway.Engine;

namespace Fareway.Packages.Vehicles;

/// <summary>
/// An on-screen steering wheel: sits on a UI element (usually a round image), turned by dragging round its
/// centre, springing back to straight when let go. Clockwise is to the right.
/// </summary>
public sealed class SteeringWheel : Component
{
    /// <summary>Degrees of wheel turn for full lock either way.</summary>
    public float MaxRotation = 180f;
    /// <summary>Degrees per second it turns back when released (real time, so a slowed world does not hold it).</summary>
    public float ReturnSpeed = 540f;
    /// <summary>Near the hub the angle is unstable; a sideways drag there turns the wheel this many degrees per unit.</summary>
    private const float HubRadius = 10f, HubDegreesPerUnit = 1.2f;

    private float _rotation, _lastAngle;
    private bool _hasAngle;

    public bool IsHeld { get; private set; }
    /// <summary>Wheel turn in degrees, -MaxRotation..MaxRotation.</summary>
    public float Rotation => _rotation;
    /// <summary>Steering -1..1.</summary>
    public float Value => MaxRotation <= 0 ? 0 : Math.Clamp(_rotation / MaxRotation, -1f, 1f);

    protected override void OnPointerDown(PointerEvent e)
    {
        IsHeld = true;
        _hasAngle = TryAngle(e.Position, out _lastAngle);
    }

    protected override void OnPointerDrag(PointerEvent e)
    {
        if (!IsHeld) return;
        if (TryAngle(e.Position, out float angle))
        {
            if (_hasAngle) Turn(MathUtil.WrapDegrees(angle - _lastAngle));
            _lastAngle = angle;
            _hasAngle = true;
        }
        else
        {
            Turn(e.Delta.X * HubDegreesPerUnit);
            _hasAngle = false;
        }
    }

    protected override void OnPointerUp(PointerEvent e) => IsHeld = false;

    protected override void OnDisable()
    {
        IsHeld = false;
        _rotation = 0;
        Show();
    }

    protected override void OnFrame()
    {
        if (IsHeld || _rotation == 0) return;
        _rotation = MathUtil.MoveTowards(_rotation, 0, ReturnSpeed * Time.UnscaledDelta);
        Show();
    }

    private void Turn(float degrees)
    {
        _rotation = Math.Clamp(_rotation + degrees, -MaxRotation, MaxRotation);
        Show();
    }

    /// <summary>Turns its own image and those of its children (a rim marker or spokes drawn over a round face).</summary>
    private void Show()
    {
        if (GetComponent<Image>() is { } image) image.Rotation = _rotation;
        foreach (var child in gameObject.GetComponentsInChildren<Image>(true))
            child.Rotation = _rotation;
    }

    /// <summary>Clockwise angle of the pointer round the element's centre, 0 straight up.</summary>
    private bool TryAngle(Vector2 pointer, out float degrees)
    {
        degrees = 0;
        var element = GetComponent<UIElement>();
        if (element == null) return false;
        var (min, size) = element.Rect(Runtime.UI.CanvasSize);
        var d = pointer - (min + size * 0.5f);
        if (d.Length() < HubRadius) return false;
        // Canvas y grows downwards, so up is -y.
        degrees = MathF.Atan2(d.X, -d.Y) * MathUtil.Rad2Deg;
        return true;
    }
}
