/*
 * Checks that what a player did is still there after the server restarts. The test moves, lays a
 * tile and places an object over one connection, restarts the server through the fixture, then
 * logs in again with the same token. What was seen before the restart serves as the expected state
 * afterwards, so the captures must come first.
 */
using Network;
using Tovalia.Server.Tests.Support;

namespace Tovalia.Server.Tests;

public sealed class RestartServer : ServerFixture
{
    /// <summary>
    /// The test covers about forty tiles in a single move, which needs a high walking limit.
    /// </summary>
    protected override void Configure(Hosting.ServerOptions options) => options.MaxTilesPerSecond = 100_000;
}

public sealed class DurabilityTests(RestartServer server) : IClassFixture<RestartServer>
{
    [Fact]
    public async Task A_restart_keeps_players_tiles_and_objects()
    {
        var name = server.UniqueName("keep");
        var (c, login, token) = await server.NewPlayerAsync(name);
        await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 40, posY = 3 });
        // Pick a plain ground tile near the player with no object on it.
        var maps = await c.WaitForAsync<FieldMapInfoEvent>(l => l.SelectMany(e => e.fieldTileMaps).Any(m => m.posX == 5));
        var chunks = maps.SelectMany(e => e.fieldTileMaps).ToList();
        var occupied = chunks.SelectMany(m => m.fieldObjects).Select(o => (o.posX, o.posY)).ToHashSet();
        // Accepts x from 31 to 49 and y from -4 to 10, and throws if no free tile of kind 2 is
        // among them.
        var spot = chunks.SelectMany(m => m.fieldTiles)
            .First(t => t.tileID == 2 && t.posX is > 30 and < 50 && Math.Abs(t.posY - 3) < 8 && !occupied.Contains((t.posX, t.posY)));
        var bag = await c.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq());

        // Overlay kind 3 (sand) and a box: the first such items of the starter bag.
        var tileRes = await c.RequestAsync<FieldTileCreateRes>(new FieldTileCreate { tileID = 3, mapX = spot.posX, mapY = spot.posY });
        Assert.Equal(ResultCode.Success, tileRes.result);
        var objRes = await c.RequestAsync<FieldObjectCreateRes>(new FieldObjectCreateReq { objectID = 30, posX = spot.posX, posY = spot.posY, subText = "残る" });
        Assert.Equal(ResultCode.Success, objRes.result);
        int bagCount = (await c.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).items.Count;
        // The bag must have shrunk, or the comparison after the restart could not tell a saved bag
        // from the untouched one.
        Assert.True(bagCount < bag.items.Count);
        await c.DisposeAsync();

        await server.RestartAsync();

        var again = await TestClient.ConnectAsync(server.Server.GamePort);
        await using var _a = again;
        var relog = await again.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
        Assert.Equal((ResultCode.Success, login.playerUUID, name), (relog.result, relog.playerUUID, relog.playerName));
        Assert.Equal((40, 3), (relog.posX, relog.posY));
        Assert.Equal(bagCount, (await again.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).items.Count);
        // Map chunks can come in several events, so this waits until one holds the changed tile.
        var after = await again.WaitForAsync<FieldMapInfoEvent>(l => l.SelectMany(e => e.fieldTileMaps).Any(m => m.fieldTiles.Any(t => t.posX == spot.posX && t.posY == spot.posY)));
        var all = after.SelectMany(e => e.fieldTileMaps).ToList();
        Assert.Contains(all.SelectMany(m => m.fieldTiles), t => t.posX == spot.posX && t.posY == spot.posY && t.tileID == 3);
        Assert.Contains(all.SelectMany(m => m.fieldObjects), o => o.posX == spot.posX && o.posY == spot.posY && o.subText == "残る" && o.ownerUUID == login.playerUUID);
        // The name is still held.
        var other = await server.BackendLoginAsync(Guid.NewGuid().ToString());
        // A fresh backend id asks for the name, so the refusal comes from the name and not from an
        // account that already has a player.
        Assert.Equal(ResultCode.GameError, (await again.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = other, playerName = name })).result);
        // Generated objects kept their ids.
        var afterByChunk = all.ToDictionary(m => (m.posX, m.posY));
        // Only chunks seen both before and after are compared. The first argument of Assert.Subset
        // is the larger set: every earlier uuid must still be present, while the box placed since
        // may be extra.
        foreach (var before in chunks.Where(m => afterByChunk.ContainsKey((m.posX, m.posY))))
            Assert.Subset(afterByChunk[(before.posX, before.posY)].fieldObjects.Select(o => o.uuid).ToHashSet(),
                before.fieldObjects.Select(o => o.uuid).ToHashSet());
    }
}
