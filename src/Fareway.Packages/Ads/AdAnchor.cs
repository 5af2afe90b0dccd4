namespace Fareway.Packages.Ads;

/// <summary>Screen anchors of the desktop networks' views.</summary>
public enum AdAnchor
{
    TopLeft,
    Top,
    TopRight,
    BottomLeft,
    Bottom,
    BottomRight,
}
