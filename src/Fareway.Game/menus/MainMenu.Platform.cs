using Fareway.Engine;

namespace Fareway.Game;

public partial class MainMenu
{
    private static void StartVideoNetwork(string gameId, bool testMode)
    {
        if (AdNetworks.Video == null)
        {
            Log.Info("No video ad network to start");
            return;
        }
        try
        {
            AdNetworks.Video.Initialize(gameId, testMode);
        }
        catch (Exception e)
        {
            Log.Error("Video ad network did not start: " + e.Message);
        }
    }

    /// <summary>The share sheet exists only behind the Android bridge; the desktop has none.</summary>
    private static void ShareText(string subject, string text)
    {
        Log.Info("Share is not available on this platform");
    }
}
