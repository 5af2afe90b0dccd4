using Fareway.Engine;

namespace Fareway.Game;

public partial class MainMenu
{
    private static void StartVideoNetwork(string gameId, bool testMode)
    {
        Log.Info("Video ad network start " + (gameId.Length == 0 ? "(no game id)" : gameId) + (testMode ? " test" : ""));
    }

    /// <summary>The share sheet exists only behind the Android bridge; the desktop has none.</summary>
    private static void ShareText(string subject, string text)
    {
        Log.Info("Share is not available on this platform");
    }
}
