/*
 * Checks the player's action queue and the skill-use request that a played skill sends, stepping
 * frames on a headless host. ActionWorld bundles the player, its action manager and a target, with
 * helpers to build skills and to wait until the manager is idle. ActionQueueTests covers what the
 * queue accepts, the order in which actions run, and how they end on a clear, a dead target or an
 * animation that never starts. SkillUseRequestTests adds a fake game server, reads the requests it
 * received and answers them to see which skill gains experience.
 */
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Tests.Character;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Tests.Actions;

/// <summary>The local player made by the registry, with its real action manager, and a target beside it.</summary>
internal sealed class ActionWorld
{
    // Original-skill master ids of the shipped table: 1 an attack, 3 a heal, 5 a buff.
    public const byte AttackSkill = 1, HealSkill = 3, BuffSkill = 5;

    public PlayerWorld World { get; } = new(registry: true);
    public TestTarget Target { get; }

    public ActionWorld()
    {
        // World's initialiser has already run, so Player exists here. The step after it gives the
        // new target one frame before a test queues anything.
        Target = PlayerWorld.Target(Player.Position + new Vector2(0.5f, 0));
        Host.Step();
    }

    public HeadlessHost Host => World.Host;
    public CLPlayer Player => World.Player;
    public ActionManager Actions => World.Actions;
    public AnimationManager Anim => Player.AnimationManager;

    /// <summary>
    /// The default master is a heal, which plays even without a target; the tests that queue a
    /// skill on null depend on that.
    /// </summary>
    public static OriginalSkillPacket Skill(int uuid, byte master = HealSkill, string name = "技") => new() { uuid = uuid, masterId = master, skill_name = name };

    /// <summary>Steps until the manager holds nothing, current or waiting.</summary>
    public bool RunIdle(int frames = 150) => Host.RunUntil(() => Actions.CurrentAction is null && Actions.Queue.Count == 0, frames);
}

public sealed class ActionQueueTests
{
    /// <summary>
    /// Left are the requests, right what should wait afterwards. In "S1 A S1 S2 S2" the second S1
    /// and the second S2 find their UUID already waiting and are dropped, which leaves "S1 A S2".
    /// An attack on nothing, a craft and an idle never enter the queue.
    /// </summary>
    public static TheoryData<string, string> Requests => new()
    {
        // A = attack on the target, a = attack on nothing, S1/S2 = skills by UUID, C = craft, I = idle.
        { "A A", "A" },
        { "A S1 A", "A S1" },
        { "S1 S1 S2", "S1 S2" },
        { "S1 A S1 S2 S2", "S1 A S2" },
        { "a", "" },
        { "C I", "" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void The_queue_keeps_one_waiting_attack_and_one_waiting_use_of_each_skill(string requests, string queued)
    {
        var w = new ActionWorld();
        // No frame runs between the requests, so none of them starts and the queue still holds
        // each accepted one when it is read.
        foreach (var r in requests.Split(' '))
        {
            _ = r switch
            {
                "A" => w.Actions.AddQueueAction(w.Target, eActionType.Attack, null),
                "a" => w.Actions.AddQueueAction(null, eActionType.Attack, null),
                "C" => w.Actions.AddQueueAction(w.Target, eActionType.Craft, null),
                "I" => w.Actions.AddQueueAction(w.Target, eActionType.Idle, null),
                _ => w.Actions.AddQueueAction(w.Target, eActionType.Skill, ActionWorld.Skill(int.Parse(r[1..]))),
            };
        }
        var seen = string.Join(" ", w.Actions.Queue.Select(a => a.ActionType == eActionType.Attack ? "A" : "S" + a.Skill!.uuid));
        Assert.Equal(queued, seen);
        Assert.Equal(queued.Contains('A'), w.Actions.IsNormalAttackSet());
    }

    [Fact]
    public void The_running_attack_does_not_block_the_next_one_from_waiting()
    {
        var w = new ActionWorld();
        w.Actions.AddQueueAction(w.Target, eActionType.Attack, null);
        // One frame moves the attack from the queue to CurrentAction, which frees the single
        // waiting place for the next attack.
        w.Host.Step();
        Assert.Equal(eActionType.Attack, w.Actions.CurrentAction?.ActionType);
        Assert.True(w.Actions.AddQueueAction(w.Target, eActionType.Attack, null));
        Assert.Single(w.Actions.Queue);
        Assert.True(w.RunIdle());
    }

    [Fact]
    public void Clear_during_an_attack_lets_it_finish_and_starts_nothing_else()
    {
        var w = new ActionWorld();
        w.Actions.AddQueueAction(w.Target, eActionType.Attack, null);
        w.Actions.AddQueueAction(w.Target, eActionType.Skill, ActionWorld.Skill(4));
        // Waits for the attack's animation, so that Clear meets an action already under way and
        // not one still waiting.
        Assert.True(w.Host.RunUntil(() => w.Anim.CheckCurrentAnimation("Attack"), 10));
        // Kept in a variable because CurrentAction becomes null once the attack is over, while its
        // final state still has to be read.
        var attack = w.Actions.CurrentAction!;
        w.Actions.Clear();
        Assert.True(w.Host.RunUntil(() => attack.State == ActionBase.eState.Finish, 90));
        w.Host.Step(3);
        Assert.Null(w.Actions.CurrentAction);
        // Still 0 because the waiting skill was dropped by Clear and never reached the animator.
        Assert.Equal(0, w.Anim.Animator!.GetInteger("skillid"));
    }

    [Fact]
    public void Actions_run_one_after_the_other_with_a_free_frame_between()
    {
        var w = new ActionWorld();
        w.Actions.AddQueueAction(w.Target, eActionType.Attack, null);
        w.Actions.AddQueueAction(w.Target, eActionType.Skill, ActionWorld.Skill(4));
        var frames = new List<ActionBase?>();
        // Runs until nothing is current and nothing waits, after at least one frame and at most
        // 200. The empty frame between the two actions does not end the loop, because the skill is
        // still in the queue then.
        for (var i = 0; i < 200 && (frames.Count == 0 || frames[^1] is not null || w.Actions.Queue.Count > 0); i++)
        {
            w.Host.Step();
            frames.Add(w.Actions.CurrentAction);
        }
        // Keeps only the frame where each action first appears: attack, attack, null, skill,
        // skill, null gives attack, skill.
        var order = frames.Where((a, i) => a is not null && (i == 0 || frames[i - 1] != a)).Select(a => a!.ActionType).ToList();
        Assert.Equal([eActionType.Attack, eActionType.Skill], order);
        var attackEnd = frames.FindLastIndex(a => a?.ActionType == eActionType.Attack);
        Assert.Null(frames[attackEnd + 1]);
        // The skill's own state was reached on the way: it began, passed its middle and went back to idle.
        Assert.True(frames.First(a => a?.ActionType == eActionType.Skill)!.IsMiddleOver);
    }

    /// <summary>
    /// A null colour means that no floating text with the skill's name appears, a null state that
    /// its animation is never reached.
    /// </summary>
    public static TheoryData<byte, bool, string?, string?> DeadTargets => new()
    {
        // master, target dead, floating colour, animation state reached
        { ActionWorld.AttackSkill, true, null, null },
        { ActionWorld.AttackSkill, false, "Yellow", "Skill1" },
        { ActionWorld.HealSkill, true, "Green", "Skill3" },
        { ActionWorld.BuffSkill, true, "Blue", "Skill5" },
    };

    [Theory]
    [MemberData(nameof(DeadTargets))]
    public void An_attack_skill_on_a_dead_target_ends_at_once_while_heals_and_buffs_still_play(byte master, bool dead, string? colour, string? state)
    {
        var w = new ActionWorld();
        if (dead) w.Target.HP = 0;
        w.Actions.AddQueueAction(w.Target, eActionType.Skill, ActionWorld.Skill(9, master, "烈風"));
        // The state is named after the master id, so master 3 plays "Skill3"; the UUID 9 has no
        // part in it.
        var reached = w.Host.RunUntil(() => w.Anim.CheckCurrentAnimation("Skill" + master), 15);
        Assert.Equal(state is not null, reached);
        var logs = w.World.UpLog.Logs.Where(l => l.text == "烈風").ToList();
        if (colour is null) Assert.Empty(logs);
        else
        {
            // The theory data carries the colour by name; each named colour is a static property,
            // hence the null instance.
            var expected = (Color)typeof(Color).GetProperty(colour)!.GetValue(null)!;
            Assert.Equal(expected, Assert.Single(logs).color);
        }
        Assert.True(w.RunIdle());
    }

    [Fact]
    public void An_action_whose_animation_never_starts_is_given_up_and_the_next_one_runs()
    {
        var w = new ActionWorld();
        // Shown dying: the attack trigger is ignored, so the attack never begins.
        w.Anim.SetDeadStart();
        w.Actions.AddQueueAction(w.Target, eActionType.Attack, null);
        w.Actions.AddQueueAction(w.Target, eActionType.Skill, ActionWorld.Skill(2));
        w.Host.Step(2);
        var stuck = w.Actions.CurrentAction!;
        // Turns the timeout from seconds into frames at 30 a second and stops ten short of it: a
        // timeout of 2 would give 50 frames. Up to there the stuck attack must still be held in
        // Init.
        w.Host.Step((int)(ActionManager.START_TIMEOUT * 30) - 10);
        Assert.Same(stuck, w.Actions.CurrentAction);
        Assert.Equal(ActionBase.eState.Init, stuck.State);
        // These 30 frames pass the rest of the timeout, after which the attack is given up and the
        // waiting skill takes its place.
        Assert.True(w.Host.RunUntil(() => w.Actions.CurrentAction?.ActionType == eActionType.Skill, 30));
        Assert.True(w.RunIdle(200));
    }
}

public sealed class SkillUseRequestTests
{
    /// <summary>
    /// The answers are registered before the connection is made. With answer false a skill use gets
    /// no automatic reply, so the test can send it at a moment of its choosing.
    /// </summary>
    private static (ActionWorld w, FakeGameServer server) Connected(bool answer = true, ResultCode result = ResultCode.Success)
    {
        var w = new ActionWorld();
        var server = new FakeGameServer();
        server.Answer(PacketID.PlayerMove, () => new PlayerMoveRes { stamina = 100 });
        if (answer) server.Answer(PacketID.PlayerSkillUse, () => new PlayerSkillUseRes { result = result });
        TestWorld.Connect(w.Host, server);
        return (w, server);
    }

    /// <summary>
    /// Parses the raw payloads anew on each call, so a wait on the count sees packets that have
    /// arrived since.
    /// </summary>
    private static IReadOnlyList<PlayerSkillUseReq> Sent(FakeGameServer server)
        => server.Payloads(PacketID.PlayerSkillUse).Select(p => new PlayerSkillUseReq(p)).ToList();

    [Theory]
    [InlineData(true, (byte)eObjectType.Enemy, 30)]
    [InlineData(false, (byte)0, 0)]
    public void The_skill_use_goes_out_once_past_the_middle_with_the_target(bool withTarget, byte type, int targetUUID)
    {
        var (w, server) = Connected();
        using var _ = server;
        w.Target.UUID = 30;
        w.Actions.AddQueueAction(withTarget ? w.Target : null, eActionType.Skill, ActionWorld.Skill(12));
        // Holds on to the action as soon as it is current, since CurrentAction is null again by
        // the time the later checks run.
        var action = w.Host.RunUntil(() => w.Actions.CurrentAction is not null, 5) ? w.Actions.CurrentAction! : null;
        Assert.NotNull(action);
        Assert.True(w.Host.RunUntil(() => action.IsMiddleOver, 60));
        Assert.True(w.RunIdle());
        Assert.True(w.Host.RunReal(() => Sent(server).Count >= 1));
        // Gives a repeated send some frames to show up before Single counts the requests.
        w.Host.Step(5);
        var req = Assert.Single(Sent(server));
        Assert.Equal((type, targetUUID, 12), (req.type, req.targetUUID, req.skillUUID));
    }

    /// <summary>
    /// The cap is 600 at world level 1 and 700 at level 2: with 1000 world experience the level is
    /// 1000 / 1000 + 1 = 2, so 699 rises to 700 and 700 stays.
    /// </summary>
    public static TheoryData<int, ushort, ResultCode, ushort> Credits => new()
    {
        // world experience (level = exp / 1000 + 1), skill exp before, result, skill exp after
        { 0, 0, ResultCode.Success, 1 },
        { 0, 599, ResultCode.Success, 600 },
        { 0, 600, ResultCode.Success, 600 },
        { 1000, 699, ResultCode.Success, 700 },
        { 1000, 700, ResultCode.Success, 700 },
        { 0, 650, ResultCode.Success, 650 },    // above the cap already: kept, not cut down
        { 0, 10, ResultCode.GameError, 10 },
        { 0, 10, ResultCode.SystemError, 10 },
    };

    [Theory]
    [MemberData(nameof(Credits))]
    public void A_successful_use_adds_one_up_to_the_cap_of_the_world_level(int worldExp, ushort before, ResultCode result, ushort after)
    {
        var (w, server) = Connected(result: result);
        using var _ = server;
        var world = new SceneObject("World").AddComponent<WorldManager>();
        world.SetInfo(new WorldInfoEvent { worldExp = worldExp });
        var skill = ActionWorld.Skill(12);
        skill.exp = before;
        // The same instance goes into the player's list and into the queue, so the credit can be
        // read from skill.exp.
        w.Player.OriginalSkills = [skill];
        var answered = false;
        // Several rows expect no change and would pass before any reply had come, so the test
        // waits for the log line that reports the answer.
        using var unhook = Log.ListenInWorld(line => answered |= line == "recv PlayerSkillUseRes");
        w.Actions.AddQueueAction(null, eActionType.Skill, skill);
        Assert.True(w.RunIdle());
        Assert.True(w.Host.RunReal(() => server.Requests.Contains(PacketID.PlayerSkillUse)));
        Assert.True(w.Host.StepUntilAnswered(() => answered));
        w.Host.Step(2);
        Assert.Equal(after, skill.exp);
    }

    [Fact]
    public void A_late_answer_credits_the_skill_that_was_used_not_the_one_playing_now()
    {
        var (w, server) = Connected(answer: false);
        using var _ = server;
        OriginalSkillPacket first = ActionWorld.Skill(21), second = ActionWorld.Skill(22);
        w.Player.OriginalSkills = [first, second];
        w.Actions.AddQueueAction(null, eActionType.Skill, first);
        w.Actions.AddQueueAction(null, eActionType.Skill, second);
        // Only when the second skill is current and past its middle have both requests been
        // triggered, with the first skill no longer the one playing.
        Assert.True(w.Host.RunUntil(() => w.Actions.CurrentAction?.Skill == second && w.Actions.CurrentAction.IsMiddleOver, 200));
        Assert.True(w.Host.RunReal(() => Sent(server).Count == 2));
        // The reply sets nothing but a result, so it has to be matched by order: the first answer
        // belongs to the first skill sent, although the second is playing.
        server.Send(new PlayerSkillUseRes { result = ResultCode.Success });
        Assert.True(w.Host.RunReal(() => first.exp == 1));
        Assert.Equal(0, second.exp);
        server.Send(new PlayerSkillUseRes { result = ResultCode.Success });
        Assert.True(w.Host.RunReal(() => second.exp == 1));
        Assert.Equal(1, first.exp);
        w.RunIdle();
    }
}
