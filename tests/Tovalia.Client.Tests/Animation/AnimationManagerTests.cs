/*
 * Checks how AnimationManager turns requests such as attack, skill, swim or a state number into
 * animator parameters and states. Tests make a request on a player from the fixture, step frames
 * so the animator can react, then read its parameters or the state now playing. State 98 is dying
 * and 99 is dead; in both, other motions are ignored until state 0 and then idle revive the
 * character. The weapon tests cover which override set a pair of hands selects and that a swap
 * leaves the current motion running.
 */
using Tovalia.Engine;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Tests.Animation;

[Collection(ProcessStateCollection.Name)]
public sealed class AnimationManagerTests : IDisposable
{
    private readonly CharacterFixture fx_ = new();

    public void Dispose() => fx_.Dispose();

    /// <summary>
    /// Two frames let the new player settle into idle, the state the tests start from. Both
    /// components come from the same object, so a request made on one can be read on the other.
    /// </summary>
    private (AnimationManager anim, Animator animator) Character()
    {
        var p = fx_.Player();
        fx_.Host.Step(2);
        return (p.GetComponent<AnimationManager>()!, p.GetComponent<Animator>()!);
    }

    public static TheoryData<string> Requests => new() { "attack", "skill", "idle", "swim", "craft", "deadstart" };

    private static void Request(AnimationManager a, string what)
    {
        switch (what)
        {
            case "attack": a.SetAttack(); break;
            case "skill": a.SetSkill(3); break;
            case "idle": a.SetIdle(); break;
            case "swim": a.SetSwim(true); break;
            case "craft": a.SetCraft(); break;
            case "deadstart": a.SetDeadStart(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void While_dying_or_dead_motion_requests_are_ignored_and_state_0_then_idle_revives(string what)
    {
        foreach (var dead in new[] { 98, 99 })
        {
            var (anim, animator) = Character();
            anim.SetState(dead);
            Assert.True(anim.IsDead);
            Request(anim, what);
            Assert.Equal(dead, animator.GetInteger("state"));
            // Read before any frame runs, because a step could consume a trigger and hide that the
            // request had set it.
            Assert.False(animator.IsTriggerSet("attack") || animator.IsTriggerSet("idle") || animator.IsTriggerSet("craft"));
            Assert.Equal(0, animator.GetInteger("skillid"));
            Assert.False(animator.GetBool("swim"));

            fx_.Steps(2f);
            Assert.True(anim.CheckCurrentAnimation("Dead"));
            // The state goes to 0 first: while it is still 98 or 99 the idle request would be
            // ignored like the others.
            anim.SetState(0);
            anim.SetIdle();
            fx_.Host.Step(2);
            Assert.True(anim.CheckCurrentAnimation("Idle"));
            Assert.False(anim.IsDead);
        }
    }

    [Fact]
    public void Dying_plays_through_to_dead_and_sets_state_99()
    {
        var (anim, animator) = Character();
        anim.SetDeadStart();
        fx_.Host.Step(2);
        Assert.True(anim.CheckCurrentAnimation("DeadStart"));
        fx_.Steps(2f);
        Assert.True(anim.CheckCurrentAnimation("Dead"));
        // Nobody set 99 here: the dying state writes it when it ends, which is the write the next
        // test guards against after a revival.
        Assert.Equal(99, anim.GetState());
    }

    [Fact]
    public void A_revival_during_the_fall_is_not_undone_when_the_dying_state_ends()
    {
        var (anim, _) = Character();
        anim.SetDeadStart();
        fx_.Host.Step(2);
        // The revival comes two frames into the fall. When the dying state is left, it must not
        // overwrite this 0 with 99.
        anim.SetState(0);
        anim.SetIdle();
        fx_.Steps(2f);
        Assert.Equal(0, anim.GetState());
        Assert.True(anim.CheckCurrentAnimation("Idle"));
    }

    [Fact]
    public void Attack_time_is_zero_in_another_state_and_runs_to_one_during_the_attack()
    {
        var (anim, _) = Character();
        Assert.True(anim.CheckCurrentAnimation("Idle"));
        Assert.Equal(0f, anim.GetAnimeTime("Attack"));
        anim.SetAttack();
        // Four frames carry the attack far enough for its time to lie above 0.01 while it is still
        // playing.
        fx_.Host.Step(4);
        Assert.True(anim.CheckCurrentAnimation("Attack"));
        var t = anim.GetAnimeTime("Attack");
        Assert.InRange(t, 0.01f, 1f);
        Assert.Equal(0f, anim.GetAnimeTime("Idle"));
        fx_.Steps(1.5f);
        Assert.True(anim.CheckCurrentAnimation("Idle"));
        // Once the attack is over its time reads 0 again and does not stay at 1, so a caller can't
        // take an old attack for a finished one.
        Assert.Equal(0f, anim.GetAnimeTime("Attack"));
    }

    [Fact]
    public void A_skill_plays_its_state_and_leaving_it_clears_the_skill_id()
    {
        var (anim, animator) = Character();
        anim.SetSkill(3);
        fx_.Host.Step(2);
        Assert.True(anim.CheckCurrentAnimation("Skill3"));
        fx_.Steps(2f);
        Assert.Equal(0, animator.GetInteger("skillid"));
        Assert.True(anim.CheckCurrentAnimation("Idle"));
    }

    [Fact]
    public void Speed_walks_swim_holds_the_swim_pose_and_craft_gestures()
    {
        var (anim, _) = Character();
        anim.SetSpeed(1f);
        fx_.Host.Step(2);
        Assert.True(anim.CheckCurrentAnimation("Walk"));
        // Speed is still 1 here, so swimming takes precedence over walking. That is also why the
        // speed is set to 0 below before idle is expected.
        anim.SetSwim(true);
        fx_.Host.Step(2);
        Assert.True(anim.CheckCurrentAnimation("Swim"));
        anim.SetSwim(false);
        anim.SetSpeed(0f);
        fx_.Host.Step(3);
        Assert.True(anim.CheckCurrentAnimation("Idle"));
        anim.SetCraft();
        fx_.Host.Step(2);
        Assert.True(anim.CheckCurrentAnimation("Craft"));
    }

    [Fact]
    public void Without_a_state_machine_everything_answers_nothing()
    {
        var obj = new SceneObject("Bare");
        var anim = obj.AddComponent<AnimationManager>();
        // The cast selects the overload that takes an override controller, as SetUp also exists
        // for a pair of item types.
        anim.SetUp((AnimatorOverrideController?)null);
        anim.SetAttack();
        // With no animator to hold it the number is lost: the state reads 0 and the object does
        // not count as dead.
        anim.SetState(98);
        Assert.Equal(0, anim.GetState());
        Assert.False(anim.IsDead);
        Assert.False(anim.CheckCurrentAnimation("Idle"));
        Assert.Equal(0f, anim.GetAnimeTime("Idle"));
    }

    /// <summary>
    /// The right hand decides the set, and the left matters only for a sword: a second sword gives
    /// the double set, a shield or nothing the single one. A fist with a sword in the left hand
    /// stays a fist, and a shield or head item on the right has no set.
    /// </summary>
    [Theory]
    [InlineData(eItemType.Sword, eItemType.Sword, AnimationManager.DoubleSwordPath)]
    [InlineData(eItemType.Sword, eItemType.Shield, AnimationManager.SwordPath)]
    [InlineData(eItemType.Sword, eItemType.None, AnimationManager.SwordPath)]
    [InlineData(eItemType.Fist, eItemType.None, AnimationManager.FistPath)]
    [InlineData(eItemType.Fist, eItemType.Sword, AnimationManager.FistPath)]
    [InlineData(eItemType.Axe, eItemType.Shield, AnimationManager.AxePath)]
    [InlineData(eItemType.Club, eItemType.None, AnimationManager.ClubPath)]
    [InlineData(eItemType.Bow, eItemType.None, AnimationManager.BowPath)]
    [InlineData(eItemType.Shield, eItemType.None, null)]
    [InlineData(eItemType.Head, eItemType.None, null)]
    public void The_weapon_pair_picks_its_override_set(eItemType right, eItemType left, string? path)
    {
        // Checks the static mapping first, then that a live character ends up with the same set;
        // for a null path no named set may be active.
        Assert.Equal(path, AnimationManager.OverridePath(right, left));
        var (anim, animator) = Character();
        anim.SetUp(right, left);
        fx_.Host.Step(3);
        Assert.Equal(path, animator.Overrides?.Name);
    }

    [Fact]
    public void Changing_weapons_keeps_what_the_character_is_doing()
    {
        var (anim, animator) = Character();
        anim.SetSpeed(1f);
        fx_.Host.Step(2);
        anim.SetUp(eItemType.Sword, eItemType.None);
        fx_.Host.Step(3);
        Assert.True(anim.CheckCurrentAnimation("Walk"));
        Assert.Equal(1f, animator.GetFloat("speed"));
        // Same state and speed, but the clip now comes from the sword set: the swap changes what
        // Walk looks like without restarting in idle.
        Assert.Same(PlayerTemplate.OverrideSet("Sword")!["Walk"], animator.CurrentClip);
    }
}
