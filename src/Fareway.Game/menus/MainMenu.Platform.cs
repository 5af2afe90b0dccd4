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

    /// <summary>The platform's share sheet: the Android one behind its bridge, the clipboard on a desktop.</summary>
    private static void ShareText(string subject, string text) => Platform.Share.Share(subject, text);
}
