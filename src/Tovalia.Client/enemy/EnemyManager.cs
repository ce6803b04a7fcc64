using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Art;
using Tovalia.Engine;
using World.Object;

namespace Tovalia.Client;

/// <summary>
/// The scene's enemies: made the first time the server names a UUID, updated by later reports, moved with the
/// world, and the music turned to battle while any of them pursues the local player.
/// </summary>
public sealed class EnemyManager : Singleton<EnemyManager>, IEnemyEventReceiver, IEnemyLookup, IMoveMapReceiver
{
    private readonly List<Enemy> enemies = new();
    // UUIDs whose copy is still loading: a second report in that window must not make a second enemy.
    private readonly HashSet<int> pendingLoads_ = new();

    public IReadOnlyList<Enemy> Enemies => enemies;

    protected override void Awake()
    {
        // The game scene registers the enemy art; a scene started on its own (tests, tools) registers it here.
        if (!Assets.HasTemplate(EnemyArt.PathFor("Slime"))) EnemyTemplate.Register(ArtCatalog.Shared);
    }

    public void RecvEnemyMove(EnemyMoveEvent e) => _ = RecvEnemyMoveAsync(e);

    private async Task RecvEnemyMoveAsync(EnemyMoveEvent e)
    {
        foreach (var info in e.moveList)
        {
            if (GetEnemy(info.UUID) is { } enemy)
            {
                enemy.SetMoveInfo(info);
                continue;
            }
            _ = CreateEnemy(info);
            await Frames.Next();
            if (!this.Alive()) return;
        }
    }

    /// <summary>Copies the kind's resource and places it; nothing for an unknown kind or a missing resource.</summary>
    public async Task CreateEnemy(EnemyInfoPacket info)
    {
        if (!pendingLoads_.Add(info.UUID)) return;
        try
        {
            var master = MasterDataManager.Instance?.enemyDataMaster.GetDataByID(info.EnemyID);
            if (master is null)
            {
                Log.Write($"No enemy kind {info.EnemyID} for enemy {info.UUID}.");
                return;
            }
            if (AssetManager.Instance is not { } assets) return;
            var obj = await assets.InstantiateObjectByResorcesAsync<SceneObject>(EnemyArt.PathFor(master.Path));
            if (obj is null)
            {
                Log.Write($"No enemy resource for {master.Path}.");
                return;
            }
            if (!this.Alive())
            {
                Destroy(obj);
                return;
            }
            obj.Transform.SetParent(Transform, keepWorldPosition: false);
            var enemy = obj.GetComponent<Enemy>() ?? obj.AddComponent<Enemy>();
            enemy.SetMoveInfo(info);
            enemy.ForceMove();
            enemies.Add(enemy);
        }
        finally
        {
            pendingLoads_.Remove(info.UUID);
        }
    }

    public Enemy? GetEnemy(int uuid) => enemies.Find(e => e.Alive() && e.UUID == uuid);

    public SceneObject? GetEnemyObject(int uuid) => GetEnemy(uuid)?.SceneObject;

    public void UpdateMoveMap(Vector2 offset)
    {
        Prune();
        foreach (var e in enemies) e.ForceOffset(offset);
    }

    public void ForceUpdateMoveMap()
    {
        Prune();
        foreach (var e in enemies) e.ForceMove();
    }

    private void Prune() => enemies.RemoveAll(e => !e.Alive() || !e.SceneObject.Alive());

    protected override void Update()
    {
        Prune();
        var player = CharacterManager.Instance?.Player.OrNull();
        var battle = player is not null && enemies.Exists(e => e.TargetUUID == player.UUID);
        GameSound.Current?.PlayFieldMusic(battle);
    }
}
