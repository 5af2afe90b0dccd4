using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Vehicles;

namespace Fareway.Scenes.City;

/// <summary>A taxi's switchable lights: the headlights (Q) with their pools on the road, and the interior lamp (T).</summary>
public static class TaxiLights
{
    private const float PoolStart = 0.6f, PoolLength = 14f, PoolNear = 1.4f, PoolFar = 5.5f, PoolHeight = 0.06f;
    private static readonly Mesh PoolMesh = BuildPool();
    private static readonly Color PoolColor = new(1f, 0.93f, 0.72f);
    private static readonly Color DomeColor = new(1f, 0.86f, 0.55f);

    public static void Add(GameObject car, CarBodyStyle style)
    {
        var shape = CarShape.For(style);
        foreach (var side in new[] { "Headlight_L", "Headlight_R" })
        {
            var lamp = car.Transform.Find(side);
            if (lamp == null) continue;
            lamp.GameObject.AddComponent<car_light_control>();
            // Each lamp lights its own half of the pool, so one pool per lamp overlaps into a brighter middle.
            var pool = new GameObject(side + "Pool", car.Transform);
            var at = lamp.LocalPosition;
            pool.Transform.LocalPosition = new Vector3(at.X * 0.5f, PoolHeight, shape.Length / 2 + PoolStart);
            var r = pool.AddComponent<MeshRenderer>().Set(PoolMesh, Translucent($"{car.Name} {side} pool", PoolColor));
            r.CastShadows = false;
            Glow(lamp.GameObject, r);
        }

        var dome = new GameObject("InteriorLight", car.Transform);
        dome.Transform.LocalPosition = new Vector3(0, shape.Roof - 0.2f, (shape.CabinRearTop + shape.CabinFrontTop) / 2);
        var light = dome.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = DomeColor;
        light.Intensity = 1.2f;
        light.Range = 3.5f;
        dome.AddComponent<car_light_control>().interior_light_bool = true;
        // The cabin seen through the glass glows warm.
        var glow = dome.AddComponent<LightGlow>();
        glow.source = light;
        glow.tinted = car.Transform.Find("Windows")?.GameObject.GetComponent<MeshRenderer>();
    }

    private static LightGlow Glow(GameObject lamp, MeshRenderer r)
    {
        r.Enabled = false;
        var g = lamp.AddComponent<LightGlow>();
        g.source = lamp.GetRequired<Light>();
        g.glow = r;
        return g;
    }

    private static Material Translucent(string name, Color c)
    {
        var m = new Material(name, c) { Unlit = true };
        m.SetFloat("_Transparency", 0.3f);
        return m;
    }

    /// <summary>
    /// A flat fan on the ground along +Z, narrow at the lamp and wide ahead, brightest along its middle and
    /// fading out to its edges and its far end (the alpha lives in the vertex colours).
    /// </summary>
    private static Mesh BuildPool()
    {
        const int along = 6;
        float[] across = [-1f, -0.35f, 0f, 0.35f, 1f];
        float[] edge = [0f, 0.8f, 1f, 0.8f, 0f];
        var b = new MeshBuilder();
        var rows = new int[along + 1, across.Length];
        for (int i = 0; i <= along; i++)
        {
            float t = i / (float)along;
            float half = MathUtil.LerpUnclamped(PoolNear, PoolFar, t) / 2;
            // Bright a little ahead of the lamp, gone at the far end.
            float fade = MathF.Min(1f, t * 4f + 0.3f) * (1 - t * t);
            for (int j = 0; j < across.Length; j++)
                rows[i, j] = b.Vertex(new Vector3(across[j] * half, 0, t * PoolLength), Vector3.UnitY, Vector2.Zero,
                    new Color(1, 1, 1, edge[j] * fade));
        }
        for (int i = 0; i < along; i++)
            for (int j = 0; j + 1 < across.Length; j++)
            {
                b.Triangle(rows[i, j], rows[i + 1, j], rows[i + 1, j + 1], Vector3.UnitY);
                b.Triangle(rows[i, j], rows[i + 1, j + 1], rows[i, j + 1], Vector3.UnitY);
            }
        return b.Build("HeadlightPool");
    }
}
