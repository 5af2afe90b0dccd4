/*
 * Builds the plain loading screen in a single step: a camera that clears to a flat colour, the
 * texts, and a bar. Both the level name and the tip come from LevelManager.levelNumber, so that
 * has to be set before Build is enumerated. The LoadingLevel component added at the end is given
 * the bar.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using static Fareway.Scenes.MenuUi;

namespace Fareway.Scenes;

/// <summary>The loading screen between level selection and the taxi level.</summary>
public static class LoadingScene
{
    private static readonly string[] Tips =
    [
        "Stop inside the yellow stand and wait for your passengers to board.",
        "Keep an eye on the fuel gauge: an empty tank ends the ride.",
        "The repair station fixes every dent for a few coins.",
        "Bring passengers to the drop-off before the countdown runs out.",
    ];

    public static IEnumerable<float> Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Clear = ClearMode.Color;
        camera.ClearColor = Ink;

        var canvas = Canvas();
        var root = canvas.transform;
        var back = new GameObject("LoadingBackground", root).AddComponent<Image>();
        back.Stretch();
        back.Color = Ink;
        Label(root, "LoadingTitle", "LOADING", 54, Center, new Vector2(0, -90), new Vector2(800, 70), TaxiYellow);
        // Zero or a negative number means no level to name, and the label stays empty.
        string level = LevelManager.levelNumber > 0 ? "Level " + LevelManager.levelNumber : "";
        Label(root, "LoadingLevelName", level, 28, Center, new Vector2(0, -30), new Vector2(800, 40), Color.White);

        var frame = Panel(root, "LoadingBarFrame", Center, new Vector2(0, 40), new Vector2(760, 34), Slate, ImageShape.Rounded, 17);
        var slider = new GameObject("LoadingBar", frame.transform).AddComponent<Slider>();
        slider.Stretch(5);
        // The bar works in fractions, from 0 for empty to 1 for full.
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.Value = 0;
        slider.Background = new Color(0, 0, 0, 0.35f);
        slider.FillColor = TaxiYellow;

        // The same level always shows the same tip: with four tips, level 6 gives 6 % 4 = 2, the
        // repair station. Abs matters because % keeps the sign in C#, and a negative index would
        // throw.
        string tip = Tips[Math.Abs(LevelManager.levelNumber) % Tips.Length];
        Label(root, "LoadingTip", tip, 22, BottomCenter, new Vector2(0, -60), new Vector2(1100, 40), Muted);

        var loading = new GameObject("Loading").AddComponent<LoadingLevel>();
        loading.slider = slider;
        yield return 1f;
    }
}
