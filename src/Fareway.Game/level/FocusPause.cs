using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Opens the pause panel when the window loses focus during a ride, unless the player turned it off.</summary>
public sealed class FocusPause : Component
{
    private bool _wasFocused = true;

    protected override void OnFrame()
    {
        bool focused = Input.WindowFocused;
        bool lost = _wasFocused && !focused;
        _wasFocused = focused;
        if (!lost || !GameOptions.PauseWhenUnfocused) return;
        // A failure or an open panel has already slowed the game; only a running ride is paused.
        if (GUIManager.Instance is { } gm && !gm.IsPaused && Time.Scale >= 0.5f) gm.pause();
    }
}
