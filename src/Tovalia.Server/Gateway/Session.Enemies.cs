using Network;
using Tovalia.Server.Grains;
using Tovalia.Server.World;

namespace Tovalia.Server.Gateway;

public sealed partial class Session
{
    /// <summary>The batch's enemies in this session's view, as one list event (none when no enemy is in view).</summary>
    private void CollectEnemies(RegionBatch batch, List<Packet> frames)
    {
        if (batch.Enemies is not { Count: > 0 } enemies) return;
        var list = new List<EnemyInfoPacket>();
        foreach (var e in enemies)
            if (FieldMath.InView(viewX_, viewY_, e.X, e.Y))
                list.Add(new EnemyInfoPacket { UUID = e.Uuid, PosX = e.X, PosY = e.Y, EnemyID = e.EnemyId, HP = e.Hp, Target = e.Target, Quality = e.Quality });
        if (list.Count > 0) frames.Add(new EnemyMoveEvent { moveList = list });
    }
}
