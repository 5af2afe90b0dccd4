using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The desktop's clipboard through the TextCopy package; a failure is logged, never thrown.</summary>
public sealed class DesktopClipboard : IClipboard
{
    public bool TrySetText(string text)
    {
        try
        {
            TextCopy.ClipboardService.SetText(text);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Could not copy to the clipboard: " + e.Message);
            return false;
        }
    }
}
