using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Turns its object about the vertical axis and lets it float up and down (ride markers, beacons).</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 60f;
    public float BobHeight = 0.25f;
    public float BobHz = 0.5f;
    private Vector3 _base;
    private float _t;

    protected override void OnCreate() => _base = transform.LocalPosition;

    protected override void OnFrame()
    {
        _t += Time.Delta;
        transform.LocalRotation = MathUtil.YawRotation(_t * DegreesPerSecond);
        transform.LocalPosition = _base + new Vector3(0, MathF.Sin(_t * BobHz * MathF.Tau) * BobHeight, 0);
    }
}
