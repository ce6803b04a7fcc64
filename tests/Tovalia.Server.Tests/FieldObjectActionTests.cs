using Microsoft.Extensions.DependencyInjection;
using Network;
using Tovalia.Server.Grains;
using Tovalia.Server.Model;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;

namespace Tovalia.Server.Tests;

/// <summary>
/// Switching gates and lamps: who may, what the object becomes, and that refused requests change nothing.
/// Each case stands on its own coast row so the cases never share a tile.
/// </summary>
public sealed class FieldObjectActionTests(FastWalkServer server) : IClassFixture<FastWalkServer>
{
    private const ushort GateClosed = 40, GateOpen = 41, LampOff = 42, LampOn = 43, Sign = 30;
    private static int nextUuid_ = 2_000_000_000;

    public enum Owner { Self, Stranger, Nobody }

    /// <summary>Places an object straight into its region, as a build by <paramref name="ownerUuid"/> would leave it.</summary>
    private async Task<FieldObjectState> PlaceAsync(ushort kind, int x, int y, int ownerUuid)
    {
        var obj = new FieldObjectState(Interlocked.Increment(ref nextUuid_), kind, x, y, 100, "", 0, ownerUuid);
        var region = server.Server.Grains.GetGrain<IRegionGrain>(FieldMath.RegionKeyOfTile(x, y));
        Assert.Equal(ResultCode.Success, await region.AddObject(obj));
        return obj;
    }

    /// <summary>A land tile without a generated object, a few tiles inland from the coast of row <paramref name="y"/>.</summary>
    private (int X, int Y) ClearLand(int y)
    {
        var (_, land, _) = server.Coast(y);
        var gen = server.Server.Services.GetRequiredService<GameRules>().GeneratorFor(server.MakeOptions().WorldSeed);
        for (int x = land - 2; x > land - 12; x--)
            if (gen.IsLand(x, y) && gen.ResourceAt(x, y) is null) return (x, y);
        throw new InvalidOperationException("no clear land");
    }

    [Theory]
    [InlineData(GateClosed, Owner.Self, ResultCode.Success, GateOpen, 41)]
    [InlineData(LampOn, Owner.Self, ResultCode.Success, LampOff, 43)]
    [InlineData(LampOff, Owner.Stranger, ResultCode.GameError, LampOff, 45)]   // not the owner's, no shared town
    [InlineData(GateClosed, Owner.Nobody, ResultCode.GameError, GateClosed, 47)]
    [InlineData(Sign, Owner.Self, ResultCode.GameError, Sign, 49)]             // not a switchable kind
    public async Task A_switch_turns_the_object_into_its_other_state_for_its_owner_only(
        ushort kind, Owner owner, ResultCode expected, ushort after, int row)
    {
        var (a, la, _) = await server.NewPlayerAsync();
        var (b, lb, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        var (x, y) = ClearLand(row);
        await a.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x + 1, posY = y });
        await b.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x + 1, posY = y });
        int ownerUuid = owner switch { Owner.Self => la.playerUUID, Owner.Stranger => lb.playerUUID, _ => 0 };
        var obj = await PlaceAsync(kind, x, y, ownerUuid);
        await a.WaitForAsync<FieldObjectGenerateEvent>(l => l.Any(e => e.uuid == obj.Uuid));

        var res = await a.RequestAsync<FieldObjectActionRes>(new FieldObjectActionReq { objUUID = obj.Uuid });
        Assert.Equal(expected, res.result);

        if (expected == ResultCode.Success)
        {
            // Both players see it replaced on its tile, with its UUID, owner and hit points kept.
            foreach (var c in new[] { a, b })
            {
                var events = await c.WaitForAsync<FieldObjectGenerateEvent>(l => l.Any(e => e.uuid == obj.Uuid && e.fieldObjectID == after));
                var e = events.Last(e => e.uuid == obj.Uuid);
                Assert.Equal((x, y, obj.Hp, la.playerUUID), (e.posX, e.posY, e.hp, e.ownerUUID));
            }
            // And back again.
            Assert.Equal(ResultCode.Success, (await a.RequestAsync<FieldObjectActionRes>(new FieldObjectActionReq { objUUID = obj.Uuid })).result);
            await a.WaitForAsync<FieldObjectGenerateEvent>(l => l.Count(e => e.uuid == obj.Uuid && e.fieldObjectID == kind) >= 2);
        }
        else
        {
            await a.SettleAsync();
            Assert.Single(a.Events<FieldObjectGenerateEvent>(), e => e.uuid == obj.Uuid);
        }
        var region = server.Server.Grains.GetGrain<IRegionGrain>(FieldMath.RegionKeyOfTile(x, y));
        // Switched there and back, or never switched: the stored kind is the first one either way.
        Assert.Equal(kind, (await region.GetObject(obj.Uuid))!.ObjectId);
    }

    [Fact]
    public async Task Unknown_and_far_away_objects_are_refused()
    {
        var (a, la, _) = await server.NewPlayerAsync();
        await using var _a = a;
        var (x, y) = ClearLand(51);
        await a.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x, posY = y });
        var gate = await PlaceAsync(GateClosed, x, y, la.playerUUID);

        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<FieldObjectActionRes>(new FieldObjectActionReq { objUUID = 0 })).result);
        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<FieldObjectActionRes>(new FieldObjectActionReq { objUUID = -7 })).result);
        await a.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = x, posY = y + GameRules.PlaceReach + 20 });
        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<FieldObjectActionRes>(new FieldObjectActionReq { objUUID = gate.Uuid })).result);
        var stored = await server.Server.Grains.GetGrain<IRegionGrain>(FieldMath.RegionKeyOfTile(x, y)).GetObject(gate.Uuid);
        Assert.Equal(GateClosed, stored!.ObjectId);
    }
}
