using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes.Garage;

/// <summary>The name plate over the showroom: the shown car's name and category, and its paint swatches.</summary>
public sealed class GarageNamePlate : Component
{
    public Text? Name, Category;
    /// <summary>The five paint buttons' swatches and the panel holding them (hidden for cars without paints).</summary>
    public Image[] Swatches = [];
    public GameObject? PaintPanel;
    /// <summary>Paint k of car c is entry 5 × c + k, as the paint buttons use it.</summary>
    public Material[] Paints = [];
    private int _shown = -1;

    protected override void OnFrame()
    {
        var car = CarSelect.carsInfo;
        if (car == null) return;
        if (Name != null) Name.Content = car.carName.Replace('_', ' ').ToUpperInvariant();
        if (Category != null) Category.Content = car.category.ToUpperInvariant();
        int id = CarSelect.currentID;
        if (id == _shown) return;
        _shown = id;
        bool painted = id is >= 0 and < VehicleGraphicManager.PaintedCars;
        PaintPanel?.SetActive(painted);
        if (!painted) return;
        for (int k = 0; k < Swatches.Length; k++)
        {
            int entry = VehicleGraphicManager.PaintsPerCar * id + k;
            if (entry >= Paints.Length) continue;
            var m = Paints[entry];
            Swatches[k].Texture = m.Texture;
            Swatches[k].Color = m.Texture == null ? m.Color : Color.White;
        }
    }
}
