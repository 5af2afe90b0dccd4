namespace Fareway.Game;

/// <summary>Where a display network view is anchored on the screen.</summary>
public enum AdPosition
{
    TopLeft,
    Top,
    TopRight,
    BottomLeft,
    Bottom,
    BottomRight,
}
