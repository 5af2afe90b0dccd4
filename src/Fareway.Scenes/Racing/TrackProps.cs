/*
 * Defines the scenery templates for the race tracks, each drawn in code from boxes and simple
 * shapes. All pairs a name with a drawing action through Make, which wraps them in a Prefab. The
 * first copy made from a prefab runs the action through Bake and keeps the resulting meshes, and
 * later copies reuse them. Positions are measured from the prop's foot at y = 0, and a shape's
 * position is its centre, so a part standing on the ground sits at half its height.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Scenes.City;

namespace Fareway.Scenes.Racing;

/// <summary>
/// The templates a track's layout placeholders are swapped for. Each template's name is the prefix it
/// replaces; every copy shares its template's meshes, and the dressing merges them afterwards.
/// </summary>
public sealed class TrackProps
{
    /// <summary>
    /// Names work as prefixes, so a new one should not begin with another in the list, or the
    /// template tried first would take its placeholders.
    /// </summary>
    public const string Tree = "PropTree", Pine = "PropPine", Container = "PropContainer", Crane = "PropCrane",
        Warehouse = "PropWarehouse", Bollard = "PropBollard", Gantry = "PropGantry", Checkpoint = "PropCheckpoint",
        Tyres = "PropTyres", Lamp = "PropLamp", Stand = "PropStand", Hill = "PropHill", Rock = "PropRock";

    /// <summary>
    /// LampAt centres the row by subtracting 2, the middle index of five, which gives x from -2.4
    /// to 2.4. Another count needs another middle there.
    /// </summary>
    public const int StartLamps = 5;
    public const float LampSize = 0.6f;
    /// <summary>Where the gantry's start lamp <paramref name="k"/> sits, from the gantry's foot.</summary>
    public static Vector3 LampAt(int k) => new((k - 2) * 1.2f, 7.3f, -0.55f);

    private static readonly Color Steel = Color.Hex(0x4A5058), Trunk = Color.Hex(0x6B4A2F);
    private static readonly Color[] Leaves = [Color.Hex(0x3E7D3A), Color.Hex(0x4E8F3F), Color.Hex(0x2F6B35)];
    /// <summary>
    /// Shared by the containers and the crowd in the stand, which step through the colours with a
    /// modulo.
    /// </summary>
    private static readonly Color[] Boxes = [Color.Hex(0xC0392B), Color.Hex(0x2E86C1), Color.Hex(0x27AE60), Color.Hex(0xD68910), Color.Hex(0x7D3C98)];

    private readonly CityMaterials _mats;
    private readonly float _gantrySpan;

    public TrackProps(CityMaterials mats, float roadWidth)
    {
        _mats = mats;
        // Puts the gantry's posts 3 units outside each road edge: a road 13 wide gives a span of
        // 19, with posts at 9.5 and the edge at 6.5.
        _gantrySpan = roadWidth + 6f;
    }

    /// <summary>Every template, in the order they are tried.</summary>
    public List<Prefab> All() =>
    [
        Make(Tree, m =>
        {
            m.Shape(_mats.Plain, Mesh.CylinderLow, new Vector3(0, 1.5f, 0), new Vector3(0.5f, 3f, 0.5f), Trunk);
            m.Shape(_mats.Plain, Mesh.SphereLow, new Vector3(0, 4.2f, 0), new Vector3(4f, 3.6f, 4f), Leaves[0]);
        }),
        Make(Pine, m =>
        {
            m.Shape(_mats.Plain, Mesh.CylinderLow, new Vector3(0, 1f, 0), new Vector3(0.5f, 2f, 0.5f), Trunk);
            m.Shape(_mats.Plain, Mesh.ConeLow, new Vector3(0, 4.5f, 0), new Vector3(3.6f, 6f, 3.6f), Leaves[2]);
        }),
        Make(Container, m =>
        {
            // Three containers on top of each other. The step of 2.6 against a height of 2.5
            // leaves a thin gap that keeps them apart to the eye.
            for (int k = 0; k < 3; k++)
                m.Box(_mats.Plain, new Vector3(0, 1.3f + k * 2.6f, 0), new Vector3(12f, 2.5f, 2.5f), Boxes[k % Boxes.Length]);
        }),
        Make(Crane, m =>
        {
            foreach (float x in (ReadOnlySpan<float>)[-3, 3])
                foreach (float z in (ReadOnlySpan<float>)[-3, 3])
                    m.Box(_mats.Plain, new Vector3(x, 9, z), new Vector3(0.7f, 18, 0.7f), Color.Hex(0xE6A817));
            // The beam is set off centre and reaches from x = -26 to 10, so it hangs far out past
            // the legs on one side.
            m.Box(_mats.Plain, new Vector3(-8, 18.5f, 0), new Vector3(36, 1.4f, 2f), Color.Hex(0xE6A817));
            m.Box(_mats.Plain, new Vector3(2, 17, 0), new Vector3(4, 3, 3.5f), Color.Hex(0x2D3748));
        }),
        Make(Warehouse, m =>
        {
            m.Box(_mats.Plain, new Vector3(0, 4, 0), new Vector3(30, 8, 18), Color.Hex(0x9AA5B1));
            m.Box(_mats.Plain, new Vector3(0, 8.3f, 0), new Vector3(31, 0.6f, 19), Color.Hex(0x5A6772));
            // The wall's face is at z = 9 and the door reaches to 9.15. Standing proud of the
            // wall, it does not flicker against it.
            m.Box(_mats.Plain, new Vector3(0, 2.5f, 9.05f), new Vector3(8, 5, 0.2f), Color.Hex(0x3C4650));
        }),
        Make(Bollard, m => m.Shape(_mats.Plain, Mesh.CylinderLow, new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.8f, 0.5f), Color.Hex(0x2D2D2D))),
        Make(Gantry, m =>
        {
            float half = _gantrySpan / 2;
            foreach (float x in (ReadOnlySpan<float>)[-half, half])
                m.Box(_mats.Plain, new Vector3(x, 3.5f, 0), new Vector3(0.8f, 7f, 0.8f), Steel);
            // The extra 0.8 is one post's width, so the beam ends flush with the outer faces of
            // the posts.
            m.Box(_mats.Plain, new Vector3(0, 7.3f, 0), new Vector3(_gantrySpan + 0.8f, 1.4f, 1f), Color.Hex(0x1A202C));
            // The lamps as they stand out of the countdown: dark. The track lights them over these.
            for (int k = 0; k < StartLamps; k++)
                m.Shape(_mats.Plain, Mesh.SphereLow, LampAt(k), new Vector3(LampSize), Color.Hex(0x2A2024));
            // Eight checker panels share out the span: with 19 each is 2.375 wide and together
            // they run from -9.5 to 9.5. Their lower edge, 8.35 - 0.35 = 8, rests on the top of
            // the beam.
            for (int k = 0; k < 8; k++)
                m.Box(_mats.Plain, new Vector3((k - 3.5f) * (_gantrySpan / 8), 8.35f, 0), new Vector3(_gantrySpan / 8, 0.7f, 0.2f),
                    k % 2 == 0 ? Color.White : Color.Hex(0x111111));
        }),
        Make(Checkpoint, m =>
        {
            m.Shape(_mats.Plain, Mesh.CylinderLow, new Vector3(0, 2.5f, 0), new Vector3(0.4f, 5f, 0.4f), Color.Hex(0xE2E8F0));
            // Drawn with the glow material, unlike the post, so the ball on top stands out as the
            // gate's marker.
            m.Shape(_mats.Glow, Mesh.SphereLow, new Vector3(0, 5.3f, 0), new Vector3(0.9f), Color.Hex(0x48BB78));
        }),
        Make(Tyres, m =>
        {
            for (int k = 0; k < 3; k++)
                m.Shape(_mats.Plain, Mesh.CylinderLow, new Vector3(0, 0.2f + k * 0.4f, 0), new Vector3(1.1f, 0.38f, 1.1f),
                    k % 2 == 0 ? Color.Hex(0x1A1A1A) : Color.Hex(0xE53E3E));
        }),
        Make(Lamp, m =>
        {
            m.Box(_mats.Plain, new Vector3(0, 4, 0), new Vector3(0.25f, 8, 0.25f), Steel);
            m.Shape(_mats.Glow, Mesh.SphereLow, new Vector3(0, 8.1f, 0), new Vector3(0.7f), Color.Hex(0xFFF1C1));
        }),
        Make(Stand, m =>
        {
            // Tiers along the north-south start straight, rising away from it to the west.
            for (int k = 0; k < 5; k++)
                m.Box(_mats.Plain, new Vector3(-k * 1.2f, 0.5f + k * 0.8f, 0), new Vector3(1.4f, 1f, 30), k % 2 == 0 ? Color.Hex(0x718096) : Color.Hex(0x4A5568));
            m.Box(_mats.Plain, new Vector3(-3f, 6.5f, 0), new Vector3(7f, 0.4f, 31), Color.Hex(0x2B6CB0));
            // Forty spectators in two rows of 20. The integer division k / 20 gives the row, 0 or
            // 1, and must stay an integer; the second row is 2.4 further back and 1.6 higher,
            // which is two tiers. Along z they run from -14 to 13.55, inside the 30-long stand.
            for (int k = 0; k < 40; k++)
                m.Box(_mats.Plain, new Vector3(-(k / 20) * 2.4f - 0.2f, 1.6f + (k / 20) * 1.6f, -14 + (k % 20) * 1.45f),
                    new Vector3(0.4f, 0.8f, 0.5f), Boxes[k % Boxes.Length]);
        }),
        Make(Hill, m => m.Shape(_mats.Grass, Mesh.SphereLow, new Vector3(0, -6, 0), new Vector3(70, 34, 60), Color.Hex(0x8FBF7A))),
        Make(Rock, m => m.Shape(_mats.Plain, Mesh.SphereLow, new Vector3(0, 0.4f, 0), new Vector3(2.4f, 1.6f, 2f), Color.Hex(0x8A8580))),
    ];

    private static Prefab Make(string name, Action<ChunkMeshes> draw)
    {
        // Captured by the lambda below, so it lives as long as the prefab and belongs to it alone.
        // Calling All again gives new prefabs that bake their own meshes.
        List<(Mesh, Material)>? parts = null;
        return new Prefab(name, () =>
        {
            // The drawing waits for the first copy, so a template that a track does not use costs
            // no meshes.
            parts ??= Bake(name, draw);
            var go = new GameObject(name);
            // A renderer takes one mesh with one material, so a prop of several materials becomes
            // several children under one root.
            foreach (var (mesh, material) in parts)
                new GameObject(name + "Part", go.Transform).AddComponent<MeshRenderer>().Set(mesh, material);
            return go;
        });
    }

    private static List<(Mesh, Material)> Bake(string name, Action<ChunkMeshes> draw)
    {
        var m = new ChunkMeshes();
        draw(m);
        return m.Bake(name);
    }
}
