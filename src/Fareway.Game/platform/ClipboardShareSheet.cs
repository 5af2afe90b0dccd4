using Fareway.Engine;

namespace Fareway.Game;

/// <summary>A desktop's share sheet: the message goes to the clipboard and a toast says so.</summary>
public sealed class ClipboardShareSheet : IShareSheet
{
    public const string CopiedMessage = "Link copied";

    public void Share(string subject, string text)
    {
        string message = string.IsNullOrEmpty(subject) ? text : subject + "\n" + text;
        if (Platform.Clipboard.TrySetText(message))
        {
            Log.Info("Share message copied to the clipboard");
            Toast.Show(CopiedMessage);
            return;
        }
        // No clipboard to be had: the link still reaches the player, to read or copy by hand.
        LinkFallbackPanel.Show(text, "Could not copy the link. Here it is:");
    }
}
