/*
 * Tests player-made skills from creation to use, mostly over a real client connection against a
 * running server. A typical test takes a new player, makes a skill, sends a use or a delete,
 * checks the result code and then reads the player's grain to see what was really kept. The server
 * fixture is shared by a class's tests, so each test works on players of its own and filters
 * broadcast events by uuid. The order of steps matters: uses are paced by a cooldown and paid from
 * stamina, so a test that wants one particular refusal first rules out the others. The pure rules
 * are checked without a server, and the cooldown has a fixture of its own with stretched delays.
 */
using Microsoft.Extensions.DependencyInjection;
using Network;
using Orleans;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Server.Tests;

internal static class OriginalSkills
{
    // Kinds of the shipped table: 1 a single attack (cost 10, range 1), 3 a single heal (cost 15), 4 a range heal (cost 35).
    public const byte OneAttack = 1;
    public const byte OneHeal = 3;
    public const byte RangeHeal = 4;
    /// <summary>
    /// Weapon skill ids, the same numbers HeldSkillId gives for empty hands (1) and for one sword
    /// in the right hand (2).
    /// </summary>
    public const ushort Fist = 1;
    public const ushort Sword = 2;

    /// <summary>
    /// Hands back the whole response without judging it, so that tests of refusals can look at the
    /// result code.
    /// </summary>
    public static Task<OriginalSkillCreateRes> MakeSkillAsync(this TestClient c, byte masterId, ushort skillId, string name, byte stamina) =>
        c.RequestAsync<OriginalSkillCreateRes>(new OriginalSkillCreateReq { masterId = masterId, skill_id = skillId, skill_name = name, stamina = stamina });

    /// <summary>
    /// For tests that need a skill as a starting point: a refusal fails here, not later in a
    /// confusing place. The default name is "s" plus 8 hex digits, 9 characters and so under the 16
    /// allowed, and random so that several skills of one player do not clash by name.
    /// </summary>
    public static async Task<int> MadeSkillAsync(this TestClient c, byte masterId, ushort skillId, byte stamina, string? name = null)
    {
        var res = await c.MakeSkillAsync(masterId, skillId, name ?? "s" + Guid.NewGuid().ToString("N")[..8], stamina);
        Assert.Equal(ResultCode.Success, res.result);
        return res.originalSkill.uuid;
    }

    /// <summary>
    /// The defaults send no target, which is enough for a heal; an attack sent this way is refused.
    /// </summary>
    public static Task<PlayerSkillUseRes> UseSkillAsync(this TestClient c, int skillUuid, eObjectType type = eObjectType.None, int target = 0) =>
        c.RequestAsync<PlayerSkillUseRes>(new PlayerSkillUseReq { skillUUID = skillUuid, type = (byte)type, targetUUID = target });

    /// <summary>Longer than the least time between two uses.</summary>
    public static Task SkillPauseAsync() => Task.Delay(TimeSpan.FromSeconds(OriginalSkillRules.CooldownSeconds + 0.1));

    /// <summary>
    /// Logs in on a connection that closes again on return, so the result is a snapshot of what the
    /// server hands out at login. One character has one session: this login takes it from the
    /// client that held it, and a caller who wants to go on playing must connect anew.
    /// </summary>
    public static async Task<PlayerLoginRes> LoginAgainAsync(this ServerFixture server, string token)
    {
        await using var c = await TestClient.ConnectAsync(server.Server.GamePort);
        var login = await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
        Assert.Equal(ResultCode.Success, login.result);
        return login;
    }
}

/// <summary>Original skills over the wire, on the enemy test world (unlimited walking, quick enemies, real delays).</summary>
public sealed class OriginalSkillTests(EnemyServer server) : IClassFixture<EnemyServer>
{
    /// <summary>
    /// Asks the player's grain directly instead of the client protocol, so a test can tell a
    /// refusal that changed nothing from one that merely answered with an error.
    /// </summary>
    private Task<List<OriginalSkillState>> StoredAsync(TestClient c) =>
        server.Server.Services.GetRequiredService<IGrainFactory>().GetGrain<IPlayerGrain>(c.PlayerUuid).GetOriginalSkills();

    [Fact]
    public async Task Made_skills_come_back_at_login_in_order_and_a_forgotten_one_is_gone()
    {
        var (c, login, token) = await server.NewPlayerAsync();
        // A variable from a deconstruction cannot itself be declared with await using, so a second
        // name takes over closing the client.
        await using var _c = c;
        Assert.Empty(login.originalSkills);
        var first = await c.MakeSkillAsync(OriginalSkills.OneAttack, OriginalSkills.Fist, "強撃改", 12);
        var second = await c.MakeSkillAsync(OriginalSkills.OneHeal, OriginalSkills.Sword, "癒し", 40);
        Assert.Equal(ResultCode.Success, first.result);
        Assert.Equal(ResultCode.Success, second.result);
        Assert.True(first.originalSkill.uuid > 0);
        Assert.NotEqual(first.originalSkill.uuid, second.originalSkill.uuid);
        // The reply must echo what was asked for and start at 0 experience. The casts give both
        // tuples the same element types, as bare literals would be int.
        Assert.Equal((OriginalSkills.OneHeal, OriginalSkills.Sword, "癒し", (byte)40, (ushort)0),
            (second.originalSkill.masterId, second.originalSkill.skill_id, second.originalSkill.skill_name, second.originalSkill.stamina, second.originalSkill.exp));

        var again = await server.LoginAgainAsync(token);
        Assert.Equal([first.originalSkill.uuid, second.originalSkill.uuid], again.originalSkills.Select(s => s.uuid));
        Assert.Equal(["強撃改", "癒し"], again.originalSkills.Select(s => s.skill_name));

        // The first client lost the character to the login above, and that login's connection is
        // closed, so deleting needs a fresh session.
        await using var c2 = await TestClient.ConnectAsync(server.Server.GamePort);
        await c2.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
        Assert.Equal(ResultCode.Success, (await c2.RequestAsync<OriginalSkillDeleteRes>(new OriginalSkillDeleteReq(first.originalSkill.uuid))).result);
        // Deleting is not idempotent: the second request for the same uuid finds nothing and
        // answers GameError.
        Assert.Equal(ResultCode.GameError, (await c2.RequestAsync<OriginalSkillDeleteRes>(new OriginalSkillDeleteReq(first.originalSkill.uuid))).result);
        var after = await server.LoginAgainAsync(token);
        Assert.Equal([second.originalSkill.uuid], after.originalSkills.Select(s => s.uuid));
    }

    /// <summary>
    /// Where the name is not what is being tested, that column serves to label the row. The last
    /// four rows keep kind, weapon and cost valid (20 lies between 10 and 100) and vary the name:
    /// empty, 17 characters, a line break, and a character that reverses the text direction.
    /// </summary>
    public static TheoryData<byte, ushort, byte, string> BadSkills => new()
    {
        { 0, OriginalSkills.Fist, 20, "no kind 0" },
        { 99, OriginalSkills.Fist, 20, "no kind 99" },
        { OriginalSkills.OneAttack, 0, 20, "no weapon" },
        { OriginalSkills.OneAttack, 3, 20, "skill 3" },
        { OriginalSkills.OneAttack, 8, 20, "shield" },
        { OriginalSkills.OneAttack, 1001, 20, "carrying" },
        { OriginalSkills.OneAttack, OriginalSkills.Fist, 9, "below the kind's cost" },
        { OriginalSkills.OneAttack, OriginalSkills.Fist, 0, "free" },
        { OriginalSkills.OneAttack, OriginalSkills.Fist, 101, "above a full bar" },
        { OriginalSkills.OneAttack, OriginalSkills.Fist, 20, "" },
        { OriginalSkills.OneAttack, OriginalSkills.Fist, 20, "12345678901234567" },
        { OriginalSkills.OneAttack, OriginalSkills.Fist, 20, "line\nbreak" },
        { OriginalSkills.OneAttack, OriginalSkills.Fist, 20, "\u202Eevil" },
    };

    [Theory]
    [MemberData(nameof(BadSkills))]
    public async Task A_skill_with_a_bad_kind_weapon_cost_or_name_is_refused_without_claiming_a_taken_name(byte masterId, ushort skillId, byte stamina, string name)
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        var res = await c.MakeSkillAsync(masterId, skillId, name, stamina);
        // SystemError marks a request that breaks the rules, while GameError is the answer for a
        // name already in use. Mixing them up would tell the player that a malformed name is
        // taken.
        Assert.Equal(ResultCode.SystemError, res.result);
        Assert.Empty(await StoredAsync(c));
    }

    /// <summary>
    /// The costs are the lowest for each kind (10 and 35) and a full bar (100). A flame takes two
    /// UTF-16 units, so the last name is longer than 16 by string.Length and still passes: the
    /// limit does not count UTF-16 units.
    /// </summary>
    [Theory]
    [InlineData(OriginalSkills.OneAttack, (byte)10, "1234567890123456")]
    [InlineData(OriginalSkills.OneAttack, (byte)100, "強撃")]
    [InlineData(OriginalSkills.RangeHeal, (byte)35, "🔥🔥🔥🔥🔥🔥🔥🔥🔥🔥🔥🔥🔥🔥🔥🔥")]
    public async Task The_edges_of_cost_and_name_are_accepted(byte masterId, byte stamina, string name)
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        Assert.Equal(ResultCode.Success, (await c.MakeSkillAsync(masterId, OriginalSkills.Fist, name, stamina)).result);
    }

    /// <summary>
    /// Names are compared with letter case and full-width forms folded together, so all three
    /// second spellings count as "Fire". The comparison stays within one player's skills.
    /// </summary>
    [Theory]
    [InlineData("Fire", "Fire")]
    [InlineData("Fire", "fire")]
    [InlineData("Fire", "Ｆｉｒｅ")]
    public async Task A_name_the_player_already_uses_answers_game_error_and_another_player_may_use_it(string first, string second)
    {
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        Assert.Equal(ResultCode.Success, (await a.MakeSkillAsync(OriginalSkills.OneAttack, OriginalSkills.Fist, first, 10)).result);
        // Kind, weapon and cost all differ from the first skill, which leaves the name as the one
        // thing that can clash.
        Assert.Equal(ResultCode.GameError, (await a.MakeSkillAsync(OriginalSkills.OneHeal, OriginalSkills.Sword, second, 20)).result);
        Assert.Single(await StoredAsync(a));
        Assert.Equal(ResultCode.Success, (await b.MakeSkillAsync(OriginalSkills.OneAttack, OriginalSkills.Fist, second, 10)).result);
    }

    [Fact]
    public async Task A_fifth_skill_is_refused_and_forgetting_one_makes_room()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        var made = new List<int>();
        // With four slots the loop uses slot0 to slot3, so "slot4" below is a fresh name and the
        // refusal comes from the full list. Raise SlotLimit and "slot4" would be taken by the loop
        // itself; the literal has to move with it.
        for (int i = 0; i < OriginalSkillRules.SlotLimit; i++)
            made.Add(await c.MadeSkillAsync(OriginalSkills.OneAttack, OriginalSkills.Fist, 10, "slot" + i));
        Assert.Equal(ResultCode.SystemError, (await c.MakeSkillAsync(OriginalSkills.OneAttack, OriginalSkills.Fist, "slot4", 10)).result);
        Assert.Equal(made, (await StoredAsync(c)).Select(s => s.Uuid));
        // Frees a slot in the middle of the list, not at its end, and the refused name can then be
        // used.
        Assert.Equal(ResultCode.Success, (await c.RequestAsync<OriginalSkillDeleteRes>(new OriginalSkillDeleteReq(made[1]))).result);
        Assert.Equal(ResultCode.Success, (await c.MakeSkillAsync(OriginalSkills.OneAttack, OriginalSkills.Fist, "slot4", 10)).result);
    }

    [Fact]
    public async Task Another_players_skill_can_be_neither_forgotten_nor_used()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        // A heal needs no target, so b's use below cannot be refused for want of one; what is left
        // is that the skill is not b's.
        int skill = await a.MadeSkillAsync(OriginalSkills.OneHeal, OriginalSkills.Fist, 15);
        Assert.Equal(ResultCode.GameError, (await b.RequestAsync<OriginalSkillDeleteRes>(new OriginalSkillDeleteReq(skill))).result);
        Assert.Equal(ResultCode.GameError, (await b.UseSkillAsync(skill)).result);
        Assert.Equal([skill], (await StoredAsync(a)).Select(s => s.Uuid));
        Assert.Equal(0, (await StoredAsync(a))[0].Exp);
    }

    /// <summary>
    /// Zero, a negative number and a large number no skill is expected to have. The player owns one
    /// real skill, so the lookup runs against a list that is not empty and must leave it alone.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(987_654_321)]
    public async Task An_unknown_skill_uuid_is_refused_for_forgetting_and_using(int uuid)
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        int own = await c.MadeSkillAsync(OriginalSkills.OneHeal, OriginalSkills.Fist, 15);
        Assert.Equal(ResultCode.GameError, (await c.RequestAsync<OriginalSkillDeleteRes>(new OriginalSkillDeleteReq(uuid))).result);
        Assert.Equal(ResultCode.GameError, (await c.UseSkillAsync(uuid)).result);
        Assert.Equal([own], (await StoredAsync(c)).Select(s => s.Uuid));
    }

    [Fact]
    public async Task Skills_and_their_experience_survive_a_restart()
    {
        var (c, _, token) = await server.NewPlayerAsync();
        int skill;
        // The client is closed before the server restarts, so the session has ended by then; the
        // uuid is declared outside the block because it is compared afterwards.
        await using (c)
        {
            skill = await c.MadeSkillAsync(OriginalSkills.OneHeal, OriginalSkills.Fist, 15, "残る技");
            // A heal is accepted even at full health, which makes it the simplest way to earn the
            // one experience point that must survive.
            Assert.Equal(ResultCode.Success, (await c.UseSkillAsync(skill)).result);
        }
        await server.RestartAsync();
        var login = await server.LoginAgainAsync(token);
        var kept = Assert.Single(login.originalSkills);
        Assert.Equal((skill, "残る技", (ushort)1), (kept.uuid, kept.skill_name, kept.exp));
    }

    [Fact]
    public async Task A_use_takes_the_cost_from_stamina_and_adds_one_experience()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        int skill = await c.MadeSkillAsync(OriginalSkills.OneHeal, OriginalSkills.Fist, 30);
        Assert.Equal(ResultCode.Success, (await c.UseSkillAsync(skill)).result);
        // The move's reply carries the current stamina; the request is sent to read that number,
        // not to go anywhere.
        var moved = await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 0, posY = 0 });
        // Stamina grows back 1 a second between the use and the report.
        Assert.InRange(moved.stamina, DEFAULT_STAMINA - 30, DEFAULT_STAMINA - 27);
        Assert.Equal(1, (await StoredAsync(c)).Single().Exp);
    }

    /// <summary>
    /// A cost of 100 empties the full bar with the first use, so the second cannot be paid for.
    /// </summary>
    [Fact]
    public async Task A_use_dearer_than_the_stamina_left_is_refused_and_changes_nothing()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        int skill = await c.MadeSkillAsync(OriginalSkills.OneHeal, OriginalSkills.Fist, 100);
        Assert.Equal(ResultCode.Success, (await c.UseSkillAsync(skill)).result);
        // Without this pause the second use could be refused by the cooldown, which answers
        // GameError too, and the test would pass without ever reaching the stamina check.
        await OriginalSkills.SkillPauseAsync();
        Assert.Equal(ResultCode.GameError, (await c.UseSkillAsync(skill)).result);
        Assert.Equal(1, (await StoredAsync(c)).Single().Exp);
        // Close to empty: the few points allowed are what grows back during the pause and the
        // round trips. Had the refused use been charged or the first refunded, the value would
        // give less to go on than the experience check above.
        Assert.InRange((await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 0, posY = 0 })).stamina, 0, 3);
    }

    [Fact]
    public async Task A_skill_works_only_with_the_weapon_it_was_made_for()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        // A sword skill can be made with empty hands; the weapon is checked at use.
        int swordSkill = await c.MadeSkillAsync(OriginalSkills.OneHeal, OriginalSkills.Sword, 15);
        int fistSkill = await c.MadeSkillAsync(OriginalSkills.OneHeal, OriginalSkills.Fist, 15);
        Assert.Equal(ResultCode.GameError, (await c.UseSkillAsync(swordSkill)).result);
        var bag = await c.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq());
        var sword = bag.items.First(i => server.Rules.Item(i.itemID)?.type == eItemType.Sword);
        // Using the sword from the bag puts it in the hand, which turns the answers round: the
        // sword skill now works and the fist skill does not.
        Assert.Equal(ResultCode.Success, (await c.RequestAsync<ItemUseRes>(new ItemUseReq(sword.uuid))).result);
        // No pause comes before this use, so the test relies on the refused one not having started
        // the cooldown.
        Assert.Equal(ResultCode.Success, (await c.UseSkillAsync(swordSkill)).result);
        // Here a use did succeed, so the cooldown must pass before a refusal can be put down to
        // the weapon.
        await OriginalSkills.SkillPauseAsync();
        Assert.Equal(ResultCode.GameError, (await c.UseSkillAsync(fistSkill)).result);
        Assert.Equal([1, 0], (await StoredAsync(c)).Select(s => (int)s.Exp));
    }

    [Fact]
    public async Task A_dead_player_cannot_use_a_skill()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        int skill = await c.MadeSkillAsync(OriginalSkills.OneHeal, OriginalSkills.Fist, 15);
        Assert.Equal(ResultCode.Success, (await c.RequestAsync<PlayerForceDownRes>(new PlayerForceDownReq())).result);
        Assert.Equal(ResultCode.GameError, (await c.UseSkillAsync(skill)).result);
        Assert.Equal(0, (await StoredAsync(c)).Single().Exp);
    }

    [Fact]
    public async Task An_attack_skill_hits_an_enemy_in_reach_harder_than_a_plain_swing()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        const byte cost = 12;
        int skill = await c.MadeSkillAsync(OriginalSkills.OneAttack, OriginalSkills.Fist, cost);
        var enemy = await server.ClaimEnemyAsync();
        var master = server.Rules.Master.enemyDataMaster.GetDataByID(enemy.EnemyId)!;
        // Enemies walk about, so the position is read again just before the player steps beside
        // it; the kind's range is a single tile.
        var at = await server.LiveAsync(enemy.Uuid);
        await c.StandAtAsync(at.X + 1, at.Y);
        Assert.Equal(ResultCode.Success, (await c.UseSkillAsync(skill, eObjectType.Enemy, enemy.Uuid)).result);
        int damage = OriginalSkillRules.Damage(Combat.FistDamage, cost, 0);
        // Guards the test itself: if skill damage were no more than a fist's, the hit points
        // awaited below would not show that the skill counted.
        Assert.True(damage > Combat.FistDamage);
        // The same defence rule the server applies to a blow, held at 0 so that a deadly hit does
        // not expect negative hit points.
        int expected = Math.Max(0, enemy.Hp - EnemyRules.DamageTaken(master, damage));
        // Viewers learn an enemy's hit points from its entry in the move list, so the exact value
        // is awaited there.
        await c.WaitForAsync<EnemyMoveEvent>(l => l.SelectMany(e => e.moveList).Any(i => i.UUID == enemy.Uuid && i.HP == expected));
        Assert.Equal(1, (await StoredAsync(c)).Single().Exp);
    }

    /// <summary>
    /// One case per axis, so that reach is checked along x and along y separately.
    /// </summary>
    [Theory]
    [InlineData(8, 0)]
    [InlineData(0, 12)]
    public async Task An_attack_skill_on_an_enemy_out_of_reach_is_refused_and_changes_nothing(int dx, int dy)
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        int skill = await c.MadeSkillAsync(OriginalSkills.OneAttack, OriginalSkills.Fist, 10);
        var enemy = await server.ClaimEnemyAsync();
        var at = await server.LiveAsync(enemy.Uuid);
        await c.StandAtAsync(at.X + dx, at.Y + dy);
        Assert.Equal(ResultCode.GameError, (await c.UseSkillAsync(skill, eObjectType.Enemy, enemy.Uuid)).result);
        Assert.Equal(enemy.Hp, (await server.LiveAsync(enemy.Uuid)).Hp);
        Assert.Equal(0, (await StoredAsync(c)).Single().Exp);
    }

    [Theory]
    [InlineData(eObjectType.None, 0)]
    [InlineData(eObjectType.Player, 0)]
    [InlineData(eObjectType.Enemy, 987_654_321)]
    [InlineData(eObjectType.FieldObject, 987_654_321)]
    public async Task An_attack_skill_without_a_target_to_hit_is_refused(eObjectType type, int target)
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        int skill = await c.MadeSkillAsync(OriginalSkills.OneAttack, OriginalSkills.Fist, 10);
        // Attribute arguments must be constants and the player's uuid is known only at run time,
        // so the row (Player, 0) stands for aiming at oneself. The other rows send their target
        // unchanged.
        Assert.Equal(ResultCode.GameError, (await c.UseSkillAsync(skill, type, target == 0 && type == eObjectType.Player ? c.PlayerUuid : target)).result);
        Assert.Equal(0, (await StoredAsync(c)).Single().Exp);
    }

    /// <summary>Lets an enemy strike the player once, then takes the player back to the start where none follows.</summary>
    private async Task<int> HurtAsync(TestClient c, EnemySnapshot enemy)
    {
        await c.StandAtAsync(enemy.X + 1, enemy.Y);
        await c.WaitForAsync<PlayerHPEvent>(l => l.Count > 0);
        await c.StandAtAsync(0, 0);
        // Lets strikes already on their way arrive, so that the last event read below is the final
        // hit point value and not an earlier one.
        await c.SettleAsync();
        int hp = c.Events<PlayerHPEvent>()[^1].hp;
        // The player must be alive and wounded: a dead one cannot use skills, and at full health a
        // heal would have nothing to show.
        Assert.InRange(hp, 1, DEFAULT_HP - 1);
        return hp;
    }

    /// <summary>Stands at the start until walking has given back enough stamina for a use.</summary>
    private static async Task RestUntilAsync(TestClient c, int stamina)
    {
        // Time for an empty bar to fill completely, plus the usual client timeout for the round
        // trips.
        var deadline = DateTime.UtcNow + TestClient.Timeout + TimeSpan.FromSeconds(DEFAULT_STAMINA / PlayerGrain.StaminaRegenPerSecond);
        while ((await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 0, posY = 0 })).stamina < stamina)
        {
            Assert.True(DateTime.UtcNow < deadline, $"stamina still below {stamina}");
            await Task.Delay(500);
        }
    }

    [Fact]
    public async Task A_heal_gives_back_hp_and_a_range_heal_heals_a_player_near_too()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        const byte cost = 35;
        int skill = await a.MadeSkillAsync(OriginalSkills.RangeHeal, OriginalSkills.Fist, cost);
        var enemy = await server.ClaimEnemyAsync();
        // The players are hurt one after the other, each with the enemy's position read afresh,
        // since it moves while chasing the first.
        int hpA = await HurtAsync(a, await server.LiveAsync(enemy.Uuid));
        int hpB = await HurtAsync(b, await server.LiveAsync(enemy.Uuid));
        // One tile diagonally from a, who was left at (0, 0), and so within the range heal.
        await b.StandAtAsync(1, 1);
        int heal = OriginalSkillRules.Heal(cost, 0);
        const int hpMax = DEFAULT_VIT * 2 + 100;
        // The walk to the nearest free enemy and back can cost more than the heal: a far one once left 25 of 100.
        await RestUntilAsync(a, cost);

        Assert.Equal(ResultCode.Success, (await a.UseSkillAsync(skill)).result);
        // Healing stops at the maximum, hence the smaller of the two numbers. The last event is
        // compared because earlier ones report the wounds.
        await a.WaitForAsync<PlayerHPEvent>(l => l[^1].hp == Math.Min(hpMax, hpA + heal));
        await b.WaitForAsync<PlayerHPEvent>(l => l[^1].hp == Math.Min(hpMax, hpB + heal));
    }

    [Fact]
    public async Task A_player_near_sees_the_skill_used_and_the_user_does_not_hear_its_own()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        int skill = await a.MadeSkillAsync(OriginalSkills.OneHeal, OriginalSkills.Fist, 15, "光");
        await a.StandAtAsync(2, 0);
        await b.StandAtAsync(0, 2);
        // The heal is deliberately sent with an enemy as its target, so that the check below shows
        // the server dropping it instead of there being none to drop.
        Assert.Equal(ResultCode.Success, (await a.UseSkillAsync(skill, eObjectType.Enemy, 5)).result);
        var seen = await b.WaitForAsync<SkillUseEvent>(l => l.Any(e => e.playerUUID == a.PlayerUuid));
        var e = seen.Single(x => x.playerUUID == a.PlayerUuid);
        // A heal names no target: viewers would walk the healer towards it.
        Assert.Equal((OriginalSkills.OneHeal, "光", (byte)0, 0), (e.skillId, e.skillName, e.objectType, e.targetUUID));
        // An event that should not come can be ruled out only after everything under way has had
        // time to arrive.
        await a.SettleAsync();
        Assert.DoesNotContain(a.Events<SkillUseEvent>(), x => x.playerUUID == a.PlayerUuid);
    }
}

public sealed class OriginalSkillRulesTests
{
    /// <summary>
    /// At world level 1 the ceiling is 1 * 100 + 500 = 600: 599 becomes 600 and 600 stays. At level
    /// 2 it is 700, and 800 is brought down to it. At level 1000 the ceiling, 100500, is beyond a
    /// ushort, and 65535 must stay instead of wrapping to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(599, 1, 600)]
    [InlineData(600, 1, 600)]
    [InlineData(700, 2, 700)]
    [InlineData(800, 2, 700)]
    [InlineData(65535, 1000, 65535)]
    public void Experience_grows_by_one_and_is_held_at_world_level_times_100_plus_500(int exp, int worldLevel, int expected) =>
        Assert.Equal(expected, OriginalSkillRules.AddExp((ushort)exp, worldLevel));

    /// <summary>
    /// The left hand matters when it holds a second sword (7 instead of 2); a shield there changes
    /// nothing. A fishing rod gives 0, an id no skill can be made for.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1)]
    [InlineData(eItemType.Sword, null, 2)]
    [InlineData(eItemType.Sword, eItemType.Sword, 7)]
    [InlineData(eItemType.Sword, eItemType.Shield, 2)]
    [InlineData(eItemType.Axe, null, 4)]
    [InlineData(eItemType.Club, null, 5)]
    [InlineData(eItemType.Bow, null, 6)]
    [InlineData(eItemType.Fishing, null, 0)]
    public void The_held_weapon_skill_is_what_the_skill_buttons_read(eItemType? right, eItemType? left, int expected) =>
        Assert.Equal(expected, OriginalSkillRules.HeldSkillId(right, left));

    /// <summary>
    /// Both calls use the same kind with range 1, so the difference in reach comes from the weapon
    /// alone.
    /// </summary>
    [Fact]
    public void A_bow_skill_reaches_as_far_as_the_bow_even_when_its_kind_is_short()
    {
        var shortKind = new Shared.Master.OriginalSkillData { Range = 1 };
        Assert.True(OriginalSkillRules.Reach(shortKind, eItemType.Bow, 0) >= GetWeaponRange(eItemType.Bow));
        Assert.True(OriginalSkillRules.Reach(shortKind, eItemType.Fist, 0) < GetWeaponRange(eItemType.Bow));
    }
}

/// <summary>
/// The pace of skill uses, with the cooldown stretched to seconds: a use "sooner than the cooldown" must be sooner
/// even when a busy machine takes most of a second per round trip.
/// </summary>
public sealed class OriginalSkillCooldownTests(SlowCooldownServer server) : IClassFixture<SlowCooldownServer>
{
    private Task<List<OriginalSkillState>> StoredAsync(TestClient c) =>
        server.Server.Services.GetRequiredService<IGrainFactory>().GetGrain<IPlayerGrain>(c.PlayerUuid).GetOriginalSkills();

    [Fact]
    public async Task A_use_sooner_than_the_cooldown_is_refused_and_one_after_it_is_accepted()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        int a = await c.MadeSkillAsync(OriginalSkills.OneHeal, OriginalSkills.Fist, 15);
        // The two costs come to 31 of a full bar of 100, so stamina cannot be the reason for any
        // refusal in this test.
        int b = await c.MadeSkillAsync(OriginalSkills.OneHeal, OriginalSkills.Fist, 16);
        Assert.Equal(ResultCode.Success, (await c.UseSkillAsync(a)).result);
        // The pace is the player's, not the skill's: switching skills does not double it.
        Assert.Equal(ResultCode.GameError, (await c.UseSkillAsync(b)).result);
        Assert.Equal(ResultCode.GameError, (await c.UseSkillAsync(a)).result);
        await Task.Delay(server.Cooldown + TimeSpan.FromSeconds(0.1));
        Assert.Equal(ResultCode.Success, (await c.UseSkillAsync(b)).result);
        // One accepted use each: the refused attempts added no experience.
        Assert.Equal([1, 1], (await StoredAsync(c)).Select(s => (int)s.Exp));
    }
}

/// <summary>Every attack delay and the skill cooldown ten times the played ones (5 s between skill uses).</summary>
public sealed class SlowCooldownServer : ServerFixture
{
    public const double Scale = 10;

    /// <summary>
    /// Built from the same constant and scale the server runs with, so a change to either moves the
    /// test's wait along with it.
    /// </summary>
    public TimeSpan Cooldown => TimeSpan.FromSeconds(OriginalSkillRules.CooldownSeconds * Scale);

    protected override void Configure(Hosting.ServerOptions options)
    {
        options.MaxTilesPerSecond = 100_000;
        // This scale stretches the skill cooldown together with the attack delays, which is why
        // Cooldown multiplies by the same constant.
        options.AttackDelayScale = Scale;
    }
}
