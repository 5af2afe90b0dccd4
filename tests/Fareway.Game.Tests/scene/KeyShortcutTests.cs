/*
 * Checks that KeyShortcut.Bind turns one key press into one click, on the right button. Each
 * fixture builds a canvas with bound buttons, runs two frames, and then sends keys through
 * app.Press or a backend script. The tests record clicks instead of looking at button state, so a
 * lost press and a doubled one both show.
 */
using Fareway.Engine;
using Fareway.Testing;

namespace Fareway.Game.Tests.scene;

public class KeyShortcutTests
{
    [Fact]
    public void A_key_clicks_the_shown_button_drawn_on_top_once_per_press()
    {
        using var app = TestApp.Launch();
        var clicks = new List<string>();
        Button start = null!, stop = null!, hidden = null!;
        app.Fixture(() =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            // Records the name before running the action, so the list keeps the click order even
            // when the action hides the button.
            Button Make(string name, Action then)
            {
                var b = new GameObject(name, canvas.transform).AddComponent<Button>();
                b.OnClick(() => { clicks.Add(name); then(); });
                return KeyShortcut.Bind(b, Key.E);
            }
            hidden = Make("Hidden", () => { });
            // Start and Stop swap places on each click. If one press reached both, the list would
            // already hold two names after the first press.
            start = Make("Start", () => { start.gameObject.SetActive(false); stop.gameObject.SetActive(true); });
            stop = Make("Stop", () => { stop.gameObject.SetActive(false); start.gameObject.SetActive(true); });
            stop.gameObject.SetActive(false);
            // Bound to the same key but inactive, so its name must not turn up in the list.
            hidden.gameObject.SetActive(false);
        });
        app.Step(2);

        app.Press(Key.E);
        Assert.Equal(["Start"], clicks);
        app.Press(Key.E);
        Assert.Equal(["Start", "Stop"], clicks);

        // Both shown: only the one drawn on top (created later) takes the press.
        start.gameObject.SetActive(true);
        stop.gameObject.SetActive(true);
        app.Step();
        // Drops the two earlier clicks, so the check below sees only the next press.
        clicks.Clear();
        app.Press(Key.E);
        Assert.Equal(["Stop"], clicks);
    }

    /// <summary>
    /// Twelve taps in a row show that short presses are neither merged nor lost; each takes one
    /// frame with the script and one without.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void Taps_shorter_than_a_frame_each_click_once(int taps)
    {
        using var app = TestApp.Launch();
        int clicks = 0;
        app.Fixture(() =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var b = new GameObject("Go", canvas.transform).AddComponent<Button>();
            b.OnClick(() => clicks++);
            KeyShortcut.Bind(b, Key.Enter);
        });
        app.Step(2);
        for (int i = 0; i < taps; i++)
        {
            // Down and up again between two frames: the backend's queue saw it, the down state never did.
            app.Backend.Script = s => s.MarkPressed(Key.Enter);
            app.Step();
            app.Backend.Script = null;
            app.Step();
        }
        Assert.Equal(taps, clicks);
    }
}
