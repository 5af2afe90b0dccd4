using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Keeps two markers over a car from covering each other: alone, each stands where it was built; while both
/// are shown they stand side by side, <see cref="Apart"/> metres between them, at the lower one's height.
/// </summary>
public sealed class SideBySide : Component
{
    public GameObject? Left, Right;
    public float Apart = 2.6f;
    private Vector3 _leftHome, _rightHome;

    protected override void OnStart()
    {
        if (Left != null) _leftHome = Left.Transform.LocalPosition;
        if (Right != null) _rightHome = Right.Transform.LocalPosition;
    }

    protected override void OnAfterFrame()
    {
        if (Left == null || Right == null) return;
        bool both = Left.ActiveSelf && Right.ActiveSelf;
        float y = MathF.Min(_leftHome.Y, _rightHome.Y);
        // Seen from behind the car, its -X is the viewer's left.
        Left.Transform.LocalPosition = both ? new Vector3(_leftHome.X - Apart / 2, y, _leftHome.Z) : _leftHome;
        Right.Transform.LocalPosition = both ? new Vector3(_rightHome.X + Apart / 2, y, _rightHome.Z) : _rightHome;
    }
}
