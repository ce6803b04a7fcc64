using Network;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;
using Tovalia.Shared;

namespace Tovalia.Server.Tests;

/// <summary>Sessions hold only two regions besides what they see.</summary>
public sealed class TwoHeldRegionsServer : GatheringServer
{
    protected override void Configure(Hosting.ServerOptions options)
    {
        base.Configure(options);
        options.AttackDelayScale = 0.02;
        options.Gateway.MaxHeldRegions = 2;
    }
}

internal static class HeldRegions
{
    // Each spot's 5 × 5 chunk view lies inside one region, (0,0), (-1,0) and (-1,-1), all on the island.
    public static readonly (int X, int Y)[] Spots = [(45, 45), (-45, 45), (-45, -45)];

    /// <summary>A resource object the client has received in the view from <paramref name="spot"/>.</summary>
    public static async Task<FieldObjectGeneratePacket> ObjectInViewOfAsync(this TestClient c, GatheringServer server, (int X, int Y) spot)
    {
        bool Fits(FieldObjectGeneratePacket o) =>
            FieldMath.InView(spot.X, spot.Y, o.posX, o.posY) && o.hp > 2 * Combat.FistDamage
            && server.Rules.FieldObject(o.fieldObjectID)?.Type == GameDefine.eFieldObjectType.AutoCreate;
        var maps = await c.WaitForAsync<FieldMapInfoEvent>(l => l.SelectMany(e => e.fieldTileMaps).SelectMany(m => m.fieldObjects).Any(Fits));
        return maps.SelectMany(e => e.fieldTileMaps).SelectMany(m => m.fieldObjects).First(Fits);
    }

    public static async Task HitBesideAsync(this TestClient c, FieldObjectGeneratePacket o)
    {
        await c.StandAtAsync(o.posX + 1, o.posY);
        await Task.Delay(50); // past the fixture's shortened swing delay since this client's last hit
        Assert.Equal(ResultCode.Success, (await c.HitAsync(o.uuid)).result);
    }
}

/// <summary>A client keeps every chunk it was sent, so changes there must reach it after it walked away.</summary>
public sealed class HeldRegionTests(QuickSwingServer server) : IClassFixture<QuickSwingServer>
{
    [Fact]
    public async Task A_hit_in_a_region_the_player_left_still_reaches_it()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        var (start, far) = (HeldRegions.Spots[0], HeldRegions.Spots[2]);
        await a.StandAtAsync(start.X, start.Y);
        var rock = await a.ObjectInViewOfAsync(server, start);
        await a.StandAtAsync(far.X, far.Y);
        await a.ObjectInViewOfAsync(server, far); // the far view has loaded
        Assert.False(FieldMath.InView(far.X, far.Y, rock.posX, rock.posY));

        await b.HitBesideAsync(rock);
        await a.WaitHpAsync(rock.uuid, rock.hp - Combat.FistDamage);
    }
}

/// <summary>Past the bound the region left longest ago is dropped; the newer ones keep reporting.</summary>
public sealed class HeldRegionBoundTests(TwoHeldRegionsServer server) : IClassFixture<TwoHeldRegionsServer>
{
    [Fact]
    public async Task The_region_left_longest_ago_is_dropped_and_held_again_on_return()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        var objects = new List<FieldObjectGeneratePacket>();
        foreach (var spot in HeldRegions.Spots)
        {
            await a.StandAtAsync(spot.X, spot.Y);
            objects.Add(await a.ObjectInViewOfAsync(server, spot));
        }
        var (oldest, left, current) = (objects[0], objects[1], objects[2]);

        await b.HitBesideAsync(oldest);
        await b.HitBesideAsync(left);
        await b.HitBesideAsync(current);
        await a.WaitHpAsync(left.uuid, left.hp - Combat.FistDamage);
        await a.WaitHpAsync(current.uuid, current.hp - Combat.FistDamage);
        await b.WaitHpAsync(current.uuid, current.hp - Combat.FistDamage);
        await a.SettleAsync();
        Assert.DoesNotContain(a.Events<FieldObjectHPEvent>(), e => e.uuid == oldest.uuid);

        // Its chunks were forgotten: back there they are sent again and its changes arrive once more.
        int sentBefore = a.Events<FieldMapInfoEvent>().SelectMany(e => e.fieldTileMaps).Count(m => m.fieldObjects.Any(o => o.uuid == oldest.uuid));
        await a.StandAtAsync(HeldRegions.Spots[0].X, HeldRegions.Spots[0].Y);
        await a.WaitForAsync<FieldMapInfoEvent>(l => l.SelectMany(e => e.fieldTileMaps).Count(m => m.fieldObjects.Any(o => o.uuid == oldest.uuid)) > sentBefore);
        await b.HitBesideAsync(oldest);
        await a.WaitHpAsync(oldest.uuid, oldest.hp - 2 * Combat.FistDamage);
    }
}
