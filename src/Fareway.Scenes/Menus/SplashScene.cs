using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using static Fareway.Scenes.MenuUi;

namespace Fareway.Scenes;

/// <summary>Scene 0: the title card, and the start-up object that lives for the whole run.</summary>
public static class SplashScene
{
    public static IEnumerable<float> Build()
    {
        Initializer.Create(Runtime.Require());
        yield return 0.5f;

        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Clear = ClearMode.Color;
        camera.ClearColor = Ink;

        var canvas = Canvas();
        var root = canvas.transform;
        var back = new GameObject("SplashBackground", root).AddComponent<Image>();
        back.Stretch();
        back.Color = Ink;
        var band = Panel(root, "SplashBand", Center, new Vector2(0, -20), new Vector2(1280, 170), TaxiYellow, ImageShape.Rectangle);
        for (int i = 0; i < 16; i++)
        {
            // A checker strip along the band's edges, like a cab's side.
            var top = Panel(band.transform, "Check" + i, TopLeft, new Vector2(i * 80 + (i % 2) * 40, 0), new Vector2(40, 16), Ink, ImageShape.Rectangle);
            top.Pivot = TopLeft;
            var bottom = Panel(band.transform, "CheckLow" + i, BottomLeft, new Vector2(i * 80 + ((i + 1) % 2) * 40, 0), new Vector2(40, 16), Ink, ImageShape.Rectangle);
            bottom.Pivot = BottomLeft;
        }
        Label(band.transform, "SplashTitle", "FAREWAY", 96, Center, Vector2.Zero, new Vector2(900, 120), Ink).Shadow = false;
        Label(root, "SplashTagline", "city taxi", 30, Center, new Vector2(0, 110), new Vector2(600, 40), Muted);
        Label(root, "SplashHint", "Starting up...", 20, BottomCenter, new Vector2(0, -40), new Vector2(400, 30), Muted);

        new GameObject("Splash").AddComponent<SplashActivity>();
        yield return 1f;
    }
}
