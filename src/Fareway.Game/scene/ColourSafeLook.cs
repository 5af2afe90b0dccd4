using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Applies one of two looks, the usual one or the colour-blind-safe one, as the option stands: when shown and
/// again whenever the option changes, so the HUD and the maps change while they are open.
/// </summary>
public sealed class ColourSafeLook : Component
{
    public Action<bool>? Apply;
    private bool? _applied;

    public bool? Applied => _applied;

    protected override void OnEnable() => Refresh();

    protected override void OnAfterFrame() => Refresh();

    private void Refresh()
    {
        bool safe = GameOptions.ColourSafeHud;
        if (_applied == safe || Apply == null) return;
        _applied = safe;
        Apply(safe);
    }

    /// <summary>Adds a look to <paramref name="on"/>, which must stay shown while what it changes can be seen.</summary>
    public static ColourSafeLook On(GameObject on, Action<bool> apply)
    {
        var look = on.AddComponent<ColourSafeLook>();
        look.Apply = apply;
        return look;
    }
}
