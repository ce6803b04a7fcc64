using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;

namespace World.Object;

/// <summary>
/// The scene's registry of player characters: makes the local player from the login answer and keeps the list of
/// other players (which arrive later), and moves them with the world when it is re-centred or the player teleports.
/// </summary>
public sealed class CharacterManager : Singleton<CharacterManager>, ICharacterEventReceiver, ILocalPlayerFactory, IMoveMapReceiver
{
    public const string PLAYER_PATH = "Player/Player";

    private readonly List<CLCharacter> otherPlayerList = new();

    public CLPlayer? Player { get; private set; }
    public IReadOnlyList<CLCharacter> OtherPlayerList => otherPlayerList;

    ILocalPlayerEventReceiver? ICharacterEventReceiver.Player => Player.OrNull();

    protected override void Awake()
    {
        // The boot registers the player visual; a scene started on its own (tests, tools) registers it here.
        if (!Assets.HasTemplate(PLAYER_PATH)) PlayerTemplate.Register();
        // Until the scene has its targeting, the attack command picks the nearest object through a stand-in.
        if (SceneServices.Find<ITargeting>() is null) SceneObject.AddComponent<NearestTargeting>();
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

    public CLCharacter? GetOther(int uuid) => otherPlayerList.Find(p => p.Alive() && p.UUID == uuid);

    /// <summary>Shifts the other players with the world; destroyed entries are dropped first.</summary>
    public void UpdateMoveMap(Vector2 offset)
    {
        Prune();
        foreach (var p in otherPlayerList) p.Position += offset;
    }

    public void ForceUpdateMoveMap() => Prune();

    private void Prune() => otherPlayerList.RemoveAll(p => !p.Alive() || !p.SceneObject.Alive());

    // Other players come with their own class; until then their events are only noted.
    public void RecvOtherMove(OtherMoveEvent e) { }
    public void RecvOtherAvatarChange(OtherAvatarChangeEvent e)
    {
        if (Player.Alive() && Player.UUID == e.playerUUID) Player.AvatarManager?.SetAvator(e.avatar);
    }
    public void RecvOtherEquipChange(OtherEquipChangeEvent e) { }
    public void RecvOtherPlayerActionStart(OtherPlayerActionStartEvent e) { }
    public void RecvOtherPlayerSkillUse(SkillUseEvent e) { }

    public void OtherLogout(int uuid)
    {
        if (GetOther(uuid) is not { } p) return;
        otherPlayerList.Remove(p);
        Destroy(p.SceneObject);
    }
}
