/*
 * Exercises the desktop link opener with a launcher that only records, so no browser starts. A
 * link has to match one the game is configured with before it reaches the launcher; the others
 * give false and launch nothing. The cases cover look-alike hosts, changed schemes, ports, user
 * names, path tricks and shell characters, then links changed at run time and a launcher that
 * throws.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Testing;

namespace Fareway.Game.Tests.menus;

public class DesktopUrlOpenerTests
{
    /// <summary>
    /// The first value is the link asked for, the second the one that must be launched, with null
    /// for a refusal. Only the storeapp row is rewritten, to its https form.
    /// </summary>
    [Theory]
    [InlineData("https://store.fareway.example/apps/details?id=com.fareway.taxi", "https://store.fareway.example/apps/details?id=com.fareway.taxi")]
    [InlineData("storeapp://details?id=com.fareway.taxi", "https://store.fareway.example/apps/details?id=com.fareway.taxi")]
    [InlineData("https://fareway.example/privacy", "https://fareway.example/privacy")]
    [InlineData("https://fareway.example/more-games", "https://fareway.example/more-games")]
    [InlineData("http://fareway.example/privacy", null)]
    [InlineData("https://fareway.example/privacy/../../etc", null)]
    [InlineData("https://store.fareway.example/apps/details?id=other.app", null)]
    [InlineData("https://elsewhere.example/apps/details?id=com.fareway.taxi", null)]
    [InlineData("https://store.fareway.example.evil.example/apps/details?id=com.fareway.taxi", null)]
    [InlineData("https://user@fareway.example/privacy", null)]
    [InlineData("https://fareway.example:8443/privacy", null)]
    [InlineData("https://store.fareway.example/apps/details?id=x\" & rm -rf ~", null)]
    [InlineData("https://store.fareway.example/apps/details?id=com.fareway.taxi;reboot", null)]
    [InlineData("https://fareway.example/privacy$(reboot)", null)]
    [InlineData("https://fareway.example/privacy%", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("", null)]
    public void Only_the_games_own_https_links_reach_the_system(string link, string? launched)
    {
        using var app = TestApp.Launch();
        var seen = new List<string>();
        bool opened = new DesktopUrlOpener(seen.Add).TryOpen(link);
        Assert.Equal(launched == null ? [] : [launched], seen);
        Assert.Equal(launched != null, opened);
        // The request is logged whether or not it is accepted.
        Assert.True(Log.Contains("Open link " + link));
    }

    [Fact]
    public void Links_are_settings_a_link_the_game_configures_opens()
    {
        using var app = TestApp.Launch();
        // PrivacyPolicy is static and outlives the app, so it is put back in the finally block, or
        // later tests would see the changed link.
        var before = GameLinks.PrivacyPolicy;
        try
        {
            var seen = new List<string>();
            var opener = new DesktopUrlOpener(seen.Add);
            // The same opener refuses the link and then accepts it, so the configured links must
            // be consulted on each call and not captured at construction.
            Assert.False(opener.TryOpen("https://legal.fareway.example/privacy-2"));
            GameLinks.PrivacyPolicy = "https://legal.fareway.example/privacy-2";
            Assert.True(opener.TryOpen("https://legal.fareway.example/privacy-2"));
            Assert.Equal(["https://legal.fareway.example/privacy-2"], seen);
        }
        finally
        {
            GameLinks.PrivacyPolicy = before;
        }
    }

    [Fact]
    public void A_launcher_that_fails_is_logged()
    {
        using var app = TestApp.Launch();
        // The launcher's exception must not reach the caller; it turns into a false result and a
        // log line carrying its message.
        Assert.False(new DesktopUrlOpener(_ => throw new InvalidOperationException("no browser")).TryOpen(StoreLinks.WebLink));
        Assert.True(Log.Contains("Could not open link: no browser"));
    }
}
