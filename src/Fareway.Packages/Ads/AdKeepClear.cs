using Fareway.Engine;

namespace Fareway.Packages.Ads;

/// <summary>
/// Marks a UI element that banners and rectangles must not cover: HUD controls the player needs, and
/// (soft) the cards of dialogs, which an advert keeps clear of when there is room elsewhere.
/// </summary>
public sealed class AdKeepClear : Component
{
    private static readonly List<AdKeepClear> Shown = new();

    /// <summary>Soft: avoided when possible; the advert may still sit beneath it when nothing else fits.</summary>
    public bool Soft;

    /// <summary>The marks shown in <paramref name="runtime"/>; marks left by an earlier game are dropped.</summary>
    internal static List<AdKeepClear> Active(Runtime runtime)
    {
        for (int i = Shown.Count - 1; i >= 0; i--)
            if (Shown[i].IsDestroyed || Shown[i].Runtime != runtime) Shown.RemoveAt(i);
        return Shown;
    }

    protected override void OnEnable()
    {
        if (!Shown.Contains(this)) Shown.Add(this);
    }

    protected override void OnDisable() => Shown.Remove(this);

    protected override void OnDestroy() => Shown.Remove(this);

    public static AdKeepClear On(GameObject target, bool soft = false)
    {
        var mark = target.AddComponent<AdKeepClear>();
        mark.Soft = soft;
        return mark;
    }
}
