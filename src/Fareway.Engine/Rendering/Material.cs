/*
 * Mutable surface settings plus floats stored by name. Opacity has no field of its own: it is
 * worked out from those floats on each read, so SetFloat is what changes it.
 */
using System.Numerics;

namespace Fareway.Engine;

/// <summary>Colour, an optional generated texture with tiling and offset, and named floats.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new();

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public TextureSpec? Texture { get; set; }
    public Vector2 Tiling { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    /// <summary>Drawn without lighting (lamps, sky, lit signs).</summary>
    public bool Unlit { get; set; }
    public Color Emission { get; set; } = Color.Black;

    public Material(string name, Color color, TextureSpec? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    public Material Clone(string? name = null)
    {
        // A settable property added to this class must be copied here too, or clones will fall
        // back to its default.
        var m = new Material(name ?? Name, Color, Texture)
        {
            Tiling = Tiling, Offset = Offset, Unlit = Unlit, Emission = Emission,
        };
        // Entries are copied into the clone's own dictionary, so a later SetFloat on either
        // material does not reach the other.
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>
    /// A missing name reads as 0, just like a stored 0; HasFloat tells the two apart.
    /// </summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    /// <summary>"_Transparency": 0 is see-through, 1 solid; absent means solid.</summary>
    public float Opacity => HasFloat("_Transparency") ? MathUtil.Clamp01(GetFloat("_Transparency")) : 1f;
}
