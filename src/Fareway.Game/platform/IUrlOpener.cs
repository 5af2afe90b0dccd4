namespace Fareway.Game;

/// <summary>Opens a link outside the game (store page, privacy page, promotions).</summary>
public interface IUrlOpener
{
    void Open(string link);

    /// <summary>Opens the link; false when it certainly was not (refused, or no opener to hand it to).</summary>
    bool TryOpen(string link)
    {
        Open(link);
        return true;
    }
}
