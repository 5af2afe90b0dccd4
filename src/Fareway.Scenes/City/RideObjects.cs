using System.Numerics;
using Fareway.Engine;
using Fareway.Game;

namespace Fareway.Scenes.City;

/// <summary>One level's ride objects under its <c>level[N − 1]</c> root.</summary>
public sealed record RideParts(GameObject Root, GameObject PickUp, GameObject Passengers, GameObject DropOff, GameObject Leaving);

/// <summary>Builds each ride's pick-up stand, waiting passengers, drop-off stand, leaving passengers and their finish point.</summary>
public static class RideObjects
{
    public const float StandLength = 9f, StandWidth = 7f;
    public const float MapPinHeight = 120f, MapPinSize = 22f;
    /// <summary>A stand's bay and beacon in the usual colours and in the colour-blind-safe ones (the map pins' blue and orange).</summary>
    private sealed record StandLook(Material Mark, Material Beacon, Material SafeMark, Material SafeBeacon, Mesh BeaconMesh);
    // Strong colours and tall enough to rise over the roofs: a stand is found from a block away, round a corner.
    // The pick-up's beacon is round and the drop-off's square, whatever the colours.
    private static readonly StandLook PickUp = new(
        new("pick-up mark", Color.Hex(0xF6C343, 0.85f)) { Unlit = true }, new("beacon", Color.Hex(0xFFD54A, 0.55f)) { Unlit = true },
        new("pick-up mark safe", MapColours.SafePickUp.WithAlpha(0.85f)) { Unlit = true }, new("beacon safe", MapColours.SafePickUp.WithAlpha(0.55f)) { Unlit = true },
        Mesh.Cylinder);
    private static readonly StandLook DropOff = new(
        new("drop-off mark", Color.Hex(0x48BB78, 0.85f)) { Unlit = true }, new("drop beacon", Color.Hex(0x5EE08A, 0.55f)) { Unlit = true },
        new("drop-off mark safe", MapColours.SafeDropOff.WithAlpha(0.85f)) { Unlit = true }, new("drop beacon safe", MapColours.SafeDropOff.WithAlpha(0.55f)) { Unlit = true },
        Mesh.Cube);
    public const float BeaconHeight = 90f, BeaconWidth = 2.4f;
    /// <summary>The stand's letter floats over its sign, this high and this tall (m), on the colour-blind-safe HUD.</summary>
    public const float LetterHeight = 6.5f, LetterSize = 2.6f;
    private static readonly Color LetterRim = Color.Hex(0x101010);
    private static readonly Material LetterMat = new("stand letter", Color.White) { Unlit = true };
    private static readonly Material SignPost = new("sign post", Color.Hex(0x4A5568));

    public static RideParts Build(Transform parent, RoadGraph graph, Ride ride, GameObject[] taxis, TaxiHudParts hud)
    {
        int n = ride.Level;
        var root = new GameObject($"Level_{n}", parent);
        var dirPick = Direction(graph, ride.PickUp);
        var dirDrop = Direction(graph, ride.DropOff);

        var pick = Stand(root.Transform, $"PickUpStand_{n}", graph.LanePoint(ride.PickUp, CityPlan.KerbLaneOffset - CityPlan.LaneWidth / 2 + 1.2f),
            dirPick, PickUp, "TAXI", MapMark.PickUp);
        pick.AddComponent<PickUpStand>().stand = pick.Transform.Find("Marker")!.GameObject;

        var drop = Stand(root.Transform, $"DropStand_{n}", graph.LanePoint(ride.DropOff, CityPlan.KerbLaneOffset - CityPlan.LaneWidth / 2 + 1.2f),
            dirDrop, DropOff, "DROP", MapMark.DropOff);

        // Waiting passengers stand on the pavement beside the stand, facing the road.
        var group = new GameObject($"Passengers_{n}", root.Transform);
        group.Transform.Position = graph.LanePoint(ride.PickUp, CityPlan.RoadWidth / 2 + 2.2f) + new Vector3(0, CityPlan.KerbHeight, 0);
        group.Transform.Rotation = MathUtil.YawRotation(MathUtil.Yaw(-CityPlan.RightOf(dirPick)));
        var groupCollider = group.AddComponent<SphereCollider>();
        groupCollider.IsTrigger = true;
        groupCollider.Center = new Vector3(0, 1, 0);
        groupCollider.Radius = 0.6f;
        int count = 1 + (n * 7 + 3) % 3;
        var movement = group.AddComponent<Movement>();
        movement.person = People.Group($"Passenger{n}", group.Transform, count, n * 3);
        movement.targetCar = taxis;
        movement.dropPoint = drop;
        movement.canvasFade = hud.FadeCanvas;
        movement.blackImage = hud.FadeImage;

        // The same people leave the taxi at the drop-off and walk to a door.
        var leaving = new GameObject($"LeavingPassengers_{n}", root.Transform);
        leaving.Transform.Position = graph.LanePoint(ride.DropOff, CityPlan.RoadWidth / 2 + 0.8f) + new Vector3(0, CityPlan.KerbHeight, 0);
        var finish = new GameObject($"Finish_{n}", root.Transform);
        finish.Transform.Position = graph.LanePoint(ride.DropOff with { Along = ride.DropOff.Along + 4f }, CityPlan.RoadWidth / 2 + CityPlan.Sidewalk + 2.5f)
            + new Vector3(0, CityPlan.KerbHeight, 0);
        var leavers = leaving.AddComponent<DropedPassenger>();
        leavers.person = People.Group($"Leaving{n}", leaving.Transform, count, n * 3);
        leavers.finish = finish;
        leaving.SetActive(false);

        var dropStand = drop.AddComponent<DropStand>();
        dropStand.dropStand = drop;
        dropStand.personInTaxi = leaving;
        dropStand.canvasFade = hud.FadeCanvas;
        dropStand.blackImage = hud.FadeImage;
        drop.SetActive(false);

        root.SetActive(false);
        return new RideParts(root, pick, group, drop, leaving);
    }

    private static Vector3 Direction(RoadGraph graph, StreetSpot s) => Vector3.Normalize(graph.Nodes[s.To] - graph.Nodes[s.From]);

    /// <summary>A kerb-side zone: a trigger over the two right-hand lanes, a painted bay, a light beacon and a sign.</summary>
    private static GameObject Stand(Transform parent, string name, Vector3 centre, Vector3 dir, StandLook look, string sign, MapMark kind)
    {
        var mark = look.Mark;
        var go = new GameObject(name, parent);
        go.Transform.Position = centre;
        go.Transform.Rotation = MathUtil.YawRotation(MathUtil.Yaw(dir));
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, 1.5f, 0);
        trigger.Size = new Vector3(StandWidth, 3, StandLength);
        var marker = new GameObject("Marker", go.Transform);
        var bay = new GameObject("Bay", marker.Transform);
        bay.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        bay.Transform.LocalScale = new Vector3(StandWidth - 0.6f, 0.02f, StandLength - 0.6f);
        var bayPaint = bay.AddComponent<MeshRenderer>().Set(Mesh.Cube, mark);
        var column = new GameObject("Beacon", marker.Transform);
        column.Transform.LocalPosition = new Vector3(0, BeaconHeight / 2, 0);
        column.Transform.LocalScale = new Vector3(BeaconWidth, BeaconHeight, BeaconWidth);
        var beacon = column.AddComponent<MeshRenderer>().Set(look.BeaconMesh, look.Beacon);
        var post = new GameObject("SignPost", marker.Transform);
        post.Transform.LocalPosition = new Vector3(StandWidth / 2 + 1.2f, 1.4f, 0);
        post.Transform.LocalScale = new Vector3(0.12f, 2.8f, 0.12f);
        post.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, SignPost);
        var board = new GameObject("Sign" + sign, marker.Transform);
        board.Transform.LocalPosition = new Vector3(StandWidth / 2 + 1.2f, 3.0f, 0);
        board.Transform.LocalScale = new Vector3(0.1f, 0.6f, 1.2f);
        var boardPaint = board.AddComponent<MeshRenderer>().Set(Mesh.Cube, mark);
        board.AddComponent<Spinner>().BobHeight = 0.08f;
        // The stand's letter over the sign, turned to the driver.
        var letter = new GameObject("StandLetter", marker.Transform);
        letter.Transform.LocalPosition = new Vector3(StandWidth / 2 + 1.2f, LetterHeight, 0);
        var glyph = new GameObject("StandLetterGlyph", letter.Transform);
        glyph.Transform.LocalScale = new Vector3(LetterSize, LetterSize, LetterSize);
        glyph.AddComponent<MeshRenderer>().Set(Glyphs.Upright(MapColours.LetterOf(kind), MapColours.ColourOf(kind, true), LetterRim), LetterMat);
        letter.AddComponent<TurnToCamera>().CameraName = Taxis.DriveCameraName;
        ColourSafeLook.On(marker, safe =>
        {
            bayPaint.Material = boardPaint.Material = safe ? look.SafeMark : look.Mark;
            beacon.Material = safe ? look.SafeBeacon : look.Beacon;
            letter.SetActive(safe);
        });
        // A pin above the roofs for the maps, shown and hidden with the stand's marker.
        MapColours.Pin(marker.Transform, kind, MapPinSize);
        return go;
    }
}
