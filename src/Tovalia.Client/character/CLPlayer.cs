using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;
using Tovalia.Shared;
using static Tovalia.Shared.GameDefine;

namespace World.Object;

/// <summary>
/// The character the user controls. Its state comes from the login answer and is kept in step with the server's
/// events; stats follow the equipment. The per-frame behaviour is in CLPlayer.Loop.cs.
/// </summary>
public sealed partial class CLPlayer : CLCharacter, ICharacterMoveParameter, ILocalPlayerEventReceiver, ILocalPlayerDebug,
    ITownResident, IOriginalSkillHolder
{
    public const ushort SKILL_FIST = 1;
    public const ushort SKILL_SWORD = 2;
    public const ushort SKILL_DOUBLE = 7;
    public const ushort SKILL_SHIELD = 8;
    public const ushort SKILL_WEIGHT = 1001;

    private float speed = 2.0f;
    private MoveAxis move = new(new MoveAxisNullObjct());
    private IActionQueue actionManager_ = null!;
    private PlayerHUD? playerHUD;
    private bool bSetuped;
    private bool bAutoAttack;
    private float attackDelay;
    private int skillUseUUID;

    public float Speed => speed;
    Transform ICharacterMoveParameter.transform => Transform;

    public int TownUUID { get; set; }
    private int money_;

    /// <summary>Never below zero: a server's negative amount would otherwise be shown as the purse.</summary>
    public int Money
    {
        get => money_;
        set => money_ = Math.Max(0, value);
    }
    public List<OriginalSkillPacket> OriginalSkills { get; set; } = new();
    public Point CashPos { get; set; }

    public bool IsSetuped => bSetuped;
    public bool AutoAttack => bAutoAttack;
    public float AttackDelay => attackDelay;
    public int SkillUseUUID => skillUseUUID;
    public IActionQueue ActionManager => actionManager_;
    public PlayerHUD? PlayerHUD => playerHUD;

    /// <summary>The town name shown under the player's name; nothing is stored.</summary>
    public string TownName
    {
        set
        {
            if (playerHUD.Alive()) playerHUD.SubText = value;
        }
    }

    protected override void Awake()
    {
        // A queue already on the object (a test's recorder) is kept; otherwise the player's own action manager.
        actionManager_ = SceneObject.GetComponent<IActionQueue>() ?? SceneObject.AddComponent<PlayerActionManager>();
        SetUp();
        if (SceneObject.GetComponent<CrossPlatformController>() is null) SceneObject.AddComponent<CrossPlatformController>();
        move = new MoveAxis(MoveAxisFactory.GetMoveAxisFactory(MoveAxisFactory.eMoveAxisType.Transform, this));
        if (actionManager_ is ActionManager manager)
        {
            var creator = new PlayerActionCreator();
            creator.SetUp(new ActionParam(animationManager));
            manager.SetUp(creator);
        }
        defaultScale = Transform.LocalScale;
        playerHUD = SceneObject.GetComponentInChildren<PlayerHUD>(includeInactive: true);
    }

    protected override void Start() => reportLoop_ = ReportLoop();

    public void SetUp(int uuid, string name, int townUUID, PlayerAvatarData avatar, PlayerEquipData equip, Point pos,
        int money, int hp, List<OriginalSkillPacket> originalSkills)
    {
        UUID = uuid;
        Name = name;
        TownUUID = townUUID;
        if (playerHUD.Alive()) playerHUD.NameText = Name;
        Money = money;
        HP = hp;
        CameraManager.Instance?.SetTarget(SceneObject);
        ForceTilePosMove(pos);
        avatarSetup_ = AvatarSetup(avatar, equip);
        bSetuped = true;
        OriginalSkills = [];
        foreach (var skill in originalSkills) AddOriginalSkill(skill);
    }

    /// <summary>
    /// Keeps a skill the server sent when its kind is in the master table and its UUID is new: an unknown kind has no
    /// button, power or caption, and a second copy would be drawn in two slots.
    /// </summary>
    public bool AddOriginalSkill(OriginalSkillPacket skill)
    {
        // Without a loaded table there is nothing to judge the kind by.
        if (MasterDataManager.Instance?.originalSkillMaster is { Datas.Count: > 0 } master && master.GetOriginalSkillByID(skill.masterId) is null)
        {
            Log.Write($"Original skill {skill.uuid} skipped: unknown kind {skill.masterId}.");
            return false;
        }
        if (OriginalSkills.Exists(s => s.uuid == skill.uuid))
        {
            Log.Write($"Original skill {skill.uuid} skipped: already held.");
            return false;
        }
        OriginalSkills.Add(skill);
        return true;
    }

    private Task? avatarSetup_;
    private Task? reportLoop_;

    /// <summary>The deferred appearance and equipment set-up; completes once the game scene has loaded the bag.</summary>
    public Task? AvatarSetupTask => avatarSetup_;

    public async Task AvatarSetup(PlayerAvatarData avatar, PlayerEquipData equip)
    {
        if (SceneServices.Manager<IGameRoot>() is { } game) await game.WaitSetUp();
        if (!this.Alive()) return;
        AvatarManager?.SetAvator(avatar);
        SetupEquip(equip);
    }

    public void SetupEquip(PlayerEquipData equip)
    {
        equip_ = equip;
        // The bag's "not worn" lists ask the one who wears things.
        if (Bag is { } bag) bag.EquipCheck = IsEquip;
        AvatarManager?.SetEquip(equip);
        var right = Bag?.GetItem(equip.weaponRightUUID);
        var left = Bag?.GetItem(equip.weaponLeftUUID);
        if (right is null) animationManager.SetUp(eItemType.Fist, eItemType.None);
        else animationManager.SetUp(TypeOf(right), left is null ? eItemType.None : TypeOf(left));
        UpdateStatus();
    }

    public void UpdateStatus()
    {
        var bag = Bag;
        var list = GetEquipStatus();
        STR = (bag?.GetAllSTR(list) ?? 0) + DEFAULT_STR;
        VIT = (bag?.GetAllVIT(list) ?? 0) + DEFAULT_VIT;
        DEX = (bag?.GetAllDEX(list) ?? 0) + DEFAULT_DEX;
        AGI = (bag?.GetAllAGI(list) ?? 0) + DEFAULT_AGI;
        INT = (bag?.GetAllINT(list) ?? 0) + DEFAULT_STR;   // there is no DEFAULT_INT: every stat starts at 5

        var leftUUID = EquipRecord.weaponLeftUUID;
        var lSkill = GetLWeaponSkillID();
        if (bag is not null && (lSkill == SKILL_SWORD || lSkill == SKILL_SHIELD))
        {
            // A second sword gives a quarter of its stats, a shield all of them.
            var div = lSkill == SKILL_SWORD ? 4 : 1;
            STR += bag.GetSTR(leftUUID) / div;
            VIT += bag.GetVIT(leftUUID) / div;
            DEX += bag.GetDEX(leftUUID) / div;
            AGI += bag.GetAGI(leftUUID) / div;
            INT += bag.GetINT(leftUUID) / div;
        }
        HPMAX = VIT * 2 + DEFAULT_HP;
        SceneServices.Find<ISkillButtonHost>()?.UpdateSkillButton();
    }

    /// <summary>The eleven slots whose stats count fully: every slot but the left hand.</summary>
    public List<int> GetEquipStatus()
    {
        var e = EquipRecord;
        return [e.weaponRightUUID, e.headUUID, e.bodyUUID, e.handUUID, e.weistUUID, e.legUUID, e.backUUID,
            e.acceFingerUUID, e.acceHandUUID, e.acceNeckUUID, e.acceEarUUID];
    }

    public List<int> GetEquipItem()
    {
        var e = EquipRecord;
        return [e.weaponRightUUID, e.weaponLeftUUID, e.headUUID, e.bodyUUID, e.handUUID, e.weistUUID, e.legUUID,
            e.backUUID, e.acceFingerUUID, e.acceHandUUID, e.acceNeckUUID, e.acceEarUUID];
    }

    public bool IsEquip(int itemUUID) => GetEquipItem().Contains(itemUUID);

    // ------------------------------------------------------------------ status values

    private static ItemBag? Bag => SceneServices.Manager<IGameRoot>()?.ItemBag;

    protected override void OnDestroy()
    {
        if (Bag is { } bag && bag.EquipCheck?.Target == this) bag.EquipCheck = null;
    }

    private static eItemType TypeOf(Item item) => item.ItemMaster?.type ?? eItemType.None;

    private static int SkillLevel(ushort id) => SkillManager.Instance?.GetLevel(id) ?? 0;

    public ushort GetRWeaponSkillID()
        => Bag?.GetItem(EquipRecord.weaponRightUUID) is { } r ? GetSkillIdByItemType(TypeOf(r)) : SKILL_FIST;

    public ushort GetLWeaponSkillID()
        => Bag?.GetItem(EquipRecord.weaponLeftUUID) is { } l ? GetSkillIdByItemType(TypeOf(l)) : (ushort)0;

    public ushort GetOriginalSkillID()
    {
        var bag = Bag;
        if (bag?.GetItem(EquipRecord.weaponRightUUID) is not { } right) return SKILL_FIST;
        if (TypeOf(right) == eItemType.Sword && bag.GetItem(EquipRecord.weaponLeftUUID) is { } left && TypeOf(left) == eItemType.Sword)
            return SKILL_DOUBLE;
        return GetSkillIdByItemType(TypeOf(right));
    }

    public bool IsDouble => GetLWeaponSkillID() == SKILL_SWORD;

    public bool IsCanBeEquippedShield => GetRWeaponSkillID() == SKILL_SWORD && SkillLevel(SKILL_SHIELD) >= 1;

    /// <summary>Base strength scaled by the weapon skill; each level missing for the weapon costs one whole base.</summary>
    public int WeaponATK
    {
        get
        {
            var uuid = EquipRecord.weaponRightUUID;
            float l = SkillLevel(GetRWeaponSkillID());
            float r = Bag?.GetSkillLevel(uuid) ?? 0;
            float s = Bag?.GetOriginalSTR(uuid) ?? 0;
            return (int)(s * (l / 2.5f + MathF.Min(l - r, 0f)));
        }
    }

    public int ATK => Math.Max(STR * 2 + WeaponATK, 0);

    public int DEF => VIT;

    public int GetLimitWeight() => SkillLevel(SKILL_WEIGHT) * 8 + DEFAULT_WEIGHT;

    public bool WeightOver => (Bag?.GetBagWeight() ?? 0) > GetLimitWeight();

    // ------------------------------------------------------------------ server changes

    public void ChangeHP(int hp)
    {
        var old = HP;
        HP = hp;
        if (old == hp) return;
        // In 64 bits: the server's HP may be any 32-bit value, and the difference of two of them need not fit 32.
        var text = Math.Abs((long)hp - old).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var color = hp < old ? Color.Red : Color.Lime;
        GameSound.Current?.PlayeSE(hp < old ? SE.EnemyHit : SE.Heal);
        if (SceneServices.Find<IUpLogReceiver>() is { } log) log.CreateUpLog(Position, text, color);
        else Log.Write("uplog " + (hp < old ? "-" : "+") + text);
    }

    // ------------------------------------------------------------------ item operations

    private static NetworkManager? Net
    {
        get
        {
            var net = NetworkManager.Instance;
            if (net is null) Log.Write("No network manager: item request not sent.");
            return net;
        }
    }

    /// <summary>Equips equipment or uses a food or hair colour; the server's answer, or SystemError when nothing was sent.</summary>
    public async Task<ResultCode> ItemUse(int itemUUID)
    {
        if (Bag?.GetItem(itemUUID) is not { } item) return ResultCode.SystemError;
        var type = TypeOf(item);
        if (GameDefine.IsEquip(type)) return await EquipItem(itemUUID);
        if (type is eItemType.Food or eItemType.HairColor && Net is { } net)
            return (await net.SendPacketResAsync<ItemUseRes>(new ItemUseReq { uuid = itemUUID })).result;
        return ResultCode.SystemError;
    }

    public async Task<ResultCode> EquipItem(int itemUUID)
    {
        if (Net is not { } net) return ResultCode.SystemError;
        return (await net.SendPacketResAsync<ItemUseRes>(new ItemUseReq { uuid = itemUUID })).result;
    }

    public async Task<ResultCode> RemoveEquipItem(int itemUUID)
    {
        if (Net is not { } net) return ResultCode.SystemError;
        return (await net.SendPacketResAsync<ItemEquipRemoveRes>(new ItemEquipRemoveReq { uuid = itemUUID })).result;
    }

    public async Task<ResultCode> ItemConversion(int itemUUID)
    {
        if (Net is not { } net) return ResultCode.SystemError;
        var res = await net.SendPacketResAsync<ItemConversionRes>(new ItemConversionReq { uuid = itemUUID });
        if (res.result != ResultCode.Success) return res.result;
        Money = res.money;
        Bag?.Remove(itemUUID);
        return ResultCode.Success;
    }
}
