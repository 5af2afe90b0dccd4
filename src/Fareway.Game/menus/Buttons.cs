using Fareway.Engine;

namespace Fareway.Game;

/// <summary>A paint swatch: pressing its button applies one material to a set of objects.</summary>
public sealed class Buttons : Component
{
    public Material? Mat;
    public GameObject?[] PaintObject = [];

    protected override void OnStart() => GetComponent<Button>()?.OnClick(Onclick);

    public void Onclick()
    {
        if (Mat == null) return;
        foreach (var target in PaintObject)
        {
            var renderer = target?.GetComponent<MeshRenderer>();
            if (renderer != null) renderer.Material = Mat;
        }
    }
}
