using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;

namespace Tovalia.SceneBench;

/// <summary>
/// The crowded scene's enemies, field objects and floating texts, handed to the client the way the server's events
/// and the hit flow hand them (the enemy manager's and the field's receivers, the up-log): enemies around the player
/// that step every second, the start area's field objects topped up to a total on free ground near the player, and
/// a steady number of floating texts alive.
/// </summary>
public sealed class Crowd(int enemies, int texts, int fieldObjects = 0)
{
    private const int FirstUuid = 900_000;
    private const int FirstObjectUuid = 950_000;
    private readonly Random random_ = new(7);
    private readonly List<EnemyInfoPacket> infos_ = new();
    private int frame_;

    public bool Spawned => infos_.Count > 0;

    public void Spawn(Point around)
    {
        var kinds = MasterDataManager.Instance!.enemyDataMaster;
        var side = (int)Math.Ceiling(Math.Sqrt(enemies));
        for (var i = 0; i < enemies; i++)
        {
            ushort kind = (ushort)(1 + i % 6);
            if (kinds.GetDataByID(kind) is null) kind = 1;
            infos_.Add(new EnemyInfoPacket
            {
                UUID = FirstUuid + i, EnemyID = kind, HP = 10, Quality = 1,
                PosX = around.X - side + 2 * (i % side) + 1, PosY = around.Y - side + 2 * (i / side) + 1,
            });
        }
        EnemyManager.Instance!.RecvEnemyMove(new EnemyMoveEvent { moveList = infos_ });
        AddFieldObjects(around);
    }

    /// <summary>
    /// Places copies of the kinds already standing (plain, targetable objects: no towns, boxes or changers) on free
    /// ground in rings round the player until the scene holds the total; the player's own tile stays free.
    /// </summary>
    private void AddFieldObjects(Point around)
    {
        var field = FieldManager.Instance;
        var standing = Runtime.Current?.FindObjectsOfType<FieldObject>() ?? new List<FieldObject>();
        var kinds = standing.Where(o => o.Master is { } m && !o.IsTown && !o.IsBox && !o.IsChange)
            .Select(o => o.Master!.FieldObjectID).Distinct().Order().ToList();
        if (field is null || kinds.Count == 0) return;
        var missing = fieldObjects - standing.Count;
        var uuid = FirstObjectUuid;
        for (var ring = 1; missing > 0 && ring < 40; ring++)
            for (var dx = -ring; dx <= ring && missing > 0; dx++)
                for (var dy = -ring; dy <= ring && missing > 0; dy++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != ring || (dx + dy) % 2 != 0) continue;
                    var tile = new Point(around.X + dx, around.Y + dy);
                    if (field.GetTileByTilePos(tile) is null || field.GetObjectByTilePos(tile) is not null) continue;
                    field.RecvObjectGenerate(new FieldObjectGeneratePacket
                    {
                        uuid = uuid, fieldObjectID = kinds[uuid % kinds.Count], posX = tile.X, posY = tile.Y, hp = 50, quality = 1,
                    });
                    uuid++;
                    missing--;
                }
    }

    /// <summary>Call once a frame: enemies step now and then; floating texts are topped up to the target.</summary>
    public void Frame(Vector2 playerWorld)
    {
        frame_++;
        if (frame_ % 30 == 0)
        {
            var moved = new List<EnemyInfoPacket>();
            for (var i = frame_ / 30 % 4; i < infos_.Count; i += 4)
            {
                var e = infos_[i];
                e.PosX += random_.Next(-1, 2);
                e.PosY += random_.Next(-1, 2);
                moved.Add(e);
            }
            EnemyManager.Instance?.RecvEnemyMove(new EnemyMoveEvent { moveList = moved });
        }
        // Up-logs wait in the manager's queue and start a fifth of a second apart, as after a burst of hits.
        if (UIEffectManger.Instance is { } fx && fx.addQueue.Count + fx.updateList.Count < texts)
        {
            var at = playerWorld + new Vector2(random_.Next(-8, 9), random_.Next(-6, 7));
            fx.CreateUpLog("-" + random_.Next(1, 99), at, Color.White);
        }
    }
}
