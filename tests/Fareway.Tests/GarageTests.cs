/*
 * Drives the garage through its buttons and checks the outcome in three places: the widgets on
 * screen, the stored settings and the car files. Most tests start from OpenGarage, which seeds
 * coins and settings before the menu scene loads and then clicks Play. CarSelect holds the car
 * being viewed in currentID, while the CurrentCar setting holds the car chosen to drive, and
 * several tests rely on the two differing. Steps between a click and an assertion let the scene
 * react first.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Vehicles;
using Fareway.Scenes;
using Fareway.Scenes.Garage;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>The garage in the real main menu: stepping, categories, buying, upgrading, paints, and on into a level.</summary>
public sealed class GarageTests
{
    /// <summary>A launched menu with the garage open, after the first run has written the car files.</summary>
    private static TestApp OpenGarage(int coins = 0, Action? before = null, TestApp? app = null)
    {
        // Passing an app reuses one that was restarted, with its saved files. Coins are written on
        // each call, so leaving the argument out resets the balance to 0. The before callback runs
        // after that and ahead of the scene load, so the menu starts with its settings in place.
        app ??= TestApp.Launch();
        Settings.SetInt("Coins", coins);
        before?.Invoke();
        app.LoadScene(GameScenes.MainMenu);
        app.Step();
        app.Click("PlayButton");
        app.Step(2);
        return app;
    }

    private static CarSelect Garage => CarSelect.Instance!;
    /// <summary>
    /// Loads the record anew on each call, so assertions see what was saved and not the garage's
    /// copy in memory. The name hides System.IO.File inside this class, which is why that type is
    /// written in full below.
    /// </summary>
    private static CarInfo File(int k) => SaveCarInfo.LoadInfo(CarCatalog.NameOf(k))!;

    [Fact]
    public void The_garage_switch_opens_the_garage_as_play_does_with_the_waiting_daily_prize_closed_and_still_waiting()
    {
        using var app = TestApp.Launch();
        LaunchOptions.Garage = true;
        app.LoadScene(GameScenes.MainMenu);
        app.Step(3);
        Assert.True(app.IsShown("GaragePanel"));
        Assert.False(app.IsShown("MainMenuPanel"));
        Assert.False(app.IsShown(DailyRewardsMenu.PanelName));
        // Day 1 still ready and a balance of 0 together show that the prize was put aside without
        // being claimed.
        Assert.Equal(1, Fareway.Packages.DailyRewards.DailyRewards.Instance!.ReadyDay);
        Assert.Equal(0, Settings.GetInt("Coins"));
    }

    /// <summary>
    /// The cases cover both ends of the list, 14 forward to 0 and 0 back to 14, and the step from
    /// the last taxi, 4, to the first racer, 5.
    /// </summary>
    [Theory]
    [InlineData(14, true, 0)]
    [InlineData(0, false, 14)]
    [InlineData(4, true, 5)]
    public void Next_and_previous_wrap_round_the_fifteen_cars(int from, bool forward, int to)
    {
        using var app = OpenGarage();
        Garage.SelectCar(from);
        app.Click(forward ? "NextCarButton" : "PrevCarButton");
        Assert.Equal(to, CarSelect.currentID);
        Assert.Equal(CarCatalog.NameOf(to), CarSelect.carsInfo!.carName);
        Assert.True(app.IsShown(CarCatalog.NameOf(to)));
        Assert.Single(Garage.CarModel, m => m.ActiveSelf);
    }

    [Fact]
    public void A_locked_car_or_a_category_whose_first_car_is_locked_keeps_the_current_car()
    {
        using var app = OpenGarage();
        // CurrentCar is read again after each move: viewing car 1 and then car 5, both locked,
        // must leave the chosen car at 0.
        Assert.Equal(0, Settings.GetInt("CurrentCar"));
        app.Click("NextCarButton");
        Assert.True(app.IsShown("BuyButton"));
        Assert.False(app.IsShown("SelectButton"));
        Assert.False(app.IsShown("UpgradeButton"));
        Assert.True(app.Find("CarLock1").ActiveSelf);
        Assert.Equal("$ 3000", app.TextOf("CarPriceText"));
        Assert.Equal(0, Settings.GetInt("CurrentCar"));

        app.Click("RacingTab");
        Assert.Equal(1, Settings.GetInt("CurrentCategory"));
        // Category 1 opens on car 5, the first of its block of five, even though that car is
        // locked.
        Assert.Equal(5, CarSelect.currentID);
        Assert.Equal(0, Settings.GetInt("CurrentCar"));
        Assert.True(app.IsShown("RacingTabMark"));
        Assert.False(app.IsShown("TaxiTabMark"));
    }

    [Fact]
    public void A_balance_equal_to_the_price_buys_the_car_and_the_upgrade_label_gains_its_prefix_on_the_next_visit()
    {
        // Holding exactly the price tests the boundary: the purchase must go through and leave 0.
        var price = CarCatalog.All[5].Price;
        using var app = OpenGarage(coins: price);
        app.Click("RacingTab");
        app.Click("BuyButton");
        Assert.Equal(0, CoinPlayerPref.coins);
        Assert.Equal(0, Settings.GetInt("Coins"));
        Assert.False(File(5).locked);
        Assert.Equal(5, Settings.GetInt("CurrentCar"));
        Assert.True(app.IsShown("SelectButton"));
        Assert.False(app.IsShown("BuyButton"));
        Assert.False(app.Find("CarLock5").ActiveSelf);
        // Straight after the purchase the label holds the bare number. Stepping away and back
        // below redraws it with the "$ " prefix, and both forms are pinned here.
        Assert.Equal(CarCatalog.All[5].UpgradePrice.ToString(), app.TextOf("UpgradeText"));

        app.Click("NextCarButton");
        app.Click("PrevCarButton");
        Assert.Equal("$ " + CarCatalog.All[5].UpgradePrice, app.TextOf("UpgradeText"));
        // An owned car's price label is a single space, not an empty string.
        Assert.Equal(" ", app.TextOf("CarPriceText"));
    }

    [Fact]
    public void A_purchase_short_of_coins_changes_nothing_and_flashes_the_price()
    {
        // One coin short is the other side of the boundary, and gives the toast its "1 more
        // needed".
        var price = CarCatalog.All[5].Price;
        using var app = OpenGarage(coins: price - 1);
        app.Click("RacingTab");
        // The file is captured before the click so that the comparison afterwards shows the
        // refused purchase wrote nothing different to it.
        var before = System.IO.File.ReadAllBytes(Path.Combine(app.DataDir, CarCatalog.NameOf(5) + ".info"));
        app.Click("BuyButton");
        Assert.Equal(price - 1, CoinPlayerPref.coins);
        Assert.Equal(before, System.IO.File.ReadAllBytes(Path.Combine(app.DataDir, CarCatalog.NameOf(5) + ".info")));
        Assert.True(app.IsShown("BuyButton"));
        Assert.Equal(0, Settings.GetInt("CurrentCar"));
        Assert.True(Garage.PriceRefused);
        Assert.True(Log.Contains("Toast: Not enough coins: 1 more needed"));
        // The flash alternates between two colours, so one sample could land on either. Thirty
        // frames are collected and both colours must turn up among them.
        var colours = new HashSet<Color>();
        for (int i = 0; i < 30; i++)
        {
            app.Step();
            colours.Add(app.Get<Text>("CarPriceText").Color);
        }
        Assert.Contains(Garage.refusedColor, colours);
        Assert.Contains(GarageScene.PriceColor, colours);
        // Running the full flash time on top of those thirty frames goes past its end, after which
        // the normal colour must be back.
        app.RunFor(CarSelect.RefusedFlashSeconds);
        Assert.False(Garage.PriceRefused);
        Assert.Equal(GarageScene.PriceColor, app.Get<Text>("CarPriceText").Color);
    }

    [Fact]
    public void Each_screen_of_the_menu_shows_one_coin_box()
    {
        using var app = OpenGarage(coins: 1234);
        // The suffix matches the main menu's CoinsBox as well as GarageCoinsBox and
        // ClassicCoinsBox, so a second box left active would show up as an extra array entry.
        string[] Shown() => app.Runtime.Objects.Where(o => o.Name.EndsWith("CoinsBox") && o.ActiveInHierarchy)
            .Select(o => o.Name).ToArray();
        Assert.Equal(["GarageCoinsBox"], Shown());
        app.Click("GarageBackButton");
        app.Step();
        Assert.Equal(["CoinsBox"], Shown());
        app.Click("DailyRewardButton");
        app.Step();
        // Opening the daily reward panel adds no box of its own; the main menu's stays the only
        // one.
        Assert.Equal(["CoinsBox"], Shown());
        app.Click("DailyRewardCloseButton");
        app.Click("ClassicCabsButton");
        app.Step();
        Assert.Equal(["ClassicCoinsBox"], Shown());
    }

    [Theory]
    [InlineData(75)]
    [InlineData(100)]
    [InlineData(150)]
    public void The_refusal_toast_leaves_the_buy_button_in_sight_and_the_next_toast_returns_to_its_place(int uiScale)
    {
        using var app = OpenGarage(before: () => GameOptions.SetUiScale(uiScale));
        var canvas = app.Runtime.UI.CanvasSize;
        // An ordinary toast is measured first to learn its usual place. It must then fade out
        // completely, or the refusal below would be measured while the first was still up.
        Toast.Show("Link copied");
        app.Step();
        var usual = app.Get<Image>("ToastBack").Rect(canvas);
        app.RunFor(Toast.ShowSeconds + Toast.FadeSeconds + 0.1);

        app.Click("NextCarButton");
        app.Click("BuyButton");
        app.Step();
        Assert.StartsWith("Not enough coins", app.TextOf("ToastText"));
        var (tMin, tSize) = app.Get<Image>("ToastBack").Rect(canvas);
        var (bMin, bSize) = app.Get<UIElement>("BuyButton").Rect(canvas);
        // Two rectangles are apart if one ends before the other begins on either axis, so any one
        // of these four conditions is enough. Touching edges count as apart.
        Assert.True(tMin.Y + tSize.Y <= bMin.Y || tMin.Y >= bMin.Y + bSize.Y
            || tMin.X + tSize.X <= bMin.X || tMin.X >= bMin.X + bSize.X,
            $"toast {tMin} {tSize} covers BUY {bMin} {bSize}");
        Assert.True(tMin.Y >= 0, "the raised toast left the screen");

        app.RunFor(Toast.ShowSeconds + Toast.FadeSeconds + 0.1);
        Toast.Show("Link copied");
        app.Step();
        // Exact equality shows that the raised position applied to the refusal alone and did not
        // carry over to later toasts.
        Assert.Equal(usual, app.Get<Image>("ToastBack").Rect(canvas));
    }

    [Fact]
    public void The_upgrade_at_its_exact_price_adds_twenty_to_the_file_and_its_button_stays_hidden_on_later_visits()
    {
        var car = CarCatalog.All[0];
        // Not a using variable, because the restart below replaces the app; the finally block
        // disposes the current one.
        var app = OpenGarage(coins: car.UpgradePrice);
        try
        {
            Assert.Equal("$ " + car.UpgradePrice, app.TextOf("UpgradeText"));
            app.Click("UpgradeButton");
            Assert.Equal(0, CoinPlayerPref.coins);
            var info = File(0);
            Assert.Equal((car.MaxSpeed + 20, true, false), (info.maxSpeed, info.upgraded, info.locked));
            Assert.False(app.IsShown("UpgradeButton"));
            Assert.Equal((car.MaxSpeed + 20).ToString(System.Globalization.CultureInfo.InvariantCulture), app.TextOf("MaxSpeedText"));

            app = app.Restart();
            // Reopening sets the coins to 0, but the hidden button does not depend on that: it is
            // checked as the garage opens and again after car 0 is selected explicitly.
            OpenGarage(app: app);
            Assert.False(app.IsShown("UpgradeButton"));
            Garage.SelectCar(0);
            Assert.False(app.IsShown("UpgradeButton"));
        }
        finally { app.Dispose(); }
    }

    [Fact]
    public void An_upgrade_short_of_coins_opens_the_not_enough_coins_panel_and_ok_closes_it()
    {
        // One coin short of the upgrade. Unlike a refused car purchase, which shows a toast, this
        // refusal opens a panel that has to be dismissed.
        using var app = OpenGarage(coins: CarCatalog.All[0].UpgradePrice - 1);
        app.Click("UpgradeButton");
        Assert.True(app.IsShown("LessCoinsPanel"));
        Assert.False(File(0).upgraded);
        app.Click("LessCoinsOkButton");
        Assert.False(app.IsShown("LessCoinsPanel"));
    }

    [Fact]
    public void Lock_markers_of_cars_0_to_9_follow_the_files_and_the_parado_block_keeps_the_scenes()
    {
        using var app = TestApp.Launch();
        // A first run, then Racer_1 and Parado_1 bought behind the garage's back.
        app.LoadScene(GameScenes.MainMenu);
        app.Step(2);
        // Fills a record from the catalog, clears its lock and saves it directly, so the files
        // change while the garage has no part in it. The scene is then loaded again to make it
        // read them.
        foreach (int k in (int[])[5, 10])
        {
            var c = new Cars();
            CarCatalog.Fill(c, k);
            c.locked = false;
            SaveCarInfo.SaveInfo(c);
        }
        app.LoadScene(GameScenes.MainMenu);
        app.Step();
        app.Click("PlayButton");
        app.Step(2);
        bool[] shown = Enumerable.Range(0, 15).Select(k => app.Find("CarLock" + k).ActiveSelf).ToArray();
        // Cars 0 and 5 lose their padlocks because their files say unlocked. Car 10 keeps its
        // marker although its file is unlocked too, as the Parado block shows the scene's own
        // markers.
        Assert.Equal(Enumerable.Range(0, 15).Select(k => k != 0 && k != 5), shown);
    }

    /// <summary>
    /// Two clicks pass over the middle car: 4 goes over 5 to 6, 7 goes back over 6 to 5, and 9 goes
    /// over 10 to 11.
    /// </summary>
    [Theory]
    [InlineData(4, "NextCarButton", 5)]      // onto a locked racer and past it
    [InlineData(7, "PrevCarButton", 6)]
    [InlineData(9, "NextCarButton", 10)]     // from the last racer into the Parado block
    public void Stepping_past_a_locked_car_keeps_its_padlock_in_the_car_list(int from, string step, int over)
    {
        using var app = OpenGarage();
        Garage.SelectCar(from);
        app.Click(step);
        app.Click(step);
        app.Step();
        Assert.Equal(from + 2 * (step == "NextCarButton" ? 1 : -1), CarSelect.currentID);
        bool[] shown = Enumerable.Range(0, 15).Select(k => app.Find("CarLock" + k).ActiveSelf).ToArray();
        // Only car 0 is owned on a first run, whichever cars were stepped over.
        Assert.Equal(Enumerable.Range(0, 15).Select(k => k != 0), shown);
        Assert.True(File(over).locked);
    }

    [Fact]
    public void A_stored_category_lights_its_tab_at_start_and_the_car_list_marks_the_car_shown()
    {
        // The stored category lights its tab but does not move the selection: car 0, a taxi, is
        // still the one marked in the list.
        using var app = OpenGarage(before: () => Settings.SetInt("CurrentCategory", 1));
        Assert.True(app.IsShown("RacingTabMark"));
        Assert.False(app.IsShown("TaxiTabMark"));
        app.Click("CarsButton");
        Assert.True(app.IsShown("CarListPanel"));
        Assert.True(app.IsShown("CarSelected0"));
        // The list buttons count from 1 and the car ids from 0, so Taxi3 selects car 2.
        app.Click("Taxi3");
        Assert.Equal(2, CarSelect.currentID);
        Assert.True(app.IsShown("CarSelected2"));
        Assert.False(app.IsShown("CarSelected0"));
    }

    /// <summary>
    /// The texture table holds five paints per car in a row, so an entry is car * 5 + paint: 3 * 5
    /// + 2 = 17 and 9 * 5 + 0 = 45.
    /// </summary>
    [Theory]
    [InlineData(3, 17)] // fresh install: car 3 wears paint 2
    [InlineData(9, 45)] // car 9 wears paint 0
    public void The_garage_start_puts_the_stored_paint_on_the_car_shown(int car, int entry)
    {
        using var app = OpenGarage(before: () => Settings.SetInt("CurrentCar", car));
        var paint = app.Get<VehicleGraphicManager>("MainMenu");
        Assert.Same(paint.textures[entry], paint.vehicle01[car]!.Material);
    }

    [Fact]
    public void Paint_buttons_store_the_choice_and_a_parado_car_takes_none()
    {
        using var app = OpenGarage();
        var paint = app.Get<VehicleGraphicManager>("MainMenu");
        app.Click("NextCarButton");
        app.Step();
        app.Click("Paint4");
        Assert.Equal(4, Settings.GetInt("ChosenColor1"));
        // Car 1 with paint 4 is entry 1 * 5 + 4 = 9. Car 1 is still locked here, so painting does
        // not require owning the car.
        Assert.Same(paint.textures[9], paint.vehicle01[1]!.Material);

        app.Click("ParadoTab");
        Garage.SelectCar(12);
        app.Step();
        Assert.False(app.IsShown("PaintPanel"));
        var before = Enumerable.Range(0, 10).Select(c => Settings.GetInt("ChosenColor" + c)).ToArray();
        // Called directly because the paint panel is hidden for this car and offers no button to
        // click. Neither the ten stored colours nor a new key for car 12 may result.
        paint.Texture3();
        Assert.Equal(before, Enumerable.Range(0, 10).Select(c => Settings.GetInt("ChosenColor" + c)));
        Assert.False(Settings.HasKey("ChosenColor12"));
    }

    [Fact]
    public void The_details_sheet_describes_the_car_on_show_when_it_opens()
    {
        using var app = OpenGarage();
        app.Click("RacingTab");
        app.Click("DetailsButton");
        app.Step();
        Assert.Equal(CarCatalog.NameOf(5), app.TextOf("DetailsCarName"));
        Assert.Equal(CarCatalog.All[5].Price.ToString(), app.TextOf("DetailsValue0")); // bare decimal, no "$ "
        app.Click("CarDetailsCloseButton");
        app.Step();
        // Closing removes the sheet from the runtime instead of hiding it, so the lookup finds
        // nothing at all.
        Assert.Null(app.Runtime.FindAny(GarageDetails.SheetName));
    }

    [Fact]
    public void By_button_names_a_new_player_buys_a_racer_buys_upgrades_and_paints_a_taxi_and_drives_it_so()
    {
        // The starting balance is the exact sum of the racer, the taxi and the taxi's upgrade, so
        // the 0 checked later proves that each was charged once and that paint is free.
        var racer = CarCatalog.All[5].Price;
        var taxi = CarCatalog.All[1].Price + CarCatalog.All[1].UpgradePrice;
        using var app = OpenGarage(coins: racer + taxi);
        app.Click("RacingTab");
        app.Click("BuyButton");
        Assert.False(File(5).locked);
        // Returning to the taxi tab lands on car 0, and one step forward then reaches car 1, the
        // taxi to buy.
        app.Click("TaxiTab");
        app.Click("NextCarButton");
        app.Click("BuyButton");
        app.Click("UpgradeButton");
        app.Step();
        app.Click("Paint3");
        Assert.Equal(0, CoinPlayerPref.coins);
        app.Click("SelectButton");
        app.Step(2);
        Assert.Equal(GameScenes.LevelSelection, app.Runtime.Scenes.ActiveScene!.Name);
        // The racer was bought first, yet the later taxi is the stored choice, so the latest
        // purchase wins.
        Assert.Equal(1, Settings.GetInt("CurrentCar"));

        app.Click("PassengerModeButton");
        app.Click("Level1Button");
        // The level does not open at once after the click, so the app runs until the scene is
        // active, up to a limit of 60.
        Assert.True(app.RunUntil(() => app.Runtime.Scenes.ActiveScene?.Name == GameScenes.TaxiLevel, 60));
        app.Step(3);
        Assert.Equal(1, GUIManager.carIndex);
        var driven = app.Find(CarCatalog.NameOf(1));
        Assert.True(driven.ActiveInHierarchy);
        Assert.All(Enumerable.Range(0, 5).Where(k => k != 1), k => Assert.False(app.Find(CarCatalog.NameOf(k)).ActiveInHierarchy));
        Assert.Equal(CarCatalog.NameOf(1) + " paint 3", driven.GetRequired<CarBody>().BodyRenderer!.Material.Name);
        // The paint and the extra 20 of speed are read from the car in the level, which shows that
        // both choices carried over from the garage.
        Assert.Equal(CarCatalog.All[1].MaxSpeed + 20, driven.GetRequired<VehicleController>().MaxSpeed);
    }
}
