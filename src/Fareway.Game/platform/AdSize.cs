namespace Fareway.Game;

/// <summary>The display network's view sizes the game uses.</summary>
public enum AdSize
{
    Banner,
    MediumRectangle,
}
