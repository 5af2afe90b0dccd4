using System.Numerics;
using Fareway.Engine;

namespace Fareway.Scenes.City;

/// <summary>What each mark on the minimap and the city map is, in one place: the marks and the maps' legends use these.</summary>
public static class MapColours
{
    public static readonly Color Taxi = Color.Hex(0xFFD43B);
    public static readonly Color PickUp = Color.Hex(0x48BB78);
    public static readonly Color DropOff = Color.Hex(0xF56565);
    /// <summary>The stations' marks match their guidance arrows.</summary>
    public static readonly Color Fuel = Color.Hex(0x38B2AC);
    public static readonly Color Garage = Color.Hex(0xB794F4);

    private static readonly Dictionary<(Color, bool), Material> Materials = new();

    /// <summary>A mark above the roofs, seen only by the map cameras: round for the ride's stands, square for the stations.</summary>
    public static GameObject Pin(Transform parent, Color color, bool square, float size)
    {
        var pin = new GameObject("MapPin", parent) { Layer = CityMaterials.MapPinLayer };
        pin.Transform.LocalPosition = new Vector3(0, RideObjects.MapPinHeight, 0);
        pin.Transform.LocalScale = new Vector3(size, 0.2f, size);
        if (!Materials.TryGetValue((color, square), out var mat))
            Materials[(color, square)] = mat = new Material(square ? "station pin" : "stand pin", color) { Unlit = true };
        pin.AddComponent<MeshRenderer>().Set(square ? Mesh.Cube : Mesh.CylinderLow, mat);
        return pin;
    }
}
