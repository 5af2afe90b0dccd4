using System.Numerics;

namespace Fareway.Scenes.City;

public enum BlockKind { Buildings, Park, River, FuelStation, RepairStation, Plaza }

/// <summary>
/// The city's layout: a square grid of streets with a river across one block row, bridged at a few
/// streets. Everything the builders place derives from these figures, so the road graph, the
/// geometry and the ride stands always agree.
/// </summary>
public static class CityPlan
{
    public const int Blocks = 8;
    public const int Streets = Blocks + 1;
    public const float Pitch = 110f;
    public const float Origin = -Blocks * Pitch / 2f;
    public const float RoadWidth = 14f;
    public const float LaneWidth = 3.5f;
    public const float Sidewalk = 4f;
    public const float KerbHeight = 0.15f;
    /// <summary>Driving line: the inner lane on the right-hand side.</summary>
    public const float DriveOffset = LaneWidth / 2f;
    /// <summary>Outer lane on the right, where taxis stop for fares.</summary>
    public const float KerbLaneOffset = LaneWidth * 1.5f;
    public const int RiverRow = 4;
    public static readonly int[] BridgeColumns = [1, 4, 7];
    public const float WaterLevel = -1.6f;
    public const int ChunkBlocks = 2;
    public const int Chunks = Blocks / ChunkBlocks;

    public static float StreetX(int i) => Origin + i * Pitch;
    public static float StreetZ(int j) => Origin + j * Pitch;
    public static Vector3 Node(int i, int j) => new(StreetX(i), 0, StreetZ(j));
    public static float Min => Origin - RoadWidth / 2 - Sidewalk;
    public static float Max => Origin + Blocks * Pitch + RoadWidth / 2 + Sidewalk;

    /// <summary>Where the taxis wait when the level starts: by the central bridge, facing north.</summary>
    public static Vector3 TaxiStart => new(StreetX(4) + DriveOffset, 0, StreetZ(3) + 30f);

    public static bool IsBridge(int column) => Array.IndexOf(BridgeColumns, column) >= 0;

    /// <summary>Whether the street segment from node (i, j) to its north neighbour exists.</summary>
    public static bool NorthSegment(int i, int j) => j < Blocks && (j != RiverRow || IsBridge(i));
    public static bool EastSegment(int i, int j) => i < Blocks;

    public static BlockKind Kind(int bx, int bz)
    {
        if (bz == RiverRow) return BlockKind.River;
        if ((bx, bz) == FuelBlock) return BlockKind.FuelStation;
        if ((bx, bz) == RepairBlock) return BlockKind.RepairStation;
        if ((bx, bz) == (4, 3)) return BlockKind.Plaza;
        if ((bx, bz) is (1, 1) or (6, 2) or (2, 6) or (5, 7) or (0, 5)) return BlockKind.Park;
        return BlockKind.Buildings;
    }

    public static readonly (int X, int Z) FuelBlock = (2, 2);
    public static readonly (int X, int Z) RepairBlock = (5, 6);

    /// <summary>Inner edges of a block (the building line, behind the pavement).</summary>
    public static (float MinX, float MinZ, float MaxX, float MaxZ) BlockLot(int bx, int bz)
    {
        float inset = RoadWidth / 2 + Sidewalk;
        return (StreetX(bx) + inset, StreetZ(bz) + inset, StreetX(bx + 1) - inset, StreetZ(bz + 1) - inset);
    }

    /// <summary>Fuel forecourt: a lane pulled in on the south side of its block.</summary>
    public static Vector3 FuelStationPoint => new((StreetX(FuelBlock.X) + StreetX(FuelBlock.X + 1)) / 2, 0,
        StreetZ(FuelBlock.Z) + RoadWidth / 2 + Sidewalk + 9f);

    /// <summary>Repair bay entrance: the forecourt on the west side of its block.</summary>
    public static Vector3 RepairStationPoint => new(StreetX(RepairBlock.X) + RoadWidth / 2 + Sidewalk + 10f, 0,
        (StreetZ(RepairBlock.Z) + StreetZ(RepairBlock.Z + 1)) / 2);

    /// <summary>Unit vector to the right of travel along <paramref name="dir"/> (left-handed, +Y up).</summary>
    public static Vector3 RightOf(Vector3 dir) => Vector3.Normalize(new Vector3(dir.Z, 0, -dir.X));
}
