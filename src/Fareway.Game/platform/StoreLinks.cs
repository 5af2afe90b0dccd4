namespace Fareway.Game;

/// <summary>The app's own identity on the store and the two link forms of its details page.</summary>
public static class StoreLinks
{
    /// <summary>The app's package identifier.</summary>
    public static string PackageId { get; set; } = "com.fareway.taxi";
    /// <summary>The store app's own link form; the package identifier follows.</summary>
    public static string AppLinkPrefix { get; set; } = "storeapp://details?id=";
    /// <summary>The store's web page form; the package identifier follows.</summary>
    public static string WebLinkPrefix { get; set; } = "https://store.fareway.example/apps/details?id=";

    public static string AppLink => AppLinkPrefix + PackageId;
    public static string WebLink => WebLinkPrefix + PackageId;
}
