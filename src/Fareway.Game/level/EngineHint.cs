using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// A newcomer who presses the throttle with the engine off is told how to start it, instead of wondering
/// why the taxi will not move.
/// </summary>
public sealed class EngineHint : Component
{
    public static string Text => $"Start the engine first: press {InputMap.KeyName(InputAction.Engine)} or the START button";
    /// <summary>Seconds before the hint can come again.</summary>
    public const float Every = 6f;

    public GUIManager? gm;
    private double _shownAt = double.NegativeInfinity;

    protected override void OnFrame()
    {
        if (gm == null || Time.Scale < 0.5f) return;
        var taxi = gm.Taxi;
        if (taxi == null || taxi.EngineRunning || taxi.ScriptedInput != null) return;
        if (MathF.Abs(Input.GetAxis("Vertical")) < 0.5f || Time.UnscaledNow - _shownAt < Every) return;
        _shownAt = Time.UnscaledNow;
        Toast.Show(Text);
    }
}
