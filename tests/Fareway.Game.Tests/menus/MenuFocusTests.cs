/*
 * Checks that menus can be used without a mouse, through the shared MenuFocus instance, which
 * holds the focused button and whether the focus is visible. AssertEveryButtonReachable does the
 * general work: the tests open one screen after another and call it on each. The remaining checks
 * send Tab, arrows, Enter, Escape or scripted pad buttons and look at the panel, pause state or
 * click count that results. Two tests run in the taxi level, where the same pad buttons also serve
 * the car.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Game.Tests.menus;

public class MenuFocusTests
{
    /// <summary>Every button reachable by arrows from the first, and Tab visits each one once round.</summary>
    private static void AssertEveryButtonReachable(TestApp app, string screen)
    {
        var focus = MenuFocus.Instance!;
        // One snapshot serves both halves of the check, so the screen must keep the same buttons
        // while this runs.
        var all = focus.Candidates();
        Assert.True(all.Count > 0, screen + " has no buttons");
        // A breadth-first search from the first button. Nearest takes the list and a start button
        // as arguments, so the arrows are explored without moving the real focus. Add returns
        // false for a button already seen, so each is queued once and the loop ends.
        var seen = new HashSet<Button> { all[0] };
        var queue = new Queue<Button>(seen);
        while (queue.Count > 0)
        {
            var b = queue.Dequeue();
            foreach (var d in new[] { System.Numerics.Vector2.UnitX, -System.Numerics.Vector2.UnitX, System.Numerics.Vector2.UnitY, -System.Numerics.Vector2.UnitY })
                if (MenuFocus.Nearest(all, b, d) is { } n && seen.Add(n)) queue.Enqueue(n);
        }
        var missed = all.Where(b => !seen.Contains(b)).Select(b => b.gameObject.Name).ToList();
        Assert.True(missed.Count == 0, $"{screen}: the arrows never reach {string.Join(", ", missed)}");

        app.Press(Key.Tab); // shows the focus
        Assert.True(focus.Visible, screen + ": Tab shows no focus");
        var start = focus.Focused;
        var tabbed = new HashSet<Button>();
        // With n buttons, n presses must record n different ones and land back on the start. For
        // three buttons the set receives first, second and third, and the last press returns to
        // the first. A repeat makes the set too small.
        for (int i = 0; i < all.Count; i++)
        {
            Assert.True(focus.Visible);
            tabbed.Add(focus.Focused!);
            app.Press(Key.Tab);
        }
        Assert.Equal(all.Count, tabbed.Count);
        Assert.Equal(start, focus.Focused);
    }

    [Fact]
    public void Keyboard_focus_reaches_every_button_of_the_main_menu_screens_and_Escape_goes_back()
    {
        using var app = TestApp.LaunchScene(GameScenes.MainMenu);
        app.Step(5);
        if (app.IsShown(DailyRewardsMenu.PanelName)) app.Click("DailyRewardCloseButton");
        app.Step();
        AssertEveryButtonReachable(app, "main menu");

        // Down from Play, then Enter, opens the settings like a click.
        var focus = MenuFocus.Instance!;
        // Sets the starting point by hand, because the reachability check leaves the focus
        // wherever its round of Tabs began.
        focus.Focus(app.Get<Button>("PlayButton"));
        app.Press(Key.Down);
        Assert.Equal("SettingsButton", focus.Focused!.gameObject.Name);
        app.Press(Key.Enter);
        Assert.True(app.IsShown("SettingsPanel"));
        AssertEveryButtonReachable(app, "settings");

        app.Click("MoreOptionsButton");
        // Runs over the enum's values, so a tab added later is checked without changing this test.
        foreach (var tab in Enum.GetValues<OptionsMenu.Tab>())
        {
            OptionsMenu.Instance!.SelectTab(tab);
            app.Step();
            AssertEveryButtonReachable(app, "options " + tab);
        }
        // Three presses peel off one layer each: options, then settings, and only from the bare
        // menu does Escape open the quit panel.
        app.Press(Key.Escape);
        Assert.False(OptionsMenu.Instance!.IsOpen);
        Assert.True(app.IsShown("SettingsPanel"));
        app.Press(Key.Escape);
        Assert.False(app.IsShown("SettingsPanel"));
        Assert.False(app.IsShown("QuitPanel"));
        app.Press(Key.Escape);
        Assert.True(app.IsShown("QuitPanel"));
        AssertEveryButtonReachable(app, "quit");
    }

    [Fact]
    public void Pad_focus_presses_with_A_and_goes_back_with_B_in_menus_but_B_is_the_handbrake_on_the_road()
    {
        using var app = TestApp.Launch();
        // The level number is a static that must be set before TaxiLevel is loaded.
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(3);
        var gm = GUIManager.Instance!;
        // A press takes two frames: the button goes down in the first and up in the second.
        // Without the release, the next call for the same button would find it still held.
        void Pad(GamepadButton b)
        {
            app.Backend.Script = s => { s.GamepadConnected = true; s.SetPad(b, true); };
            app.Step();
            app.Backend.Script = s => s.SetPad(b, false);
            app.Step();
        }
        Pad(GamepadButton.B);
        Assert.False(gm.IsPaused);
        Assert.False(MenuFocus.Instance!.Visible); // driving: the arrows and the pad belong to the car
        Pad(GamepadButton.Start);
        Assert.True(gm.IsPaused);
        AssertEveryButtonReachable(app, "pause");
        // The same button that left the game running on the road now resumes it, because the pause
        // panel is open.
        Pad(GamepadButton.B);
        Assert.False(gm.IsPaused);
        Pad(GamepadButton.Start);
        Pad(GamepadButton.DpadDown); // shows the focus
        Assert.True(MenuFocus.Instance.Visible);
        // Picks the button directly so that the A press does not depend on where DpadDown happened
        // to land.
        MenuFocus.Instance.Focus(app.Get<Button>("ResumeButton"));
        Pad(GamepadButton.A);
        Assert.False(gm.IsPaused);
        app.Backend.Script = null;
    }

    [Fact]
    public void Enter_on_the_focused_button_presses_only_that_button()
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(3);
        var gm = GUIManager.Instance!;
        // Activates the completion panel directly, without finishing a ride.
        gm.panelComplete.SetActive(true); // its Next ride button answers Enter by itself
        app.Step();
        var focus = MenuFocus.Instance!;
        app.Press(Key.Down);
        Assert.True(focus.Visible);
        int clicks = 0, nextClicks = 0;
        var other = focus.Candidates().First(b => b.gameObject.Name != "NextButton");
        // Both buttons lose their real actions and get counters, so a press can be counted without
        // leaving the screen.
        other.ClearClicks();
        other.OnClick(() => clicks++);
        app.Get<Button>("NextButton").ClearClicks();
        app.Get<Button>("NextButton").OnClick(() => nextClicks++);
        focus.Focus(other);
        app.Press(Key.Enter);
        Assert.Equal(1, clicks);
        // Zero shows that the button's own Enter shortcut gives way while another button has the
        // focus.
        Assert.Equal(0, nextClicks);
    }
}
