using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;
using static Tovalia.Shared.GameDefine;

namespace World.Object;

/// <summary>
/// Another user's character as this client shows it: walks smoothly toward the tile the server last reported,
/// plays the actions the server announces, shows its name and town, hides when far from the local player and
/// removes itself when the server has not reported it for <see cref="LOGOUT_TIME"/> seconds.
/// </summary>
public sealed class CLOtherPlayer : CLCharacter, ITouchedObject
{
    /// <summary>Growth of the interpolation factor per second: a full interpolation takes ten seconds.</summary>
    public const float MOVE_TIME = 0.1f;
    public const float LOGOUT_TIME = 120f;
    /// <summary>Beyond this many world units from the local player the character is hidden at each world shift.</summary>
    public const float VIEW_DIST = 50f;
    /// <summary>The character rests this close to its tile centre instead of snapping onto it.</summary>
    public const float ARRIVE_DIST = 0.6f;

    private static readonly Color CraftColor = new(20, 200, 150, 255);

    private Point targetPos;
    private float actionTime;
    private bool bAvatarLoadFinish;
    private IActionQueue actionManager_ = null!;
    private PlayerHUD? playerHUD;
    private ushort weaponRight_;

    public float LogoutTime { get; set; } = LOGOUT_TIME;
    public bool IsLogout => LogoutTime <= 0f;
    public Point TargetPos => targetPos;
    public float ActionTime => actionTime;
    public bool AvatarLoadFinish => bAvatarLoadFinish;
    public IActionQueue ActionManager => actionManager_;
    public PlayerHUD? PlayerHUD => playerHUD.OrNull();

    /// <summary>The appearance request started by <see cref="SetUp(int)"/>; completes once it has been applied (or never, if the connection is lost).</summary>
    public Task? AvatarSetupTask { get; private set; }

    protected override void Awake()
    {
        actionManager_ = SceneObject.GetComponent<IActionQueue>() ?? SceneObject.AddComponent<OtherPlayerActionManager>();
        SetUp();
        if (actionManager_ is ActionManager manager)
        {
            var creator = new PlayerActionCreator();
            creator.SetUp(new ActionParam(animationManager));
            manager.SetUp(creator);
        }
        SceneServices.Manager<IWorldObjectList>()?.AddWorldObject(this);
        ObjectType = eObjectType.Player;
        defaultScale = Transform.LocalScale;
        playerHUD = SceneObject.GetComponentInChildren<PlayerHUD>(includeInactive: true);
    }

    public void SetUp(int uuid)
    {
        UUID = uuid;
        AvatarSetupTask = AvatarSetup();
    }

    /// <summary>Asks the server for this player's looks, equipment, name and town, and applies them.</summary>
    public async Task AvatarSetup()
    {
        if (NetworkManager.Instance is not { } net) return;
        var res = await net.SendPacketResAsync<OtherPlayerAvatarRes>(new OtherPlayerAvatarReq { playerUUID = UUID });
        if (!this.Alive() || res.result != ResultCode.Success) return;
        AvatarManager?.SetAvator(res.avatar);
        AvatarManager?.SetEquip(res.equip);
        weaponRight_ = res.equip.weaponRight;
        UpdateWeaponAnimation();
        Name = res.playerName;
        if (playerHUD.Alive())
        {
            playerHUD.NameText = res.playerName;
            playerHUD.SubText = res.townName;
        }
        bAvatarLoadFinish = true;
    }

    /// <summary>The right-hand weapon's animation set; fists without a weapon. Never the dual-sword set.</summary>
    public void UpdateWeaponAnimation()
    {
        var row = MasterDataManager.Instance?.itemMaster.GetItemByID(weaponRight_);
        animationManager.SetUp(row is null || row.id == 0 ? eItemType.Fist : row.type, eItemType.None);
    }

    public void SetEquip(OtherEquipData equip)
    {
        AvatarManager?.SetEquip(equip);
        weaponRight_ = equip.weaponRight;
        UpdateWeaponAnimation();
    }

    /// <summary>A new reported tile restarts the walk there (and shows a dead player alive again); any report keeps it from timing out.</summary>
    public void SetMoveInfo(Point pos)
    {
        if (pos != targetPos)
        {
            actionTime = 0f;
            targetPos = pos;
            if (animationManager.IsDead)
            {
                animationManager.SetState(0);
                animationManager.SetIdle();
            }
        }
        LogoutTime = LOGOUT_TIME;
    }

    /// <summary>Places the character on its target tile at once.</summary>
    public void ForceMove()
    {
        if (FieldManager.Instance is { } field) Position = field.GetCurrentWorldPosByTilePos(targetPos);
    }

    /// <summary>Moves with the re-centred world, then shows the character only when it is near the local player.</summary>
    public void ForceOffset(Vector2 offset) => OffsetAndShowNearPlayer(offset, VIEW_DIST);

    protected override void Update()
    {
        LogoutTime -= Time.DeltaTime;
        if (LogoutTime < 0f)
        {
            LogoutTime = 0f;
            CharacterManager.Instance?.OtherLogout(UUID);
            return;
        }
        Move();
        CheckSwim();
    }

    private void Move()
    {
        if (FieldManager.Instance is not { } field) return;
        actionTime = MathF.Min(actionTime + Time.DeltaTime * MOVE_TIME, 1f);
        var goal = field.GetCurrentWorldPosByTilePos(targetPos);
        var current = Position;
        var next = current + (goal - current) * actionTime;
        var facing = Vector2.Zero;
        if (Vector2.Distance(next, goal) > ARRIVE_DIST)
        {
            Position = next;
            if (next != current) facing = Vector2.Normalize(next - current);
        }
        animationManager.SetSpeed(facing.Length());
        UpdateAngle(facing);
        if (playerHUD.Alive()) playerHUD.Left = Transform.LocalScale.X < 0f;
    }

    // ------------------------------------------------------------------ the server's announcements

    public void RecvActionStart(OtherPlayerActionStartEvent packet)
    {
        var target = ResolveTarget(packet.objectType, packet.targetUUID);
        switch ((eActionType)packet.actType)
        {
            case eActionType.Craft:
                animationManager.SetCraft();
                EffectManager.Instance?.CreateEffect(eEffectType.Craft, Position - new Vector2(MathF.Abs(Transform.LocalScale.X) * 2f, 0f), 3f,
                    CraftColor, eEffectMoveType.Normal, null, 1.0f);
                break;
            case eActionType.Dead:
                animationManager.SetDeadStart();
                break;
            case eActionType.Attack:
                WalkTowardIfFar(target);
                if (target is not null) actionManager_.AddQueueAction(target, eActionType.Attack, null);
                break;
        }
    }

    public void RecvActionStart(SkillUseEvent packet)
    {
        var target = ResolveTarget(packet.objectType, packet.targetUUID);
        WalkTowardIfFar(target);
        var skill = new OriginalSkillPacket { masterId = packet.skillId, skill_name = packet.skillName };
        actionManager_.AddQueueAction(target, eActionType.Skill, skill);
    }

    /// <summary>A target out of reach becomes the tile to walk to; the interpolation and the logout countdown go on.</summary>
    private void WalkTowardIfFar(WorldObject? target)
    {
        if (target is null || FieldManager.Instance is not { } field) return;
        if (Vector2.Distance(target.Transform.Position, Position) >= GetWeaponRange)
            targetPos = field.GetCurrentTilePosByWorldPos(target.Transform.Position);
    }

    private static WorldObject? ResolveTarget(byte objectType, int uuid) => (eObjectType)objectType switch
    {
        eObjectType.FieldObject => FieldManager.Instance?.GetObjectByUUID(uuid),
        eObjectType.Enemy => SceneServices.Find<IEnemyLookup>()?.GetEnemyObject(uuid)?.GetComponent<WorldObject>(),
        _ => null,
    };

    // ------------------------------------------------------------------ touch

    public void TouchDown(Vector2 pos)
    {
        var targeting = SceneServices.Find<ITargeting>();
        if (targeting is null || ReferenceEquals(targeting.TargetObject, this)) return;
        targeting.SetTarget(this);
        SceneServices.Find<IShortcutEventReceiver>()?.UpdateShortcut();
    }

    public void TouchUp(Vector2 pos) { }

    public void TouchDrag(Vector2 pos) { }
}
