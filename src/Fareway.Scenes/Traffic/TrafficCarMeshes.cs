/*
 * Turns a body kind into box meshes on first request and hands out the same Mesh afterwards.
 * ShapeOf supplies the measures from which BuildBody places the car and LampsOf its lit lamps, so
 * the two line up only while both read the same shape. All the meshes share one frame: origin on
 * the ground under the car's middle, x across, y up and z positive towards the front. A lamp mesh
 * therefore needs the same pose as its body.
 */
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Scenes.Traffic;

/// <summary>
/// A new kind needs its own arm in ShapeOf, or it falls through to the truck's measures while
/// BuildBody still gives it the car layout.
/// </summary>
public enum TrafficBody { Sedan, Hatchback, Suv, Van, Pickup, Truck }

/// <summary>
/// Traffic cars built from a dozen boxes each, paint baked into the vertices, so a car is one draw with a
/// shared material (a second, small one while its brake or hazard lamps are lit).
/// </summary>
public static class TrafficCarMeshes
{
    /// <summary>The measures of a body: length, width, body top, cabin from/to (along, rear negative) and roof.</summary>
    public readonly record struct Shape(float Length, float Width, float Belt, float CabinRear, float CabinFront, float Roof);

    /// <summary>
    /// Cabin ends are measured from the car's middle: the sedan's -1.25 to 0.85 is a 2.1 m cabin
    /// centred 0.2 m behind it. The last arm serves Truck and any value not named above.
    /// </summary>
    public static Shape ShapeOf(TrafficBody body) => body switch
    {
        TrafficBody.Sedan => new(4.5f, 1.8f, 1.0f, -1.25f, 0.85f, 1.45f),
        TrafficBody.Hatchback => new(3.9f, 1.74f, 1.0f, -1.75f, 0.55f, 1.5f),
        TrafficBody.Suv => new(4.7f, 1.95f, 1.2f, -2.1f, 0.95f, 1.85f),
        TrafficBody.Van => new(5.1f, 2.0f, 1.3f, -2.5f, 1.75f, 2.3f),
        TrafficBody.Pickup => new(5.2f, 2.0f, 1.2f, -0.45f, 1.05f, 1.9f),
        _ => new(6.8f, 2.3f, 1.35f, 1.7f, 3.3f, 2.7f),
    };

    public static readonly Color[] Paints =
    [
        Color.Hex(0xB8312F), Color.Hex(0x2F5DA8), Color.Hex(0xE5E5E5), Color.Hex(0x2B2B2B), Color.Hex(0x6C8F3A),
        Color.Hex(0x9C9C9C), Color.Hex(0x7A3E8E), Color.Hex(0xD88C2A), Color.Hex(0x1F6F78), Color.Hex(0xC9B68E),
    ];

    private static readonly Color GlassColour = Color.Hex(0x2A3644), TyreColour = Color.Hex(0x181818), Bumper = Color.Hex(0x3A3C40);
    private static readonly Color HeadLens = Color.Hex(0xF4F0DC), TailLens = Color.Hex(0x6A1410), CargoWhite = Color.Hex(0xE9E6DF);
    private static readonly Color BrakeOn = Color.Hex(0xFF2A1E), HazardOn = Color.Hex(0xFFA726);
    /// <summary>
    /// Entries stay for the life of the process and are shared between cars, so changing a returned
    /// mesh changes each car that uses it.
    /// </summary>
    private static readonly Dictionary<(TrafficBody, int), Mesh> Bodies = new();
    private static readonly Dictionary<TrafficBody, (Mesh Brake, Mesh Hazard)> Lamps = new();

    /// <summary>The car's body in paint <paramref name="paint"/> (an index into <see cref="Paints"/>).</summary>
    public static Mesh Body(TrafficBody body, int paint)
    {
        // Held through the build as well as the lookup, so two threads asking for the same key get
        // one mesh.
        lock (Bodies)
        {
            // The key holds the paint as given, while the colour wraps: with ten paints, 3 and 13
            // look alike but are cached apart. The index must not be negative, because the
            // remainder keeps its sign.
            if (!Bodies.TryGetValue((body, paint), out var m)) Bodies[(body, paint)] = m = BuildBody(body, Paints[paint % Paints.Length]);
            return m;
        }
    }

    public static Mesh BrakeLamps(TrafficBody body) => LampsOf(body).Brake;
    public static Mesh HazardLamps(TrafficBody body) => LampsOf(body).Hazard;

    private static (Mesh Brake, Mesh Hazard) LampsOf(TrafficBody body)
    {
        lock (Lamps)
        {
            if (Lamps.TryGetValue(body, out var l)) return l;
            var s = ShapeOf(body);
            // The height matches the dark tail lenses in BuildBody; change both together.
            float hl = s.Length / 2, hw = s.Width / 2, y = s.Belt - 0.22f;
            var brake = new MeshBuilder();
            var hazard = new MeshBuilder();
            foreach (float x in (ReadOnlySpan<float>)[-1, 1])
            {
                // Slightly larger than the tail lens and 2 cm further out, so the lit lamp covers
                // it instead of flickering in the same plane.
                brake.Box(new Vector3(x * (hw - 0.25f), y, -hl - 0.03f), new Vector3(0.34f, 0.16f, 0.04f), BrakeOn);
                hazard.Box(new Vector3(x * (hw - 0.05f), y, -hl - 0.03f), new Vector3(0.14f, 0.14f, 0.05f), HazardOn);
                hazard.Box(new Vector3(x * (hw - 0.05f), s.Belt - 0.3f, hl + 0.03f), new Vector3(0.14f, 0.12f, 0.05f), HazardOn);
            }
            l = (brake.Build($"{body} brake lamps"), hazard.Build($"{body} hazard lamps"));
            Lamps[body] = l;
            return l;
        }
    }

    private static Mesh BuildBody(TrafficBody body, Color paint)
    {
        var s = ShapeOf(body);
        var b = new MeshBuilder();
        float hl = s.Length / 2, hw = s.Width / 2;
        // Height of the body's underside above the road.
        const float sill = 0.32f;
        float wheel = body == TrafficBody.Truck ? 0.45f : 0.34f;
        if (body == TrafficBody.Truck)
        {
            // A cab at the front and a tall cargo box behind it.
            b.Box(new Vector3(0, (sill + s.Belt) / 2, s.CabinRear + (hl - s.CabinRear) / 2 - 0.05f), new Vector3(s.Width, s.Belt - sill, hl - s.CabinRear), paint);
            b.Box(new Vector3(0, (s.Belt + s.Roof) / 2, (s.CabinRear + s.CabinFront) / 2), new Vector3(s.Width - 0.1f, s.Roof - s.Belt, s.CabinFront - s.CabinRear), GlassColour);
            b.Box(new Vector3(0, s.Roof + 0.05f, (s.CabinRear + s.CabinFront) / 2 - 0.05f), new Vector3(s.Width, 0.12f, s.CabinFront - s.CabinRear + 0.1f), paint);
            // For the truck this runs from -3.4 to 1.55, leaving a 10 cm gap behind the cab. Its
            // top is at 3.4 m, above the shape's Roof of 2.7.
            b.Box(new Vector3(0, (sill + 3.3f) / 2 + 0.1f, (-hl + s.CabinRear - 0.15f) / 2), new Vector3(s.Width + 0.1f, 3.3f - sill, s.CabinRear - 0.15f + hl), CargoWhite);
        }
        else
        {
            b.Box(new Vector3(0, (sill + s.Belt) / 2, 0), new Vector3(s.Width, s.Belt - sill, s.Length), paint);
            float cabinLen = s.CabinFront - s.CabinRear;
            b.Box(new Vector3(0, (s.Belt + s.Roof) / 2, (s.CabinRear + s.CabinFront) / 2), new Vector3(s.Width - 0.16f, s.Roof - s.Belt, cabinLen), GlassColour);
            // Sinks 5 mm into the glass so no gap shows between them.
            b.Box(new Vector3(0, s.Roof + 0.03f, (s.CabinRear + s.CabinFront) / 2), new Vector3(s.Width - 0.12f, 0.07f, cabinLen + 0.06f), paint);
            if (body == TrafficBody.Pickup)
            {
                // The open bed: a dark floor between the sides.
                b.Box(new Vector3(0, s.Belt + 0.005f, (-hl + s.CabinRear) / 2), new Vector3(s.Width - 0.24f, 0.02f, s.CabinRear + hl - 0.2f), Bumper);
                // The sides' inner faces meet the floor's edges, and their outer faces are flush
                // with the body.
                foreach (float x in (ReadOnlySpan<float>)[-1, 1])
                    b.Box(new Vector3(x * (hw - 0.06f), s.Belt + 0.2f, (-hl + s.CabinRear) / 2), new Vector3(0.12f, 0.4f, s.CabinRear + hl), paint);
            }
        }
        // Bumpers reach 9 cm beyond each end, so the mesh is 18 cm longer than the shape's Length.
        b.Box(new Vector3(0, sill + 0.08f, hl + 0.04f), new Vector3(s.Width - 0.05f, 0.22f, 0.1f), Bumper);
        b.Box(new Vector3(0, sill + 0.08f, -hl - 0.04f), new Vector3(s.Width - 0.05f, 0.22f, 0.1f), Bumper);
        foreach (float x in (ReadOnlySpan<float>)[-1, 1])
        {
            b.Box(new Vector3(x * (hw - 0.3f), s.Belt - 0.2f, hl + 0.01f), new Vector3(0.36f, 0.13f, 0.04f), HeadLens);
            b.Box(new Vector3(x * (hw - 0.25f), s.Belt - 0.22f, -hl - 0.01f), new Vector3(0.3f, 0.14f, 0.04f), TailLens);
            // Tyres as blocks, half under the body.
            float axle = hl - MathF.Min(0.9f, s.Length * 0.2f);
            // Axles sit a fifth of the length in from each end, at most 0.9 m: 0.78 m on the
            // hatchback, 0.9 m on the truck. Tyre tops are hidden in the body and the bottoms rest
            // on the road, so those faces are left out.
            foreach (float z in (ReadOnlySpan<float>)[-axle, axle])
                b.Box(new Vector3(x * (hw - 0.12f), wheel, z), new Vector3(0.28f, wheel * 2, wheel * 2), TyreColour, top: false, bottom: false);
        }
        return b.Build($"traffic {body}");
    }
}
