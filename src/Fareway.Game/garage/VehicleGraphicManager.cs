using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The garage's paint buttons: five free paints for each of the first ten cars, stored per car.</summary>
public class VehicleGraphicManager : Component
{
    public const int PaintedCars = 10, PaintsPerCar = 5;

    public int ChosenColor0, ChosenColor1, ChosenColor2, ChosenColor3, ChosenColor4;
    public int ChosenColor5, ChosenColor6, ChosenColor7, ChosenColor8, ChosenColor9;
    /// <summary>The body renderer of garage car 0 to 9.</summary>
    public MeshRenderer?[] vehicle01 = [];
    /// <summary>Paint k of car c is entry 5 × c + k.</summary>
    public Material[] textures = [];

    protected override void OnStart()
    {
        var chosen = new int[PaintedCars];
        for (int c = 0; c < PaintedCars; c++) chosen[c] = Settings.GetInt(StoredKeys.ChosenColorOf(c));
        (ChosenColor0, ChosenColor1, ChosenColor2, ChosenColor3, ChosenColor4) = (chosen[0], chosen[1], chosen[2], chosen[3], chosen[4]);
        (ChosenColor5, ChosenColor6, ChosenColor7, ChosenColor8, ChosenColor9) = (chosen[5], chosen[6], chosen[7], chosen[8], chosen[9]);
        int car = CarSelect.currentID;
        if (car is >= 0 and < PaintedCars && chosen[car] is >= 0 and < PaintsPerCar) ChangeTexture(PaintsPerCar * car + chosen[car]);
    }

    public void Texture0() => Paint(0);
    public void Texture1() => Paint(1);
    public void Texture2() => Paint(2);
    public void Texture3() => Paint(3);
    public void Texture4() => Paint(4);

    public void ChangeTexture(int colors)
    {
        if (colors < 0 || colors >= textures.Length) return;
        int car = CarSelect.currentID;
        if (car is < 0 or >= PaintedCars || car >= vehicle01.Length) return;
        var body = vehicle01[car];
        if (body == null || textures[colors] == null) return;
        body.Material = textures[colors];
    }

    private void Paint(int k)
    {
        int car = CarSelect.currentID;
        if (car is < 0 or >= PaintedCars) return;
        ChangeTexture(PaintsPerCar * car + k);
        // Stored even when the list is too short to show it.
        Settings.SetInt(StoredKeys.ChosenColorOf(car), k);
    }
}
