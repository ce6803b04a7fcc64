using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;

namespace Tovalia.SceneBench;

/// <summary>
/// The crowded scene's enemies and floating texts, handed to the client the way the server's events and the
/// hit flow hand them (the enemy manager's receiver, the up-log): enemies around the player that step every
/// second, and a steady number of floating texts alive.
/// </summary>
public sealed class Crowd(int enemies, int texts)
{
    private const int FirstUuid = 900_000;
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
