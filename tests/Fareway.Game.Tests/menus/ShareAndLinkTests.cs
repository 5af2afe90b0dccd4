/*
 * Checks what the player sees when a link is shared or cannot be opened: a toast after a copy, or
 * a LinkFallbackPanel holding the link. Each test launches a game scene through TestApp, steps
 * frames around its input, and then reads the recording clipboard, the toast and the panel. The
 * failing-link test also replaces Platform.Links and, for one row, StoreLinks.WebLinkPrefix; both
 * are static, so it puts them back in a finally block.
 */
using Fareway.Engine;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Game.Tests.menus;

public class ShareAndLinkTests
{
    [Fact]
    public void Share_copies_the_message_to_the_clipboard_and_says_so()
    {
        using var app = TestApp.LaunchScene(GameScenes.MainMenu);
        app.Step();
        app.Click("ShareButton");
        app.Step(2);
        // Comparing with a one-item list also proves that a single click copies exactly once.
        Assert.Equal(["Fareway\n" + StoreLinks.WebLink], app.Clipboard.Copied);
        Assert.Equal("Link copied", app.Get<Toast>(Toast.ObjectName).Current);
        Assert.False(app.Get<LinkFallbackPanel>(LinkFallbackPanel.ObjectName).IsShown);
    }

    [Fact]
    public void Share_without_a_clipboard_shows_the_link_instead()
    {
        using var app = TestApp.LaunchScene(GameScenes.MainMenu);
        // Set before the click, so the copy attempt itself fails and the panel has to take the
        // toast's place.
        app.Clipboard.Refuse = true;
        app.Step();
        app.Click("ShareButton");
        app.Step(2);
        var panel = app.Get<LinkFallbackPanel>(LinkFallbackPanel.ObjectName);
        Assert.True(panel.IsShown);
        Assert.Equal(StoreLinks.WebLink, panel.Link);
        Assert.Null(app.Get<Toast>(Toast.ObjectName).Current);
    }

    /// <summary>
    /// Chooses both the opener that is installed and what the launched list must hold at the end:
    /// only ExitsWithError gets as far as recording a launch.
    /// </summary>
    public enum Failing { Throws, Refused, ExitsWithError }

    /// <summary>Each link button of each scene, with the steps that bring it on screen.</summary>
    public static TheoryData<string, string, string, Failing> LinkButtons() => new()
    {
        { GameScenes.MainMenu, "SettingsButton PrivacyButton", "https://fareway.example/privacy", Failing.Throws },
        { GameScenes.MainMenu, "RateButton", StoreLinks.WebLink, Failing.Refused },
        { GameScenes.LevelSelection, "PassengerModeButton MoreGamesButton", StoreLinks.WebLink, Failing.ExitsWithError },
        { GameScenes.TaxiLevel, "PauseButton MoreGamesButton", "https://fareway.example/more-games", Failing.Throws },
    };

    [Theory]
    [MemberData(nameof(LinkButtons))]
    public void A_link_that_cannot_be_opened_is_shown_to_copy(string scene, string clicks, string link, Failing how)
    {
        var launched = new List<string>();
        string? configured = null;
        using var app = TestApp.LaunchScene(scene);
        // Put in place after the launch, which swaps any desktop opener for a recording one.
        Platform.Links = how switch
        {
            Failing.Throws => new DesktopUrlOpener(_ => throw new InvalidOperationException("no browser")),
            Failing.Refused => new DesktopUrlOpener(launched.Add),
            // The system's opener started, then exited with an error (reported from its own thread in the game).
            _ => new DesktopUrlOpener(url => { launched.Add(url); LinkOpener.ReportFailed(url); }),
        };
        try
        {
            // A store link set up without https is refused before any launcher sees it.
            if (how == Failing.Refused) { configured = StoreLinks.WebLinkPrefix; StoreLinks.WebLinkPrefix = "http://store.fareway.example/apps/details?id="; }
            app.Step(3);
            // The names are clicked in order with a frame after each, because a later button may
            // only appear through an earlier one: PauseButton has to open its panel before
            // MoreGamesButton can be clicked.
            foreach (var name in clicks.Split(' '))
            {
                app.Click(name);
                app.Step();
            }
            var panel = app.Get<LinkFallbackPanel>(LinkFallbackPanel.ObjectName);
            // Waits for the panel instead of expecting it at once; on a timeout the last eight log
            // lines go into the failure message.
            Assert.True(app.RunUntil(() => panel.IsShown, 5), "no fallback panel: " + string.Join(" | ", Log.Captured.TakeLast(8).Select(e => e.Text)));
            // The row's link was read before the prefix was swapped above, so the refused case has
            // to read WebLink again.
            string expected = how == Failing.Refused ? StoreLinks.WebLink : link;
            Assert.Equal(expected, panel.Link);
            // For Refused the launcher is launched.Add itself, so an empty list proves that the
            // link was turned away before any launch.
            Assert.Equal(how == Failing.ExitsWithError ? [link] : [], launched);
            // It is drawn above everything but the toasts, and takes the clicks.
            var copy = app.Get<Button>("LinkFallbackCopy");
            // Hit-tests the middle of the button, min + size / 2; getting the same button back
            // means that nothing lies over it there.
            var (min, size) = copy.Rect(app.Runtime.UI.CanvasSize);
            Assert.Same(copy, app.Runtime.UI.HitTest(min + size / 2));

            app.Click("LinkFallbackCopy");
            app.Step();
            Assert.Equal([expected], app.Clipboard.Copied);
            Assert.Equal("Link copied", app.Get<Toast>(Toast.ObjectName).Current);
            app.Click("LinkFallbackClose");
            Assert.False(panel.IsShown);
        }
        finally
        {
            // Runs before the using disposes app, so the app ends with the recording opener it was
            // launched with.
            Platform.Links = app.Links;
            // Still null unless the prefix was replaced, so the other rows leave it alone.
            if (configured != null) StoreLinks.WebLinkPrefix = configured;
        }
    }

    [Fact]
    public void The_shown_link_is_selected_and_ctrl_c_copies_it_a_click_elsewhere_lets_go()
    {
        using var app = TestApp.LaunchScene(GameScenes.MainMenu);
        app.Step();
        LinkFallbackPanel.Show(GameLinks.PrivacyPolicy);
        app.Step();
        var field = app.Get<LinkFallbackPanel>(LinkFallbackPanel.ObjectName).Field;
        Assert.True(field.Selected);
        // Holds both keys down for one frame; the script is then cleared so it does not set them
        // again, and the list below must hold a single copy.
        app.Backend.Script = s => { s.SetKey(Key.LeftControl, true); s.SetKey(Key.C, true); };
        app.Step();
        app.Backend.Script = null;
        app.Step();
        Assert.Equal([GameLinks.PrivacyPolicy], app.Clipboard.Copied);

        app.Clipboard.Refuse = true;
        app.Click("LinkFallbackCopy");
        app.Step();
        // Looks at the end of the waiting queue, not at Current, since an earlier toast may still
        // be showing.
        Assert.Equal("Could not copy the link", app.Get<Toast>(Toast.ObjectName).Waiting.Last());
    }

    [Theory]
    [InlineData(GameScenes.MainMenu, "QuitPanel")]
    [InlineData(GameScenes.TaxiLevel, "PausePanel")]
    public void Escape_closes_the_link_panel_and_nothing_beneath_it(string scene, string beneath)
    {
        using var app = TestApp.LaunchScene(scene);
        app.Step(3);
        // The daily reward may be open over the menu; it is closed first so that the second Escape
        // can reach QuitPanel.
        if (scene == GameScenes.MainMenu && app.IsShown("DailyRewardPanel")) app.Click("DailyRewardCloseButton");
        LinkFallbackPanel.Show(GameLinks.MoreGames);
        app.Step();
        var panel = app.Get<LinkFallbackPanel>(LinkFallbackPanel.ObjectName);
        Assert.True(panel.IsShown);
        app.Press(Key.Escape);
        Assert.False(panel.IsShown);
        // The first Escape must be used up by the link panel; only the second may open the panel
        // beneath.
        Assert.False(app.IsShown(beneath));
        app.Press(Key.Escape);
        Assert.True(app.IsShown(beneath));
    }
}
