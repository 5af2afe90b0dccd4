namespace Fareway.Game;

/// <summary>
/// Every web link the game itself opens, besides the store page. They are publisher settings like the
/// store's link forms; the link opener opens these and nothing else.
/// </summary>
public static class GameLinks
{
    public static string PrivacyPolicy { get; set; } = "https://fareway.example/privacy";
    public static string MoreGames { get; set; } = "https://fareway.example/more-games";
    /// <summary>The games advert of level selection: the game's own store page.</summary>
    public static string GamesAdvert { get; set; } = StoreLinks.WebLink;

    /// <summary>The configured links, the store's web page of this app included.</summary>
    public static IEnumerable<string> All => [PrivacyPolicy, MoreGames, GamesAdvert, StoreLinks.WebLink];
}
