/*
 * Builds the daily prize panel with its reopen button, and marks the menu boxes that adverts have
 * to leave free. Build creates the widgets once and hands them to a DailyRewardsPanel component,
 * whose Open, Claim and Close the buttons call. KeepAdvertsClear is a separate pass over a
 * finished menu tree: it picks objects by name, so it has to run after the menu, the garage and
 * the classic cabs are built.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Ads;
using Fareway.Packages.DailyRewards;
using static Fareway.Scenes.MenuUi;

namespace Fareway.Scenes;

/// <summary>
/// The main menu's daily prize: a panel with the week's seven prizes that opens by itself when today's is
/// waiting, and a small button beside the coins that opens it again.
/// </summary>
public static class DailyRewardsMenu
{
    public const string PanelName = "DailyRewardPanel";
    private const int SortOrder = 8; // over the menu, under full-screen adverts
    private static readonly Vector2 CardSize = new(960, 440);

    public static DailyRewardsPanel Build(Transform menuPanel)
    {
        var canvas = Canvas("DailyRewardCanvas");
        canvas.SortOrder = SortOrder;
        canvas.gameObject.AddComponent<FitToCanvas>();
        // The component sits on the canvas object and not on the panel, so hiding the panel leaves
        // its host active and the reopen button still has something to call.
        var host = canvas.gameObject.AddComponent<DailyRewardsPanel>();

        var panel = Group(canvas.transform, PanelName);
        host.panel = panel;
        Shade(panel.Transform, "DailyRewardShade");
        var card = Panel(panel.Transform, "DailyRewardCard", Center, Vector2.Zero, CardSize, DialogCard, radius: 26);
        // Marked here because the card hangs under its own canvas, outside the menu root that
        // KeepAdvertsClear walks.
        AdKeepClear.On(card.gameObject, soft: true);
        var c = card.transform;
        Label(c, "DailyRewardTitle", "DAILY PRIZE", 44, TopCenter, new Vector2(0, 28), new Vector2(700, 56), TaxiYellow);
        host.status = Label(c, "DailyRewardStatus", "", 24, TopCenter, new Vector2(0, 88), new Vector2(800, 32), Muted);

        int days = DailyRewards.Days;
        // The four arrays share one index: day 1 is at index 0, while the object names count from
        // 1. All are sized from DailyRewards.Days, so a loop over one fits the others.
        host.tiles = new Image[days];
        host.amounts = new Text[days];
        host.ticks = new GameObject[days];
        host.dayLabels = new Text[days];
        const float tileW = 112, gap = 14;
        // Centre of the first tile, chosen so that the row is centred on the card. With seven days
        // the row is 7 * 112 + 6 * 14 = 868 wide, the centres run from -378 to 378 in steps of
        // 126, and 46 remain on each side of the 960 wide card. More days need a wider card or
        // narrower tiles.
        float left = -(days * tileW + (days - 1) * gap) / 2 + tileW / 2;
        for (int i = 0; i < days; i++)
        {
            var tile = Panel(c, $"DailyRewardDay{i + 1}", TopCenter, new Vector2(left + i * (tileW + gap), 140), new Vector2(tileW, 156),
                Slate, radius: 16);
            tile.Pivot = TopCenter;
            var t = tile.transform;
            host.dayLabels[i] = Label(t, $"DailyRewardDayLabel{i + 1}", $"Day {i + 1}", 20, TopCenter, new Vector2(0, 10), new Vector2(tileW, 26), Ink);
            var coin = Panel(t, $"DailyRewardCoin{i + 1}", Center, new Vector2(0, -4), new Vector2(44, 44), TaxiYellow, ImageShape.Circle);
            coin.Outline = TaxiYellowPressed;
            Label(coin.transform, $"DailyRewardCoinMark{i + 1}", "$", 26, Center, Vector2.Zero, new Vector2(44, 44), Ink);
            host.amounts[i] = Label(t, $"DailyRewardAmount{i + 1}", "", 26, BottomCenter, new Vector2(0, -12), new Vector2(tileW, 32), Color.White);
            var tick = Panel(t, $"DailyRewardTick{i + 1}", TopRight, new Vector2(8, -8), new Vector2(34, 34), Color.Hex(0x38A169), ImageShape.Circle);
            Label(tick.transform, $"DailyRewardTickMark{i + 1}", "✓", 22, Center, Vector2.Zero, new Vector2(34, 34));
            // Ticks start hidden, and the amount and status labels start empty; the host holds
            // references to them all.
            tick.gameObject.SetActive(false);
            host.tiles[i] = tile;
            host.ticks[i] = tick.gameObject;
        }

        host.claimButton = Button(c, "DailyRewardClaimButton", "Claim", BottomCenter, new Vector2(-120, -34), new Vector2(220, 64),
            host.Claim, Style.Primary, 30, ConfirmSound);
        Button(c, "DailyRewardCloseButton", "Close", BottomCenter, new Vector2(120, -34), new Vector2(220, 64), host.Close,
            sound: BackSound);
        panel.SetActive(false);

        // Reopens the week from the menu, under the coin balance.
        Button(menuPanel, "DailyRewardButton", "Daily prize", TopRight, new Vector2(-40, 104), new Vector2(220, 50), host.Open,
            fontSize: 22);
        return host;
    }

    /// <summary>What the garage's player reaches for: never under an advert.</summary>
    public static readonly string[] GarageControls =
    [
        "GarageBackButton", "GarageCoinsBox", "DetailsButton", "CarsButton", "CategoryTabs", "CarFiguresCard", "CarNamePlate",
        "PrevCarButton", "NextCarButton", "CarPriceText", "BuyButton", "SelectButton", "UpgradeButton", "PaintPanel",
        Garage.GarageScene.CarFootprintName,
    ];

    /// <summary>Marks the menu's, the garage's and the classic cabs' own boxes and dialog cards so the banner and rectangle fit around them.</summary>
    public static void KeepAdvertsClear(Transform menuRoot)
    {
        foreach (var go in Descendants(menuRoot))
        {
            // Names are compared exactly, so renaming one of these objects where it is built
            // silently drops its mark. Boxes and controls get the plain mark, dialog cards the
            // soft one.
            if (go.Name is "MenuColumn" or "CoinsBox" or "DailyRewardButton" or "MenuFooter") AdKeepClear.On(go);
            else if (Array.IndexOf(GarageControls, go.Name) >= 0 || Array.IndexOf(Garage.ClassicFiveScene.Controls, go.Name) >= 0) AdKeepClear.On(go);
            else if (go.Name is "SettingsCard" or "QuitCard" or "CarListPanel" or "LessCoinsCard" or "ClassicConfirmCard" or "ClassicLessCoinsCard")
                AdKeepClear.On(go, soft: true);
        }
    }

    /// <summary>
    /// Walks depth first, each parent before its children, and leaves out the starting transform
    /// itself. It is lazy: the tree is read while the caller loops.
    /// </summary>
    private static IEnumerable<GameObject> Descendants(Transform t)
    {
        foreach (var child in t.Children)
        {
            yield return child.GameObject;
            foreach (var d in Descendants(child)) yield return d;
        }
    }
}
