/*
 * Builds a race track scene in stages: Build is an iterator whose yielded fractions rise to 1, and
 * each step the caller takes runs the next stretch of work. Positions are worked out from the
 * design's centre line, as a distance along it plus an offset to its right, with negative offsets
 * to the left. The drawing methods append to one shared ChunkMeshes, so they must run before Emit.
 * StartArc then fixes gate 0, on which the start line, lamps, gantry and grandstand depend. The
 * race objects follow in dependency order, because the manager, layout and HUD take references to
 * what was made before them.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Racing;
using Fareway.Packages.Vehicles;
using Fareway.Scenes.City;

namespace Fareway.Scenes.Racing;

/// <summary>
/// A race track scene: road, kerbs and barriers merged into a few meshes with their colliders; the start
/// line, gantry, checkpoints and scenery laid out as placeholders that the level loader swaps for templates;
/// the race manager with its HUD and the race-preference loader.
/// </summary>
public static class TrackScene
{
    /// <summary>
    /// BarrierGap runs from the kerb's outer edge to the middle of the barrier, not to its near
    /// face. On a road 14 wide the barrier's middle lies 7 + 1.2 + 1.5 = 9.7 from the centre line.
    /// </summary>
    public const float KerbWidth = 1.2f, BarrierGap = 1.5f, BarrierHeight = 1f, BarrierThickness = 0.6f;
    /// <summary>
    /// BarrierPiece and ColliderPiece are target lengths. The piece count is rounded down, so real
    /// pieces come out slightly longer, unless the minimum of eight applies.
    /// </summary>
    public const float BarrierPiece = 6f, ColliderPiece = 12f, Fog = 420f;
    public const string SetupScene = LevelManager.RaceSetupScene;

    private static readonly Color KerbRed = Color.Hex(0xD63031), KerbWhite = Color.Hex(0xF2F2EE);

    /// <summary>
    /// Wraps the design in a builder that starts a new Build on each call. Because Build is an
    /// iterator, creating the builder or calling it makes no objects; work begins when the result
    /// is enumerated.
    /// </summary>
    public static SceneBuilder For(TrackDesign design) => () => Build(design);

    public static IEnumerable<float> Build(TrackDesign design)
    {
        var centre = design.Centre;
        var mats = new CityMaterials();
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.Rotation = MathUtil.FromEuler(new Vector3(50, -30, 0));
        sun.Intensity = 1.1f;
        sun.Color = Color.Hex(0xFFF4E0);

        var camGo = new GameObject("RaceCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 64;
        cam.FogDistance = Fog;
        // The far plane sits 5 units past the fog distance, so the two must be changed together;
        // both come from Fog.
        cam.Far = Fog + 5;
        cam.Clear = ClearMode.Sky;
        cam.ClearColor = design.Theme == TrackTheme.Harbour ? Color.Hex(0xA7C8E8) : Color.Hex(0x9CC7E8);
        // No target is set here. The chase camera is handed to the race manager further down, and
        // until something moves it the camera keeps the position set on the next line.
        var chase = camGo.AddComponent<ChaseCamera>();
        camGo.Transform.Position = centre.PointAt(0) + new Vector3(0, 4, -8);

        var root = new GameObject("Track").Transform;
        var solids = new GameObject("Barriers", root).Transform;
        var m = new ChunkMeshes();
        // Worked out once and used for both the painted line and the gates, so that gate 0 and the
        // chequered squares stay at the same place.
        float startArc = StartArc(design);
        Ground(m, mats, design);
        Road(m, mats, centre, design.Width);
        Kerbs(m, mats, centre, design.Width);
        Barriers(m, mats, centre, design, solids);
        StartLine(m, mats, centre, design.Width, startArc);
        yield return 0.4f;
        if (design.Theme == TrackTheme.City) CityBlocks(m, mats, design);
        // Emit turns everything gathered so far into scene meshes under the root, so any new
        // static geometry has to be appended above this call.
        m.Emit(root, "Track", mats);
        yield return 0.6f;

        // The race itself: track, then the command line's wishes, then the manager that reads both.
        var track = new GameObject("RaceTrack").AddComponent<RaceTrack>();
        track.trackName = design.Name;
        track.Centre = centre;
        // The racing line may leave the centre by half the width less 2.5, which keeps it off the
        // road's edges: 4.5 to either side on a road 14 wide.
        track.RacingLine = centre.Tightened(design.Width / 2 - 2.5f);
        track.width = design.Width;
        // Gates are evenly spaced from the start line and wrapped round the lap. With a length of
        // 1200, four gates and a start at 500, they lie at 500, 800, 1100 and 200. Gate order is
        // therefore driving order, not ascending distance.
        track.gates = Enumerable.Range(0, design.Gates).Select(g => centre.Wrap(startArc + g * centre.Length / design.Gates)).ToArray();
        track.speedTraps = design.SpeedTraps;

        var loads = new GameObject("LevelLoads").AddComponent<LevelLoads>();
        var props = new TrackProps(mats, design.Width);
        loads.PrebafsObject = props.All();
        // The layout reads the track's gates, so it has to come after they are filled in above.
        loads.Levels = [Layout(design, track, "Layout")];
        new GameObject("TrackDressing").AddComponent<TrackDressing>().loader = loads;
        yield return 0.8f;

        var launch = new GameObject("RaceLaunch").AddComponent<RaceLaunch>();
        var managerGo = new GameObject("RaceManager");
        var manager = managerGo.AddComponent<RaceManager>();
        launch.manager = manager;
        manager.track = track;
        // The kit's own difficulty is its custom one; a stored "Custom" keeps it.
        manager.aiDifficulty = AiDifficulty.Custom;
        manager.sceneName = design.Scene;
        // A win unlocks the next track in the list, and -1 stands for none. With three tracks,
        // index 1 gives 2 and index 2 gives -1.
        manager.unlockOnWin = design.Index + 1 < RaceTracks.All.Length ? design.Index + 1 : -1;
        manager.aiVehicles = RaceVehicles.OpponentCars();
        manager.aiNames = RaceVehicles.OpponentNames;
        manager.playerVehicle = RaceVehicles.DefaultPlayerCar();
        manager.chaseCamera = chase;
        StartLights(manager, track.GatePoint(0));
        var loader = managerGo.AddComponent<LoadRacingData>();
        loader.raceManager = manager;
        // The way out of the results leads to the race set-up, and says so.
        var hud = RaceHud.Build(manager, () => SceneManager.LoadScene(design.Scene), () => SceneManager.LoadScene(SetupScene), "RACE SETUP");
        // The option is read on each call, so a change of unit shows at the next reading without
        // rebuilding the HUD. The speed passed in is in km/h.
        hud.InPlayersUnit = kmh => GameOptions.UseMph ? (SpeedUnitDisplay.ToMph(kmh), "mph") : (kmh, "km/h");
        yield return 1f;
    }

    public const string StartLightsName = "StartLightsLit";
    private static readonly Material LampGlow = new("start lamps", Color.White) { Unlit = true };

    /// <summary>The gantry's lamps, lit red through the countdown and out at the start, as drivers expect.</summary>
    private static void StartLights(RaceManager manager, Vector3 gantry)
    {
        // The lamps are merged into one mesh around the origin, which the host then carries to the
        // gantry. They are 8% larger than LampSize so that the glowing spheres enclose lamps of
        // that size instead of sharing their surface.
        var b = new MeshBuilder();
        for (int k = 0; k < TrackProps.StartLamps; k++)
            b.Append(Mesh.SphereLow, Matrix4x4.CreateScale(TrackProps.LampSize * 1.08f) * Matrix4x4.CreateTranslation(TrackProps.LampAt(k)),
                Color.Hex(0xFF3B30));
        var host = new GameObject("StartLights");
        host.Transform.Position = new Vector3(gantry.X, 0, gantry.Z);
        var lit = new GameObject(StartLightsName, host.Transform);
        lit.AddComponent<MeshRenderer>().Set(b.Build("start lamps"), LampGlow);
        lit.SetActive(false);
        // The watcher sits on the host and switches the child. The host stays active while the
        // lamps are dark, so the condition can still be checked.
        var shown = host.AddComponent<ShownWhile>();
        shown.Target = lit;
        shown.Condition = () => manager.Phase == RacePhase.Countdown;
    }

    /// <summary>Where the start line crosses the first (northbound) straight.</summary>
    public static float StartArc(TrackDesign design)
    {
        // Project wants a segment variable by reference. Only the distance along the line matters
        // here, so whatever it leaves in seg is dropped.
        int seg = -1;
        return design.Centre.Project(new Vector3(design.Controls[0].X, 0, design.StartZ), ref seg);
    }

    private static void Ground(ChunkMeshes m, CityMaterials mats, TrackDesign design)
    {
        // The ground reaches 260 units past the track's extent on each side. These are Vector2
        // values, so their Y holds the world's Z.
        var (min, max) = Bounds(design.Centre, 260f);
        switch (design.Theme)
        {
            case TrackTheme.Harbour:
                // The ground lies at -0.02 and the water at 0, so the basin covers the ground
                // where they overlap.
                m.Flat(mats.Plain, min.X, min.Y, max.X, max.Y, -0.02f, Color.Hex(0x8E8D88));
                // The basin west and north of the quay.
                m.Flat(mats.Water, min.X - 400, min.Y - 400, -45f, max.Y + 400, 0.0f, Color.White, 0.02f);
                // This sheet starts at x = -45, where the western one ends. They share a height,
                // so an overlap would flicker.
                m.Flat(mats.Water, -45f, 200f, max.X + 400, max.Y + 400, 0.0f, Color.White, 0.02f);
                // The quay wall runs along the western basin from the ground's southern edge to z
                // = 200, hence the averaged centre and the difference as length. With min.Y at
                // -300 it is centred on z = -50 and is 500 long.
                m.Box(mats.Plain, new Vector3(-44f, -0.3f, (min.Y + 200) / 2), new Vector3(1.2f, 1.2f, 200 - min.Y), Color.Hex(0x6E6A62));
                break;
            case TrackTheme.Hills:
                m.Flat(mats.Grass, min.X, min.Y, max.X, max.Y, -0.02f, Color.White, 0.05f);
                break;
            default:
                m.Flat(mats.Plain, min.X, min.Y, max.X, max.Y, -0.02f, Color.Hex(0xB9B5AD));
                break;
        }
    }

    /// <summary>
    /// Starts from inverted extremes so that the first point sets both corners. The line needs at
    /// least one point, or the inverted values are returned.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(RaceLine line, float margin)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in line.Points)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        return (min - new Vector2(margin), max + new Vector2(margin));
    }

    /// <summary>
    /// Gives the point beside line point i, offset to the right or, if negative, to the left. The
    /// index wraps, so asking for i + 1 on the last segment returns to point 0 and closes the loop.
    /// The 0.01 reads the sideways direction just past the point instead of exactly on the joint.
    /// </summary>
    private static Vector3 Edge(RaceLine line, int i, float offset) =>
        line.Points[i % line.Count] + line.RightAt(line.ArcOf(i) + 0.01f) * offset;

    private static void Road(ChunkMeshes m, CityMaterials mats, RaceLine line, float width)
    {
        float half = width / 2;
        for (int i = 0; i < line.Count; i++)
        {
            var b = m.For(mats.Asphalt);
            // The texture repeats every 8 units along the road. v1 adds the segment's own length
            // instead of reading the next point's arc, which starts again at the lap's end: a last
            // segment from 796 to 804 runs from 99.5 to 100.5, not back to 0.
            float v0 = line.ArcOf(i) / 8f, v1 = v0 + Vector3.Distance(line.Points[i], line.Points[(i + 1) % line.Count]) / 8f;
            var l0 = Edge(line, i, -half); var r0 = Edge(line, i, half);
            var l1 = Edge(line, i + 1, -half); var r1 = Edge(line, i + 1, half);
            // Flat layers are kept apart by small heights to avoid flicker: ground -0.02, side
            // streets 0.005, road 0.01, kerbs 0.03. Keep a new layer off these values.
            l0.Y = r0.Y = l1.Y = r1.Y = 0.01f;
            b.Quad(l0, r0, r1, l1, Vector3.UnitY, Color.White, new Vector2(0, v0), new Vector2(width / 8f, v1));
        }
    }

    private static void Kerbs(ChunkMeshes m, CityMaterials mats, RaceLine line, float width)
    {
        float half = width / 2;
        for (int i = 0; i < line.Count; i++)
        {
            var tint = i % 2 == 0 ? KerbRed : KerbWhite;
            foreach (float side in (ReadOnlySpan<float>)[-1, 1])
            {
                var a0 = Edge(line, i, side * half); var a1 = Edge(line, i + 1, side * half);
                var b0 = Edge(line, i, side * (half + KerbWidth)); var b1 = Edge(line, i + 1, side * (half + KerbWidth));
                a0.Y = a1.Y = b0.Y = b1.Y = 0.03f;
                // On the left the outer edge comes first, on the right the inner one. Either way
                // the corners run left to right as on the road, so both kerbs wind the same way.
                if (side < 0) m.For(mats.Plain).Quad(b0, a0, a1, b1, Vector3.UnitY, tint);
                else m.For(mats.Plain).Quad(a0, b0, b1, a1, Vector3.UnitY, tint);
            }
        }
    }

    private static void Barriers(ChunkMeshes m, CityMaterials mats, RaceLine line, TrackDesign design, Transform solids)
    {
        float offset = design.Width / 2 + KerbWidth + BarrierGap;
        Color a, b;
        (a, b) = design.Theme switch
        {
            TrackTheme.Harbour => (Color.Hex(0xE53E3E), Color.Hex(0xF7FAFC)),
            TrackTheme.Hills => (Color.Hex(0xA0AEC0), Color.Hex(0xCBD5E0)),
            _ => (Color.Hex(0xBFC3C7), Color.Hex(0xD9DCDF)),
        };
        foreach (float side in (ReadOnlySpan<float>)[-1, 1])
        {
            // Each side becomes a line of its own, so pieces are spaced by that side's length. The
            // outside of a bend is longer and needs more of them than the inside.
            var edge = new RaceLine(Enumerable.Range(0, line.Count).Select(i => Edge(line, i, side * offset)));
            // An edge 620 long gives 103 pieces of about 6.02, and one shorter than 48 still gets
            // eight.
            int pieces = Math.Max(8, (int)(edge.Length / BarrierPiece));
            for (int k = 0; k < pieces; k++)
            {
                var p0 = edge.PointAt(k * edge.Length / pieces);
                var p1 = edge.PointAt((k + 1) * edge.Length / pieces);
                var mid = (p0 + p1) / 2;
                float len = Vector3.Distance(p0, p1);
                // Where a tight bend squeezes the inner edge together, a piece can shrink almost
                // to nothing and its direction would mean little, so it is left out.
                if (len < 0.3f) continue;
                float yaw = MathUtil.Yaw(p1 - p0);
                m.Box(mats.Plain, mid + new Vector3(0, BarrierHeight / 2, 0), new Vector3(BarrierThickness, BarrierHeight, len + 0.05f), k % 2 == 0 ? a : b, yaw);
            }
            // Colliders are separate invisible boxes about twice as long as the drawn pieces,
            // which keeps their number down. Each is 0.4 longer than its span, so neighbours
            // overlap and leave no slit at a bend.
            int colliders = Math.Max(8, (int)(edge.Length / ColliderPiece));
            for (int k = 0; k < colliders; k++)
            {
                var p0 = edge.PointAt(k * edge.Length / colliders);
                var p1 = edge.PointAt((k + 1) * edge.Length / colliders);
                float len = Vector3.Distance(p0, p1);
                if (len < 0.3f) continue;
                var go = new GameObject("Barrier", solids);
                go.Transform.Position = (p0 + p1) / 2 + new Vector3(0, BarrierHeight / 2, 0);
                go.Transform.Rotation = MathUtil.YawRotation(MathUtil.Yaw(p1 - p0));
                go.AddComponent<BoxCollider>().Size = new Vector3(BarrierThickness, BarrierHeight, len + 0.4f);
            }
        }
    }

    private static void StartLine(ChunkMeshes m, CityMaterials mats, RaceLine line, float width, float arc)
    {
        const int squares = 12;
        var p = line.PointAt(arc);
        var dir = line.DirectionAt(arc);
        var right = line.RightAt(arc);
        float size = width / squares;
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < squares; k++)
            {
                // Centres each square: across a road 12 wide the first lies at -5.5 and the last
                // at 5.5. The two rows sit half a square behind and ahead of the arc, so the
                // pattern straddles the line.
                var c = p + right * (-width / 2 + (k + 0.5f) * size) + dir * ((row - 0.5f) * size);
                m.Box(mats.Plain, c + new Vector3(0, 0.02f, 0), new Vector3(size, 0.02f, size), (k + row) % 2 == 0 ? Color.White : Color.Hex(0x111111),
                    MathUtil.Yaw(dir));
            }
        // Grid boxes behind the line.
        for (int slot = 0; slot < RaceManager.MaxRacers; slot++)
        {
            // Even slots stand on the left, odd ones on the right and half a row further back.
            // Slot 3 is the first gap plus one and a half row gaps behind the line.
            float s = arc - RaceTrack.GridFirstGap - RaceTrack.GridRowGap * (slot / 2) - (slot % 2) * RaceTrack.GridRowGap / 2;
            float side = (slot % 2 == 0 ? -1 : 1) * width / 4;
            // The painted bar is 2.6 ahead of the slot's point, so that it marks the front of the
            // box.
            var q = line.PointAt(s) + line.RightAt(s) * side + line.DirectionAt(s) * 2.6f;
            m.Box(mats.Plain, q + new Vector3(0, 0.02f, 0), new Vector3(2.6f, 0.02f, 0.2f), Color.White, MathUtil.Yaw(line.DirectionAt(s)));
        }
    }

    /// <summary>The blocks of the taxi city along the loop: its buildings, parks and the river, as the city plans them.</summary>
    private static void CityBlocks(ChunkMeshes m, CityMaterials mats, TrackDesign design)
    {
        // Seeding from the track's index gives the same buildings on every load. Only ordinary
        // blocks draw numbers, so changing a block's kind alters the heights of those after it.
        var rng = new Random(design.Index * 7919 + 11);
        for (int bz = 4; bz <= 7; bz++)
            for (int bx = 2; bx <= 6; bx++)
            {
                var (minX, minZ, maxX, maxZ) = CityPlan.BlockLot(bx, bz);
                switch (CityPlan.Kind(bx, bz))
                {
                    case BlockKind.River:
                        m.Flat(mats.Water, CityPlan.StreetX(bx), minZ - CityPlan.Sidewalk, CityPlan.StreetX(bx + 1), maxZ + CityPlan.Sidewalk, -0.01f, Color.White, 0.02f);
                        break;
                    case BlockKind.Park:
                    case BlockKind.Plaza:
                        m.Flat(mats.Grass, minX, minZ, maxX, maxZ, 0.0f, Color.White, 0.05f);
                        break;
                    default:
                        float w = (maxX - minX) / 2, d = (maxZ - minZ) / 2;
                        for (int q = 0; q < 4; q++)
                        {
                            // Each lot is split into quarters with a margin of 1 all round. A lot
                            // 50 wide has buildings at 1 to 24 and 26 to 49, leaving an alley of
                            // 2.
                            float x0 = minX + (q % 2) * w + 1, z0 = minZ + (q / 2) * d + 1;
                            // Heights run from 12 to just under 42, and those over 30 take the
                            // office look.
                            float h = 12 + (float)rng.NextDouble() * 30;
                            bool office = h > 30;
                            m.Building(mats, new Vector3(x0, 0, z0), new Vector3(x0 + w - 2, h, z0 + d - 2),
                                office ? Color.White : Color.Hex(0xE0CFC0), Color.Hex(0x55504B), office ? mats.Office : null, office ? 7f : 12f);
                        }
                        break;
                }
            }
        // The side streets the loop crosses, seen over the barriers.
        var line = design.Centre;
        for (int i = 2; i <= 6; i++)
            for (int j = 4; j <= 8; j++)
            {
                var n = CityPlan.Node(i, j);
                foreach (var dir in (ReadOnlySpan<Vector3>)[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ])
                {
                    var mid = n + dir * 30f;
                    // An arm is skipped when its middle, 30 units out, lies on the loop, since the
                    // road is already there, or when its crossing is further from the loop than
                    // one road width.
                    if (DistanceToLine(line, mid) < design.Width / 2 + 3 || DistanceToLine(line, n) > design.Width) continue;
                    // The arm pointing south from this row would run over the river.
                    if (j == CityPlan.RiverRow + 1 && dir.Z < 0) continue;
                    var side = new Vector3(dir.Z, 0, -dir.X);
                    var a0 = n + dir * (design.Width / 2 + KerbWidth) - side * design.Width / 2;
                    var a1 = n + dir * 60f - side * design.Width / 2;
                    var b0 = n + dir * (design.Width / 2 + KerbWidth) + side * design.Width / 2;
                    var b1 = n + dir * 60f + side * design.Width / 2;
                    a0.Y = a1.Y = b0.Y = b1.Y = 0.005f;
                    m.For(mats.Asphalt).Quad(a0, a1, b1, b0, Vector3.UnitY, Color.White);
                }
            }
    }

    /// <summary>
    /// Measures on the ground to the nearest of the line's points, not to the segments between
    /// them. With points 4 apart, a spot on the line midway between two reads 2, so the margins
    /// that callers use depend on closely spaced points.
    /// </summary>
    public static float DistanceToLine(RaceLine line, Vector3 p)
    {
        p.Y = 0;
        float best = float.MaxValue;
        for (int i = 0; i < line.Count; i++) best = MathF.Min(best, Vector3.DistanceSquared(line.Points[i], p));
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// The layout: placeholders named after the templates (with a number behind), at the start line, at
    /// each checkpoint and along the roadside, well clear of the road.
    /// </summary>
    private static Prefab Layout(TrackDesign design, RaceTrack track, string name) => new(design.Scene + name, () =>
    {
        var rootGo = new GameObject(design.Scene + name);
        var root = rootGo.Transform;
        var line = design.Centre;
        // One counter serves all prefixes, which keeps every placeholder name in the layout
        // unique.
        int n = 0;
        void Place(string prefix, Vector3 at)
        {
            var go = new GameObject($"{prefix}_{n++}", root);
            go.Transform.Position = new Vector3(at.X, 0, at.Z);
        }
        Place(TrackProps.Gantry, track.GatePoint(0));
        float post = design.Width / 2 + KerbWidth + BarrierGap + 1.2f;
        // Starts at 1 because gate 0 has the gantry instead of a pair of posts.
        for (int g = 1; g < track.GateCount; g++)
            foreach (float side in (ReadOnlySpan<float>)[-1, 1])
                Place(TrackProps.Checkpoint, track.GatePoint(g) + line.RightAt(track.gates[g]) * side * post);

        // The fixed seed puts the scenery in the same places each time the layout is made. Adding
        // or reordering rows shifts the draws for everything after them.
        var rng = new Random(design.Index * 104729 + 3);
        // Near and Far are added to this distance, which lies 3 units beyond the barrier's middle.
        // It is 12.7 on a road 14 wide, so a pine lands 18.7 to 52.7 from the centre line.
        float clear = design.Width / 2 + KerbWidth + BarrierGap + 3f;
        (string Prefix, float Every, float Near, float Far)[] rows = design.Theme switch
        {
            TrackTheme.Harbour =>
            [
                (TrackProps.Bollard, 14f, 1.2f, 1.6f), (TrackProps.Lamp, 48f, 2f, 2.5f), (TrackProps.Container, 60f, 14f, 40f),
                (TrackProps.Tyres, 70f, 0.6f, 1f), (TrackProps.Warehouse, 220f, 45f, 70f), (TrackProps.Crane, 260f, 55f, 90f),
            ],
            TrackTheme.Hills =>
            [
                (TrackProps.Pine, 12f, 6f, 40f), (TrackProps.Tree, 20f, 8f, 50f), (TrackProps.Rock, 30f, 2f, 20f),
                (TrackProps.Tyres, 60f, 0.6f, 1f), (TrackProps.Hill, 130f, 90f, 140f),
            ],
            _ => [(TrackProps.Lamp, 36f, 1f, 1.3f), (TrackProps.Tyres, 80f, 0.6f, 1f)],
        };
        // Each row walks the lap from a random first offset. Side and distance are drawn before
        // the checks, so a rejected spot does not change the numbers used for later ones.
        foreach (var (prefix, every, near, far) in rows)
            for (float s = rng.NextSingle() * every; s < line.Length; s += every)
            {
                float side = rng.Next(2) == 0 ? -1 : 1;
                float off = clear + near + rng.NextSingle() * (far - near);
                var at = line.PointAt(s) + line.RightAt(s) * side * off;
                // Nowhere on another stretch of road, nor on the start straight's gantry.
                float minClear = prefix is TrackProps.Bollard or TrackProps.Tyres or TrackProps.Lamp ? clear - 2.5f : clear + near * 0.5f;
                if (DistanceToLine(line, at) < minClear) continue;
                if (Vector3.Distance(at, track.GatePoint(0)) < 20f) continue;
                // The western basin begins at x = -45; this keeps props off it with 5 units to
                // spare.
                if (design.Theme == TrackTheme.Harbour && at.X < -40f) continue;
                Place(prefix, at);
            }
        if (design.Theme != TrackTheme.City)
        {
            // A grandstand facing the start line, across the barrier.
            var p = track.GatePoint(0) + line.RightAt(track.gates[0]) * -(clear + 12f);
            Place(TrackProps.Stand, p);
        }
        return rootGo;
    });
}
