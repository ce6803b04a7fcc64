/*
 * Turns attack and skill requests into actions that drive a character's animation and read their
 * progress back from it. The creator hands its one ActionParam to each action and yields nothing
 * until SetUp has supplied it. The action manager calls PlayAction once when an action leaves the
 * queue, then Update on later frames. Follow moves State from Init through Busy to Finish and
 * raises IsMiddleOver, which the manager polls to run the middle step.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client;
using Tovalia.Engine;
using static Tovalia.Shared.GameDefine;

namespace World.Object;

/// <summary>Makes the attack and skill actions of a player character (the local one and the others alike).</summary>
public sealed class PlayerActionCreator : ActionCreator
{
    public static readonly Color AttackColor = Color.Yellow;
    public static readonly Color HealColor = Color.Green;
    public static readonly Color BuffColor = Color.Blue;

    private ActionParam? param_;

    public ActionParam? Param => param_;

    public void SetUp(ActionParam param) => param_ = param;

    public override ActionBase? CreateAction(WorldObject? target, eActionType type, OriginalSkillPacket? skill)
    {
        if (param_ is null) return null;
        // An attack without a target gives null, so nothing is queued; a skill passes without one,
        // because only attack-type skills need it and ActionSkill checks that when played.
        return type switch
        {
            eActionType.Skill => new ActionSkill(param_) { ActionType = eActionType.Skill, Target = target, Skill = skill },
            eActionType.Attack when target is not null => new ActionAttack(param_) { ActionType = eActionType.Attack, Target = target },
            _ => null,
        };
    }

    /// <summary>A destroyed object reads as gone.</summary>
    private static bool Gone(WorldObject? target) => !target.Alive() || target.IsDead;

    public class PlayerAction : ActionBase
    {
        protected readonly ActionParam param_;

        public PlayerAction(ActionParam param) => param_ = param;

        protected AnimationManager? Animation => param_.animationManager.OrNull();

        /// <summary>Busy until the idle state is current; past the middle once the own state is over half played.</summary>
        protected void Follow(string state)
        {
            var anim = Animation;
            switch (State)
            {
                // Idle does not end the action here, since the character may still be idle before
                // the motion begins. Without an animation manager the state stays Init until the
                // manager's START_TIMEOUT.
                case eState.Init:
                    if (anim?.CheckCurrentAnimation(state) == true) State = eState.Busy;
                    break;
                case eState.Busy:
                    if (anim is null || anim.CheckCurrentAnimation("Idle"))
                    {
                        State = eState.Finish;
                        break;
                    }
                    // Idle is tested first, so a motion that is back at idle before a frame reads
                    // it above 0.5 finishes with IsMiddleOver unset.
                    if (anim.GetAnimeTime(state) > 0.5f) IsMiddleOver = true;
                    break;
            }
        }
    }

    public sealed class ActionAttack : PlayerAction
    {
        public const string StateName = "Attack";

        public ActionAttack(ActionParam param) : base(param) { }

        public override void PlayAction()
        {
            if (!Gone(Target)) Animation?.SetAttack();
        }

        public override void Update()
        {
            if (State == eState.Init && Gone(Target))
            {
                // With the target gone no motion may ever begin; Busy lets the next Update finish
                // on idle instead of waiting out the 3 second start timeout.
                State = eState.Busy;
                return;
            }
            Follow(StateName);
        }
    }

    public sealed class ActionSkill : PlayerAction
    {
        public ActionSkill(ActionParam param) : base(param) { }

        // "this.": the action's skill, not the proficiency type of the same name (SkillManager's Skill).
        public string StateName => "Skill" + (this.Skill?.masterId ?? 0).ToString(CultureInfo.InvariantCulture);

        public override void PlayAction()
        {
            if (this.Skill is not { } skill)
            {
                // The manager drops the finished action on its next Update, and the next queued
                // one starts a frame later.
                State = eState.Finish;
                return;
            }
            var row = MasterDataManager.Instance?.originalSkillMaster.GetOriginalSkillByID(skill.masterId);
            Color color;
            switch (GetSkillButtonType(row?.Type ?? eOriginalSkillType.None))
            {
                case eSkillButtonType.Attack:
                    if (Gone(Target))
                    {
                        State = eState.Finish;
                        return;
                    }
                    color = AttackColor;
                    break;
                case eSkillButtonType.Heal:
                    color = HealColor;
                    break;
                default:
                    color = BuffColor;
                    break;
            }
            if (Animation is { } anim)
            {
                // The name comes from the player who made the skill and is shown as it is.
                SceneServices.Find<IUpLogReceiver>()?.CreateUpLog(anim.Transform.Position + new Vector2(0f, 1f), skill.skill_name, color);
                // Follow waits for the state built from this same masterId: 12 is awaited as
                // "Skill12".
                anim.SetSkill(skill.masterId);
            }
        }

        public override void Update() => Follow(StateName);
    }
}
