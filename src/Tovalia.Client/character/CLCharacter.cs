using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;
using Tovalia.Shared;

namespace World.Object;

/// <summary>What the local and the other players share: avatar, animation, current target, reach and swimming.</summary>
public class CLCharacter : Character
{
    protected AvatarManager? avatarManager_;
    protected AnimationManager animationManager = null!;
    /// <summary>Our own copy of the equipment record, for a character object without an avatar manager.</summary>
    protected PlayerEquipData? equip_;

    public AvatarManager? AvatarManager => avatarManager_.OrNull();
    public AnimationManager AnimationManager => animationManager;

    public WorldObject? Target { get; set; }

    public Vector2 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>Finds the avatar manager and adds the animation driver, which finds the state machine at once.</summary>
    public void SetUp()
    {
        avatarManager_ = SceneObject.GetComponent<AvatarManager>();
        animationManager = SceneObject.GetComponent<AnimationManager>() ?? SceneObject.AddComponent<AnimationManager>();
        animationManager.SetUp((AnimatorOverrideController?)null);
    }

    protected PlayerEquipData EquipRecord => AvatarManager?.EquipData ?? equip_ ?? new PlayerEquipData();

    public GameDefine.eItemType GetWeaponType
        => SceneServices.Manager<IGameRoot>()?.ItemBag.GetItemByUUID(EquipRecord.weaponRightUUID)?.ItemMaster?.type ?? GameDefine.eItemType.Fist;

    public float GetWeaponRange => AvatarManager is null ? 1.0f : GameDefine.GetWeaponRange(GetWeaponType);

    /// <summary>Swims over open water, leaving one ripple per call; walks where a tile lies.</summary>
    public void CheckSwim()
    {
        var field = FieldManager.Instance;
        if (field is null) return;
        if (field.GetCurrentTileByWorldPos(Position) is not null)
        {
            animationManager.SetSwim(false);
            return;
        }
        animationManager.SetSwim(true);
        EffectManager.Instance?.CreateEffect(eEffectType.Swim, Position + new Vector2(0f, 0.1f), 0.4f, Color.White,
            eEffectMoveType.Normal, null, 1.0f);
    }
}
