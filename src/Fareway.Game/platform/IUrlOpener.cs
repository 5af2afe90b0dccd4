namespace Fareway.Game;

/// <summary>Opens a link outside the game (store page, privacy page, promotions).</summary>
public interface IUrlOpener
{
    void Open(string link);
}
