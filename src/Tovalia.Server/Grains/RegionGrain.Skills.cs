using Tovalia.Server.Model;
using Tovalia.Server.World;

namespace Tovalia.Server.Grains;

// What original skills ask of a region: where its enemies and players stand, and the uses its viewers should see.
public sealed partial class RegionGrain
{
    private readonly List<SkillUse> pendingSkillUses_ = new();

    public Task<EnemySnapshot?> FindEnemy(int uuid) =>
        Task.FromResult(enemies_.TryGetValue(uuid, out var e) && e.Hp > 0
            ? new EnemySnapshot(e.Uuid, e.X, e.Y, e.Master.EnemyID, e.Hp, e.Target, e.Quality)
            : null);

    public Task<List<int>> EnemiesWithin(int x, int y, double range) =>
        Task.FromResult(enemies_.Values.Where(e => e.Hp > 0 && Combat.InReach(x, y, e.X, e.Y, range)).Select(e => e.Uuid).ToList());

    public Task<bool> HasPlayer(int uuid) => Task.FromResult(players_.ContainsKey(uuid));

    public Task<List<int>> PlayersWithin(int x, int y, double range) =>
        Task.FromResult(players_.Where(p => Combat.InReach(x, y, p.Value.X, p.Value.Y, range)).Select(p => p.Key).ToList());

    public Task PlayerSkillUsed(SkillUse use)
    {
        // Where the region last saw the player, so viewers are picked by the same position as its moves.
        if (players_.TryGetValue(use.Uuid, out var at)) pendingSkillUses_.Add(use with { X = at.X, Y = at.Y });
        return Task.CompletedTask;
    }
}
