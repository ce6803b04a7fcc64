using Network;
using Orleans;
using Orleans.Concurrency;
using Tovalia.Server.Model;

namespace Tovalia.Server.Grains;

/// <summary>The original-skill side of a player.</summary>
public interface IPlayerSkills : IGrainWithIntegerKey
{
    Task<List<OriginalSkillState>> GetOriginalSkills();
    /// <summary>Makes a new skill; a name the player already uses answers <c>GameError</c>, anything else wrong <c>SystemError</c>.</summary>
    Task<SkillCreateOutcome> CreateOriginalSkill(byte masterId, ushort skillId, string name, byte stamina);
    Task<ResultCode> DeleteOriginalSkill(int skillUuid);
    /// <summary>One use of an own skill on a target (<paramref name="objectType"/> an <c>eObjectType</c>, 0 for none).</summary>
    Task<ResultCode> UseOriginalSkill(int skillUuid, byte objectType, int targetUuid);
    /// <summary>Another player's range heal reached this one.</summary>
    [OneWay] Task TakeHeal(int amount);
}

/// <summary>The original-skill side of a region.</summary>
public interface IRegionSkills : IGrainWithIntegerKey
{
    /// <summary>One of this region's living enemies, or null.</summary>
    Task<EnemySnapshot?> FindEnemy(int uuid);
    /// <summary>The living enemies within <paramref name="range"/> tiles of a tile.</summary>
    Task<List<int>> EnemiesWithin(int x, int y, double range);
    /// <summary>The players standing within <paramref name="range"/> tiles of a tile.</summary>
    Task<List<int>> PlayersWithin(int x, int y, double range);
    /// <summary>True while the player stands in this region (logged in: a logout leaves it).</summary>
    Task<bool> HasPlayer(int uuid);
    /// <summary>A player standing here used a skill; it goes out in the next batch.</summary>
    [OneWay] Task PlayerSkillUsed(SkillUse use);
}
