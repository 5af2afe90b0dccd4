/*
 * Pins the exact sequence of Android calls behind a share by swapping the bridge for one that
 * writes each call down as text.
 */
namespace Fareway.Game.Tests.menus;

public class AndroidShareSheetTests
{
    private sealed class RecordingBridge : IAndroidBridge
    {
        public readonly List<string> Calls = new();
        public object CurrentActivity => "activity";
        /// <summary>
        /// The returned text becomes the target of later calls, which is why they are recorded as
        /// "intent.setAction" and so on. GetStatic likewise hands back the field's name, so
        /// constants appear by name.
        /// </summary>
        public object NewObject(string className, params object[] args) { Calls.Add($"new {className}"); return "intent"; }
        public object GetStatic(string className, string field) => field;
        public object? Call(object target, string method, params object[] args)
        {
            Calls.Add($"{target}.{method}({string.Join(", ", args)})");
            // With null returned, chaining on a setter's result would record an empty target
            // instead of "intent".
            return null;
        }
        public object? CallStatic(string className, string method, params object[] args)
        {
            Calls.Add($"{method}({string.Join(", ", args)})");
            return "chooser";
        }
    }

    [Fact]
    public void A_phone_shares_through_a_text_intent_and_the_chooser()
    {
        var bridge = new RecordingBridge();
        new AndroidShareSheet(bridge).Share("Fareway", StoreLinks.WebLink);
        Assert.Equal(
        [
            "new android.content.Intent",
            "intent.setAction(ACTION_SEND)",
            "intent.setType(text/plain)",
            "intent.putExtra(EXTRA_SUBJECT, Fareway)",
            "intent.putExtra(EXTRA_TEXT, " + StoreLinks.WebLink + ")",
            "createChooser(intent, Share Via)",
            "activity.startActivity(chooser)",
        ], bridge.Calls);
    }
}
