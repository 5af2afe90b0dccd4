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
            Button Make(string name, Action then)
            {
                var b = new GameObject(name, canvas.transform).AddComponent<Button>();
                b.OnClick(() => { clicks.Add(name); then(); });
                return KeyShortcut.Bind(b, Key.E);
            }
            hidden = Make("Hidden", () => { });
            start = Make("Start", () => { start.gameObject.SetActive(false); stop.gameObject.SetActive(true); });
            stop = Make("Stop", () => { stop.gameObject.SetActive(false); start.gameObject.SetActive(true); });
            stop.gameObject.SetActive(false);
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
        clicks.Clear();
        app.Press(Key.E);
        Assert.Equal(["Stop"], clicks);
    }
}
