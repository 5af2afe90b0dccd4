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
        // The band runs from edge to edge at any width, its checker strip shared out along it.
        var band = Panel(root, "SplashBand", Center, new Vector2(0, -20), new Vector2(0, 170), TaxiYellow, ImageShape.Rectangle);
        (band.AnchorMin, band.AnchorMax) = (new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        const int checks = 16;
        for (int i = 0; i < checks; i++)
        {
            // A checker strip along the band's edges, like a cab's side.
            Check(band.transform, "Check" + i, (i * 2 + i % 2) / (2f * checks), 0);
            Check(band.transform, "CheckLow" + i, (i * 2 + (i + 1) % 2) / (2f * checks), 1);
        }
        Label(band.transform, "SplashTitle", "FAREWAY", 96, Center, Vector2.Zero, new Vector2(900, 120), Ink).Shadow = false;
        Label(root, "SplashTagline", "city taxi", 30, Center, new Vector2(0, 110), new Vector2(600, 40), Muted);
        Label(root, "SplashHint", "Starting up...", 20, BottomCenter, new Vector2(0, -40), new Vector2(400, 30), Muted);

        new GameObject("Splash").AddComponent<SplashActivity>();
        yield return 1f;
    }

    private static void Check(Transform band, string name, float from, float y)
    {
        var square = Panel(band, name, new Vector2(from, y), Vector2.Zero, new Vector2(0, 16), Ink, ImageShape.Rectangle);
        (square.AnchorMin, square.AnchorMax) = (new Vector2(from, y), new Vector2(from + 1f / 32, y));
        square.Pivot = new Vector2(0.5f, y);
    }
}
