/*
 * Builds passengers as small object trees, with limbs hung on pivots that are handed to the
 * animation component. A group is laid out member by member, and a single look number decides each
 * one's clothes, skin and bag without any randomness. Equal seeds therefore give matching people,
 * which lets the waiting and leaving passengers of a ride look the same. Materials are static and
 * shared, so changing one recolours everybody who wears it.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes.City;

/// <summary>Simple people from capsules, spheres and boxes, posed by <see cref="PersonAnimation"/>.</summary>
public static class People
{
    private static readonly Material[] Shirts =
        [Hex(0xC2413A), Hex(0x2F6DB5), Hex(0xE0B13A), Hex(0x3E9460), Hex(0x8D4FA8), Hex(0xE8E4DA), Hex(0x2C2F36)];
    private static readonly Material[] Trousers = [Hex(0x2B3442), Hex(0x4A3B2E), Hex(0x1F1F22), Hex(0x5C6B7A)];
    private static readonly Material[] Skins = [Hex(0xF1C9A5), Hex(0xC68E63), Hex(0x8D5A3B), Hex(0xE0B08A)];
    private static readonly Material Hair = Hex(0x2A1E16);
    private static readonly Material Bag = Hex(0x6B4B2A);

    private static Material Hex(uint rgb) => new($"person {rgb:X6}", Color.Hex(rgb));

    /// <summary>A person standing at the origin of a new object under <paramref name="parent"/>, facing +Z.</summary>
    public static GameObject Person(string name, Transform parent, Vector3 localPosition, int look)
    {
        // The look must not be negative, or the remainders below become negative indexes. Look 4,
        // for example, takes shirt 4, trousers 2 and skin 1 (13 % 4), and carries a bag.
        var root = new GameObject(name, parent);
        root.Transform.LocalPosition = localPosition;
        var animator = root.AddComponent<Animator>();
        animator.Play("idle");
        var anim = root.AddComponent<PersonAnimation>();
        anim.Animator = animator;
        anim.Phase = look * 0.37f;
        var shirt = Shirts[look % Shirts.Length];
        var legs = Trousers[(look / 2) % Trousers.Length];
        var skin = Skins[(look * 3 + 1) % Skins.Length];

        var body = new GameObject("Body", root.Transform).Transform;
        anim.Body = body;
        Part("Torso", body, Mesh.Capsule, shirt, new Vector3(0, 1.22f, 0), new Vector3(0.44f, 0.36f, 0.28f));
        Part("Head", body, Mesh.Sphere, skin, new Vector3(0, 1.68f, 0), new Vector3(0.24f, 0.27f, 0.25f));
        Part("Hair", body, Mesh.Sphere, Hair, new Vector3(0, 1.75f, -0.02f), new Vector3(0.25f, 0.16f, 0.25f));
        // The hip at 0.92 less a leg of 0.9 leaves the foot 0.02 above the ground, so change the
        // two together.
        anim.LeftLeg = Limb("LeftLeg", body, legs, new Vector3(-0.11f, 0.92f, 0), 0.9f, 0.15f);
        anim.RightLeg = Limb("RightLeg", body, legs, new Vector3(0.11f, 0.92f, 0), 0.9f, 0.15f);
        anim.LeftArm = Limb("LeftArm", body, shirt, new Vector3(-0.29f, 1.45f, 0), 0.66f, 0.11f);
        anim.RightArm = Limb("RightArm", body, shirt, new Vector3(0.29f, 1.45f, 0), 0.66f, 0.11f);
        // Hung on the arm's pivot, so the bag moves with that arm.
        if (look % 3 == 1) Part("Bag", anim.RightArm, Mesh.Cube, Bag, new Vector3(0.05f, -0.7f, 0), new Vector3(0.12f, 0.3f, 0.4f));
        return root;
    }

    private static Transform Limb(string name, Transform parent, Material m, Vector3 shoulder, float length, float width)
    {
        // The pivot stays unscaled and only the child mesh is stretched, so turning the pivot
        // swings the limb from its top end and a bag under it keeps its own proportions.
        var pivot = new GameObject(name, parent).Transform;
        pivot.LocalPosition = shoulder;
        Part(name + "Mesh", pivot, Mesh.Cube, m, new Vector3(0, -length / 2, 0), new Vector3(width, length, width));
        return pivot;
    }

    private static void Part(string name, Transform parent, Mesh mesh, Material m, Vector3 pos, Vector3 size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshRenderer>().Set(mesh, m);
    }

    /// <summary>Places one to three people in a loose cluster; returns them.</summary>
    public static GameObject[] Group(string name, Transform group, int count, int lookSeed)
    {
        var people = new GameObject[count];
        for (int k = 0; k < count; k++)
        {
            // Centred on the group's origin: three people stand at X -0.75, 0 and 0.75, the middle
            // one 0.45 forward.
            var offset = count == 1 ? Vector3.Zero : new Vector3((k - (count - 1) / 2f) * 0.75f, 0, (k % 2) * 0.45f);
            // Steps of 5 share no factor with the 7 shirts or the bag's cycle of 3, so three
            // members wear different shirts and just one has a bag.
            people[k] = Person($"{name}_{k + 1}", group, offset, lookSeed + k * 5);
        }
        return people;
    }
}
