using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shows <see cref="Target"/> only while <see cref="Condition"/> holds; it sits on an object that stays shown.</summary>
public sealed class ShownWhile : Component
{
    public GameObject? Target;
    public Func<bool>? Condition;

    protected override void OnAfterFrame()
    {
        if (Target == null || Condition == null) return;
        bool want = Condition();
        if (Target.ActiveSelf != want) Target.SetActive(want);
    }
}
