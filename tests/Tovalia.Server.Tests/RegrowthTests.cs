/*
 * Breaks rocks through a connected test client and checks what then happens on their tiles: a new
 * object of the same kind appears, nothing appears where a player has built, and a regrowth that
 * was pending at shutdown still happens after a restart. The tests claim a rock, stand next to it,
 * fell it with BreakAsync and then read the events the client has received. They share one
 * RegrowthServer, whose short delays keep the waits down to seconds.
 */
using Network;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;

namespace Tovalia.Server.Tests;

/// <summary>Quick swings, and felled resources grow back within two seconds.</summary>
public sealed class RegrowthServer : GatheringServer
{
    protected override void Configure(Hosting.ServerOptions options)
    {
        base.Configure(options);
        options.AttackDelayScale = 0.02;
        // Must stay well under the three seconds that Nothing_grows_back_where_a_player_has_built
        // waits, or that test would pass before a regrowth was even due.
        options.Regrowth = new RegrowthSettings(1.5, 1.5);
    }
}

public sealed class RegrowthTests(RegrowthServer server) : IClassFixture<RegrowthServer>
{
    /// <summary>
    /// Works out the number of hits from the hp in the packet, rounding up: were hp 25 and
    /// FistDamage 10, the loop would run at 25, 15 and 5, so three hits. The player must already
    /// stand beside the object, and nobody else may be hitting it.
    /// </summary>
    private static async Task BreakAsync(TestClient c, FieldObjectGeneratePacket obj)
    {
        for (int hp = obj.hp; hp > 0; hp -= Combat.FistDamage)
        {
            await Task.Delay(30);
            Assert.Equal(ResultCode.Success, (await c.HitAsync(obj.uuid)).result);
        }
        await c.WaitHpAsync(obj.uuid, 0);
    }

    /// <summary>
    /// Matches by tile, because the uuid of the regrown object is not known beforehand.
    /// </summary>
    private static Task<List<FieldObjectGenerateEvent>> WaitGrownAsync(TestClient c, FieldObjectGeneratePacket obj) =>
        c.WaitForAsync<FieldObjectGenerateEvent>(l => l.Any(e => (e.posX, e.posY) == (obj.posX, obj.posY)));

    [Fact]
    public async Task A_broken_rock_grows_back_on_its_tile_as_a_new_whole_object()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        var rock = await server.ClaimObjectAsync(a, _ => true);
        await a.StandAtAsync(rock.posX - 1, rock.posY);
        await BreakAsync(a, rock);

        var grown = (await WaitGrownAsync(a, rock)).Single(e => (e.posX, e.posY) == (rock.posX, rock.posY));
        Assert.Equal(rock.fieldObjectID, grown.fieldObjectID);
        Assert.NotEqual(rock.uuid, grown.uuid);
        var master = server.Rules.FieldObject(rock.fieldObjectID)!;
        Assert.Equal(master.Hp, grown.hp);
        Assert.Equal(ResultCode.Success, (await a.HitAsync(grown.uuid)).result);

        // A newcomer's chunk carries it.
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _c = c;
        await c.StandAtAsync(rock.posX, rock.posY - 1);
        var maps = await c.WaitForAsync<FieldMapInfoEvent>(l => l.SelectMany(e => e.fieldTileMaps).SelectMany(m => m.fieldObjects).Any(o => o.uuid == grown.uuid));
        Assert.Equal((rock.posX, rock.posY), maps.SelectMany(e => e.fieldTileMaps).SelectMany(m => m.fieldObjects).Where(o => o.uuid == grown.uuid).Select(o => (o.posX, o.posY)).First());
    }

    [Fact]
    public async Task Nothing_grows_back_where_a_player_has_built()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        // Outside the start area, where building is allowed.
        await a.StandAtAsync(40, 3);
        await a.WaitForAsync<FieldMapInfoEvent>(l => l.SelectMany(e => e.fieldTileMaps).Any(m => m.posX == 5));
        // Tiles 33 to 47 in x and -8 to 14 in y, around the spot where the player stands.
        var rock = await server.ClaimObjectAsync(a, o => o.posX is > 32 and < 48 && Math.Abs(o.posY - 3) < 12);
        await a.StandAtAsync(rock.posX - 1, rock.posY);
        await BreakAsync(a, rock);
        Assert.Equal(ResultCode.Success, (await a.RequestAsync<FieldObjectCreateRes>(
            new FieldObjectCreateReq { objectID = 30, posX = rock.posX, posY = rock.posY, subText = "ここは畑" })).result);

        await Task.Delay(TimeSpan.FromSeconds(3));
        await a.SettleAsync();
        var here = a.Events<FieldObjectGenerateEvent>().Where(e => (e.posX, e.posY) == (rock.posX, rock.posY)).ToList();
        // The player's own object is the one thing generated on the tile; a regrown rock would add
        // a second id to the list.
        Assert.Equal([(ushort)30], here.Select(e => e.fieldObjectID));
    }

    [Fact]
    public async Task A_regrowth_due_across_a_restart_still_happens()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        var rock = await server.ClaimObjectAsync(a, _ => true);
        await a.StandAtAsync(rock.posX - 1, rock.posY);
        await BreakAsync(a, rock);
        // Closed here by hand, not by await using, so that the player is gone before the server
        // restarts.
        await a.DisposeAsync();

        await server.RestartAsync();

        var (b, _, _) = await server.NewPlayerAsync();
        await using var _b = b;
        await b.StandAtAsync(rock.posX, rock.posY - 1);
        var chunk = FieldMath.ChunkOf(rock.posX, rock.posY);
        // The chunk has to arrive first, or InChunk would answer false merely because nothing had
        // been received yet.
        await b.WaitForAsync<FieldMapInfoEvent>(l => l.SelectMany(e => e.fieldTileMaps).Any(m => (m.posX, m.posY) == chunk));
        // Either it had grown before the chunk was sent, or it arrives as a new object.
        bool InChunk() => b.Events<FieldMapInfoEvent>().SelectMany(e => e.fieldTileMaps).SelectMany(m => m.fieldObjects)
            .Any(o => (o.posX, o.posY) == (rock.posX, rock.posY) && o.fieldObjectID == rock.fieldObjectID);
        if (!InChunk()) await WaitGrownAsync(b, rock);
    }
}
