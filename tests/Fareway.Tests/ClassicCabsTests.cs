/*
 * Drives the classic cabs screen through the running main menu, clicking named buttons and reading
 * back panels, texts and stored settings. Each test calls Open, which seeds the coins and any
 * earlier unlocks, loads the menu and enters the screen, then disposes the app it gets back. The
 * cab on show is held in the static CarSelection.currentIndex, counted from 0, while scene objects
 * count from 1: ClassicTaxi4 and ClassicCar4 both stand for index 3. Purchases are checked both on
 * screen and in Settings.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>The classic cabs screen in the real main menu: its own unlocks, fixed prices and labels.</summary>
public sealed class ClassicCabsTests
{
    /// <summary>
    /// Returns a running app that the caller must dispose, which is why each test wraps it in a
    /// using block. The before hook is for further settings, such as an earlier unlock.
    /// </summary>
    private static (TestApp App, CarSelection Screen) Open(int coins = 0, Action? before = null)
    {
        var app = TestApp.Launch();
        // Coins and unlocks are written after the launch but before the menu loads, so the scene
        // starts with them already in place.
        Settings.SetInt("Coins", coins);
        before?.Invoke();
        app.LoadScene(GameScenes.MainMenu);
        app.Step();
        app.Click("ClassicCabsButton");
        app.Step(2);
        return (app, app.Get<CarSelection>("ClassicStage"));
    }

    /// <summary>
    /// Element k of the result belongs to ClassicCar(k + 1), so it can be compared directly with a
    /// currentIndex. ActiveSelf reads the object's own switch, not whether its parents are active.
    /// </summary>
    private static bool[] Shown(TestApp app) => Enumerable.Range(1, 5).Select(k => app.Find("ClassicCar" + k).ActiveSelf).ToArray();

    [Fact]
    public void It_opens_over_the_street_with_no_cab_shown_and_back_returns_to_the_menu()
    {
        var (app, _) = Open();
        using (app)
        {
            Assert.True(app.IsShown("ClassicFivePanel"));
            Assert.False(app.IsShown("MainMenuPanel"));
            Assert.True(app.IsShown("ClassicCamera"));
            Assert.All(Shown(app), Assert.False);
            // The focus pulls from the street onto the stage and stays.
            var pull = app.Get<lerpDOF>("ClassicCamera");
            // The effect disables itself when the pull is done, so Enabled turning false marks the
            // end. The focal length may stop short of or past lerpTo by up to Optimizer, hence a
            // range and not an exact value.
            Assert.True(app.RunUntil(() => !pull.Enabled, 30));
            Assert.InRange(app.Get<Fareway.Packages.Effects.DepthOfField>("ClassicCamera").FocalLength, pull.lerpTo - pull.Optimizer, pull.lerpTo + pull.Optimizer);
            app.Click("ClassicBackButton");
            Assert.False(app.IsShown("ClassicFivePanel"));
            Assert.True(app.IsShown("MainMenuPanel"));
            Assert.True(app.IsShown("Main Camera"));
        }
    }

    /// <summary>
    /// The rows cover both ends and one plain step: previous from 0 gives 4, next from 4 gives 0,
    /// next from 2 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0, false, 4)]
    [InlineData(4, true, 0)]
    [InlineData(2, true, 3)]
    public void Arrows_wrap_round_the_five(int from, bool next, int to)
    {
        var (app, screen) = Open();
        using (app)
        {
            // Setting the index directly puts the screen at the start position without a click on
            // a cab, so the arrow click is the one action under test.
            CarSelection.currentIndex = from;
            app.Click(next ? "ClassicNextButton" : "ClassicPrevButton");
            Assert.Equal(to, CarSelection.currentIndex);
            // Comparing the whole row proves that the old cab is hidden as well as the new one
            // shown: for 4 it must read false, false, false, false, true.
            Assert.Equal(Enumerable.Range(0, 5).Select(k => k == to), Shown(app));
        }
    }

    [Fact]
    public void The_strip_tells_each_cab_s_own_lock_and_price_whichever_cab_is_on_show()
    {
        // An unlock counts when the key holds the cab's own number, so unlock2 = 2 makes cab 2
        // owned before the screen opens.
        var (app, _) = Open(coins: 5000, before: () => Settings.SetInt("unlock2", 2));
        using (app)
        {
            (string Pick, bool Buy, bool[] Owned)[] steps =
            [
                ("", false, [false, true, false, false]),              // cabs 1 to 4; cab 2 bought earlier
                ("ClassicTaxi1", false, [false, true, false, false]),  // the free cab on show
                ("ClassicTaxi4", false, [false, true, false, false]),  // a locked one on show
                ("ClassicTaxi2", true, [true, true, false, false]),    // cab 1 bought
                ("ClassicTaxi5", false, [true, true, false, false]),
            ];
            // The steps run in one app and build on each other: the purchase in the fourth step
            // must still show in the fifth, when another cab is picked.
            foreach (var (pick, buy, owned) in steps)
            {
                if (pick.Length > 0) app.Click(pick);
                if (buy)
                {
                    app.Click("ClassicBuyButton");
                    app.Click("ButtonYes500");
                }
                app.Step();
                // Cab 0 is free and is left out of this check, so the loop runs from 1 to 4 and
                // owned[0] speaks for cab 1.
                for (int k = 1; k <= 4; k++)
                {
                    string at = $"after '{pick}', cab {k}";
                    Assert.True(!owned[k - 1] == app.Find("ClassicTileLock" + k).ActiveSelf, at + ": padlock");
                    Assert.True(!owned[k - 1] == app.Find("ClassicTilePrice" + k).ActiveSelf, at + ": price");
                    Assert.True(owned[k - 1] == app.Find("ClassicTileOwned" + k).ActiveSelf, at + ": owned");
                    // The price text is compared for owned cabs too. Their price is hidden, but it
                    // must keep the wording of a locked cab, whichever cab is on show.
                    Assert.Equal(CarSelection.Label(k, shownLocked: true), app.TextOf("ClassicTilePrice" + k));
                }
            }
        }
    }

    [Fact]
    public void Racing_and_parado_buttons_hide_every_cab_and_change_nothing_else()
    {
        var (app, screen) = Open();
        using (app)
        {
            app.Click("ClassicTaxi2");
            // Taken before the call so that the later comparison shows the buy button was left as
            // it was, whichever state that is.
            var buy = app.IsShown("ClassicBuyButton");
            screen.RacingCars3();
            Assert.All(Shown(app), Assert.False);
            // 7 lies outside the five cabs' range of 0 to 4, so it matches none of them.
            Assert.Equal(7, CarSelection.currentIndex);
            Assert.Equal(buy, app.IsShown("ClassicBuyButton"));
            screen.OnBuy(); // nothing to buy at 7
            Assert.False(app.IsShown("ClassicConfirmPanel"));
            Assert.False(app.IsShown("ClassicLessCoinsPanel"));
        }
    }

    [Fact]
    public void Buying_car_three_with_exactly_its_price_leaves_nothing_and_stores_its_own_keys()
    {
        // Exactly the price, to pin the boundary: having as many coins as the cab costs is enough,
        // and 20000 - 20000 leaves 0.
        var (app, _) = Open(coins: 20000);
        using (app)
        {
            app.Click("ClassicTaxi4");
            app.Click("ClassicBuyButton");
            Assert.True(app.IsShown("ClassicConfirmPanel"));
            Assert.True(app.IsShown("ButtonYes2000"));
            Assert.False(app.IsShown("ButtonYes500"));
            app.Click("ButtonYes2000");
            Assert.Equal(0, CoinPlayerPref.coins);
            // ClassicTaxi4 is index 3, so the purchase writes 3 under unlock3, the value that
            // counts as owned, and 3 under CarNo as the chosen cab.
            Assert.Equal((3, 3), (Settings.GetInt("unlock3"), Settings.GetInt("CarNo")));
            Assert.Equal(0, Settings.GetInt("CurrentCar")); // the garage's choice is not this screen's
            Assert.True(app.IsShown("ClassicSelectButton"));
            Assert.False(app.Find("ClassicLock3").ActiveSelf);
        }
    }

    [Fact]
    public void A_stored_unlock_with_another_value_counts_as_locked_and_too_few_coins_opens_the_panel()
    {
        // Cab 2 needs the value 2 to be owned, so a stored 1 leaves it locked. 9999 coins are
        // below its price, which leads to the other panel.
        var (app, _) = Open(coins: 9999, before: () => Settings.SetInt("unlock2", 1));
        using (app)
        {
            app.Click("ClassicTaxi3");
            Assert.True(app.IsShown("ClassicBuyButton"));
            app.Click("ClassicBuyButton");
            Assert.True(app.IsShown("ClassicLessCoinsPanel"));
            Assert.False(app.IsShown("ClassicBackButton"));
            app.Click("ClassicLessCoinsOkButton");
            Assert.True(app.IsShown("ClassicBuyButton"));
            Assert.True(app.IsShown("ClassicBackButton"));
            Assert.Equal(9999, CoinPlayerPref.coins);
        }
    }

    [Fact]
    public void Car_four_reads_without_a_space_while_locked_and_with_one_once_bought()
    {
        var (app, _) = Open(coins: 40000);
        using (app)
        {
            app.Click("ClassicTaxi5");
            // While locked the label has no space after the dollar sign. Both spellings are
            // compared exactly, so tidying the format would fail here.
            Assert.Equal("$40000", app.TextOf("lemonBusPrice"));
            Assert.Equal("", app.TextOf("yellowBusPrice"));
            app.Click("ClassicBuyButton");
            app.Click("ButtonYes4000");
            Assert.Equal("$ 40000", app.TextOf("lemonBusPrice"));
            // Moving away and back makes the screen write the label again, which shows that the
            // spaced form follows from the unlock and not just from the moment of buying.
            app.Click("ClassicTaxi1");
            app.Click("ClassicTaxi5");
            Assert.Equal("$ 40000", app.TextOf("lemonBusPrice"));
        }
    }

    [Fact]
    public void While_on_bus_is_set_car_buttons_show_nothing_and_the_arrows_clear_it()
    {
        var (app, _) = Open();
        using (app)
        {
            // OnBus is static and so outlives a scene. The arrow click further down is what sets
            // it back to false.
            MainMenu.OnBus = true;
            app.Click("ClassicTaxi2");
            Assert.All(Shown(app), Assert.False);
            app.Click("ClassicNextButton");
            Assert.False(MainMenu.OnBus);
            // The arrow lands on 2, one past the 1 that ClassicTaxi2 stands for: the earlier click
            // moved the index even though no cab was shown.
            Assert.Equal(Enumerable.Range(0, 5).Select(k => k == 2), Shown(app));
        }
    }
}
