using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// The desktop's clipboard through the TextCopy package (on Linux it needs xsel). Where that fails, the
/// game window's own clipboard, when there is one, takes the text: it holds while the game runs.
/// Failures are logged once, never thrown.
/// </summary>
public sealed class DesktopClipboard : IClipboard
{
    private readonly Action<string>? _window;
    private bool _systemFailureLogged;

    public DesktopClipboard(Action<string>? windowClipboard = null) => _window = windowClipboard;

    public bool TrySetText(string text)
    {
        try
        {
            TextCopy.ClipboardService.SetText(text);
            return true;
        }
        catch (Exception e)
        {
            if (!_systemFailureLogged)
            {
                _systemFailureLogged = true;
                Log.Error("Could not copy to the system clipboard: " + e.Message.ReplaceLineEndings(" ").Trim() + (_window != null ? "; the game window's clipboard is used" : ""));
            }
        }
        if (_window == null) return false;
        try
        {
            _window(text);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Could not copy to the window's clipboard: " + e.Message);
            return false;
        }
    }
}
