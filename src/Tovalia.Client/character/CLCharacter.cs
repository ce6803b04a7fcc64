using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;
using Tovalia.Shared;

namespace World.Object;

/// <summary>What the local and the other players share: avatar, animation, current target, reach and swimming.</summary>
public class CLCharacter : Character
{
    /// <summary>Makes the animation driver for a character object; set by the animation layer when it exists.</summary>
    public static Func<SceneObject, ICharacterAnimation?>? AnimationFactory;

    protected ICharacterAvatar? avatarManager_;
    protected ICharacterAnimation animationManager = new CharacterAnimationState();
    /// <summary>Our own copy of the equipment record, for when there is no avatar manager to hold it.</summary>
    protected PlayerEquipData? equip_;

    public ICharacterAvatar? AvatarManager => avatarManager_;
    public ICharacterAnimation AnimationManager => animationManager;

    public WorldObject? Target { get; set; }

    public Vector2 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public void SetUp()
    {
        avatarManager_ = SceneObject.GetComponent<ICharacterAvatar>();
        animationManager = SceneObject.GetComponent<ICharacterAnimation>()
                           ?? AnimationFactory?.Invoke(SceneObject)
                           ?? new CharacterAnimationState();
    }

    protected PlayerEquipData EquipRecord => avatarManager_?.PlayerEquip ?? equip_ ?? new PlayerEquipData();

    public GameDefine.eItemType GetWeaponType
        => GameManager.Instance?.ItemBag.GetItemByUUID(EquipRecord.weaponRightUUID)?.ItemMaster?.type ?? GameDefine.eItemType.Fist;

    public float GetWeaponRange => avatarManager_ is null ? 1.0f : GameDefine.GetWeaponRange(GetWeaponType);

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
        SceneServices.Find<IEffectSpawner>()?.CreateEffect(
            new CharacterEffect("Swim", Position + new Vector2(0f, 0.1f), 0.4f, Color.White, "Normal", 1.0f));
    }
}
