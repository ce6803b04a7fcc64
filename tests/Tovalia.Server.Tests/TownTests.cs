/*
 * Tests founding, inviting, joining, leaving and restarting for towns, through real client
 * connections to one server shared by the class. TownServer lifts the walking limit and finds free
 * building land; FoundAsync walks a player there and founds a town, which most tests then act on.
 * MembersAsync reads the member list back to show what a request did or did not change. Towns stay
 * in the shared world from test to test, so each founding needs a row of its own.
 */
using Microsoft.Extensions.DependencyInjection;
using Network;
using Tovalia.Server.Grains;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;
using Tovalia.Shared;

namespace Tovalia.Server.Tests;

/// <summary>Fast walking, so founders reach clear land outside the protected area at once.</summary>
public sealed class TownServer : ServerFixture
{
    protected override void Configure(Hosting.ServerOptions options) => options.MaxTilesPerSecond = 100_000;

    /// <summary>A land tile without a generated object a few tiles inland from the east coast of row <paramref name="y"/>.</summary>
    public (int X, int Y) ClearLand(int y)
    {
        // Asks the generator, not the running server, so objects built by players are not seen:
        // the same row gives the same tile again. The seed must equal the one the server was
        // started with.
        var gen = Server.Services.GetRequiredService<GameRules>().GeneratorFor(MakeOptions().WorldSeed);
        // The last land tile before the first water at x = 40 or beyond. If the first water is at
        // 300, coast is 299.
        int coast = Enumerable.Range(40, 1000).First(x => !gen.IsLand(x, y)) - 1;
        // With coast 299 this tries 297 down to 288, ten tiles. Starting two tiles in keeps x + 1,
        // where the founder will stand, on land as well.
        for (int x = coast - 2; x > coast - 12; x--)
            if (gen.IsLand(x, y) && gen.ResourceAt(x, y) is null && !FieldMath.IsProtected(x, y)) return (x, y);
        throw new InvalidOperationException("no clear land");
    }
}

public sealed class TownTests(TownServer server) : IClassFixture<TownServer>
{
    /// <summary>
    /// Uuid identifies the town and is used to join it; Hall is the uuid of the building on the
    /// map, used to ask about the town from outside. The two are not interchangeable.
    /// </summary>
    private sealed record Town(int Uuid, int Hall, int X, int Y, string Name);

    /// <summary>Walks to clear land on <paramref name="row"/> and founds a town there with the starter town permit.</summary>
    private async Task<Town> FoundAsync(TestClient founder, int row, string name)
    {
        var (x, y) = server.ClearLand(row);
        // Stands one tile east of the site, so the founder is next to the hall without occupying
        // its tile.
        await founder.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x + 1, posY = y });
        var rules = server.Server.Services.GetRequiredService<GameRules>();
        var bag = (await founder.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).items;
        // Finds the permit by what it builds, not by a fixed item number. For items of type
        // FieldObject, skillLevel is used as the ID of the object they place; the first whose
        // object is a Town is taken. First throws if the bag holds no such item.
        ushort hallKind = bag.Select(i => rules.Item(i.itemID)!).Where(m => m.type == GameDefine.eItemType.FieldObject)
            .Select(m => m.skillLevel).First(id => rules.FieldObject(id)!.Type == GameDefine.eFieldObjectType.Town);
        var res = await founder.RequestAsync<FieldCreateTownRes>(new FieldCreateTownReq { objectID = hallKind, posX = x, posY = y, name = name });
        Assert.Equal(ResultCode.Success, res.result);
        // The response gives only the town's uuid. The hall's uuid comes with the event that
        // announces the new object, which may arrive separately, so it is matched by tile and
        // kind.
        var gen = await founder.WaitForAsync<FieldObjectGenerateEvent>(l => l.Any(e => e.posX == x && e.posY == y && e.fieldObjectID == hallKind));
        return new Town(res.townUUID, gen.First(e => e.posX == x && e.posY == y).uuid, x, y, name);
    }

    private static async Task<List<int>> MembersAsync(TestClient c)
    {
        var info = await c.RequestAsync<TownInfoRes>(new TownInfoReq());
        // A player without a town gets an unsuccessful result, turned here into an empty list. The
        // server's order is kept, so callers compare order too.
        return info.result == ResultCode.Success ? info.members.Select(m => m.uuid).ToList() : [];
    }

    [Fact]
    public async Task An_invited_player_accepts_appears_in_the_member_list_and_can_leave()
    {
        var (a, la, _) = await server.NewPlayerAsync();
        var (b, lb, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        var town = await FoundAsync(a, 61, "招きの村");

        // Invitations name the player's uuid, while the invited client learns the town's uuid from
        // the event.
        Assert.Equal(ResultCode.Success, (await a.RequestAsync<TownInviteRes>(new TownInviteReq { uuid = lb.playerUUID })).result);
        var invite = Assert.Single(await b.WaitForAsync<TownInviteEvent>(l => l.Count > 0));
        Assert.Equal((la.playerUUID, la.playerName, town.Uuid, "招きの村"), (invite.inviteUUID, invite.inviteName, invite.townUUID, invite.townName));

        // b stands at the start, far from the hall: only the invitation lets it in.
        Assert.Equal(ResultCode.Success, (await b.RequestAsync<TownJoinRes>(new TownJoinReq { uuid = invite.townUUID })).result);
        // The founder comes first, then members in the order they joined.
        Assert.Equal([la.playerUUID, lb.playerUUID], await MembersAsync(a));
        var names = (await b.RequestAsync<TownInfoRes>(new TownInfoReq())).members.Select(m => m.name);
        Assert.Equal([la.playerName, lb.playerName], names);
        // Asked with the hall's uuid, yet the answer carries the town's.
        var other = await a.RequestAsync<TownInfoOtherRes>(new TownInfoOtherReq { uuid = town.Hall });
        Assert.Equal((ResultCode.Success, town.Uuid, "招きの村", 2), (other.result, other.uuid, other.name, other.memberNum));
        Assert.Equal("招きの村", (await b.RequestAsync<OtherPlayerAvatarRes>(new OtherPlayerAvatarReq { playerUUID = lb.playerUUID })).townName);

        Assert.Equal(ResultCode.Success, (await b.RequestAsync<TownExitRes>(new TownExitReq())).result);
        Assert.Equal([la.playerUUID], await MembersAsync(a));
        Assert.Equal(ResultCode.GameError, (await b.RequestAsync<TownInfoRes>(new TownInfoReq())).result);
        // Other players see the town name on the avatar, so it must be cleared on leaving, not
        // only the member list.
        Assert.Equal("", (await b.RequestAsync<OtherPlayerAvatarRes>(new OtherPlayerAvatarReq { playerUUID = lb.playerUUID })).townName);
        // Leaving uses the invitation up: it does not let b back in from afar.
        Assert.Equal(ResultCode.GameError, (await b.RequestAsync<TownJoinRes>(new TownJoinReq { uuid = town.Uuid })).result);
    }

    /// <summary>
    /// Each value is one forbidden request; the comments use the client names a, b, c and d of the
    /// test below.
    /// </summary>
    public enum Forgery
    {
        InviteByNonMember,      // c has no town and invites d
        JoinWithoutInvitation,  // c was not invited, stands far from the hall
        JoinWithAnothersInvite, // b was invited, c joins the same town
        JoinUnknownTown,
        JoinWhileInATown,       // a founded its own town and joins another
        InviteSelf,
        InviteUnknownPlayer,
        InviteMemberOfATown,    // the founder of another town is invited
    }

    /// <summary>
    /// The row keeps each case's town apart from the others in the shared world. Cases that need a
    /// second town put it on the negated row, such as -71 for 71.
    /// </summary>
    [Theory]
    [InlineData(Forgery.InviteByNonMember, 63)]
    [InlineData(Forgery.JoinWithoutInvitation, 65)]
    [InlineData(Forgery.JoinWithAnothersInvite, 67)]
    [InlineData(Forgery.JoinUnknownTown, 69)]
    [InlineData(Forgery.JoinWhileInATown, 71)]
    [InlineData(Forgery.InviteSelf, 73)]
    [InlineData(Forgery.InviteUnknownPlayer, 75)]
    [InlineData(Forgery.InviteMemberOfATown, 77)]
    public async Task Invitations_and_joins_that_break_the_rules_change_nothing(Forgery forgery, int row)
    {
        var (a, la, _) = await server.NewPlayerAsync();
        var (b, lb, _) = await server.NewPlayerAsync();
        var (c, lc, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        await using var _c = c;
        // Only a walks to the hall; b and c stay at the start, so nearness cannot let them join.
        var town = await FoundAsync(a, row, "守りの村" + row);

        switch (forgery)
        {
            case Forgery.InviteByNonMember:
                Assert.Equal(ResultCode.GameError, (await c.RequestAsync<TownInviteRes>(new TownInviteReq { uuid = lb.playerUUID })).result);
                break;
            case Forgery.JoinWithoutInvitation:
                Assert.Equal(ResultCode.GameError, (await c.RequestAsync<TownJoinRes>(new TownJoinReq { uuid = town.Uuid })).result);
                break;
            case Forgery.JoinWithAnothersInvite:
                Assert.Equal(ResultCode.Success, (await a.RequestAsync<TownInviteRes>(new TownInviteReq { uuid = lb.playerUUID })).result);
                // Waiting for the event makes sure b's invitation is in place before c tries to
                // use it.
                await b.WaitForAsync<TownInviteEvent>(l => l.Count > 0);
                Assert.Equal(ResultCode.GameError, (await c.RequestAsync<TownJoinRes>(new TownJoinReq { uuid = town.Uuid })).result);
                break;
            case Forgery.JoinUnknownTown:
                // A positive number that belongs to no town is a GameError, while a negative one
                // is answered with SystemError.
                Assert.Equal(ResultCode.GameError, (await c.RequestAsync<TownJoinRes>(new TownJoinReq { uuid = town.Uuid + 7777 })).result);
                Assert.Equal(ResultCode.SystemError, (await c.RequestAsync<TownJoinRes>(new TownJoinReq { uuid = -1 })).result);
                break;
            case Forgery.JoinWhileInATown:
            {
                // Here c is the founder of the second town, so a's refused join must leave both
                // towns with one member each.
                var second = await FoundAsync(c, -row, "二つ目" + row);
                Assert.Equal(ResultCode.GameError, (await a.RequestAsync<TownJoinRes>(new TownJoinReq { uuid = second.Uuid })).result);
                Assert.Equal([lc.playerUUID], await MembersAsync(c));
                break;
            }
            case Forgery.InviteSelf:
                Assert.Equal(ResultCode.GameError, (await a.RequestAsync<TownInviteRes>(new TownInviteReq { uuid = la.playerUUID })).result);
                break;
            case Forgery.InviteUnknownPlayer:
                Assert.Equal(ResultCode.GameError, (await a.RequestAsync<TownInviteRes>(new TownInviteReq { uuid = 0 })).result);
                // The hall's uuid does exist, but belongs to a building and not to a player.
                Assert.Equal(ResultCode.GameError, (await a.RequestAsync<TownInviteRes>(new TownInviteReq { uuid = town.Hall })).result);
                break;
            case Forgery.InviteMemberOfATown:
            {
                var (d, _, _) = await server.NewPlayerAsync();
                await using var _d = d;
                await FoundAsync(d, -row, "別の村" + row);
                Assert.Equal(ResultCode.GameError, (await a.RequestAsync<TownInviteRes>(new TownInviteReq { uuid = d.PlayerUuid })).result);
                break;
            }
        }

        // Checked after every case: the town still has its founder alone, whatever was tried.
        Assert.Equal([la.playerUUID], await MembersAsync(a));
        // In JoinWhileInATown c has rightly founded a town, so only there may its town information
        // succeed.
        if (forgery != Forgery.JoinWhileInATown)
            Assert.Equal(ResultCode.GameError, (await c.RequestAsync<TownInfoRes>(new TownInfoReq())).result);
        // Nobody but a properly invited player hears of an invitation.
        if (forgery != Forgery.JoinWithAnothersInvite) Assert.Empty(b.Events<TownInviteEvent>());
        Assert.Empty(c.Events<TownInviteEvent>());
    }

    [Fact]
    public async Task A_logged_out_player_cannot_be_invited()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, lb, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await FoundAsync(a, 79, "留守の村");
        // Closes the connection without any logout request, so the server has to find out by
        // itself.
        await b.DisposeAsync();

        // The server notices the closed connection shortly after.
        var deadline = DateTime.UtcNow + TestClient.Timeout;
        ResultCode result;
        do
        {
            // Until the server has noticed, an invitation may still succeed, so it is repeated
            // every 50 ms until refused. The loop body runs at least once, which gives result a
            // value before the final check.
            result = (await a.RequestAsync<TownInviteRes>(new TownInviteReq { uuid = lb.playerUUID })).result;
            if (result == ResultCode.GameError) break;
            await Task.Delay(50);
        } while (DateTime.UtcNow < deadline);
        Assert.Equal(ResultCode.GameError, result);
    }

    [Fact]
    public async Task A_town_takes_members_up_to_its_limit_and_refuses_the_next()
    {
        var (a, la, _) = await server.NewPlayerAsync();
        await using var _a = a;
        var town = await FoundAsync(a, 81, "満員の村");
        // The limit counts the founder. With a limit of 5, the joins for i = 1 to 4 succeed and
        // bring the town to 5 members, and the join for i = 5 is refused.
        int limit = GameDefine.GetTownMaxMember(0);
        var joined = new List<TestClient>();
        try
        {
            // Standing at the hall lets a player join without an invitation.
            for (int i = 1; i <= limit; i++)
            {
                var (c, _, _) = await server.NewPlayerAsync();
                // Added before any check, so the finally block also closes this client when an
                // assertion fails.
                joined.Add(c);
                await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = town.X + 1, posY = town.Y });
                var expected = i < limit ? ResultCode.Success : ResultCode.GameError;
                Assert.Equal(expected, (await c.RequestAsync<TownJoinRes>(new TownJoinReq { uuid = town.Uuid })).result);
            }
            // The members' own view and the outside view must agree, and the refused player must
            // appear in neither.
            Assert.Equal(limit, (await MembersAsync(a)).Count);
            var other = await a.RequestAsync<TownInfoOtherRes>(new TownInfoOtherReq { uuid = town.Hall });
            Assert.Equal(limit, other.memberNum);
        }
        finally
        {
            foreach (var c in joined) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_last_member_leaving_leaves_the_town_and_its_hall_standing_for_newcomers()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, lb, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        var town = await FoundAsync(a, 83, "空の村");
        Assert.Equal(ResultCode.Success, (await a.RequestAsync<TownExitRes>(new TownExitReq())).result);
        // The second exit fails because a no longer belongs to a town.
        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<TownExitRes>(new TownExitReq())).result);

        var other = await b.RequestAsync<TownInfoOtherRes>(new TownInfoOtherReq { uuid = town.Hall });
        Assert.Equal((ResultCode.Success, town.Uuid, 0), (other.result, other.uuid, other.memberNum));
        // Looks past the protocol at the region that holds the hall's tile, to show that the
        // building itself remains and not just the town's record.
        var region = server.Server.Grains.GetGrain<IRegionGrain>(FieldMath.RegionKeyOfTile(town.X, town.Y));
        Assert.NotNull(await region.GetObject(town.Hall));

        // The town has no member left who could invite, so b walks up to the hall to be let in.
        await b.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = town.X - 1, posY = town.Y });
        Assert.Equal(ResultCode.Success, (await b.RequestAsync<TownJoinRes>(new TownJoinReq { uuid = town.Uuid })).result);
        Assert.Equal([lb.playerUUID], await MembersAsync(b));
    }

    /// <summary>
    /// Zero, a negative number and a large number that no object has are all answered with
    /// SystemError.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(123456789)]
    public async Task Town_information_for_something_that_is_no_hall_opens_nothing(int uuid)
    {
        var (a, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        Assert.Equal(ResultCode.SystemError, (await a.RequestAsync<TownInfoOtherRes>(new TownInfoOtherReq { uuid = uuid })).result);
    }

    [Fact]
    public async Task A_restart_keeps_the_members_and_the_halls_town()
    {
        // The tokens are kept because they, not the connections, are what a player logs in with
        // after the restart.
        var (a, la, ta) = await server.NewPlayerAsync();
        var (b, lb, tb) = await server.NewPlayerAsync();
        var town = await FoundAsync(a, 85, "続く村");
        await a.RequestAsync<TownInviteRes>(new TownInviteReq { uuid = lb.playerUUID });
        await b.WaitForAsync<TownInviteEvent>(l => l.Count > 0);
        Assert.Equal(ResultCode.Success, (await b.RequestAsync<TownJoinRes>(new TownJoinReq { uuid = town.Uuid })).result);
        // Both clients belong to the old server, so they are closed before it stops. xUnit runs
        // the tests of one class one after another, so replacing the shared server disturbs no
        // other test here.
        await a.DisposeAsync();
        await b.DisposeAsync();

        await server.RestartAsync();

        // GamePort is read again from the new server, as it may differ from the old one.
        await using var b2 = await TestClient.ConnectAsync(server.Server.GamePort);
        var login = await b2.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = tb });
        // The login answer already names the town, so membership was restored from the data folder
        // before b2 asked about it.
        Assert.Equal((ResultCode.Success, town.Uuid), (login.result, login.townUUID));
        var info = await b2.RequestAsync<TownInfoRes>(new TownInfoReq());
        Assert.Equal("続く村", info.name);
        // The order of joining must survive too, not only the set of members.
        Assert.Equal([la.playerUUID, lb.playerUUID], info.members.Select(m => m.uuid));
        // The hall keeps its old uuid and still leads to the same town.
        var other = await b2.RequestAsync<TownInfoOtherRes>(new TownInfoOtherReq { uuid = town.Hall });
        Assert.Equal((ResultCode.Success, town.Uuid, 2), (other.result, other.uuid, other.memberNum));
        // A restored town must also accept changes, not merely be readable.
        Assert.Equal(ResultCode.Success, (await b2.RequestAsync<TownExitRes>(new TownExitReq())).result);
    }
}
