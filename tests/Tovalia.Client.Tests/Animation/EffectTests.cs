/*
 * Checks how EffectManager creates, moves, tints and expires effects, and how the clip events of a
 * player rig lead to attack requests and effects. EffectTests disables the manager's frame update
 * and calls UpdateEffects with chosen time steps, so positions and remaining times can be worked
 * out exactly. AnimationEventTests leaves the manager enabled, takes the local player from
 * CharacterManager, and either calls the events directly or lets the animator fire them. Both
 * classes build their world with a CharacterFixture and read sent requests from its log.
 */
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Tests.Animation;

[Collection(ProcessStateCollection.Name)]
public sealed class EffectTests : IDisposable
{
    private readonly CharacterFixture fx_ = new();
    private readonly EffectManager effects_;

    public EffectTests()
    {
        var obj = new SceneObject("Effects");
        // The object stays inactive while the component is added and configured, so activation
        // happens only once the sprite source and the Enabled flag are in place.
        obj.SetActive(false);
        effects_ = obj.AddComponent<EffectManager>();
        effects_.spriteSource = RigSprites.Plain;
        // The manager's own frame update stays out of the way; the tests step it themselves.
        effects_.Enabled = false;
        obj.SetActive(true);
    }

    public void Dispose() => fx_.Dispose();

    [Fact]
    public void Every_effect_kind_has_a_template_in_index_order()
    {
        Assert.Equal(Enum.GetValues<eEffectType>().Length, effects_.effectObjs.Count);
        Assert.Equal("Effect" + eEffectType.BowRangeAttack, effects_.effectObjs[(int)eEffectType.BowRangeAttack].Name);
    }

    [Fact]
    public void An_effect_with_lifetime_0_lives_until_the_next_update()
    {
        var e = effects_.CreateEffect(eEffectType.Damage, Vector2.Zero, 0f, Color.White, eEffectMoveType.Normal, null, 0f)!;
        Assert.Equal(0.1f, e.maxTime);
        Assert.Equal(0.1f, e.moveTime);
        Assert.Contains(e, effects_.updateList);
        // This step of about 0.033 s is shorter than the 0.1 held in maxTime, so the removal shows
        // that expiry follows the requested lifetime of 0 and not maxTime.
        effects_.UpdateEffects(1f / 30f);
        Assert.DoesNotContain(e, effects_.updateList);
        // The effect leaves the list during the update, while its scene object is checked only
        // after the host has run a frame.
        fx_.Host.Step();
        Assert.False(e.obj.Alive());
    }

    [Fact]
    public void Expiring_effects_leave_the_list_without_skipping_the_next()
    {
        // Two neighbours with 0.05 s left both expire in the one 0.1 s update. A forward loop that
        // removed the first and then moved on by index would pass over the second. The third keeps
        // 1 - 0.1 = 0.9 s.
        var a = effects_.CreateEffect(eEffectType.Damage, Vector2.Zero, 0.05f, Color.White, eEffectMoveType.Normal, null, 1f)!;
        var b = effects_.CreateEffect(eEffectType.Damage, Vector2.Zero, 0.05f, Color.White, eEffectMoveType.Normal, null, 1f)!;
        var c = effects_.CreateEffect(eEffectType.Damage, Vector2.Zero, 1f, Color.White, eEffectMoveType.Normal, null, 1f)!;
        effects_.UpdateEffects(0.1f);
        Assert.Equal([c], effects_.updateList);
        Assert.Equal(0.9f, c.time, 4);
        _ = (a, b);
    }

    [Fact]
    public void A_flying_effect_reaches_its_target_after_its_move_time_and_then_follows_it()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector2(6, 0);
        // The flight covers 6 units in 0.2 s, so the first update of 0.1 s brings it to x = 3 and
        // the second to x = 6. The lifetime of 4 s runs on after arrival.
        var e = effects_.CreateEffect(eEffectType.Allow, new Vector3(0, 0, 0), 4f, Color.White, eEffectMoveType.TargetMoveArrow, target, 0.2f)!;
        // Turned so its up axis points at the target.
        Assert.Equal(-90f, e.obj.Transform.Rotation, 3);
        effects_.UpdateEffects(0.1f);
        Assert.Equal(3f, e.obj.Transform.Position.X, 3);
        effects_.UpdateEffects(0.1f);
        Assert.Equal(6f, e.obj.Transform.Position.X, 3);
        target.Transform.Position = new Vector2(2, 5);
        // Thirty more steps bring the elapsed time to about 3.2 s of 4, so the effect still lives
        // and must have taken the target's new position. The ten steps further down pass 4 s and
        // remove it.
        for (var i = 0; i < 30; i++) effects_.UpdateEffects(0.1f);
        Assert.Equal(new Vector2(2, 5), e.obj.Transform.Position);
        Assert.Contains(e, effects_.updateList);
        for (var i = 0; i < 10; i++) effects_.UpdateEffects(0.1f);
        Assert.DoesNotContain(e, effects_.updateList);
    }

    [Fact]
    public void A_targeted_effect_sits_on_its_target()
    {
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector2(0, 3);
        var e = effects_.CreateEffect(eEffectType.SwordOneAttack, Vector2.Zero, 1f, Color.White, eEffectMoveType.Target, target, 1f)!;
        // No update has run yet, so creation itself must place the effect on the target in spite
        // of the zero position passed in.
        Assert.Equal(new Vector2(0, 3), e.obj.Transform.Position);
        Assert.Equal(0f, e.obj.Transform.Rotation, 3);
    }

    [Theory]
    [InlineData(0, 0, 0, 255, false)]
    [InlineData(0, 0, 0, 0, false)]
    [InlineData(20, 200, 150, 255, true)]
    [InlineData(1, 0, 0, 10, true)]
    public void Only_a_colour_with_some_red_green_or_blue_tints_and_the_alpha_stays(byte r, byte g, byte b, byte a, bool tints)
    {
        var template = effects_.effectObjs[(int)eEffectType.Craft].GetComponent<SpriteRenderer>()!;
        // Gives the template a colour and alpha that no row asks for, so the result shows which
        // channels came from where. Asking for (20, 200, 150, 255) must give (20, 200, 150, 128),
        // while (0, 0, 0, 255) counts as no tint and leaves (10, 20, 30, 128).
        template.Color = new Color(10, 20, 30, 128);
        var e = effects_.CreateEffect(eEffectType.Craft, Vector2.Zero, 3f, new Color(r, g, b, a), eEffectMoveType.Normal, null, 1f)!;
        var color = e.obj.GetComponent<SpriteRenderer>()!.Color;
        Assert.Equal(tints ? new Color(r, g, b, (byte)128) : new Color(10, 20, 30, 128), color);
    }
}

[Collection(ProcessStateCollection.Name)]
public sealed class AnimationEventTests : IDisposable
{
    private readonly CharacterFixture fx_ = new();
    private readonly SceneObject enemy_ = new("Enemy");
    private readonly CLPlayer local_;

    public AnimationEventTests()
    {
        fx_.Managers.AddComponent<NetworkManager>();
        var registry = fx_.Managers.AddComponent<CharacterManager>();
        var effects = new SceneObject("Effects");
        // Inactive until the sprite source is set, so the manager is not activated without one.
        effects.SetActive(false);
        effects.AddComponent<EffectManager>().spriteSource = RigSprites.Plain;
        effects.SetActive(true);
        // The local player comes from the registry, as in the game scene.
        registry.InstancePlayer(new PlayerLoginRes { playerUUID = 7, playerName = "自分", hp = 100 });
        local_ = registry.Player!;
        fx_.Host.Step();
    }

    public void Dispose() => fx_.Dispose();

    /// <summary>The clip-event receiver of the local player (UUID 7) or of another player's rig, aiming at the enemy.</summary>
    private AnimationEvent Rig(int uuid, eObjectType targetType)
    {
        // UUID 7 reuses the registered local player; another UUID gets a fresh rig with its own
        // character, which the registry was not asked to create.
        CLCharacter c;
        if (uuid == local_.UUID) c = local_;
        else
        {
            c = fx_.Player().AddComponent<CLCharacter>();
            c.UUID = uuid;
        }
        // The enemy object is shared within a test, so a WorldObject already on it is reused
        // instead of adding a second.
        var target = enemy_.GetComponent<WorldObject>() ?? enemy_.AddComponent<WorldObject>();
        target.ObjectType = targetType;
        target.UUID = 55;
        target.HP = 10;
        c.Target = target;
        return c.GetComponent<AnimationEvent>()!;
    }

    [Theory]
    [InlineData(7, eObjectType.Enemy, "send PlayerEnemyAttackReq")]
    [InlineData(7, eObjectType.FieldObject, "send PlayerFObjAttackReq")]
    [InlineData(7, eObjectType.Player, null)]
    [InlineData(8, eObjectType.Enemy, null)]
    [InlineData(8, eObjectType.FieldObject, null)]
    public void Only_the_local_players_hit_frame_sends_an_attack_on_an_enemy_or_field_object(int uuid, eObjectType type, string? sent)
    {
        Rig(uuid, type).AddDamageEvent();
        // Takes the same lock as the fixture's log handler, so no line can be added while the list
        // is being filtered.
        lock (fx_.Lines)
        {
            // The player's own position reports go out too; only the attack requests matter here.
            var sends = fx_.Lines.Where(l => l.StartsWith("send ", StringComparison.Ordinal) && l.Contains("Attack", StringComparison.Ordinal)).ToList();
            Assert.Equal(sent is null ? [] : [sent], sends);
        }
    }

    [Fact]
    public void The_attack_clip_fires_the_hit_and_its_effect_from_the_animator()
    {
        var ev = Rig(7, eObjectType.Enemy);
        fx_.Host.Step(2);
        ev.GetComponent<AnimationManager>()!.SetAttack();
        // Half a second is 15 frames, within which the attack clip has to reach its hit event.
        // Nothing here calls the event by hand.
        fx_.Steps(0.5f);
        Assert.True(fx_.Logged("send PlayerEnemyAttackReq"));
        Assert.Single(EffectManager.Instance!.updateList, e => e.targetObj == enemy_ && e.moveType == eEffectMoveType.Target);
    }

    [Fact]
    public void Effect_events_without_a_character_or_target_spawn_nothing()
    {
        // This rig comes straight from the fixture, without the CLCharacter that Rig adds for
        // other players.
        var bare = fx_.Player().GetComponent<AnimationEvent>()!;
        bare.CreateEffectShort((int)eEffectType.Damage);
        bare.CreateAllowEffect();
        var ev = Rig(8, eObjectType.Enemy);
        ev.GetComponent<CLCharacter>()!.Target = null;
        ev.CreateAllowEffect();
        ev.CreateTargetEffect((int)eEffectType.SwordOneAttack);
        ev.CreateTargetFollowEffect((int)eEffectType.BowOneAttack);
        Assert.Empty(EffectManager.Instance!.updateList);
        ev.CreateEffectLong((int)eEffectType.Craft);
        // The long effect needs no target, so it is the one entry in the list. Its time is still
        // the full 3 s because no frame has run since it was created.
        Assert.Equal(3f, Assert.Single(EffectManager.Instance!.updateList).time);
    }
}
