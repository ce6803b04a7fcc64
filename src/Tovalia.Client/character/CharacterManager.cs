using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;

namespace World.Object;

/// <summary>
/// The scene's registry of player characters: makes the local player from the login answer and keeps the list of
/// other players (which arrive later), and moves them with the world when it is re-centred or the player teleports.
/// </summary>
public sealed class CharacterManager : Singleton<CharacterManager>, ICharacterEventReceiver, ILocalPlayerFactory, IMoveMapReceiver,
    ILocalPlayerSource
{
    public const string PLAYER_PATH = "Player/Player";

    private readonly List<CLOtherPlayer> otherPlayerList = new();
    // UUIDs whose template is still loading: a second move event in that window must not make a second instance.
    private readonly HashSet<int> pendingLoads_ = new();

    public CLPlayer? Player { get; private set; }
    public IReadOnlyList<CLOtherPlayer> OtherPlayerList => otherPlayerList;

    ILocalPlayerEventReceiver? ICharacterEventReceiver.Player => Player.OrNull();
    WorldObject? ILocalPlayerSource.LocalPlayer => Player.OrNull();

    protected override void Awake()
    {
        // The boot registers the player visual; a scene started on its own (tests, tools) registers it here.
        if (!Assets.HasTemplate(PLAYER_PATH)) PlayerTemplate.Register();
    }

    /// <summary>
    /// Builds the local player from the template and sets it up with the login answer. The template is built in
    /// this frame rather than a later one, so the game root has the player's object at once and no stand-in.
    /// </summary>
    public SceneObject? InstancePlayer(PlayerLoginRes packet)
    {
        var obj = Assets.CreateTemplateInstance(PLAYER_PATH) switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (obj is null)
        {
            Log.Write("No template at " + PLAYER_PATH + ": the player cannot be shown.");
            return null;
        }
        var player = obj.GetComponent<CLPlayer>() ?? obj.AddComponent<CLPlayer>();
        Player = player;
        player.SetUp(packet.playerUUID, packet.playerName, packet.townUUID, packet.avatar, packet.equip,
            new Point(packet.posX, packet.posY), packet.money, packet.hp, packet.originalSkills);
        return obj;
    }

    public CLCharacter? GetCharacter(int uuid)
    {
        if (Player.Alive() && Player.UUID == uuid) return Player;
        return GetOther(uuid);
    }

    public CLOtherPlayer? GetOther(int uuid) => otherPlayerList.Find(p => p.Alive() && p.UUID == uuid);

    /// <summary>
    /// Makes another player from the template, set up and shown on <paramref name="pos"/> at once, a frame or more
    /// later. Nothing is made for a UUID already listed or loading, or when the template yields nothing.
    /// </summary>
    public void OtherPlayerLoad(int uuid, Point pos)
    {
        if (GetOther(uuid) is not null || !pendingLoads_.Add(uuid)) return;
        if (AssetManager.Instance is not { } assets)
        {
            pendingLoads_.Remove(uuid);
            return;
        }
        assets.InstantiateObjectByResorces<SceneObject>(PLAYER_PATH, obj =>
        {
            // A logout while loading removed the UUID: the player is gone before it was shown.
            var wanted = pendingLoads_.Remove(uuid);
            if (obj is null) return;
            if (!wanted || !this.Alive())
            {
                Destroy(obj);
                return;
            }
            var other = obj.GetComponent<CLOtherPlayer>() ?? obj.AddComponent<CLOtherPlayer>();
            other.SetUp(uuid);
            other.SetMoveInfo(pos);
            other.ForceMove();
            otherPlayerList.Add(other);
        });
    }

    /// <summary>Shifts the other players with the world and hides the ones now far away; destroyed entries are dropped first.</summary>
    public void UpdateMoveMap(Vector2 offset)
    {
        Prune();
        foreach (var p in otherPlayerList) p.ForceOffset(offset);
    }

    /// <summary>Re-places every other player on its tile (after a teleport).</summary>
    public void ForceUpdateMoveMap()
    {
        Prune();
        foreach (var p in otherPlayerList) p.ForceMove();
    }

    private void Prune() => otherPlayerList.RemoveAll(p => !p.Alive() || !p.SceneObject.Alive());

    public void RecvOtherMove(OtherMoveEvent e)
    {
        foreach (var m in e.moveList)
        {
            var pos = new Point(m.posX, m.posY);
            if (GetOther(m.UUID) is { } other) other.SetMoveInfo(pos);
            else OtherPlayerLoad(m.UUID, pos);
        }
    }

    public void RecvOtherAvatarChange(OtherAvatarChangeEvent e)
    {
        if (Player.Alive() && Player.UUID == e.playerUUID) Player.AvatarManager?.SetAvator(e.avatar);
        GetOther(e.playerUUID)?.AvatarManager?.SetAvator(e.avatar);
    }

    public void RecvOtherEquipChange(OtherEquipChangeEvent e) => GetOther(e.playerUUID)?.SetEquip(e.equip);

    public void RecvOtherPlayerActionStart(OtherPlayerActionStartEvent e) => GetOther(e.playerUUID)?.RecvActionStart(e);

    public void RecvOtherPlayerSkillUse(SkillUseEvent e) => GetOther(e.playerUUID)?.RecvActionStart(e);

    public void OtherLogout(int uuid)
    {
        pendingLoads_.Remove(uuid);
        if (GetOther(uuid) is not { } p) return;
        otherPlayerList.Remove(p);
        Destroy(p.SceneObject);
    }
}
