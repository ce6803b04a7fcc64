using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;
using Tovalia.Shared;
using World.Object;

namespace Tovalia.Client;

/// <summary>
/// One chunk of 10 × 10 tiles with the field objects placed on it. Its scene object is active exactly while
/// the chunk lies in the drawn window around the current map, so its objects show and update only then.
/// </summary>
public sealed class FieldTileMap : Component
{
    public const int TILE_MAX = 10;
    public const string ObjectPathPrefix = "Field/FieldObjects/FObj_";

    public int PosX;
    public int PosY;
    public List<FieldObject> FieldObjects = new();
    private readonly List<FieldTile> fieldTiles = new();

    // Copies still loading, by tile: a later object for the tile, or its removal, drops the load in flight, and
    // HP updates meanwhile are kept for it, as the enemy registry does for enemies.
    private readonly Dictionary<Point, PendingObject> pending_ = new();

    private sealed class PendingObject(int uuid, int hp) : IHPReceiver
    {
        public readonly int Uuid = uuid;
        public int Hp = hp;
        public void ChangeHP(int hp) => Hp = hp;
    }

    /// <summary>The object of <paramref name="uuid"/> whose copy is still loading, to take its HP updates.</summary>
    internal IHPReceiver? GetPending(int uuid) => pending_.Values.FirstOrDefault(p => p.Uuid == uuid);

    /// <summary>Copies not yet arrived.</summary>
    public int PendingCount => pending_.Count;

    public void SetUp(int x, int y)
    {
        PosX = x;
        PosY = y;
    }

    // Plain loops: every character asks for the tile under it each frame, and a capturing predicate allocates per call.
    public FieldTile? GetTile(int px, int py)
    {
        for (var i = 0; i < fieldTiles.Count; i++)
            if (fieldTiles[i].Pos.X == px && fieldTiles[i].Pos.Y == py) return fieldTiles[i];
        return null;
    }

    public FieldObject? GetObject(int px, int py)
    {
        var objects = FieldObjects;
        for (var i = 0; i < objects.Count; i++)
            if (objects[i].Alive() && objects[i].Pos.X == px && objects[i].Pos.Y == py) return objects[i];
        return null;
    }

    public List<FieldTile> GetTileList() => fieldTiles;

    /// <summary>Changes the tile there and gives null, or adds a new one and gives it.</summary>
    public FieldTile? SetTile(int px, int py, ushort tileID)
    {
        if (GetTile(px, py) is { } tile)
        {
            tile.SetTile(tileID);
            return null;
        }
        var added = new FieldTile(tileID, new Point(px, py), 0);
        fieldTiles.Add(added);
        return added;
    }

    /// <summary>
    /// Copies the object's resource; the copy arrives in a later frame and only then joins the chunk.
    /// A kind without a master row, or a resource that is missing, leaves nothing behind.
    /// </summary>
    public void SetObject(FieldObjectGeneratePacket packet)
    {
        var master = MasterDataManager.Instance?.fieldObjectMaster.GetDataByID(packet.fieldObjectID);
        if (master is null)
        {
            Log.Write($"Field object kind {packet.fieldObjectID} has no master row; not placed.");
            return;
        }
        var assets = AssetManager.Instance;
        if (assets is null) return;
        // Copy what the packet says now: the event object may be reused before the copy arrives.
        int uuid = packet.uuid, hp = packet.hp, owner = packet.ownerUUID;
        var pos = new Point(packet.posX, packet.posY);
        string subText = packet.subText;
        ushort quality = packet.quality;
        var load = new PendingObject(uuid, hp);
        pending_[pos] = load;
        assets.InstantiateObjectByResorces<SceneObject>(ObjectPathPrefix + master.Path, copy =>
        {
            var current = pending_.TryGetValue(pos, out var p) && p == load;
            if (current) pending_.Remove(pos);
            if (copy is null) return;
            // Replaced, removed or broken while loading: the late copy would be a ghost or a duplicate.
            if (!this.Alive() || !current || load.Hp <= 0)
            {
                EngineObject.Destroy(copy);
                return;
            }
            hp = load.Hp;
            var obj = copy.GetOrAddComponent<FieldObject>();
            obj.SetUp(uuid, master, hp, pos, subText, quality, owner);
            if (master.Type == GameDefine.eFieldObjectType.Sign && copy.GetComponentInChildren<ISignText>(true) is { } label)
                label.Text = subText;
            FieldObjects.Add(obj);
            SceneServices.Manager<IWorldObjectList>()?.AddWorldObject(obj);
            copy.Transform.SetParent(Transform, keepWorldPosition: true);
        });
    }

    public void DestroyObject(int x, int y)
    {
        pending_.Remove(new Point(x, y));
        if (GetObject(x, y) is not { } obj) return;
        FieldObjects.Remove(obj);
        EngineObject.Destroy(obj.SceneObject);
    }

    /// <summary>Drops entries whose object has been destroyed.</summary>
    internal void PruneObjects() => FieldObjects.RemoveAll(o => !o.Alive() || !o.SceneObject.Alive());
}

/// <summary>The text label a sign shows.</summary>
public interface ISignText
{
    string Text { get; set; }
}
