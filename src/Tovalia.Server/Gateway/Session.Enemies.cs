using Network;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;
using Tovalia.Server.World;

namespace Tovalia.Server.Gateway;

public sealed partial class Session
{
    /// <summary>
    /// The batch's enemies in this session's view, kept for the next flush, which sends every region's enemies as
    /// one list event; a later state of the same enemy replaces the earlier one. Called under the lock.
    /// </summary>
    private void CollectEnemies(RegionBatch batch)
    {
        if (batch.Enemies is not { Count: > 0 } enemies) return;
        foreach (var e in enemies)
            if (FieldMath.InView(viewX_, viewY_, e.X, e.Y))
            {
                pendingEnemies_[e.Uuid] = new EnemyInfoPacket { UUID = e.Uuid, PosX = e.X, PosY = e.Y, EnemyID = e.EnemyId, HP = e.Hp, Target = e.Target, Quality = e.Quality };
                MarkPending();
            }
    }
}
