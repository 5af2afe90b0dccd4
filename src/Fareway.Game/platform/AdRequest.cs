namespace Fareway.Game;

/// <summary>A display network ad request; the game only ever sends the default one, with no options.</summary>
public sealed class AdRequest
{
    public static AdRequest Default() => new();
}
