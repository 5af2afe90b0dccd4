using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Ads;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>Banner and rectangle in the real level: beside the HUD, never over it, and beneath the panels.</summary>
public sealed class TaxiLevelAdvertLayoutTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)] // engine off: the arrow at START shows
    public void On_the_pause_panel_the_banner_and_rectangle_keep_clear_of_the_hud(bool rideRunning, bool engineOn)
    {
        using var app = TestApp.Launch();
        Settings.SetString(AdNetworkSettings.LoadSecondsKey, "0.2");
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.RunFor(1); // the banner has loaded (a load that lands after showBanner hides it)
        var gm = GUIManager.Instance!;
        gm.timerBg.SetActive(rideRunning);
        if (engineOn) gm.turnOnEngine(); // the pedals come up with the engine
        gm.pause();
        app.RunFor(1);

        var canvas = app.Runtime.UI.CanvasSize;
        foreach (var view in new[] { "HouseBanner", "HouseRect" })
        {
            Assert.True(app.IsShown(view), view + " is not shown");
            var (min, size) = app.Get<Image>(view).Rect(canvas);
            foreach (var name in TaxiLevelHud.KeptClearOfAdverts)
            {
                var hud = app.Runtime.FindAny(name);
                if (hud == null || !hud.ActiveInHierarchy) continue;
                var box = new AdLayout.Box(hud.GetRequired<UIElement>().Rect(canvas).Min, hud.GetRequired<UIElement>().Rect(canvas).Size);
                Assert.False(box.Overlaps(min, size), $"{view} at {min} covers {name}");
            }
        }
        int views = app.Get<Canvas>(HouseAdsScreen.ViewsObjectName).SortOrder;
        Assert.True(views < app.Get<Canvas>("HUD").SortOrder && views < app.Get<Canvas>("Panels").SortOrder);
    }
}
