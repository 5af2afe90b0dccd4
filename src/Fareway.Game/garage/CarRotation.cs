using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Turns a car model on show while the pointer drags it: a fixed step per frame, its sign from the drag's direction.</summary>
public class CarRotation : Component
{
    /// <summary>Degrees turned per drag frame.</summary>
    public float angle = 4f;

    protected override void OnPointerDrag(PointerEvent e) => Turn();

    /// <summary>One drag frame's turn; also called by a drag surface that stands in for the model on screen.</summary>
    public void Turn()
    {
        float m = Input.GetAxis("Mouse X");
        var axis = Vector3.UnitY * Time.Delta * m * -1f;
        if (axis.LengthSquared() <= 0f) return;
        transform.RotateAround(transform.Position, Vector3.Normalize(axis), angle);
    }
}
