/*
 * Plays gathering through real client connections: hits, refusals for timing, reach and target,
 * then breaking, drops, experience and a restart. The tests of a class share one server, so each
 * claims its own object through ClaimObjectAsync, walks beside it with StandAtAsync, swings with
 * HitAsync and waits for the result with WaitHpAsync. GatheringServer keeps the real swing delay
 * for the timing tests, while QuickSwingServer shortens it for tests that need many hits. Where a
 * test proves that no HP event came, it calls SettleAsync first, since an event still on its way
 * would go unnoticed.
 */
using Microsoft.Extensions.DependencyInjection;
using Network;
using Tovalia.Server.Grains;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;
using Tovalia.Shared;

namespace Tovalia.Server.Tests;

/// <summary>A world where walking is unlimited; each test works resource objects no other test touches.</summary>
public class GatheringServer : ServerFixture
{
    /// <summary>
    /// The uuids already handed out, shared by the tests of one fixture and read or changed only
    /// under its own lock.
    /// </summary>
    private readonly HashSet<int> claimed_ = new();

    /// <summary>
    /// With this limit a single move request can put a player beside an object far away, which
    /// StandAtAsync relies on.
    /// </summary>
    protected override void Configure(Hosting.ServerOptions options) => options.MaxTilesPerSecond = 100_000;

    public GameRules Rules => Server.Services.GetRequiredService<GameRules>();

    /// <summary>
    /// An unclaimed resource object among the chunks the client has received that <paramref name="fits"/>, preferring
    /// the kind <paramref name="preferredKind"/>; claimed so no other test of the fixture works it.
    /// </summary>
    public async Task<FieldObjectGeneratePacket> ClaimObjectAsync(TestClient c, Func<FieldObjectGeneratePacket, bool> fits, ushort preferredKind = 4)
    {
        // Twenty-five chunks make one full 5 × 5 view, so the choice is not made from a partly
        // received map.
        var maps = await c.WaitForAsync<FieldMapInfoEvent>(l => l.Sum(e => e.fieldTileMaps.Count) >= 25);
        // The preferred kind sorts first, then the smaller walking distance from tile (0,0): of
        // two objects of one kind, (3,-4) at distance 7 comes before (10,0) at distance 10.
        var candidates = maps.SelectMany(e => e.fieldTileMaps).SelectMany(m => m.fieldObjects)
            .Where(o => Rules.FieldObject(o.fieldObjectID)?.Type == GameDefine.eFieldObjectType.AutoCreate && fits(o))
            .OrderBy(o => o.fieldObjectID == preferredKind ? 0 : 1).ThenBy(o => Math.Abs(o.posX) + Math.Abs(o.posY))
            .ToList();
        // Choosing and claiming happen under one lock, so two callers cannot get the same object.
        // First throws when every fitting object is already claimed.
        lock (claimed_)
        {
            var pick = candidates.First(o => !claimed_.Contains(o.uuid));
            claimed_.Add(pick.uuid);
            return pick;
        }
    }
}

/// <summary>Attack delays cut to a fiftieth so breaking an object takes milliseconds.</summary>
public sealed class QuickSwingServer : GatheringServer
{
    protected override void Configure(Hosting.ServerOptions options)
    {
        // The base call keeps walking unlimited; without it the jumps of StandAtAsync would meet
        // the normal walking limit.
        base.Configure(options);
        // The fists' delay of one second becomes 20 ms, which the 30 ms pauses in the breaking
        // tests outlast.
        options.AttackDelayScale = 0.02;
    }
}

internal static class Gathering
{
    /// <summary>
    /// Hands back the reply unjudged, because many tests expect a refusal.
    /// </summary>
    public static Task<PlayerFObjAttackRes> HitAsync(this TestClient c, int uuid) =>
        c.RequestAsync<PlayerFObjAttackRes>(new PlayerFObjAttackReq { targetUUID = uuid });

    /// <summary>
    /// Awaiting the reply makes sure the move has been handled before the caller sends its next
    /// hit.
    /// </summary>
    public static async Task StandAtAsync(this TestClient c, int x, int y) =>
        await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x, posY = y });

    /// <summary>
    /// Matches the exact remaining HP, not "at most", so a hit that takes off too much is not
    /// accepted. Zero waits for the object to break.
    /// </summary>
    public static Task<List<FieldObjectHPEvent>> WaitHpAsync(this TestClient c, int uuid, int hp) =>
        c.WaitForAsync<FieldObjectHPEvent>(l => l.Any(e => e.uuid == uuid && e.hp == hp));

    /// <summary>A round trip after which any event of an earlier region tick has arrived.</summary>
    public static async Task SettleAsync(this TestClient c)
    {
        // Three periods give a pending region tick time to run, and the request after it flushes
        // what that tick sent, as its reply comes in behind those events.
        await Task.Delay(RegionGrain.TickPeriod * 3);
        await c.RequestAsync<WorldInfoRes>(new WorldInfo());
    }
}

/// <summary>Hits at the weapon's real pace: reach, timing and requests that must change nothing.</summary>
public sealed class GatheringTests(GatheringServer server) : IClassFixture<GatheringServer>
{
    [Fact]
    public async Task A_hit_lowers_the_hp_for_the_attacker_and_a_player_beside_it()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        var rock = await server.ClaimObjectAsync(a, _ => true);
        await a.StandAtAsync(rock.posX - 1, rock.posY);
        await b.StandAtAsync(rock.posX + 1, rock.posY + 1);

        Assert.Equal(ResultCode.Success, (await a.HitAsync(rock.uuid)).result);
        int expected = rock.hp - Combat.FistDamage;
        await a.WaitHpAsync(rock.uuid, expected);
        await b.WaitHpAsync(rock.uuid, expected);

        // A newcomer's chunk carries the lowered HP.
        var (c, _, _) = await server.NewPlayerAsync();
        // This player joined after the hit, so it can know the lowered HP only from the chunk data
        // and not from an HP event.
        await using var _c = c;
        await c.StandAtAsync(rock.posX, rock.posY - 1);
        var maps = await c.WaitForAsync<FieldMapInfoEvent>(l => l.SelectMany(e => e.fieldTileMaps).SelectMany(m => m.fieldObjects).Any(o => o.uuid == rock.uuid));
        // Single also demands that the object appears exactly once in the chunks received.
        Assert.Equal(expected, maps.SelectMany(e => e.fieldTileMaps).SelectMany(m => m.fieldObjects).Single(o => o.uuid == rock.uuid).hp);
    }

    [Fact]
    public async Task Hits_faster_than_the_weapon_allows_are_refused_until_its_delay_has_passed()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        var rock = await server.ClaimObjectAsync(a, _ => true);
        await a.StandAtAsync(rock.posX, rock.posY + 1);

        Assert.Equal(ResultCode.Success, (await a.HitAsync(rock.uuid)).result);
        // Sent as soon as the first hit is answered, well inside the one second delay, so it must
        // be refused.
        Assert.Equal(ResultCode.GameError, (await a.HitAsync(rock.uuid)).result);
        await a.WaitHpAsync(rock.uuid, rock.hp - Combat.FistDamage);
        // Fists wait a second; the refused swing did not restart the wait.
        await Task.Delay(TimeSpan.FromSeconds(GameDefine.GetWeaponDelay(GameDefine.eItemType.Fist)));
        Assert.Equal(ResultCode.Success, (await a.HitAsync(rock.uuid)).result);
        await a.WaitHpAsync(rock.uuid, rock.hp - 2 * Combat.FistDamage);
        await a.SettleAsync();
        // Three swings were sent and two accepted, so HP below two hits' damage would mean that
        // the refused one counted after all.
        Assert.DoesNotContain(a.Events<FieldObjectHPEvent>(), e => e.uuid == rock.uuid && e.hp < rock.hp - 2 * Combat.FistDamage);
    }

    [Theory]
    [InlineData(8, 0)]   // beyond the fists' reach even with the walking allowance
    [InlineData(0, -9)]
    [InlineData(5, 5)]
    public async Task An_object_out_of_reach_is_missed_and_keeps_its_hp(int dx, int dy)
    {
        var (a, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        var rock = await server.ClaimObjectAsync(a, _ => true);
        // The offsets cover each axis alone, one of them negative, and a diagonal where neither
        // axis is as far off as in the straight cases.
        await a.StandAtAsync(rock.posX + dx, rock.posY + dy);

        Assert.Equal(ResultCode.GameError, (await a.HitAsync(rock.uuid)).result);
        await a.SettleAsync();
        Assert.DoesNotContain(a.Events<FieldObjectHPEvent>(), e => e.uuid == rock.uuid);
        // The miss took nothing off, and did not hold back the next swing from up close.
        await a.StandAtAsync(rock.posX + 1, rock.posY);
        Assert.Equal(ResultCode.Success, (await a.HitAsync(rock.uuid)).result);
        await a.WaitHpAsync(rock.uuid, rock.hp - Combat.FistDamage);
    }

    /// <summary>
    /// The text names the case and serves as the assertion message; the numbers are the largest
    /// int, zero and a negative value.
    /// </summary>
    public static TheoryData<string, int> HostileTargets => new()
    {
        { "no such object", int.MaxValue },
        { "none", 0 },
        { "negative", -7 },
    };

    [Theory]
    [MemberData(nameof(HostileTargets))]
    public async Task Attacks_on_unknown_uuids_are_refused_and_the_session_carries_on(string why, int uuid)
    {
        var (a, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        Assert.Equal(ResultCode.GameError, (await a.HitAsync(uuid)).result);
        Assert.False(a.Closed, why);
        // An open connection alone does not show a working session, so an ordinary request must
        // still succeed after the refusal.
        Assert.Equal(ResultCode.Success, (await a.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).result);
    }

    [Fact]
    public async Task An_object_in_another_region_cannot_be_hit_from_afar()
    {
        // Region 0 holds chunks 0-7 (tiles up to 79); the object stands in region 1, the attacker at the start.
        var (far, _, _) = await server.NewPlayerAsync();
        var (a, _, _) = await server.NewPlayerAsync();
        await using var _f = far;
        await using var _a = a;
        // Tile 110 is in chunk 11, whose view spans chunks 9 to 13, so the objects there start at
        // tile 90, the bound used for the claim below.
        await far.StandAtAsync(110, 0);
        // The view at the start already brought 25 chunks; waiting for 30 makes sure that some
        // from the new place have arrived.
        await far.WaitForAsync<FieldMapInfoEvent>(l => l.Sum(e => e.fieldTileMaps.Count) >= 30);
        var target = await server.ClaimObjectAsync(far, o => o.posX >= 90);
        // Guards the premise: if both places fell in one region, the refusal would say nothing
        // about hits across regions.
        Assert.NotEqual(FieldMath.RegionKeyOfTile(0, 0), FieldMath.RegionKeyOfTile(target.posX, target.posY));

        Assert.Equal(ResultCode.GameError, (await a.HitAsync(target.uuid)).result);
        Assert.False(a.Closed);
        await far.SettleAsync();
        Assert.DoesNotContain(far.Events<FieldObjectHPEvent>(), e => e.uuid == target.uuid);
        // The same object takes a hit from close by, so distance caused the refusal. Exactly one
        // hit's damage also shows that the earlier attempt took nothing off.
        await far.StandAtAsync(target.posX - 1, target.posY);
        Assert.Equal(ResultCode.Success, (await far.HitAsync(target.uuid)).result);
        await far.WaitHpAsync(target.uuid, target.hp - Combat.FistDamage);
    }

    [Fact]
    public async Task Signs_and_other_structures_are_not_attackable()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await a.StandAtAsync(40, 3);
        // Chunk column 5 is outside the view at the start, which ends at column 2, so its arrival
        // shows that the map around tile 40 is coming in.
        var maps = await a.WaitForAsync<FieldMapInfoEvent>(l => l.SelectMany(e => e.fieldTileMaps).Any(m => m.posX == 5));
        var chunks = maps.SelectMany(e => e.fieldTileMaps).ToList();
        var occupied = chunks.SelectMany(m => m.fieldObjects).Select(o => (o.posX, o.posY)).ToHashSet();
        // Searches x 36 to 44 and y -1 to 7 for a free tile, since the object about to be placed
        // needs unoccupied ground.
        var spot = chunks.SelectMany(m => m.fieldTiles)
            .First(t => t.tileID == 2 && t.posX is > 35 and < 45 && Math.Abs(t.posY - 3) < 5 && !occupied.Contains((t.posX, t.posY)));
        Assert.Equal(ResultCode.Success, (await a.RequestAsync<FieldObjectCreateRes>(new FieldObjectCreateReq { objectID = 30, posX = spot.posX, posY = spot.posY, subText = "立て札" })).result);
        // The server assigns the uuid, so the new object is recognised by its position in the
        // generate event.
        var sign = (await a.WaitForAsync<FieldObjectGenerateEvent>(l => l.Any(e => e.posX == spot.posX && e.posY == spot.posY))).First(e => e.posX == spot.posX && e.posY == spot.posY);
        // Standing next to it rules out reach as the reason for the refusal.
        await a.StandAtAsync(spot.posX, spot.posY + 1);

        Assert.Equal(ResultCode.GameError, (await a.HitAsync(sign.uuid)).result);
        await a.SettleAsync();
        Assert.DoesNotContain(a.Events<FieldObjectHPEvent>(), e => e.uuid == sign.uuid);
    }

    [Fact]
    public async Task An_attack_before_login_is_answered_with_an_error()
    {
        var rockUuid = int.MaxValue - 1;
        await using var c = await TestClient.ConnectAsync(server.Server.GamePort);
        // Without a login the code is SystemError, not the GameError that a logged-in player gets
        // for a bad target, and the connection stays open.
        Assert.Equal(ResultCode.SystemError, (await c.HitAsync(rockUuid)).result);
        Assert.False(c.Closed);
    }
}

/// <summary>Breaking objects, their drops and experience, and what a restart keeps.</summary>
public sealed class BreakingTests(QuickSwingServer server) : IClassFixture<QuickSwingServer>
{
    /// <summary>Hits until the object breaks; answers the number of hits.</summary>
    private static async Task<int> BreakAsync(TestClient c, FieldObjectGeneratePacket obj)
    {
        int hits = 0;
        // Counts the HP down locally instead of waiting for events, so the packet must hold the
        // current HP and the client must stand in reach. With 10 HP and 4 damage the loop sees 10,
        // 6 and 2 and makes 3 hits.
        for (int hp = obj.hp; hp > 0; hp -= Combat.FistDamage)
        {
            // Pausing before the swing, not after it, also covers a hit the caller made just
            // before.
            await Task.Delay(30);
            Assert.Equal(ResultCode.Success, (await c.HitAsync(obj.uuid)).result);
            hits++;
        }
        return hits;
    }

    [Fact]
    public async Task A_broken_rock_disappears_for_both_and_its_drop_lands_in_the_attackers_bag()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        var rock = await server.ClaimObjectAsync(a, _ => true);
        var master = server.Rules.FieldObject(rock.fieldObjectID)!;
        // A drop below 100 percent could fail to appear, and the wait for it would then fail by
        // chance.
        Assert.True(master.ItemDrop1 >= 100, "the first drop column of the picked kind is certain");
        await a.StandAtAsync(rock.posX - 1, rock.posY);
        await b.StandAtAsync(rock.posX + 2, rock.posY);
        var bagBefore = (await a.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).items;

        int hits = await BreakAsync(a, rock);
        // Division rounded up: 10 HP at 4 damage gives (10 + 3) / 4 = 3 hits, the last one taking
        // more than is left.
        Assert.Equal((rock.hp + Combat.FistDamage - 1) / Combat.FistDamage, hits);
        await a.WaitHpAsync(rock.uuid, 0);
        await b.WaitHpAsync(rock.uuid, 0);

        var added = (await a.WaitForAsync<ItemAddEvent>(l => l.SelectMany(e => e.items).Any(i => i.itemID == master.Item1)))
            .SelectMany(e => e.items).ToList();
        var bag = (await a.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).items;
        // Each added item must be an entry of its own in the bag, with a uuid that was not there
        // before.
        Assert.Equal(bagBefore.Count + added.Count, bag.Count);
        Assert.All(added, i => Assert.Contains(bag, x => x.uuid == i.uuid && x.itemID == i.itemID));
        Assert.DoesNotContain(bagBefore, x => added.Any(i => i.uuid == x.uuid));
        Assert.Empty(b.Events<ItemAddEvent>());

        // The gather skill gained its experience on every hit.
        await a.WaitForAsync<SkillUpEvent>(l => l.Any(e => e.id == master.SkillID && e.exp == hits * master.SkillExp));
        var skills = await a.RequestAsync<SkillListInfoRes>(new SkillListInfoReq());
        Assert.Contains(skills.skills, s => s.skillID_ == master.SkillID && s.exp_ == hits * master.SkillExp);

        // Gone: another hit misses, and a newcomer's chunk no longer has it.
        await Task.Delay(30);
        Assert.Equal(ResultCode.GameError, (await a.HitAsync(rock.uuid)).result);
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        await c.StandAtAsync(rock.posX, rock.posY);
        // Waits for the chunk the rock stood in, because its absence from other chunks would prove
        // nothing.
        var maps = await c.WaitForAsync<FieldMapInfoEvent>(l => l.SelectMany(e => e.fieldTileMaps).Any(m => (m.posX, m.posY) == FieldMath.ChunkOf(rock.posX, rock.posY)));
        Assert.DoesNotContain(maps.SelectMany(e => e.fieldTileMaps).SelectMany(m => m.fieldObjects), o => o.uuid == rock.uuid);
    }

    [Fact]
    public async Task A_restart_keeps_a_half_cut_object_half_cut_and_a_broken_one_gone()
    {
        var (a, _, token) = await server.NewPlayerAsync();
        // More than two hits' worth of HP guarantees that the object still stands after the two
        // hits below.
        var half = await server.ClaimObjectAsync(a, o => o.hp > 2 * Combat.FistDamage);
        // The first object is already claimed, so this one is always a different object, fewer
        // than 12 tiles away.
        var broken = await server.ClaimObjectAsync(a, o => Math.Abs(o.posX - half.posX) + Math.Abs(o.posY - half.posY) < 12);
        await a.StandAtAsync(half.posX, half.posY + 1);
        Assert.Equal(ResultCode.Success, (await a.HitAsync(half.uuid)).result);
        await Task.Delay(30);
        Assert.Equal(ResultCode.Success, (await a.HitAsync(half.uuid)).result);
        await a.StandAtAsync(broken.posX, broken.posY + 1);
        await BreakAsync(a, broken);
        // Read after the breaking, so that the comparison after the restart covers what it brought
        // in.
        var bag = (await a.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).items;
        await a.DisposeAsync();

        await server.RestartAsync();

        await using var again = await TestClient.ConnectAsync(server.Server.GamePort);
        Assert.Equal(ResultCode.Success, (await again.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token })).result);
        // Both uuid lists are sorted, so only the contents of the bag count and not their order.
        Assert.Equal(bag.Select(i => i.uuid).Order(), (await again.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).items.Select(i => i.uuid).Order());
        await again.StandAtAsync(half.posX, half.posY + 1);
        var chunk = FieldMath.ChunkOf(half.posX, half.posY);
        var maps = await again.WaitForAsync<FieldMapInfoEvent>(l => l.SelectMany(e => e.fieldTileMaps).Any(m => (m.posX, m.posY) == chunk));
        var objects = maps.SelectMany(e => e.fieldTileMaps).SelectMany(m => m.fieldObjects).ToList();
        Assert.Equal(half.hp - 2 * Combat.FistDamage, objects.Single(o => o.uuid == half.uuid).hp);
        Assert.DoesNotContain(objects, o => o.uuid == broken.uuid);
    }
}
