/*
 * Builds the city's fuel station and repair garage in code: painted geometry, solid obstacles,
 * trigger zones, map pins and, for the garage, a door and a camera. Both builders work the same
 * way: a root object is placed at its plan point, boxes are gathered in one ChunkMeshes in city
 * coordinates, and Emit turns them into meshes under the root. Collision is separate from what is
 * drawn, so each solid obstacle is registered through the CityBuilder with its own centre and
 * size. Parts that must be found or switched later are child objects placed relative to the root.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Vehicles;

namespace Fareway.Scenes.City;

/// <summary>The repair garage's parts that the repair component is wired to.</summary>
public sealed record RepairStationParts(GameObject Root, GameObject Zone, GameObject Door, GameObject Camera, Vector3 BayPoint);

/// <summary>The fuel station and the repair garage, each with its forecourt zone.</summary>
public static class Stations
{
    public const float StationPinSize = 20f;

    /// <summary>
    /// Returns only the root, because the zone under it carries its own FuelStation component and
    /// needs no further wiring here.
    /// </summary>
    public static GameObject BuildFuelStation(Transform parent, CityMaterials mats, CityBuilder city)
    {
        var p = CityPlan.FuelStationPoint;
        var root = new GameObject("FuelStation", parent);
        root.Transform.Position = p;
        var m = new ChunkMeshes();
        // One centimetre above kerb height, so the forecourt does not flicker against a surface
        // lying at that level.
        float y = CityPlan.KerbHeight + 0.01f;
        // Forecourt, canopy on four posts, two pump islands, the shop behind.
        m.Flat(mats.Plain, p.X - 22, p.Z - 9, p.X + 22, p.Z + 9, y, Color.Hex(0x9A9A98));
        // The slab spans heights 5.2 to 6.0, and the posts below run from 0 to 5.6, so their tops
        // end inside it and leave no gap.
        m.Box(mats.Plain, p + new Vector3(0, 5.6f, 0), new Vector3(30, 0.8f, 12), Color.Hex(0xEDEDED));
        m.Box(mats.Glow, p + new Vector3(0, 5.6f, -6.05f), new Vector3(30, 0.5f, 0.1f), Color.Hex(0x1E9E5A));
        foreach (float x in (ReadOnlySpan<float>)[-13, 13])
            foreach (float z in (ReadOnlySpan<float>)[-5, 5])
                m.Box(mats.Plain, p + new Vector3(x, 2.8f, z), new Vector3(0.5f, 5.6f, 0.5f), Color.Hex(0xD9D9D9));
        foreach (float x in (ReadOnlySpan<float>)[-6, 6])
        {
            m.Box(mats.Plain, p + new Vector3(x, y + 0.1f, 0), new Vector3(1.6f, 0.2f, 4.5f), Color.Hex(0xC8C8C8));
            m.Box(mats.Plain, p + new Vector3(x, y + 0.95f, 0), new Vector3(0.8f, 1.6f, 1.1f), Color.Hex(0x1E9E5A));
            m.Box(mats.Glow, p + new Vector3(x, y + 1.4f, -0.56f), new Vector3(0.5f, 0.35f, 0.02f), Color.Hex(0xBFF5D0));
            // The obstacle is larger than the drawn pump, 1.2 by 1.4 m against 0.8 by 1.1 m, so a
            // car is stopped just short of the visible body.
            city.Solid("FuelPump", p + new Vector3(x, 1, 0), new Vector3(1.2f, 2, 1.4f), hazard: true);
        }
        var shop = p + new Vector3(0, 0, 20);
        m.Building(mats, shop + new Vector3(-12, y, -5), shop + new Vector3(12, 5, 5), Color.Hex(0xF2EFE8), Color.Hex(0x3F4A44));
        m.Box(mats.Glow, shop + new Vector3(0, 4.2f, -5.1f), new Vector3(10, 1, 0.1f), Color.Hex(0x1E9E5A));
        // Matches the footprint and the 5 m top of the building drawn above; move or resize both
        // together.
        city.Solid("FuelShop", shop + new Vector3(0, 2.5f, 0), new Vector3(24, 5, 10), hazard: false);
        // A tall price sign visible down the street.
        m.Box(mats.Plain, p + new Vector3(-24, 5, -8), new Vector3(0.5f, 10, 0.5f), Color.Hex(0x777777));
        m.Box(mats.Glow, p + new Vector3(-24, 10.5f, -8), new Vector3(3.5f, 2.5f, 0.4f), Color.Hex(0x22B36A));
        m.Emit(root.Transform, "FuelStation");

        // The pumps' zone: standing in it fills the tank.
        var zone = new GameObject("FuelZone", root.Transform);
        zone.Transform.LocalPosition = new Vector3(0, 1, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Reaches 11 m to each side and 4.5 m to front and back, so it takes in both pumps at x =
        // -6 and 6 but only the middle of the 44 by 18 m forecourt.
        trigger.Size = new Vector3(22, 2, 9);
        zone.AddComponent<FuelStation>();
        MapColours.Pin(root.Transform, MapMark.Fuel, StationPinSize);
        return root;
    }

    /// <summary>
    /// The plan point is the forecourt's origin, not the hall's; the hall stands 22 m east of it.
    /// The returned parts let the repair component reach the zone, door and camera without
    /// searching for them.
    /// </summary>
    public static RepairStationParts BuildRepairStation(Transform parent, CityMaterials mats, CityBuilder city)
    {
        var p = CityPlan.RepairStationPoint;
        var root = new GameObject("CarRepairStation", parent);
        root.Transform.Position = p;
        var m = new ChunkMeshes();
        float y = CityPlan.KerbHeight + 0.01f;
        // Forecourt to the west; the garage hall opens towards it.
        m.Flat(mats.Plain, p.X - 10, p.Z - 12, p.X + 14, p.Z + 12, y, Color.Hex(0x8E8E8C));
        for (int k = -2; k <= 2; k++)
            m.Strip(mats.Plain, new Vector3(p.X - 8, 0, p.Z + k * 4.5f), new Vector3(p.X + 6, 0, p.Z + k * 4.5f), 0.15f, y + 0.01f, Color.Hex(0xF2C230));
        var hall = p + new Vector3(22, 0, 0);
        var wall = Color.Hex(0x9FB4C7);
        // Hall walls with a door opening on the west side.
        m.Box(mats.Plain, hall + new Vector3(0, 4, 10), new Vector3(16, 8, 0.6f), wall);
        m.Box(mats.Plain, hall + new Vector3(0, 4, -10), new Vector3(16, 8, 0.6f), wall);
        m.Box(mats.Plain, hall + new Vector3(8, 4, 0), new Vector3(0.6f, 8, 20), wall);
        // The two west pieces cover z from 3 to 10 and from -10 to -3, leaving a 6 m gap. The
        // lintel after them starts at 6.2 - 1.8 = 4.4 m, so the opening is 6 by 4.4 m, the size
        // the door is scaled to.
        m.Box(mats.Plain, hall + new Vector3(-8, 4, 6.5f), new Vector3(0.6f, 8, 7), wall);
        m.Box(mats.Plain, hall + new Vector3(-8, 4, -6.5f), new Vector3(0.6f, 8, 7), wall);
        m.Box(mats.Plain, hall + new Vector3(-8, 6.2f, 0), new Vector3(0.6f, 3.6f, 6), wall);
        m.Box(mats.Plain, hall + new Vector3(0, 8.2f, 0), new Vector3(17, 0.5f, 21), Color.Hex(0x4B5560));
        m.Box(mats.Glow, hall + new Vector3(-8.35f, 7.2f, 0), new Vector3(0.1f, 1.2f, 7), Color.Hex(0xF28C28));
        // Inside: a lift, tool benches and a lamp.
        m.Box(mats.Plain, hall + new Vector3(0, 0.2f, 0), new Vector3(5, 0.3f, 2.6f), Color.Hex(0xD4A21F));
        m.Box(mats.Plain, hall + new Vector3(6.5f, 0.8f, 6), new Vector3(2, 1.6f, 4), Color.Hex(0xB33A2E));
        m.Box(mats.Glow, hall + new Vector3(0, 7.5f, 0), new Vector3(4, 0.2f, 1), Color.Hex(0xFFF6D8));
        // Repeats the centres and sizes of the five standing walls, so a change to a wall above
        // must be made here too. The lintel is left out, which keeps the doorway free of wall
        // obstacles.
        foreach (var (c, s) in new[]
                 {
                     (hall + new Vector3(0, 4, 10), new Vector3(16, 8, 0.6f)), (hall + new Vector3(0, 4, -10), new Vector3(16, 8, 0.6f)),
                     (hall + new Vector3(8, 4, 0), new Vector3(0.6f, 8, 20)), (hall + new Vector3(-8, 4, 6.5f), new Vector3(0.6f, 8, 7)),
                     (hall + new Vector3(-8, 4, -6.5f), new Vector3(0.6f, 8, 7)),
                 })
            city.Solid("RepairHallWall", c, s, hazard: false);
        m.Emit(root.Transform, "RepairStation");

        // The door rolls up and down in the opening.
        var door = new GameObject("RepairDoor", root.Transform);
        // x = 14 is the plane of the hall's west wall (22 - 8). A centre of 2.2 would fill the
        // opening from 0 to 4.4 m; the extra 3.6 starts the door raised, with its lower edge at
        // 3.6 m.
        door.Transform.LocalPosition = new Vector3(14, 2.2f + 3.6f, 0);
        door.AddComponent<MeshRenderer>().Set(Mesh.Cube, new Material("repair door", Color.Hex(0xC9CED4),
            TextureSpec.Stripes(Color.Hex(0xC9CED4), Color.Hex(0xA7AEB6), 10)));
        door.Transform.LocalScale = new Vector3(0.2f, 4.4f, 6f);
        var animator = door.AddComponent<Animator>();
        door.AddComponent<DoorAnimation>().Animator = animator;

        // The zone marker carries the trigger, so hiding it during a repair stops further notifications.
        var zone = new GameObject("RepairZone", root.Transform);
        zone.Transform.LocalPosition = new Vector3(2, 0.08f, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Lifts the box by half its height, so it stands on the marker instead of reaching below
        // the ground.
        trigger.Center = new Vector3(0, 1, 0);
        trigger.Size = new Vector3(7, 2, 5);
        var ring = new GameObject("RepairZoneMarker", zone.Transform);
        // The scale sits on this child and not on the zone, where it would also stretch the
        // trigger and the icon. The plate ends 0.25 m inside the trigger on each side.
        ring.Transform.LocalScale = new Vector3(6.5f, 0.04f, 4.5f);
        ring.AddComponent<MeshRenderer>().Set(Mesh.Cube, new Material("repair zone", Color.Hex(0xF28C28, 0.8f)) { Unlit = true });
        var icon = new GameObject("RepairZoneIcon", zone.Transform);
        icon.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        icon.Transform.LocalScale = new Vector3(1.2f, 1.2f, 0.25f);
        icon.AddComponent<MeshRenderer>().Set(Mesh.Cube, new Material("repair icon", Color.Hex(0xF28C28)) { Unlit = true });
        icon.AddComponent<Spinner>();

        // The garage's own camera, looking at the forecourt and the door.
        var camGo = new GameObject("RepairCamera", root.Transform);
        camGo.Transform.Position = p + new Vector3(-9, 6.5f, -11);
        camGo.Transform.LookAt(p + new Vector3(8, 1.5f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55;
        cam.CullingMask = CityMaterials.StreetMask;
        cam.Depth = 5;
        cam.FogDistance = 400;
        // Starts switched off, so the garage view does not draw until this object is activated.
        camGo.SetActive(false);
        MapColours.Pin(root.Transform, MapMark.Garage, StationPinSize);
        // The bay point is the zone's centre at the root's height; keep its 2 m offset equal to
        // the zone's local x.
        return new RepairStationParts(root, zone, door, camGo, p + new Vector3(2, 0, 0));
    }
}
