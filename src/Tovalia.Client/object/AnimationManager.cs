using Tovalia.Engine;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// A character's narrow interface to its animation state machine: picks the weapon's override set and sets the
/// few parameters the game uses. Everything does nothing while the object has no state machine, and the requests
/// that would start a motion are ignored while the character is shown dying or dead.
/// </summary>
public sealed class AnimationManager : Component
{
    public enum State { None = 0, DeadStart = 98, Dead = 99 }

    public const string FistPath = "Player/Animations/Fist/CharacterFist";
    public const string DoubleSwordPath = "Player/Animations/DoubleSword/CharacterDoubleSword";
    public const string SwordPath = "Player/Animations/Sword/CharacterSword";
    public const string AxePath = "Player/Animations/Axe/CharacterAxe";
    public const string ClubPath = "Player/Animations/Club/CharacterClub";
    public const string BowPath = "Player/Animations/Bow/CharacterBow";

    private Animator? animator_;
    private AnimatorOverrideController? overrideController_;
    private int loadSerial_;

    public Animator? Animator => animator_.OrNull();
    public AnimatorOverrideController? OverrideController => overrideController_;

    /// <summary>The override set path for a pair of hands; null for a right hand no set exists for.</summary>
    public static string? OverridePath(eItemType right, eItemType left) => right switch
    {
        eItemType.Fist => FistPath,
        eItemType.Sword => left == eItemType.Sword ? DoubleSwordPath : SwordPath,
        eItemType.Axe => AxePath,
        eItemType.Club => ClubPath,
        eItemType.Bow => BowPath,
        _ => null,
    };

    public void SetUp(AnimatorOverrideController? overrideController)
    {
        if (!animator_.Alive()) animator_ = GetComponent<Animator>() ?? SceneObject.GetComponentInChildren<Animator>(true);
        if (overrideController is null) return;
        overrideController_ = overrideController;
        if (animator_.Alive()) animator_.Overrides = overrideController;
    }

    public void SetUp(eItemType right, eItemType left)
    {
        var path = OverridePath(right, left);
        if (path is null) return;
        var serial = ++loadSerial_;
        var assets = AssetManager.Instance;
        if (assets is null)
        {
            Log.Write($"No asset manager to load {path} with.");
            return;
        }
        assets.InstantiateObjectByResorces<AnimatorOverrideController>(path, set =>
        {
            // A later choice of weapons wins over a set that arrives late.
            if (IsDestroyed || serial != loadSerial_) return;
            if (set is null) Log.Write($"The animation set {path} is missing.");
            SetUp(set);
        });
    }

    private Animator? Live => animator_.OrNull();

    public void SetState(int animation) => Live?.SetInteger("state", animation);

    public int GetState() => Live?.GetInteger("state") ?? 0;

    public void SetSpeed(float speed) => Live?.SetFloat("speed", speed);

    public bool IsDead => GetState() is (int)State.DeadStart or (int)State.Dead;

    public void SetAttack()
    {
        if (!IsDead) Live?.SetTrigger("attack");
    }

    public void SetIdle()
    {
        if (!IsDead) Live?.SetTrigger("idle");
    }

    public void SetCraft()
    {
        if (!IsDead) Live?.SetTrigger("craft");
    }

    public void SetSkill(int index)
    {
        if (!IsDead) Live?.SetInteger("skillid", index);
    }

    public void SetSwim(bool flg)
    {
        if (!IsDead) Live?.SetBool("swim", flg);
    }

    public void SetDeadStart()
    {
        if (!IsDead) Live?.SetInteger("state", (int)State.DeadStart);
    }

    public bool CheckCurrentAnimation(string animation)
        => Live is { } a && a.GetCurrentAnimatorStateInfo(0).IsName(animation);

    public float GetAnimeTime(string anime)
    {
        if (Live is not { } a) return 0f;
        var info = a.GetCurrentAnimatorStateInfo(0);
        return info.IsName(anime) ? info.NormalizedTime : 0f;
    }
}
