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

    internal static IReadOnlyList<AdKeepClear> Active => Shown;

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
