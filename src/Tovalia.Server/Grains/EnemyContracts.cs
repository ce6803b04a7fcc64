using Network;
using Orleans;
using Tovalia.Server.Model;

namespace Tovalia.Server.Grains;

/// <summary>The enemy side of a region.</summary>
public interface IRegionEnemies : IGrainWithIntegerKey
{
    /// <summary>
    /// Damages one of this region's living enemies when it stands within <paramref name="reach"/> tiles of
    /// (<paramref name="fromX"/>, <paramref name="fromY"/>); the enemy turns on <paramref name="attackerUuid"/>.
    /// </summary>
    Task<EnemyHit> HitEnemy(int uuid, int attackerUuid, int fromX, int fromY, double reach, int damage);
    /// <summary>A player here fell: enemies leave it alone for a while.</summary>
    [Orleans.Concurrency.OneWay] Task PlayerDown(int uuid);
    /// <summary>The living enemies, for tests and tools.</summary>
    Task<List<EnemySnapshot>> GetEnemies();
}

/// <summary>The enemy side of a player.</summary>
public interface IPlayerEnemies : IGrainWithIntegerKey
{
    /// <summary>One swing at an enemy: checks timing and reach like a field-object hit, takes drops and skill experience.</summary>
    Task<ResultCode> AttackEnemy(int targetUuid);
    /// <summary>An enemy of region <paramref name="regionKey"/> struck this player; a fallen player is reported back to it.</summary>
    [Orleans.Concurrency.OneWay] Task TakeEnemyHit(int damage, long regionKey);
}
