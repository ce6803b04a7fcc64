namespace Tovalia.Server.World;

/// <summary>Tile, chunk and region arithmetic of the field.</summary>
public static class FieldMath
{
    public const int ChunkSize = 10;

    /// <summary>Chunks per region side: a 5 × 5 chunk view overlaps at most 2 × 2 regions.</summary>
    public const int RegionChunks = 8;

    /// <summary>Tiles −29 … 29 on both axes refuse placement by players.</summary>
    public const int ProtectedHalfSize = 29;

    /// <summary>Chunks a player sees in each direction from the chunk it stands in (a 5 × 5 window).</summary>
    public const int ViewRadius = 2;

    /// <summary>The chunk of a tile: truncating division, so tiles −9 … 9 are chunk 0 and −10 is chunk −1.</summary>
    public static (int Cx, int Cy) ChunkOf(int x, int y) => (x / ChunkSize, y / ChunkSize);

    /// <summary>Inclusive tile range of a chunk along one axis (chunk 0 spans 19 tiles under the truncating rule).</summary>
    public static (int Min, int Max) ChunkTileRange(int c) =>
        c > 0 ? (c * ChunkSize, c * ChunkSize + ChunkSize - 1)
        : c < 0 ? (c * ChunkSize - ChunkSize + 1, c * ChunkSize)
        : (-(ChunkSize - 1), ChunkSize - 1);

    /// <summary>The region of a chunk: floor division, so every region holds the same number of chunks.</summary>
    public static (int Rx, int Ry) RegionOfChunk(int cx, int cy) =>
        (FloorDiv(cx, RegionChunks), FloorDiv(cy, RegionChunks));

    public static (int Rx, int Ry) RegionOfTile(int x, int y)
    {
        var (cx, cy) = ChunkOf(x, y);
        return RegionOfChunk(cx, cy);
    }

    public static long RegionKey(int rx, int ry) => ((long)rx << 32) | (uint)ry;

    public static (int Rx, int Ry) RegionFromKey(long key) => ((int)(key >> 32), (int)(key & 0xFFFFFFFF));

    public static long RegionKeyOfTile(int x, int y)
    {
        var (rx, ry) = RegionOfTile(x, y);
        return RegionKey(rx, ry);
    }

    public static bool IsProtected(int x, int y) =>
        x >= -ProtectedHalfSize && x <= ProtectedHalfSize && y >= -ProtectedHalfSize && y <= ProtectedHalfSize;

    /// <summary>The chunks of the view window around a tile.</summary>
    public static IEnumerable<(int Cx, int Cy)> ViewChunks(int x, int y)
    {
        var (cx, cy) = ChunkOf(x, y);
        for (int dx = -ViewRadius; dx <= ViewRadius; dx++)
            for (int dy = -ViewRadius; dy <= ViewRadius; dy++)
                yield return (cx + dx, cy + dy);
    }

    public static bool InView(int viewX, int viewY, int x, int y)
    {
        var (vx, vy) = ChunkOf(viewX, viewY);
        var (cx, cy) = ChunkOf(x, y);
        return Math.Abs(cx - vx) <= ViewRadius && Math.Abs(cy - vy) <= ViewRadius;
    }

    private static int FloorDiv(int a, int b) => (int)Math.Floor(a / (double)b);
}
