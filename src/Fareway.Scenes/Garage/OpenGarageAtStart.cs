using Fareway.Engine;
using Fareway.Packages.DailyRewards;

namespace Fareway.Scenes.Garage;

/// <summary>
/// Opens the garage on the menu's first frame, as a press of Play would (the --garage switch). A player can only
/// press Play with the daily prize closed, so a prize panel that opened by itself is closed first; the prize stays
/// waiting for the next visit to the menu.
/// </summary>
public sealed class OpenGarageAtStart : Component
{
    public Action? Open;
    public DailyRewardsPanel? prize;

    protected override void OnFrame()
    {
        if (prize != null && prize.panel != null && prize.panel.ActiveSelf) prize.Close();
        Open?.Invoke();
        Enabled = false;
    }
}
