using System.Numerics;
using Fareway.Engine;

namespace Fareway.Scenes.City;

/// <summary>Block letters built from boxes on a 5×7 grid, for the marks that carry a letter in the world and on the maps.</summary>
public static class Glyphs
{
    private static readonly Dictionary<char, string[]> Rows = new()
    {
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['D'] = ["###..", "#..#.", "#...#", "#...#", "#...#", "#..#.", "###.."],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".###."],
    };

    public static bool Has(char c) => Rows.ContainsKey(c);

    /// <summary>The letter lying flat, read from above with the map's top along +Z; one unit tall.</summary>
    public static Mesh Flat(char c) => Build(c, Color.White, flat: true);

    /// <summary>The letter standing up, read from +Z; one unit tall, with a dark rim behind it so it reads against the sky.</summary>
    public static Mesh Upright(char c, Color body, Color rim) => Build(c, body, flat: false, rim);

    private static Mesh Build(char c, Color color, bool flat, Color? rim = null)
    {
        if (!Rows.TryGetValue(c, out var rows)) throw new ArgumentException($"No block letter for '{c}'.", nameof(c));
        const float cell = 1f / 7;
        var b = new MeshBuilder();
        for (int r = 0; r < 7; r++)
            for (int k = 0; k < 5; k++)
            {
                if (rows[r][k] != '#') continue;
                // Left to right is +X seen from above with +Z up, and -X seen from +Z.
                float x = (flat ? k - 2 : 2 - k) * cell, y = (3 - r) * cell;
                if (flat) b.Box(new Vector3(x, 0, y), new Vector3(cell * 1.02f, 1, cell * 1.02f), color);
                else
                {
                    b.Box(new Vector3(x, y, 0), new Vector3(cell * 1.02f, cell * 1.02f, cell), color);
                    if (rim is { } ink) b.Box(new Vector3(x, y, -cell * 0.5f), new Vector3(cell * 1.7f, cell * 1.7f, cell * 0.5f), ink);
                }
            }
        return b.Build($"Letter{c}{(flat ? "Flat" : "")}");
    }
}
