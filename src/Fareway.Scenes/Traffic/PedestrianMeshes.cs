using System.Numerics;
using Fareway.Engine;

namespace Fareway.Scenes.Traffic;

/// <summary>
/// People on the pavements as one small mesh each, colours in the vertices, in a few walking poses swapped as
/// they step: a crowd costs one draw per person with a single shared material.
/// </summary>
public static class PedestrianMeshes
{
    public const int Looks = 8, Poses = 4;
    private const float LegSwing = 26f, ArmSwing = 20f;
    /// <summary>
    /// Below this height on screen (pixels across the person's bounds) the head is a few pixels wide and a person is
    /// drawn all in boxes: the round head and hair are most of their triangles.
    /// </summary>
    public const float FarPixels = 32f;
    /// <summary>A box this much narrower than a ball covers about as many pixels.</summary>
    private const float BoxForBall = 0.886f;
    private static readonly Color[] Shirts =
        [Color.Hex(0xC2413A), Color.Hex(0x2F6DB5), Color.Hex(0xE0B13A), Color.Hex(0x3E9460), Color.Hex(0x8D4FA8), Color.Hex(0xE8E4DA), Color.Hex(0x2C2F36), Color.Hex(0xD9783B)];
    private static readonly Color[] Trousers = [Color.Hex(0x2B3442), Color.Hex(0x4A3B2E), Color.Hex(0x1F1F22), Color.Hex(0x5C6B7A)];
    private static readonly Color[] Skins = [Color.Hex(0xF1C9A5), Color.Hex(0xC68E63), Color.Hex(0x8D5A3B), Color.Hex(0xE0B08A)];
    private static readonly Color Hair = Color.Hex(0x2A1E16);
    private static readonly Mesh?[,] Cache = new Mesh?[Looks, Poses];

    /// <summary>Person <paramref name="look"/> in pose <paramref name="pose"/>: 0 standing, then a stride, legs together, the other stride.</summary>
    public static Mesh Get(int look, int pose)
    {
        look = ((look % Looks) + Looks) % Looks;
        pose = ((pose % Poses) + Poses) % Poses;
        lock (Cache) return Cache[look, pose] ??= Build(look, pose, far: false).WithFar(Build(look, pose, far: true), FarPixels);
    }

    private static Mesh Build(int look, int pose, bool far)
    {
        float swing = pose switch { 1 => 1, 3 => -1, _ => 0 };
        var shirt = Shirts[look % Shirts.Length];
        var legs = Trousers[(look / 2) % Trousers.Length];
        var skin = Skins[(look * 3 + 1) % Skins.Length];
        var b = new MeshBuilder();
        void Part(Mesh mesh, Vector3 at, Vector3 size, Color c, float pitch = 0, Vector3 pivot = default) =>
            b.Append(mesh, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at - pivot) * Matrix4x4.CreateRotationX(pitch * MathUtil.Deg2Rad)
                * Matrix4x4.CreateTranslation(pivot), c);
        float lift = MathF.Abs(swing) * 0.03f;
        Part(Mesh.Cube, new Vector3(0, 1.22f + lift, 0), new Vector3(0.42f, 0.6f, 0.26f), shirt);
        var round = far ? Mesh.Cube : Mesh.SphereLow;
        float k = far ? BoxForBall : 1f;
        Part(round, new Vector3(0, 1.68f + lift, 0), new Vector3(0.24f, 0.27f, 0.25f) * k, skin);
        Part(round, new Vector3(0, 1.76f + lift, -0.02f), new Vector3(0.25f, 0.15f, 0.25f) * k, look % 4 == 2 ? Color.Hex(0xB08A4A) : Hair);
        foreach (float side in (ReadOnlySpan<float>)[-1, 1])
        {
            var hip = new Vector3(side * 0.11f, 0.92f + lift, 0);
            Part(Mesh.Cube, hip + new Vector3(0, -0.45f, 0), new Vector3(0.15f, 0.9f, 0.16f), legs, side * swing * LegSwing, hip);
            var shoulder = new Vector3(side * 0.28f, 1.48f + lift, 0);
            Part(Mesh.Cube, shoulder + new Vector3(0, -0.32f, 0), new Vector3(0.11f, 0.64f, 0.12f), shirt.Scale(0.9f), -side * swing * ArmSwing, shoulder);
        }
        return b.Build($"pedestrian {look} {pose}{(far ? " far" : "")}");
    }
}
