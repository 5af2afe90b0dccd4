using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Keeps a camera drawing only while the UI object that shows its picture is shown, so hidden maps cost
/// nothing; a map that changes slowly can be redrawn only every few frames, its last picture staying up between.
/// </summary>
public sealed class CameraWhileShown : Component
{
    public Camera? Camera;
    /// <summary>Draw on one frame in this many (1: every frame).</summary>
    public int RedrawEvery = 1;

    protected override void OnEnable()
    {
        if (Camera != null) Camera.Enabled = true;
    }

    protected override void OnAfterFrame()
    {
        if (Camera != null && RedrawEvery > 1) Camera.Enabled = Time.FrameCount % RedrawEvery == 0;
    }

    protected override void OnDisable()
    {
        if (Camera != null) Camera.Enabled = false;
    }
}
