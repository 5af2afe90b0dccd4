/*
 * Shares text by building an Android send intent through the bridge, wrapping it in a chooser and
 * starting that from the current activity.
 */
namespace Fareway.Game;

/// <summary>A phone's share sheet: a text intent with the subject and the message, offered through the system's chooser.</summary>
public sealed class AndroidShareSheet(IAndroidBridge bridge) : IShareSheet
{
    public const string IntentClass = "android.content.Intent";
    public const string ChooserTitle = "Share Via";

    public void Share(string subject, string text)
    {
        var intent = bridge.NewObject(IntentClass);
        // Action names and extra keys are read from the Intent class's own constants, not spelled
        // out here.
        bridge.Call(intent, "setAction", bridge.GetStatic(IntentClass, "ACTION_SEND"));
        bridge.Call(intent, "setType", "text/plain");
        bridge.Call(intent, "putExtra", bridge.GetStatic(IntentClass, "EXTRA_SUBJECT"), subject);
        bridge.Call(intent, "putExtra", bridge.GetStatic(IntentClass, "EXTRA_TEXT"), text);
        // A null chooser throws here, before startActivity could be called with it.
        var chooser = bridge.CallStatic(IntentClass, "createChooser", intent, ChooserTitle)
            ?? throw new InvalidOperationException("the share chooser was not created");
        bridge.Call(bridge.CurrentActivity, "startActivity", chooser);
    }
}
