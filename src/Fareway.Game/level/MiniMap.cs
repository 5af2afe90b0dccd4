using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The map camera: straight above the driven taxi, turned with its heading.</summary>
public class MiniMap : Component
{
    /// <summary>The taxis' transforms, indexed by car index.</summary>
    public Transform[] player = [];

    protected override void OnAfterFrame()
    {
        int i = GUIManager.carIndex;
        if (i < 0 || i >= player.Length || player[i] == null) return;
        var taxi = player[i];
        var at = taxi.Position;
        transform.Position = new Vector3(at.X, transform.Position.Y, at.Z);
        transform.EulerAngles = new Vector3(90f, MathUtil.Yaw(taxi.Forward), 0f);
    }
}
