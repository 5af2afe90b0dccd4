using System.Numerics;
using Fareway.Testing;

namespace Fareway.Engine.Tests;

public class FitToCanvasTests
{
    /// <summary>A 1000x600 card with a button in each bottom corner and a title; built for the 1280x720 reference.</summary>
    private static (FitToCanvas Fit, Image Card, Button Left, Button Right, Text Title) Build(TestApp app)
    {
        FitToCanvas? fit = null;
        Image? card = null;
        Button? left = null, right = null;
        Text? title = null;
        app.Fixture(() =>
        {
            var root = new GameObject("Screen");
            root.AddComponent<Canvas>();
            fit = root.AddComponent<FitToCanvas>();
            card = new GameObject("Card", root.Transform).AddComponent<Image>();
            card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 600));
            left = new GameObject("Left", card.transform).AddComponent<Button>();
            left.Place(new Vector2(0, 1), new Vector2(20, -20), new Vector2(300, 60));
            right = new GameObject("Right", card.transform).AddComponent<Button>();
            right.Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(300, 60));
            title = new GameObject("Title", card.transform).AddComponent<Text>();
            title.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(600, 50));
            title.Content = "TITLE";
            title.FontSize = 40;
        });
        return (fit!, card!, left!, right!, title!);
    }

    [Theory]
    // 100 % and below: as built. Above: the largest step that leaves the edge margin (12, shrunk along) round the card.
    [InlineData(0.75f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(1.25f, 0.9f)]   // 576 high: 600k + 24k <= 576
    [InlineData(1.5f, 0.75f)]   // 480 high: 600k + 24k <= 480
    public void A_screen_shrinks_only_as_far_as_the_canvas_needs_and_grows_back(float userScale, float expected)
    {
        using var app = TestApp.Launch();
        var (fit, card, left, right, title) = Build(app);
        Canvas.UserScale = userScale;
        app.Step(2);
        Assert.Equal(expected, fit.Factor, 3);
        var canvas = app.Runtime.UI.CanvasSize;
        var (min, size) = card.Rect(canvas);
        Assert.True(min.X >= 0 && min.Y >= 0 && min.X + size.X <= canvas.X && min.Y + size.Y <= canvas.Y, $"card at {min} {size} in {canvas}");
        Near(new Vector2(300, 60) * expected, left.Size);
        Near(new Vector2(-20, -20) * expected, right.Offset);
        Assert.Equal(40 * expected, title.FontSize, 3);

        // Back at 100 % everything is exactly as built again.
        Canvas.UserScale = 1f;
        app.Step(2);
        Assert.Equal(1f, fit.Factor);
        Assert.Equal(new Vector2(1000, 600), card.Size);
        Assert.Equal(new Vector2(20, -20), left.Offset);
        Assert.Equal(40f, title.FontSize);
    }

    [Fact]
    public void What_is_added_later_joins_at_the_current_factor_and_what_can_never_fit_gets_the_reference_fit()
    {
        using var app = TestApp.Launch();
        var (fit, card, left, _, _) = Build(app);
        Canvas.UserScale = 1.5f;
        app.Step(2);
        Assert.Equal(0.75f, fit.Factor, 3);

        // A button that appears on the card later is built at full size and joins at the factor in force.
        var extra = new GameObject("Extra", card.transform).AddComponent<Button>();
        extra.Place(new Vector2(0, 1), new Vector2(20, -100), new Vector2(500, 60));
        app.Step(2);
        Near(new Vector2(500, 60) * fit.Factor, extra.Size);
        Near(new Vector2(20, -100) * fit.Factor, extra.Offset);

        // Made to overlap the left button at every factor, it can never fit: the screen falls back to the reference fit.
        app.Runtime.Destroy(extra.gameObject);
        var clash = new GameObject("Clash", card.transform).AddComponent<Button>();
        clash.Place(new Vector2(0, 1), new Vector2(40, -30), new Vector2(100, 40));
        app.Step(2);
        float reference = MathF.Min(app.Runtime.UI.CanvasSize.X / Canvas.ReferenceWidth, app.Runtime.UI.CanvasSize.Y / Canvas.ReferenceHeight);
        Assert.Equal(reference, fit.Factor, 3);
        Near(new Vector2(300, 60) * reference, left.Size);
    }

    [Fact]
    public void A_dialog_over_a_shade_leaves_the_screen_beneath_at_its_own_fit()
    {
        using var app = TestApp.Launch();
        FitToCanvas? fit = null;
        GameObject? shade = null;
        app.Fixture(() =>
        {
            // Two wide buttons on the canvas's sides: they meet once the canvas is narrower than both.
            var root = new GameObject("Screen");
            root.AddComponent<Canvas>();
            fit = root.AddComponent<FitToCanvas>();
            var left = new GameObject("Left", root.Transform).AddComponent<Button>();
            left.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(500, 60), new Vector2(0, 0.5f));
            var right = new GameObject("Right", root.Transform).AddComponent<Button>();
            right.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(500, 60), new Vector2(1, 0.5f));
            shade = new GameObject("Shade", root.Transform);
            var back = shade.AddComponent<Image>();
            back.Stretch();
            back.RaycastTarget = true;
            var ok = new GameObject("Ok", shade.Transform).AddComponent<Button>();
            ok.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
            shade.SetActive(false);
        });
        Canvas.UserScale = 1.5f;
        app.Step(2);
        float alone = fit!.Factor;
        Assert.True(alone < 1f);

        // The shade is see-through: what lies beneath must not spring back to full size and overlap behind it.
        shade!.SetActive(true);
        app.Step(2);
        Assert.Equal(alone, fit.Factor, 3);
        shade.SetActive(false);
        app.Step(2);
        Assert.Equal(alone, fit.Factor, 3);
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
