/*
 * Turns the extras flags of a car design into boxes and a cylinder placed from the body's shape,
 * and hangs them on the car as child objects. Add works in the car's own space, x across, y up and
 * z towards the nose, and sorts geometry into three builders: dark trim, accent colour and lamps.
 * When the flagged parts are in, Emit turns each builder that holds vertices into one child with
 * one renderer. The lamps come from the light bar alone, so that part brings a third mesh.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Packages.Vehicles;

namespace Fareway.Scenes.Garage;

/// <summary>
/// Builds a car's add-on parts (wings, fins, racks, bars) as one merged mesh in dark trim and one in the car's
/// accent colour, so a body reads at a glance and costs two draws however many parts it has.
/// </summary>
public static class CarExtraParts
{
    private static readonly Color Carbon = Color.Hex(0x1C1E22), Steel = Color.Hex(0x9AA3AD), Lamp = Color.Hex(0xFFF2C8);

    /// <summary>
    /// Run it once per car: nothing here looks for or removes earlier extras, so a second call
    /// would add a second set of children.
    /// </summary>
    public static void Add(GameObject car, CarDesign design)
    {
        var e = design.Extras;
        // Raised has no geometry in this method, so it is masked out first; a car whose flags are
        // just Raised leaves here without any builder being made.
        if ((e & ~CarExtras.Raised) == CarExtras.None) return;
        var s = CarShape.For(design.Style);
        // Half width and half length, measured from the car's centre: the nose is at +hl and the
        // tail at -hl.
        float hw = s.Width / 2, hl = s.Length / 2;
        var dark = new MeshBuilder();
        var accent = new MeshBuilder();
        var lamps = new MeshBuilder();

        if (e.HasFlag(CarExtras.RearWing))
        {
            // The posts are 0.32 high and centred at Belt + 0.16, so they run from the belt line
            // up to y, the middle of the blade. The end plates sit at 0.48 of the width either
            // side, the tips of a blade 0.96 wide.
            float y = s.Belt + 0.32f, z = -hl + 0.28f;
            foreach (float x in (ReadOnlySpan<float>)[-1, 1])
                dark.Box(new Vector3(x * hw * 0.55f, s.Belt + 0.16f, z), new Vector3(0.06f, 0.32f, 0.16f));
            accent.Box(new Vector3(0, y, z - 0.04f), new Vector3(s.Width * 0.96f, 0.05f, 0.42f));
            foreach (float x in (ReadOnlySpan<float>)[-1, 1])
                dark.Box(new Vector3(x * s.Width * 0.48f, y + 0.06f, z - 0.04f), new Vector3(0.03f, 0.2f, 0.46f));
        }
        if (e.HasFlag(CarExtras.TallFin))
            accent.Box(new Vector3(0, (s.Roof + s.Belt) / 2 + 0.05f, -hl * 0.55f), new Vector3(0.05f, s.Roof - s.Belt + 0.1f, hl * 0.75f));
        if (e.HasFlag(CarExtras.RollHoop))
        {
            float z = s.CabinRearTop - 0.25f;
            foreach (float x in (ReadOnlySpan<float>)[-1, 1])
                dark.Box(new Vector3(x * (hw - 0.35f), s.Roof + 0.05f, z), new Vector3(0.07f, 0.3f, 0.07f));
            // Reaches the outer faces of both posts: 2 * (hw - 0.35) + 0.07 is Width - 0.63.
            dark.Box(new Vector3(0, s.Roof + 0.2f, z), new Vector3(s.Width - 0.63f, 0.07f, 0.07f));
        }
        if (e.HasFlag(CarExtras.BonnetScoop))
        {
            float z = (s.CabinFrontBottom + hl) / 2;
            dark.Box(new Vector3(0, s.Belt - s.NoseDrop / 2 + 0.06f, z), new Vector3(0.55f, 0.12f, 0.7f));
            accent.Box(new Vector3(0, s.Belt - s.NoseDrop / 2 + 0.13f, z), new Vector3(0.6f, 0.03f, 0.74f));
        }
        if (e.HasFlag(CarExtras.Splitter))
            dark.Box(new Vector3(0, CarShape.Sill - 0.02f, hl + 0.08f), new Vector3(s.Width + 0.06f, 0.04f, 0.3f));

        if (e.HasFlag(CarExtras.RoofRack))
        {
            float z0 = s.CabinRearTop + 0.05f, z1 = s.CabinFrontTop - 0.05f, y = s.Roof + 0.1f;
            foreach (float x in (ReadOnlySpan<float>)[-1, 1])
                dark.Box(new Vector3(x * (hw - 0.3f), y, (z0 + z1) / 2), new Vector3(0.06f, 0.06f, z1 - z0));
            // Dividing by 3 puts the first and last of the four crossbars on the rack's ends: with
            // z0 = -1 and z1 = 0.5 they lie at -1, -0.5, 0 and 0.5.
            for (int i = 0; i < 4; i++)
                dark.Box(new Vector3(0, y, z0 + (z1 - z0) * i / 3f), new Vector3(s.Width - 0.55f, 0.05f, 0.06f));
            foreach (float x in (ReadOnlySpan<float>)[-1, 1])
                foreach (float z in (ReadOnlySpan<float>)[z0, z1])
                    dark.Box(new Vector3(x * (hw - 0.3f), s.Roof + 0.04f, z), new Vector3(0.06f, 0.1f, 0.06f));
        }
        if (e.HasFlag(CarExtras.RoofRails))
            foreach (float x in (ReadOnlySpan<float>)[-1, 1])
                accent.Box(new Vector3(x * (hw - 0.28f), s.Roof + 0.06f, (s.CabinRearTop + s.CabinFrontTop) / 2),
                    new Vector3(0.06f, 0.06f, s.CabinFrontTop - s.CabinRearTop));
        if (e.HasFlag(CarExtras.LightBar))
        {
            float z = s.CabinFrontTop - 0.15f;
            dark.Box(new Vector3(0, s.Roof + 0.13f, z), new Vector3(s.Width - 0.5f, 0.14f, 0.16f));
            // Spreads four lamps evenly about the middle: a width of 1.9 gives x = -0.45, -0.15,
            // 0.15 and 0.45. The 0.085 offset lets them stand 0.015 proud of the bar's front face,
            // which would otherwise hide them.
            for (int i = 0; i < 4; i++)
                lamps.Box(new Vector3((i - 1.5f) * (s.Width - 0.7f) / 4, s.Roof + 0.13f, z + 0.085f), new Vector3(0.22f, 0.09f, 0.02f));
        }
        if (e.HasFlag(CarExtras.SpareWheel))
        {
            // The order matters: the cylinder is flattened along its own axis first, then turned a
            // quarter so that axis points along the car, and moved behind the tail last.
            var wheel = Matrix4x4.CreateScale(0.7f, 0.24f, 0.7f) * Matrix4x4.CreateRotationX(MathF.PI / 2)
                * Matrix4x4.CreateTranslation(0, s.Belt - 0.12f, -hl - 0.14f);
            dark.Append(Mesh.Cylinder, wheel, Color.White);
            accent.Box(new Vector3(0, s.Belt - 0.12f, -hl - 0.27f), new Vector3(0.3f, 0.3f, 0.02f));
        }
        if (e.HasFlag(CarExtras.BullBar))
        {
            float z = hl + 0.14f;
            foreach (float x in (ReadOnlySpan<float>)[-1, 1])
                dark.Box(new Vector3(x * (hw - 0.35f), s.Belt - 0.25f, z), new Vector3(0.08f, 0.7f, 0.08f));
            dark.Box(new Vector3(0, s.Belt + 0.08f, z), new Vector3(s.Width - 0.6f, 0.08f, 0.08f));
            dark.Box(new Vector3(0, s.Belt - 0.45f, z + 0.02f), new Vector3(s.Width - 0.3f, 0.12f, 0.1f));
        }
        if (e.HasFlag(CarExtras.BedRails))
        {
            float z0 = -hl + 0.1f, z1 = s.CabinRearBottom - 0.1f, y = s.Belt + 0.22f;
            foreach (float x in (ReadOnlySpan<float>)[-1, 1])
            {
                accent.Box(new Vector3(x * (hw - 0.06f), y, (z0 + z1) / 2), new Vector3(0.06f, 0.06f, z1 - z0));
                foreach (float z in (ReadOnlySpan<float>)[z0, z1])
                    accent.Box(new Vector3(x * (hw - 0.06f), s.Belt + 0.11f, z), new Vector3(0.06f, 0.22f, 0.06f));
            }
            dark.Box(new Vector3(0, s.Belt + 0.02f, (z0 + z1) / 2), new Vector3(s.Width - 0.2f, 0.03f, z1 - z0));
        }
        if (e.HasFlag(CarExtras.Snorkel))
        {
            float x = hw + 0.06f, z = s.CabinFrontBottom - 0.1f;
            dark.Box(new Vector3(x, (s.Belt + s.Roof) / 2, z), new Vector3(0.12f, s.Roof - s.Belt + 0.1f, 0.12f));
            dark.Box(new Vector3(x, s.Roof + 0.08f, z + 0.08f), new Vector3(0.14f, 0.14f, 0.28f));
        }

        Emit(car, "Extras", dark, new Material($"{design.Name} extras", Carbon));
        // An accent of exactly this near-black would hardly differ from the Carbon trim, so Steel
        // takes its place; any other accent is used unchanged.
        Emit(car, "ExtrasAccent", accent, new Material($"{design.Name} accent", design.Accent == Color.Hex(0x16181C) ? Steel : design.Accent));
        Emit(car, "ExtraLamps", lamps, new Material($"{design.Name} extra lamps", Lamp) { Unlit = true });
    }

    /// <summary>
    /// Skips an empty builder, so a car without, say, a light bar gets no idle object or renderer
    /// for it.
    /// </summary>
    private static void Emit(GameObject car, string name, MeshBuilder b, Material m)
    {
        if (b.VertexCount == 0) return;
        new GameObject(name, car.Transform).AddComponent<MeshRenderer>().Set(b.Build($"{car.Name} {name}"), m);
    }
}
