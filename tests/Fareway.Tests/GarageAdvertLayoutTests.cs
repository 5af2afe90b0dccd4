using Fareway.Engine;
using Fareway.Packages.Ads;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>Adverts in the garage sit beside what the player reaches for, never over it.</summary>
public sealed class GarageAdvertLayoutTests
{
    [Fact]
    public void The_banner_and_rectangle_keep_clear_of_the_garage_controls()
    {
        using var app = TestApp.Launch();
        Settings.SetString(AdNetworkSettings.LoadSecondsKey, "0.2");
        app.LoadScene(GameScenes.MainMenu);
        app.RunFor(1);
        if (app.Runtime.FindAny("DailyRewardPanel") is { ActiveInHierarchy: true }) app.Click("DailyRewardCloseButton");
        app.Click("PlayButton");
        app.RunFor(1);

        var canvas = app.Runtime.UI.CanvasSize;
        foreach (var view in new[] { "HouseBanner", "HouseRect" })
        {
            if (app.Runtime.FindAny(view) is not { ActiveInHierarchy: true } ad) continue;
            var (min, size) = ad.GetRequired<Image>().Rect(canvas);
            foreach (var name in DailyRewardsMenu.GarageControls)
            {
                var control = app.Runtime.FindAny(name);
                if (control == null || !control.ActiveInHierarchy) continue;
                var r = control.GetRequired<UIElement>().Rect(canvas);
                Assert.False(new AdLayout.Box(r.Min, r.Size).Overlaps(min, size), $"{view} at {min} covers {name}");
            }
        }
    }
}
