using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Ads;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>Banners and rectangles are drawn beneath the game's canvases: a card over one must hide it.</summary>
public sealed class AdvertBeneathCardTests
{
    [Theory]
    [InlineData("MainMenu")]   // settings, quit, daily prize, the garage's car list and its not-enough-coins card
    [InlineData("TaxiLevel")]  // pause, failures, continue, ride complete, rating
    public void Cards_an_advert_may_sit_beneath_are_opaque(string scene)
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 1;
        app.LoadScene(scene);
        app.Step(2);
        // The cards any screen can bring up over its adverts.
        OptionsMenu.Open();
        HelpOverlay.Toggle();
        LinkFallbackPanel.Show("https://example.invalid/");
        app.Step();
        var cards = app.Runtime.FindObjectsOfType<AdKeepClear>(includeInactive: true).Where(m => m.Soft)
            .Select(m => m.GetComponent<Image>() ?? throw new Xunit.Sdk.XunitException(m.gameObject.Name + " marks no card"))
            .Concat(new[] { "OptionsCard", "HelpCard", "LinkFallbackCard" }.Select(app.Get<Image>))
            .ToList();
        Assert.True(cards.Count >= 3, "the scene has lost its dialog cards");
        Assert.All(cards, c => Assert.True(c.Color.A >= 1f, $"{c.gameObject.Name} is see-through (alpha {c.Color.A}): an advert beneath shows"));
    }
}
