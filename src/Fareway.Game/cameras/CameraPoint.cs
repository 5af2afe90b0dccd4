using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shows a canvas object when the scene triggers it.</summary>
public class CameraPoint : Component
{
    public GameObject? canvas;

    public void cameraPoint() => canvas?.SetActive(true);
}
