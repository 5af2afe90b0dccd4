using Fareway.Engine;
using Fareway.Game;
using Fareway.Testing;

namespace Fareway.Game.Tests.menus;

public class DesktopUrlOpenerTests
{
    [Theory]
    [InlineData("https://store.fareway.example/apps/details?id=com.fareway.taxi", "https://store.fareway.example/apps/details?id=com.fareway.taxi")]
    [InlineData("storeapp://details?id=com.fareway.taxi", "https://store.fareway.example/apps/details?id=com.fareway.taxi")]
    [InlineData("http://store.fareway.example/apps/details?id=com.fareway.taxi", null)]
    [InlineData("https://elsewhere.example/apps/details?id=com.fareway.taxi", null)]
    [InlineData("https://store.fareway.example.evil.example/apps/details?id=x", null)]
    [InlineData("https://user@store.fareway.example/apps/details?id=x", null)]
    [InlineData("https://store.fareway.example/other?id=x", null)]
    [InlineData("https://store.fareway.example/apps/details?id=x\" & rm -rf ~", null)]
    [InlineData("https://store.fareway.example/apps/details?id=x;reboot", "https://store.fareway.example/apps/details?id=x;reboot")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("", null)]
    public void Only_https_links_to_the_store_page_reach_the_system(string link, string? launched)
    {
        using var app = TestApp.Launch();
        var seen = new List<string>();
        new DesktopUrlOpener(seen.Add).Open(link);
        Assert.Equal(launched == null ? [] : [launched], seen);
        Assert.True(Log.Contains("Open link " + link));
    }

    [Fact]
    public void A_launcher_that_fails_is_logged()
    {
        using var app = TestApp.Launch();
        new DesktopUrlOpener(_ => throw new InvalidOperationException("no browser")).Open(StoreLinks.WebLink);
        Assert.True(Log.Contains("Could not open link: no browser"));
    }
}
