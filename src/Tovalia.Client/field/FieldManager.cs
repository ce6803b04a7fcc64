using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The field: every chunk received in this scene, drawn on three tile layers for the 5 × 5 chunks around the
/// current map. Layers are drawn relative to a movable origin (the current map's first tile) so world
/// coordinates stay small; messages always carry absolute tile positions.
/// The client changes nothing when it asks for a tile or object: they appear when the server's events arrive.
/// </summary>
public sealed class FieldManager : Singleton<FieldManager>, IFieldEventReceiver
{
    /// <summary>Base layer: kinds 0, 1, 2 (and kind 2 under every overlay).</summary>
    public TileLayer? terrain;
    /// <summary>Overlay layer: kinds 3 and above.</summary>
    public TileLayer? terrainOver;
    /// <summary>One tile under each field object that carries a tile setter.</summary>
    public TileLayer? terrainObj;
    /// <summary>The drawable tile of each kind, by kind; its length bounds the drawable kinds.</summary>
    public TileAsset[] tileBases = [];

    private readonly List<FieldTileMap> tileMaps = new();
    private Point currentMapPos;
    private Point currentTilePos;

    public IReadOnlyList<FieldTileMap> TileMaps => tileMaps;

    /// <summary>Redraws so far; each one rebuilds every layer.</summary>
    public int RedrawCount { get; private set; }

    // ------------------------------------------------------------------ coordinates

    private Grid? Grid => terrain?.Grid ?? SceneObject.GetComponentInChildren<Grid>();

    public Point CurrentPos => currentMapPos;

    /// <summary>The tile that sits at cell (0, 0).</summary>
    public Point CurrentTilePos => currentTilePos;

    public Point GetTilePosByWorldPos(Vector2 pos)
        => Grid?.WorldToCell(pos) ?? new Point((int)MathF.Floor(pos.X + 0.5f), (int)MathF.Floor(pos.Y));

    public Point GetCurrentTilePosByWorldPos(Vector2 pos) => GetTilePosByWorldPos(pos) + currentTilePos;

    /// <summary>World centre of a cell (a cell, not an absolute tile).</summary>
    public Vector2 GetWorldPosByTilePos(Point cell)
        => Grid?.GetCellCenterWorld(cell) ?? new Vector2(cell.X, cell.Y + 0.5f);

    public Vector2 GetCurrentWorldPosByTilePos(Point tile) => GetWorldPosByTilePos(tile - currentTilePos);

    /// <summary>The cell centre minus half a cell in height: the world distance of an origin shift.</summary>
    public Vector2 GetWorldPosByTilePos((int x, int y, int z) cell)
        => GetWorldPosByTilePos(new Point(cell.x, cell.y)) - new Vector2(0f, 0.5f);

    /// <summary>Chunk of a tile: truncating division, so tiles -9 to 9 are chunk 0 and -10 is chunk -1.</summary>
    public static Point ChunkOf(int px, int py) => new(px / FieldTileMap.TILE_MAX, py / FieldTileMap.TILE_MAX);

    // ------------------------------------------------------------------ lookups

    public FieldTileMap? GetMapByTilePos(int px, int py)
    {
        var c = ChunkOf(px, py);
        return FindMap(c.X, c.Y);
    }

    // A plain loop: a capturing predicate would allocate on each of the many per-frame tile lookups.
    private FieldTileMap? FindMap(int cx, int cy)
    {
        for (var i = 0; i < tileMaps.Count; i++)
            if (tileMaps[i].PosX == cx && tileMaps[i].PosY == cy) return tileMaps[i];
        return null;
    }

    public FieldTile? GetTileByTilePos(Point tile) => GetMapByTilePos(tile.X, tile.Y)?.GetTile(tile.X, tile.Y);

    public FieldTile? GetCurrentTileByTilePos(Point cell) => GetTileByTilePos(cell + currentTilePos);

    /// <summary>The tile under a world position, or null over water.</summary>
    public FieldTile? GetCurrentTileByWorldPos(Vector2 worldPos) => GetCurrentTileByTilePos(GetTilePosByWorldPos(worldPos));

    public FieldObject? GetObjectByTilePos(Point tile) => GetMapByTilePos(tile.X, tile.Y)?.GetObject(tile.X, tile.Y);

    public FieldObject? GetObjectByUUID(int uuid)
    {
        foreach (var map in tileMaps)
        foreach (var obj in map.FieldObjects)
            if (obj.Alive() && obj.UUID == uuid) return obj;
        return null;
    }

    IHPReceiver? IFieldEventReceiver.GetObjectByUUID(int uuid)
        => (IHPReceiver?)GetObjectByUUID(uuid) ?? tileMaps.Select(m => m.GetPending(uuid)).FirstOrDefault(p => p is not null);

    // ------------------------------------------------------------------ origin and drawing

    public void MoveCurrentMap(Point offset)
    {
        if (offset == Point.Zero) return;
        currentMapPos += offset;
        currentTilePos = new Point(currentMapPos.X * FieldTileMap.TILE_MAX, currentMapPos.Y * FieldTileMap.TILE_MAX);
        UpdateCurrentMap();
    }

    public void ForceMoveCurrentMap(Point chunk)
    {
        currentMapPos = chunk;
        currentTilePos = new Point(chunk.X * FieldTileMap.TILE_MAX, chunk.Y * FieldTileMap.TILE_MAX);
        UpdateCurrentMap();
    }

    public void UpdateCurrentMap()
    {
        RedrawCount++;
        terrain?.ClearAllTiles();
        terrainOver?.ClearAllTiles();
        terrainObj?.ClearAllTiles();
        foreach (var map in tileMaps) map.SceneObject.SetActive(false);

        var offset = new Point(-currentTilePos.X, -currentTilePos.Y);
        for (var dx = -2; dx <= 2; dx++)
        for (var dy = -2; dy <= 2; dy++)
        {
            var map = FindMap(currentMapPos.X + dx, currentMapPos.Y + dy);
            if (map is null) continue;
            map.SceneObject.SetActive(true);
            foreach (var tile in map.GetTileList()) SetTerrain(tile.Pos.X, tile.Pos.Y, tile.TileID);
            map.PruneObjects();
            foreach (var obj in map.FieldObjects)
            {
                obj.SetOffsetPos(offset);
                obj.TryTileSet();
            }
        }
    }

    /// <summary>Draws one tile at an absolute position; kinds beyond the tile set are stored elsewhere but not drawn.</summary>
    public void SetTerrain(int x, int y, int tileID)
    {
        var cell = new Point(x - currentTilePos.X, y - currentTilePos.Y);
        if (tileID < 0 || tileID >= tileBases.Length) return;
        if (tileID <= 2)
        {
            terrain?.SetTile(cell, tileBases[tileID]);
            terrainOver?.SetTile(cell, null);
        }
        else
        {
            terrain?.SetTile(cell, tileBases[2]);
            terrainOver?.SetTile(cell, tileBases[tileID]);
        }
    }

    public void CreateTileObj(Vector2 worldPos, TileAsset tile) => terrainObj?.SetTile(GetTilePosByWorldPos(worldPos), tile);

    /// <summary>Only refreshes the cell: a removed object's mark stays until the next redraw clears the layer.</summary>
    public void RemoveTileObj(Vector2 worldPos) => terrainObj?.RefreshTile(GetTilePosByWorldPos(worldPos));

    // ------------------------------------------------------------------ server events

    public void RecvFieldMap(FieldMapInfoEvent e)
    {
        foreach (var chunk in e.fieldTileMaps)
        {
            if (FindMap(chunk.posX, chunk.posY) is not null) continue;
            var obj = new SceneObject("Map: x=" + chunk.posX + " y=" + chunk.posY, Transform);
            var map = obj.AddComponent<FieldTileMap>();
            map.SetUp(chunk.posX, chunk.posY);
            tileMaps.Add(map);
            foreach (var t in chunk.fieldTiles)
            {
                map.SetTile(t.posX, t.posY, t.tileID);
                SetTerrain(t.posX, t.posY, t.tileID);
            }
            foreach (var o in chunk.fieldObjects) map.SetObject(o);
        }
    }

    public void RecvTileChange(FieldTileChangeEvent e)
    {
        var map = GetMapByTilePos(e.mapX, e.mapY);
        if (map is null) return;
        map.SetTile(e.mapX, e.mapY, e.tileID);
        SetTerrain(e.mapX, e.mapY, e.tileID);
    }

    public void RecvObjectGenerate(FieldObjectGeneratePacket packet)
    {
        var map = GetMapByTilePos(packet.posX, packet.posY);
        if (map is null) return;
        map.DestroyObject(packet.posX, packet.posY);
        map.SetObject(packet);
    }

    void IFieldEventReceiver.RecvObjectGenerate(FieldObjectGenerateEvent e) => RecvObjectGenerate(e);

    // ------------------------------------------------------------------ requests

    public void SendCreateTile(int x, int y, ushort tileID)
        => Net?.SendPacketRes<FieldTileCreateRes>(new FieldTileCreate { mapX = x, mapY = y, tileID = tileID }, PlacedSound);

    /// <summary>Asks for ground (kind 2) on water; where a tile already lies nothing is sent.</summary>
    public void CreateGround(int x, int y)
    {
        if (GetTileByTilePos(new Point(x, y)) is null) SendCreateTile(x, y, 2);
    }

    public void CreateGround(Vector2 worldPos)
    {
        var tile = GetCurrentTilePosByWorldPos(worldPos);
        CreateGround(tile.X, tile.Y);
    }

    /// <summary>Asks for a tile whether or not one lies there already.</summary>
    public void CreateTile(Vector2 worldPos, ushort tileID)
    {
        var tile = GetCurrentTilePosByWorldPos(worldPos);
        SendCreateTile(tile.X, tile.Y, tileID);
    }

    public void CreateObject(Vector2 worldPos, ushort objectID, string name)
    {
        var tile = GetCurrentTilePosByWorldPos(worldPos);
        Net?.SendPacketRes<FieldObjectCreateRes>(
            new FieldObjectCreateReq { posX = tile.X, posY = tile.Y, objectID = objectID, subText = name }, PlacedSound);
    }

    public void CreateTown(Vector2 worldPos, ushort objectID, string name)
    {
        var tile = GetCurrentTilePosByWorldPos(worldPos);
        Net?.SendPacketRes<FieldCreateTownRes>(
            new FieldCreateTownReq { posX = tile.X, posY = tile.Y, objectID = objectID, name = name }, res =>
            {
                PlacedSound(res);
                if (res.result != ResultCode.Success) return;
                TownCreated?.Invoke(res.townUUID, res.townName);
            });
    }

    private static void PlacedSound(ResultPacket res)
    {
        if (res.result == ResultCode.Success) GameSound.Current?.PlayeSE(SE.Place);
    }

    /// <summary>
    /// A town founded here: the local player takes its name and UUID (the player's own fields are set by whoever
    /// owns the player).
    /// </summary>
    public event Action<int, string>? TownCreated;

    private static NetworkManager? Net
    {
        get
        {
            var net = NetworkManager.Instance;
            if (net is null) Log.Write("No network manager: field request not sent.");
            return net;
        }
    }
}
