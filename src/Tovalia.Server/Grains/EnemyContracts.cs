using Orleans;

namespace Tovalia.Server.Grains;

/// <summary>What viewers learn of one enemy: where it goes, its kind, HP (0: it died), whom it pursues.</summary>
[GenerateSerializer, Immutable]
public sealed record EnemySnapshot(
    [property: Id(0)] int Uuid,
    [property: Id(1)] int X,
    [property: Id(2)] int Y,
    [property: Id(3)] ushort EnemyId,
    [property: Id(4)] int Hp,
    [property: Id(5)] int Target,
    [property: Id(6)] ushort Quality);

/// <summary>What a region made of a hit on an enemy: <c>Found</c> false when the enemy is not one of its own.</summary>
[GenerateSerializer, Immutable]
public sealed record EnemyHit(
    [property: Id(0)] bool Found,
    [property: Id(1)] GameResult Result,
    [property: Id(2)] ushort EnemyId,
    [property: Id(3)] ushort Quality,
    [property: Id(4)] int Hp)
{
    public static readonly EnemyHit NotHere = new(false, GameResult.GameError, 0, 0, 0);
}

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
    Task<GameResult> AttackEnemy(int targetUuid);
    /// <summary>An enemy of region <paramref name="regionKey"/> struck this player; a fallen player is reported back to it.</summary>
    [Orleans.Concurrency.OneWay] Task TakeEnemyHit(int damage, long regionKey);
}
