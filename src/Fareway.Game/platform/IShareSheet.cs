namespace Fareway.Game;

/// <summary>
/// Hands a message to the system's way of sharing: a share sheet on a phone (behind the Android bridge,
/// absent here), the clipboard on a desktop.
/// </summary>
public interface IShareSheet
{
    void Share(string subject, string text);
}
