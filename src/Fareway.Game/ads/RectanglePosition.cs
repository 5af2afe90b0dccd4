namespace Fareway.Game;

/// <summary>Where the medium rectangle is created.</summary>
public enum RectanglePosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    BottomLeft = 3,
    BottomCenter = 4,
    BottomRight = 5,
}
