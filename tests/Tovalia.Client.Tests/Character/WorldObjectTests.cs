/*
 * Pins down the rules that world objects and characters keep: stamina arithmetic, when something
 * is attackable or dead, facing, weapon range and swimming ripples. Tests of a single component
 * add it to a fresh scene object inside a HeadlessHostScope, which supplies a runtime without
 * master tables. Tests that need a player with a bag, field or effects build a PlayerWorld
 * instead. In both cases the runtime is created first, because scene objects are made in it.
 */
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Tests.Field;
using Tovalia.Engine;
using World.Object;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Tests.Character;

public sealed class WorldObjectTests
{
    public enum StaminaOp { Add, Remove, AddMax, RemoveMax }

    /// <summary>
    /// The wrapping rows in numbers: 250 + 10 = 260, which is 4 in a byte, and 4 is under the
    /// ceiling of 100, so the cap leaves it alone. 3 - 5 = -2, which is 254. Lowering the maximum
    /// from 100 by 30 gives 70 and pulls a stamina of 90 down to 70, while 50 stays.
    /// </summary>
    [Theory]
    [InlineData(StaminaOp.AddMax, 95, 0, 10, 100, 0)]       // capped at the limit, not 105
    [InlineData(StaminaOp.AddMax, 60, 0, 10, 70, 0)]
    [InlineData(StaminaOp.RemoveMax, 100, 90, 30, 70, 70)]  // stamina follows the lower ceiling
    [InlineData(StaminaOp.RemoveMax, 100, 50, 30, 70, 50)]
    [InlineData(StaminaOp.Add, 100, 90, 20, 100, 100)]      // capped at the ceiling
    [InlineData(StaminaOp.Add, 100, 250, 10, 100, 4)]       // 8-bit sum wraps before the cap
    [InlineData(StaminaOp.Remove, 100, 3, 5, 100, 254)]     // no floor: callers check first
    public void Stamina_is_eight_bit_arithmetic(StaminaOp op, byte max, byte stamina, int num, byte expectMax, byte expectStamina)
    {
        using var _ = new HeadlessHostScope();
        var c = new SceneObject("C").AddComponent<World.Object.Character>();
        c.StaminaMax = max;
        // Assigning does not clamp to the maximum: the row that starts at 250 over a ceiling of
        // 100 could not end at 4 otherwise.
        c.Stamina = stamina;
        switch (op)
        {
            case StaminaOp.Add: c.AddStamina(num); break;
            case StaminaOp.Remove: c.RemoveStamina(num); break;
            case StaminaOp.AddMax: c.AddMaxStamina(num); break;
            case StaminaOp.RemoveMax: c.RemoveMaxStamina(num); break;
        }
        Assert.Equal((expectMax, expectStamina), (c.StaminaMax, c.Stamina));
    }

    /// <summary>
    /// Dead depends on HP at or below zero, attackable on the type as well, so the two flags are
    /// not opposites: a player or an untyped object with 100 HP is neither.
    /// </summary>
    [Theory]
    [InlineData(eObjectType.Enemy, 1, true, false)]
    [InlineData(eObjectType.FieldObject, 1, true, false)]
    [InlineData(eObjectType.Enemy, 0, false, true)]
    [InlineData(eObjectType.FieldObject, -3, false, true)]
    [InlineData(eObjectType.Player, 100, false, false)]     // other players are never attacked
    [InlineData(eObjectType.None, 100, false, false)]
    public void Attack_object_and_dead(eObjectType type, int hp, bool attackable, bool dead)
    {
        using var _ = new HeadlessHostScope();
        var o = new SceneObject("O").AddComponent<WorldObject>();
        o.ObjectType = type;
        o.HP = hp;
        Assert.Equal((attackable, dead), (o.IsAttackObject, o.IsDead));
    }

    [Fact]
    public void A_new_object_is_dead_and_its_parameters_map_to_param()
    {
        using var _ = new HeadlessHostScope();
        var o = new SceneObject("O").AddComponent<WorldObject>();
        // No HP has been assigned yet, so an object counts as dead until its HP is filled in.
        Assert.True(o.IsDead);
        o.HPMAX = 40;
        o.Quality = 7;
        Assert.Equal((40, (ushort)7), (o.Param.MaxHP, o.Param.Quality));
    }

    [Fact]
    public void UpdateAngle_mirrors_to_face_right_and_keeps_the_facing_on_zero_x()
    {
        var w = new PlayerWorld();
        var p = w.Player;
        // The default scale is the left-facing pose; facing right is the same scale with X
        // negated.
        var s = p.DefaultScale;
        p.UpdateAngle(new Vector2(1, 0));
        Assert.Equal(new Vector2(-s.X, s.Y), p.Transform.LocalScale);
        p.UpdateAngle(new Vector2(0, 1));     // straight up keeps facing right
        Assert.Equal(new Vector2(-s.X, s.Y), p.Transform.LocalScale);
        p.UpdateAngle(Vector2.Zero);
        Assert.Equal(new Vector2(-s.X, s.Y), p.Transform.LocalScale);
        // Just the sign of X matters: -0.5 restores the exact default scale, not half of it.
        p.UpdateAngle(new Vector2(-0.5f, 0));
        Assert.Equal(s, p.Transform.LocalScale);
    }

    [Fact]
    public void A_right_hand_the_bag_does_not_know_is_a_fist_with_the_fist_range()
    {
        var w = new PlayerWorld();
        // The bag holds no item with this id, so the lookup fails and the type falls back to the
        // fist, whose range then comes from the shared table.
        w.Equip(right: 999);
        Assert.Equal(eItemType.Fist, w.Player.GetWeaponType);
        Assert.Equal(GetWeaponRange(eItemType.Fist), w.Player.GetWeaponRange);
    }

    [Fact]
    public void Without_an_avatar_manager_the_range_is_one()
    {
        var w = new PlayerWorld(avatar: false);
        // Puts item 1, a sword, in the bag under id 10. The weapon type still resolves through the
        // bag; it is the range that falls back to 1.
        w.Bag((10, 1));
        w.Equip(right: 10);
        Assert.Equal(eItemType.Sword, w.Player.GetWeaponType);
        Assert.Equal(1.0f, w.Player.GetWeaponRange);
    }

    [Fact]
    public void Swimming_leaves_one_ripple_per_call_and_a_tile_stops_it()
    {
        var w = new PlayerWorld(start: new Point(3, 3));
        // Emptied so that index 0 below is the first ripple and not an effect left from setting up
        // the world.
        w.Effects.updateList.Clear();
        w.Player.CheckSwim();
        w.Player.CheckSwim();
        Assert.True(w.Animation.Swim);
        Assert.Equal(2, w.LiveEffects(eEffectType.Swim).Count);
        var e = w.Effects.updateList[0];
        var at = w.Player.Position + new Vector2(0, 0.1f);
        Assert.Equal((eEffectType.Swim, new Vector3(at, 0f), 0.4f, Color.White, eEffectMoveType.Normal), (e.type, e.startPos, e.maxTime, e.color, e.moveType));

        // Lays a tile at (3, 3), where the player started. Until now there was no tile under the
        // player, which is what made CheckSwim count as swimming.
        w.Field.RecvFieldMap(new FieldMapInfoEvent
        {
            fieldTileMaps = [new FieldTileMapPacket { posX = 0, posY = 0, fieldTiles = [new FieldTilePacket(2, 3, 3)] }],
        });
        w.Player.CheckSwim();
        Assert.False(w.Animation.Swim);
        // Still two: the call on solid ground ended the swim without adding a third ripple.
        Assert.Equal(2, w.LiveEffects(eEffectType.Swim).Count);
    }
}

/// <summary>A bare headless runtime for tests that need scene objects and nothing else.</summary>
internal sealed class HeadlessHostScope : IDisposable
{
    public HeadlessHostScope() => Host = TestWorld.NewHost(masters: false);
    public HeadlessHost Host { get; }
    public void Dispose() { }
}
