using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Keeps a camera drawing only while the UI object that shows its picture is shown, so hidden maps cost nothing.</summary>
public sealed class CameraWhileShown : Component
{
    public Camera? Camera;

    protected override void OnEnable()
    {
        if (Camera != null) Camera.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (Camera != null) Camera.Enabled = false;
    }
}
