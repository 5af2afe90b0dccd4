using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Where a named camera lies from a point, on the ground plane: what signs and arrows that face the viewer turn by.</summary>
internal static class CameraFacing
{
    /// <summary>
    /// The flat direction (not normalised) from <paramref name="from"/> to the camera named <paramref name="name"/>;
    /// false when there is no such camera or it stands right above the point. The camera is kept in
    /// <paramref name="camera"/> and looked up again only while the kept one is missing or switched off.
    /// </summary>
    public static bool FlatTo(string name, ref Transform? camera, Vector3 from, out Vector3 to)
    {
        if (camera == null || !camera.GameObject.ActiveInHierarchy)
            camera = GameObject.Find(name)?.Transform ?? camera;
        to = Vector3.Zero;
        if (camera == null) return false;
        to = camera.Position - from;
        to.Y = 0;
        return to.LengthSquared() >= 1e-6f;
    }
}
