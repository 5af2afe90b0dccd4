using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Sets an orthographic camera's size from a slider, held to 2..30.</summary>
public sealed class ZoomInZoomOut : Component
{
    public const float MinSize = 2f, MaxSize = 30f;

    public Camera? mainCamera;
    public Slider? slider;

    protected override void OnStart() => mainCamera = GetComponent<Camera>();

    protected override void OnFrame()
    {
        if (mainCamera == null || slider == null) return;
        mainCamera.OrthographicSize = Math.Clamp(slider.Value, MinSize, MaxSize);
    }
}
