using System.Numerics;
using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes.City;

/// <summary>The kinds of mark on the minimap and the city map.</summary>
public enum MapMark { Taxi, PickUp, DropOff, Fuel, Garage }

/// <summary>
/// What each mark on the minimap and the city map looks like, in one place: the pins, the taxi's marker and
/// the maps' legends use these. Every kind has its own shape, whatever the palette; the colour-blind-safe
/// HUD adds a letter and swaps to colours that red/green colour blindness keeps apart.
/// </summary>
public static class MapColours
{
    public static readonly Color Taxi = Color.Hex(0xFFD43B);
    public static readonly Color PickUp = Color.Hex(0x48BB78);
    public static readonly Color DropOff = Color.Hex(0xF56565);
    /// <summary>The stations' marks match their guidance arrows.</summary>
    public static readonly Color Fuel = Color.Hex(0x38B2AC);
    public static readonly Color Garage = Color.Hex(0xB794F4);

    /// <summary>Blue against orange, sky against purple: apart in lightness and in the blue-yellow axis that red/green colour blindness keeps.</summary>
    public static readonly Color SafeTaxi = Taxi, SafePickUp = Color.Hex(0x2F7FD8), SafeDropOff = Color.Hex(0xE8731C),
        SafeFuel = Color.Hex(0x8FD3F5), SafeGarage = Color.Hex(0xCC79A7);

    public static readonly MapMark[] Kinds = Enum.GetValues<MapMark>();

    public static Color ColourOf(MapMark kind, bool colourSafe) => (kind, colourSafe) switch
    {
        (MapMark.Taxi, false) => Taxi, (MapMark.Taxi, true) => SafeTaxi,
        (MapMark.PickUp, false) => PickUp, (MapMark.PickUp, true) => SafePickUp,
        (MapMark.DropOff, false) => DropOff, (MapMark.DropOff, true) => SafeDropOff,
        (MapMark.Fuel, false) => Fuel, (MapMark.Fuel, true) => SafeFuel,
        (_, false) => Garage, (_, true) => SafeGarage,
    };

    /// <summary>Round stands, a pointed drop-off, square pumps and the garage's plus; none turns into another as the minimap turns.</summary>
    public static ImageShape ShapeOf(MapMark kind) => kind switch
    {
        MapMark.Taxi => ImageShape.Arrow,
        MapMark.PickUp => ImageShape.Circle,
        MapMark.DropOff => ImageShape.Triangle,
        MapMark.Fuel => ImageShape.Rectangle,
        _ => ImageShape.Cross,
    };

    /// <summary>The letter a mark carries on the colour-blind-safe HUD; the taxi's arrow needs none.</summary>
    public static char LetterOf(MapMark kind) => kind switch
    {
        MapMark.PickUp => 'P',
        MapMark.DropOff => 'D',
        MapMark.Fuel => 'F',
        MapMark.Garage => 'G',
        _ => ' ',
    };

    public static string NameOf(MapMark kind) => kind switch
    {
        MapMark.Taxi => "Taxi",
        MapMark.PickUp => "Pick-up",
        MapMark.DropOff => "Drop-off",
        MapMark.Fuel => "Fuel",
        _ => "Garage",
    };

    private static readonly Dictionary<(MapMark, bool), Material> Materials = new();
    private static readonly Dictionary<ImageShape, Mesh> PinMeshes = new();
    private static readonly Dictionary<char, Mesh> Letters = new();
    private static readonly Material LetterInk = new("map letter", Color.Hex(0x111111)) { Unlit = true };

    public static Material MaterialOf(MapMark kind, bool colourSafe)
    {
        if (!Materials.TryGetValue((kind, colourSafe), out var mat))
            Materials[(kind, colourSafe)] = mat = new Material($"{NameOf(kind)} pin{(colourSafe ? " safe" : "")}", ColourOf(kind, colourSafe)) { Unlit = true };
        return mat;
    }

    /// <summary>A mark above the roofs, seen only by the map cameras, in the kind's own shape, with its letter lying on top.</summary>
    public static GameObject Pin(Transform parent, MapMark kind, float size)
    {
        var pin = new GameObject("MapPin", parent) { Layer = CityMaterials.MapPinLayer };
        pin.Transform.LocalPosition = new Vector3(0, RideObjects.MapPinHeight, 0);
        pin.Transform.LocalScale = new Vector3(size, 0.2f, size);
        var shape = ShapeOf(kind);
        var renderer = pin.AddComponent<MeshRenderer>().Set(PinMesh(shape), MaterialOf(kind, false));
        var letter = new GameObject("MapPinLetter", pin.Transform) { Layer = CityMaterials.MapPinLayer };
        // Over the pin's top face, and small enough to sit inside a triangle.
        letter.Transform.LocalPosition = new Vector3(0, 0.6f, kind == MapMark.DropOff ? -0.12f : 0);
        letter.Transform.LocalScale = new Vector3(kind == MapMark.DropOff ? 0.42f : 0.62f, 0.2f, kind == MapMark.DropOff ? 0.42f : 0.62f);
        letter.AddComponent<MeshRenderer>().Set(LetterMesh(LetterOf(kind)), LetterInk);
        letter.SetActive(false);
        var mark = pin.AddComponent<MapPin>();
        mark.Kind = kind;
        mark.Shape = shape;
        mark.Letter = LetterOf(kind);
        mark.Body = renderer;
        mark.LetterObject = letter;
        return pin;
    }

    private static Mesh PinMesh(ImageShape shape)
    {
        if (PinMeshes.TryGetValue(shape, out var mesh)) return mesh;
        var b = new MeshBuilder();
        switch (shape)
        {
            case ImageShape.Circle:
                b.Append(Mesh.Cylinder, Matrix4x4.Identity, Color.White);
                break;
            case ImageShape.Triangle:
                // A prism pointing at the map's top; the pin turns with the map so the point stays up.
                var top = new[] { new Vector3(0, 0.5f, 0.55f), new Vector3(-0.55f, 0.5f, -0.45f), new Vector3(0.55f, 0.5f, -0.45f) };
                var bottom = top.Select(p => p with { Y = -0.5f }).ToArray();
                b.Triangle(b.Vertex(top[0], Vector3.UnitY, Vector2.Zero), b.Vertex(top[1], Vector3.UnitY, Vector2.Zero),
                    b.Vertex(top[2], Vector3.UnitY, Vector2.Zero), Vector3.UnitY);
                for (int i = 0; i < 3; i++)
                {
                    int j = (i + 1) % 3;
                    var mid = (top[i] + top[j]) / 2;
                    b.Quad(bottom[i], bottom[j], top[j], top[i], Vector3.Normalize(new Vector3(mid.X, 0, mid.Z + 0.12f)));
                }
                break;
            case ImageShape.Cross:
                b.Box(Vector3.Zero, new Vector3(1, 1, 0.36f));
                b.Box(Vector3.Zero, new Vector3(0.36f, 1, 1));
                break;
            default:
                b.Append(Mesh.Cube, Matrix4x4.Identity, Color.White);
                break;
        }
        return PinMeshes[shape] = b.Build(shape + " pin");
    }

    private static Mesh LetterMesh(char c)
    {
        if (!Letters.TryGetValue(c, out var mesh)) Letters[c] = mesh = Glyphs.Flat(c);
        return mesh;
    }
}
