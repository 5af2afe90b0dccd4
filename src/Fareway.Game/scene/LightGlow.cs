using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Shows a glow while a lamp is on: the pool a headlight throws on the road, the interior lamp's shade.
/// The world is lit per vertex, so a lamp alone would not show on a road of big flat pieces. The glow is
/// stronger the darker the scene.
/// </summary>
public sealed class LightGlow : Component
{
    public Light? source;
    public MeshRenderer? glow;
    /// <summary>A renderer that looks lit from within while the lamp is on (a car's windows), and its glow colour.</summary>
    public MeshRenderer? tinted;
    public Color litEmission = new(0.55f, 0.42f, 0.22f);
    private Material? _unlit, _lit;
    /// <summary>Opacity of the glow in full darkness.</summary>
    public float darkOpacity = 0.55f;
    /// <summary>... and in broad daylight, where a headlight barely shows.</summary>
    public float dayOpacity = 0.08f;

    protected override void OnAfterFrame()
    {
        if (source == null) return;
        bool on = source.IsActiveAndEnabled;
        if (tinted != null) Tint(on);
        if (glow == null) return;
        if (glow.Enabled != on) glow.Enabled = on;
        if (!on) return;
        var a = RenderSettings.Ambient;
        float light = (a.R + a.G + a.B) / 3f;
        // Day ambient is about 0.45, dusk about 0.2.
        float dark = MathUtil.InverseLerp(0.45f, 0.15f, light);
        glow.Material.SetFloat("_Transparency", MathUtil.Lerp(dayOpacity, darkOpacity, dark));
    }

    private void Tint(bool on)
    {
        // The material may be shared with other cars: this one gets its own lit copy.
        _unlit ??= tinted!.Material;
        _lit ??= _unlit.Clone(_unlit.Name + " lit");
        _lit.Emission = litEmission;
        var want = on ? _lit : _unlit;
        if (tinted!.Material != want) tinted.Material = want;
    }
}
