using System.Globalization;
using Fareway.Engine;

namespace Fareway.Packages.DailyRewards;

/// <summary>
/// The week of prizes on screen: claimed days ticked, today's lit with the claim button, the coming ones
/// dimmed. Opens by itself when the scene starts with a prize waiting.
/// </summary>
public sealed class DailyRewardsPanel : Component
{
    public const string ReadyText = "Today's prize is waiting!", TakenText = "Come back tomorrow for the next prize.";

    public GameObject panel = null!;
    /// <summary>Day tiles 1 to 7: the tile, its amount text and its tick.</summary>
    public Image[] tiles = [];
    public Text[] amounts = [];
    /// <summary>The "Day N" captions; dark on today's bright tile, light on the others.</summary>
    public Text[] dayLabels = [];
    public GameObject[] ticks = [];
    public Button claimButton = null!;
    public Text status = null!;
    public Color claimedColor = Color.Hex(0x2F855A), readyColor = Color.Hex(0xF6C343), comingColor = Color.Hex(0x4A5568);
    public Color todayOutline = Color.White, darkText = Color.Hex(0x1A202C), lightText = Color.White;

    private static DailyRewards? Rewards => DailyRewards.Instance;

    protected override void OnStart()
    {
        if (Rewards == null)
        {
            Log.Error("No daily rewards package; the daily prize panel stays closed");
            panel.SetActive(false);
            return;
        }
        Refresh();
        panel.SetActive(Rewards.ReadyDay != null);
    }

    public void Open()
    {
        Refresh();
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);

    public void Claim()
    {
        Rewards?.Claim();
        Refresh();
    }

    public void Refresh()
    {
        var rewards = Rewards;
        if (rewards == null) return;
        int? today = rewards.TodayDay;
        for (int i = 0; i < tiles.Length; i++)
        {
            int day = i + 1;
            var state = rewards.StateOf(day);
            tiles[i].Outline = day == today ? todayOutline : null;
            if (i < dayLabels.Length) dayLabels[i].Color = state == DayState.Ready ? darkText : lightText;
            tiles[i].Color = state switch
            {
                DayState.Claimed => claimedColor,
                DayState.Ready => readyColor,
                _ => comingColor,
            };
            if (i < amounts.Length)
                amounts[i].Content = rewards.GetReward(day).reward.ToString(CultureInfo.InvariantCulture);
            if (i < ticks.Length) ticks[i].SetActive(state == DayState.Claimed);
        }
        bool ready = rewards.ReadyDay != null;
        claimButton.Interactable = ready;
        status.Content = ready ? ReadyText : TakenText;
    }
}
