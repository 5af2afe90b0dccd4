using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Ads;
using Fareway.Scenes;
using Fareway.Scenes.Garage;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>Adverts in the garage and the classic cabs sit beside what the player reaches for and the car on show, never over them.</summary>
public sealed class GarageAdvertLayoutTests
{
    [Theory]
    [InlineData(75)]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void The_banner_and_rectangle_keep_clear_of_the_garage_controls_and_the_car(int uiScale)
    {
        using var app = OpenMenu(uiScale);
        app.Click("PlayButton");
        ShowAdverts(app);
        var car = CarSelect.Instance!.CarModel.Single(m => m.ActiveInHierarchy);
        for (int look = 0; look < 4; look++)
        {
            // The player turns the car by dragging it: every side of it stays clear.
            car.Transform.Rotation = MathUtil.YawRotation(look * 50f) * car.Transform.Rotation;
            app.RunFor(1);
            // With room to spare the banner still shows, so the checks have something to check.
            if (uiScale == 75) Assert.True(app.IsShown("HouseBanner"), "no banner in the garage at 75 %");
            AssertClear(app, uiScale, DailyRewardsMenu.GarageControls, app.Get<Camera>("GarageCamera"), car);
        }
    }

    [Theory]
    [InlineData(75)]
    [InlineData(100)]
    [InlineData(150)]
    public void The_banner_and_rectangle_keep_clear_of_the_classic_cabs_and_the_cab_on_show(int uiScale)
    {
        using var app = OpenMenu(uiScale);
        app.Click("ClassicCabsButton");
        ShowAdverts(app);
        var camera = app.Get<Camera>("ClassicCamera");
        for (int cab = 1; cab <= 5; cab++)
        {
            app.Click("ClassicTaxi" + cab);
            app.RunFor(1);
            AssertClear(app, uiScale, ClassicFiveScene.Controls, camera, app.Find("ClassicCar" + cab));
        }
    }

    private static TestApp OpenMenu(int uiScale)
    {
        var app = TestApp.Launch();
        Settings.SetString(AdNetworkSettings.LoadSecondsKey, "0.2");
        app.LoadScene(GameScenes.MainMenu);
        app.RunFor(1);
        if (app.Runtime.FindAny("DailyRewardPanel") is { ActiveInHierarchy: true }) app.Click("DailyRewardCloseButton");
        GameOptions.SetUiScale(uiScale);
        return app;
    }

    /// <summary>A banner that finished loading waits for the next call to show, as the screens' own calls come earlier.</summary>
    private static void ShowAdverts(TestApp app)
    {
        AdController.Instance!.showBanner();
        AdController.Instance.ShowRect();
        app.Step(2);
    }

    private static void AssertClear(TestApp app, int uiScale, string[] controls, Camera camera, GameObject car)
    {
        var canvas = app.Runtime.UI.CanvasSize;
        var parts = car.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(parts);
        foreach (var view in new[] { "HouseBanner", "HouseRect" })
        {
            if (app.Runtime.FindAny(view) is not { ActiveInHierarchy: true } ad) continue;
            var (min, size) = ad.GetRequired<Image>().Rect(canvas);
            foreach (var name in controls)
            {
                var control = app.Runtime.FindAny(name);
                if (control == null || !control.ActiveInHierarchy) continue;
                var r = control.GetRequired<UIElement>().Rect(canvas);
                Assert.False(new AdLayout.Box(r.Min, r.Size).Overlaps(min, size), $"{view} at {min} covers {name}");
            }
            // Rays through the advert's area, as the camera sees it, pass by every part of the car.
            float px = Canvas.ScaleFor(1280, 720);
            for (float x = min.X; x <= min.X + size.X; x += size.X / 12)
                for (float y = min.Y; y <= min.Y + size.Y; y += size.Y / 6)
                {
                    var (o, d) = camera.ScreenPointToRay(new Vector2(x, y) * px, 1280, 720);
                    var hit = parts.FirstOrDefault(part => Hits(part, o, d));
                    Assert.True(hit == null, $"{view} at {min} (scale {uiScale} %) covers {car.Name}'s {hit?.gameObject.Name}");
                }
        }
    }

    /// <summary>The ray meets the part's own mesh box, in the part's own space.</summary>
    private static bool Hits(MeshRenderer part, Vector3 origin, Vector3 dir)
    {
        if (!Matrix4x4.Invert(part.transform.LocalToWorld, out var inv)) return false;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        return part.Mesh.Bounds.Ray(o, d / d.Length(), 1000f, out _);
    }
}
