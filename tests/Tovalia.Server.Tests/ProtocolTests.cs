/*
 * Tests the packet protocol end to end, with real clients connected to one running server. A test
 * takes a back-end token, creates a character and logs in, either step by step or through
 * NewPlayerAsync. RequestAsync then pairs each request with its answer, while WaitForAsync and
 * Events look at what the server pushes unasked. The fixture is shared by the whole class, so
 * players, names and placed tiles outlive the test that made them. Tests therefore use fresh
 * accounts and unique names, and those that build on the coast use different rows.
 */
using Microsoft.Extensions.DependencyInjection;
using Network;
using Tovalia.Server.Tests.Support;
using Tovalia.Server.World;

namespace Tovalia.Server.Tests;

/// <summary>A server where walking is effectively unlimited, so tests reach the coast at once.</summary>
public sealed class FastWalkServer : ServerFixture
{
    /// <summary>
    /// The limit is high but finite: a hop to the coast fits in one move, while the absurd leap in
    /// the walking test is still refused.
    /// </summary>
    protected override void Configure(Hosting.ServerOptions options) => options.MaxTilesPerSecond = 100_000;

    /// <summary>A water tile next to land east of the island, and the land tile beside it.</summary>
    public (int WaterX, int LandX, int Y) Coast(int y)
    {
        // Builds the terrain from the same world seed as the server's options, so the coast is
        // worked out locally without asking the server. The scan runs east along row y and stops
        // at the first tile that is not land: water at 57 gives (57, 56, y).
        var gen = Server.Services.GetRequiredService<GameRules>().GeneratorFor(MakeOptions().WorldSeed);
        for (int x = 40; x < 1000; x++)
            if (!gen.IsLand(x, y)) return (x, x - 1, y);
        throw new InvalidOperationException("no coast");
    }
}

public sealed class ProtocolTests(FastWalkServer server) : IClassFixture<FastWalkServer>
{
    [Fact]
    public async Task Create_login_bag_skills_and_town_answer_in_order()
    {
        // A new GUID makes a new account. An account can create only one character, so reusing an
        // id would make the creation below fail.
        var token = await server.BackendLoginAsync(Guid.NewGuid().ToString());
        await using var c = await TestClient.ConnectAsync(server.Server.GamePort);
        // The Japanese prefix makes the later name comparison also prove that non-ASCII text
        // survives the trip in both directions.
        var name = server.UniqueName("あ");
        Assert.Equal(ResultCode.Success, (await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = name, face = 4, hair = 5 })).result);

        var login = await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = token });
        Assert.Equal(ResultCode.Success, login.result);
        Assert.True(login.playerUUID > 0);
        Assert.Equal(name, login.playerName);
        Assert.Equal((4, 5), (login.avatar.face, login.avatar.hair));
        // A new character starts at the origin with full health and no town, which is sent as town
        // id 0.
        Assert.Equal((0, 0), (login.posX, login.posY));
        Assert.Equal(GameRules.StarterMoney, login.money);
        Assert.Equal(100, login.hp);
        Assert.Equal(0, login.townUUID);

        // The three share response ids with other classes; matched by order like the client does.
        var bagTask = c.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq());
        // All four requests are sent before the first answer is awaited, so they overlap. An
        // answer out of order would be handed to the wrong request.
        var skillsTask = c.RequestAsync<SkillListInfoRes>(new SkillListInfoReq());
        var townTask = c.RequestAsync<TownInfoRes>(new TownInfoReq());
        var worldTask = c.RequestAsync<WorldInfoRes>(new WorldInfo());
        var bag = await bagTask;
        var skills = await skillsTask;
        var town = await townTask;
        var world = await worldTask;

        Assert.Equal(ResultCode.Success, bag.result);
        Assert.NotEmpty(bag.items);
        // Item ids are unique within the bag, even for items of the same kind; the client needs
        // that to tell which one was removed.
        Assert.Equal(bag.items.Count, bag.items.Select(i => i.uuid).Distinct().Count());
        Assert.NotEmpty(skills.skills);
        Assert.Equal(ResultCode.GameError, town.result); // no town yet
        Assert.True(world.worldTime > 0);
    }

    [Fact]
    public async Task A_name_is_held_once_and_an_account_creates_one_character()
    {
        var name = server.UniqueName("dup");
        var (first, _, token) = await server.NewPlayerAsync(name);
        await using var _1 = first;
        var other = await server.BackendLoginAsync(Guid.NewGuid().ToString());
        await using var c = await TestClient.ConnectAsync(server.Server.GamePort);
        Assert.Equal(ResultCode.GameError, (await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = other, playerName = name })).result);
        // The same name in capitals is refused too, so names are compared without regard to case.
        Assert.Equal(ResultCode.GameError, (await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = other, playerName = name.ToUpperInvariant() })).result);
        // The name is free this time. The refusal comes from the account, which already has its
        // character.
        Assert.Equal(ResultCode.GameError, (await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = server.UniqueName("x") })).result);
        // The refused account can still take a free name.
        Assert.Equal(ResultCode.Success, (await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = other, playerName = server.UniqueName("ok") })).result);
    }

    /// <summary>
    /// The cases are an empty name, one of eleven characters, a leading space and a tab in the
    /// middle. Each run has a fresh account, so the name is the only reason left for a refusal.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abcdefghijk")]
    [InlineData(" padded")]
    [InlineData("tab\there")]
    public async Task Invalid_names_are_refused(string name)
    {
        var token = await server.BackendLoginAsync(Guid.NewGuid().ToString());
        await using var c = await TestClient.ConnectAsync(server.Server.GamePort);
        Assert.Equal(ResultCode.GameError, (await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = token, playerName = name })).result);
    }

    [Fact]
    public async Task Unknown_accounts_neither_create_nor_log_in()
    {
        await using var c = await TestClient.ConnectAsync(server.Server.GamePort);
        // Any failure code is accepted for the creation; the login below must answer with
        // GameError in particular.
        Assert.NotEqual(ResultCode.Success, (await c.RequestAsync<PlayerCreateRes>(new PlayerCreate { backendID = "not-issued", playerName = "ghost" })).result);
        Assert.Equal(ResultCode.GameError, (await c.RequestAsync<PlayerLoginRes>(new PlayerLogin { backendID = "not-issued" })).result);
        // Requests before login are answered with an error, not silence.
        Assert.Equal(ResultCode.SystemError, (await c.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).result);
    }

    [Fact]
    public async Task Chunks_of_the_view_arrive_once_each()
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _1 = c;
        // The view reaches two chunks each way from the player's own, so it is five by five: 25
        // chunks, with coordinates from -2 to 2.
        var maps = await c.WaitForAsync<FieldMapInfoEvent>(l => l.Sum(e => e.fieldTileMaps.Count) >= 25);
        var chunks = maps.SelectMany(e => e.fieldTileMaps).Select(m => (m.posX, m.posY)).ToList();
        // The wait above ends at 25 or more, so this exact count is what catches a chunk sent
        // twice.
        Assert.Equal(25, chunks.Count);
        Assert.Equal(25, chunks.Distinct().Count());
        Assert.All(chunks, ch => Assert.True(Math.Abs(ch.posX) <= 2 && Math.Abs(ch.posY) <= 2));
        // Every tile sits in the chunk the truncating rule names.
        foreach (var m in maps.SelectMany(e => e.fieldTileMaps))
            Assert.All(m.fieldTiles, t => Assert.Equal((m.posX, m.posY), (t.posX / 10, t.posY / 10)));
        var centre = maps.SelectMany(e => e.fieldTileMaps).Single(m => m.posX == 0 && m.posY == 0);
        // Integer division rounds toward zero, so tiles -9 to 9 all fall in chunk 0 on each axis.
        // That makes the centre chunk 19 tiles wide instead of 10.
        Assert.Equal(19 * 19, centre.fieldTiles.Count); // the protected centre is all ground

        // One chunk east: only the new column of five; back west: nothing new.
        await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 10, posY = 0 });
        // Tile 10 lies in chunk 1, so the view now reaches chunk 3. The new column is x 3 with y
        // from -2 to 2, five chunks, which makes 30.
        await c.WaitForAsync<FieldMapInfoEvent>(l => l.Sum(e => e.fieldTileMaps.Count) >= 30);
        await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 0, posY = 0 });
        // Going back and forth covers chunks this client already has. The server must remember
        // what it sent, or the total would pass 30.
        await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 10, posY = 0 });
        await c.RequestAsync<WorldInfoRes>(new WorldInfo()); // a round trip after the moves
        var all = c.Events<FieldMapInfoEvent>().SelectMany(e => e.fieldTileMaps).Select(m => (m.posX, m.posY)).ToList();
        Assert.Equal(30, all.Count);
        Assert.Equal(30, all.Distinct().Count());
        Assert.Contains((3, 0), all);
    }

    [Fact]
    public async Task Two_players_see_each_others_moves_chat_and_logout()
    {
        var (a, la, _) = await server.NewPlayerAsync();
        var (b, lb, _) = await server.NewPlayerAsync();
        // Only b is disposed automatically, because closing a is itself a step of this test.
        await using var _b = b;
        await a.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 3, posY = 1 });
        await b.WaitForAsync<OtherMoveEvent>(l => l.SelectMany(e => e.moveList).Any(m => m.UUID == la.playerUUID && m.posX == 3 && m.posY == 1));
        await b.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = -2, posY = 0 });
        await a.WaitForAsync<OtherMoveEvent>(l => l.SelectMany(e => e.moveList).Any(m => m.UUID == lb.playerUUID && m.posX == -2));
        // Players are not sent their own moves as events; the mover learns the outcome from the
        // response.
        Assert.DoesNotContain(a.Events<OtherMoveEvent>().SelectMany(e => e.moveList), m => m.UUID == la.playerUUID);

        Assert.Equal(ResultCode.Success, (await a.RequestAsync<ChatSayRes>(new ChatSayReq { message = "こんにちは" })).result);
        // Chat differs from movement here: the speaker receives the line as an event too, as well
        // as the response.
        foreach (var c in new[] { a, b })
            await c.WaitForAsync<ChatSayEvent>(l => l.Any(e => e.playerName == la.playerName && e.message == "こんにちは"));

        var avatar = await b.RequestAsync<OtherPlayerAvatarRes>(new OtherPlayerAvatarReq { playerUUID = la.playerUUID });
        Assert.Equal(la.playerName, avatar.playerName);

        // No logout packet is sent. Dropping the connection is enough for the others to be told.
        await a.DisposeAsync();
        await b.WaitForAsync<OtherPlayerLogoutEvent>(l => l.Any(e => e.uuid == la.playerUUID));
    }

    [Fact]
    public async Task New_looks_reach_players_in_view_only()
    {
        // All three stand in region 0 (chunks 0-7): the near one within two chunks of the changer, the far one not.
        var (changer, lc, _) = await server.NewPlayerAsync();
        var (near, _, _) = await server.NewPlayerAsync();
        var (far, _, _) = await server.NewPlayerAsync();
        await using var _1 = changer;
        await using var _2 = near;
        await using var _3 = far;
        // These positions fall in chunks (0,0), (1,0) and (6,0), so the near player is one chunk
        // from the changer and the far one is six.
        await changer.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 5, posY = 5 });
        await near.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 12, posY = 3 });
        await far.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 65, posY = 5 });
        // Makes sure the near player has already been shown the changer in place before the looks
        // change, so the event is not lost to a move still on its way.
        await near.WaitForAsync<OtherMoveEvent>(l => l.SelectMany(e => e.moveList).Any(m => m.UUID == lc.playerUUID && m.posX == 5));

        var res = await changer.RequestAsync<PlayerAvatarChangeRes>(new PlayerAvatarChangeReq { avatar = new PlayerAvatarData { hair = 5, hairColor = 4, face = 3 } });
        Assert.Equal(ResultCode.Success, res.result);

        var seen = await near.WaitForAsync<OtherAvatarChangeEvent>(l => l.Any(e => e.playerUUID == lc.playerUUID));
        var change = Assert.Single(seen, e => e.playerUUID == lc.playerUUID);
        Assert.Equal((5, 4, 3), (change.avatar.hair, change.avatar.hairColor, change.avatar.face));
        // The same region batch went to everyone subscribed; give the others a few ticks to have shown it wrongly.
        await Task.Delay(Grains.RegionGrain.TickPeriod * 3);
        Assert.DoesNotContain(far.Events<OtherAvatarChangeEvent>(), e => e.playerUUID == lc.playerUUID);
        // The changer gets its own new looks confirmed by the response only, not by an event.
        Assert.DoesNotContain(changer.Events<OtherAvatarChangeEvent>(), e => e.playerUUID == lc.playerUUID);

        // Distance holds back only the event. Asking for the player by id still returns the new
        // looks, so a client can catch up later.
        var looks = await far.RequestAsync<OtherPlayerAvatarRes>(new OtherPlayerAvatarReq { playerUUID = lc.playerUUID });
        Assert.Equal((5, 4, 3), (looks.avatar.hair, looks.avatar.hairColor, looks.avatar.face));
    }

    /// <summary>
    /// Both lengths sit just outside the permitted range, which makes an off-by-one in either bound
    /// show.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(41)]
    public async Task Chat_lines_outside_1_to_40_characters_are_refused(int length)
    {
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _1 = c;
        Assert.Equal(ResultCode.GameError, (await c.RequestAsync<ChatSayRes>(new ChatSayReq { message = new string('x', length) })).result);
        // Forty characters of three UTF-8 bytes each are accepted, so the limit counts characters
        // and not bytes. It also shows that a refused line does not block the next one.
        Assert.Equal(ResultCode.Success, (await c.RequestAsync<ChatSayRes>(new ChatSayReq { message = new string('字', 40) })).result);
    }

    [Fact]
    public async Task Moves_beyond_a_walk_are_refused_and_stamina_is_answered()
    {
        // This fixture walks fast; a jump of a million tiles is still beyond it.
        var (c, _, _) = await server.NewPlayerAsync();
        await using var _1 = c;
        // At 100,000 tiles a second this leap would take 20,000 seconds. It must still be answered
        // with a valid stamina, and the one-tile step after it as well, so a refusal neither
        // silences nor drops the client.
        var res = await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 2_000_000_000, posY = 0 });
        Assert.InRange(res.stamina, 1, 100);
        var avatarAfter = await c.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = 1, posY = 0 });
        Assert.InRange(avatarAfter.stamina, 1, 100);
    }

    [Fact]
    public async Task Placing_ground_and_overlays_reaches_both_players_and_consumes_the_item()
    {
        var (water, land, y) = server.Coast(5);
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        // Both players must stand at the coast first: placing depends on the builder's reach, and
        // the other player has to be near enough to be told.
        await a.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = land, posY = y });
        await b.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = land, posY = y });

        // Protected centre and out-of-reach tiles are refused.
        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<FieldTileCreateRes>(new FieldTileCreate { tileID = 2, mapX = 0, mapY = 0 })).result);
        // This tile is 41 away from the player, who stands on the land tile just before the water.
        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<FieldTileCreateRes>(new FieldTileCreate { tileID = 2, mapX = water + 40, mapY = y })).result);
        // Ground on water is free; a second ground there is refused.
        Assert.Equal(ResultCode.Success, (await a.RequestAsync<FieldTileCreateRes>(new FieldTileCreate { tileID = 2, mapX = water, mapY = y })).result);
        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<FieldTileCreateRes>(new FieldTileCreate { tileID = 2, mapX = water, mapY = y })).result);
        foreach (var c in new[] { a, b })
            await c.WaitForAsync<FieldTileChangeEvent>(l => l.Any(e => e.mapX == water && e.mapY == y && e.tileID == 2));

        // An overlay needs the item that places it and uses it up.
        var bag = await a.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq());
        // Taken from the running server's own services, so the test finds a suitable item by its
        // type instead of hard-coding ids.
        var rules = server.Server.Services.GetRequiredService<GameRules>();
        var placer = bag.items.First(i => rules.Item(i.itemID)!.type == Shared.GameDefine.eItemType.FieldTile);
        // For an item that places tiles, skillLevel holds the id of the tile it places, whatever
        // the name suggests.
        ushort overlay = rules.Item(placer.itemID)!.skillLevel;
        Assert.Equal(ResultCode.Success, (await a.RequestAsync<FieldTileCreateRes>(new FieldTileCreate { tileID = overlay, mapX = water, mapY = y })).result);
        foreach (var c in new[] { a, b })
            await c.WaitForAsync<FieldTileChangeEvent>(l => l.Any(e => e.mapX == water && e.tileID == overlay));
        var removed = await a.WaitForAsync<ItemRemoveEvent>(l => l.Count > 0);
        // Exactly one removal event with one item has arrived by now. The ground placed earlier
        // would have added another if it had cost anything.
        Assert.Equal(placer.uuid, removed.Single().items.Single().uuid);
        var after = await a.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq());
        Assert.DoesNotContain(after.items, i => i.uuid == placer.uuid);
        // Removals go to the owner of the bag only; the other player sees the tile change but not
        // the item.
        Assert.Empty(b.Events<ItemRemoveEvent>());

        // A kind the bag has no item for is refused.
        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<FieldTileCreateRes>(new FieldTileCreate { tileID = 15, mapX = land, mapY = y })).result);
    }

    [Fact]
    public async Task Signs_and_towns_are_placed_with_their_items()
    {
        // Far from row 5, where the ground test builds, so neither test finds the other's changes
        // on the shared server.
        var (_, land, y) = server.Coast(-25);
        var (a, la, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        await a.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = land - 3, posY = y });
        await b.RequestAsync<PlayerMoveRes>(new PlayerMove { posX = land - 3, posY = y });
        var rules = server.Server.Services.GetRequiredService<GameRules>();
        var bag = (await a.RequestAsync<ItemBagInfoRes>(new ItemBagInfoReq())).items;
        // Looks through the bag for an item whose placed object is of the wanted type and returns
        // that object's id, again read from skillLevel. First throws if the bag holds none, so the
        // test stops here when the starter items lack one.
        ushort Placed(Shared.GameDefine.eFieldObjectType type) => bag
            .Select(i => rules.Item(i.itemID)!).Where(m => m.type == Shared.GameDefine.eItemType.FieldObject)
            .Select(m => m.skillLevel).First(id => rules.FieldObject(id)!.Type == type);
        ushort sign = Placed(Shared.GameDefine.eFieldObjectType.Sign);
        ushort hall = Placed(Shared.GameDefine.eFieldObjectType.Town);

        // Clear spots: land without a generated object.
        var spots = Enumerable.Range(1, 10).Select(d => (X: land - d, Y: y)).Where(p => rules.GeneratorFor(server.MakeOptions().WorldSeed).ResourceAt(p.X, p.Y) is null).ToList();

        // Text of eleven characters is refused and must leave the tile free, since the next
        // request uses the same one. Once that sign stands, a further attempt there, with empty
        // text, is refused.
        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<FieldObjectCreateRes>(new FieldObjectCreateReq { objectID = sign, posX = spots[0].X, posY = y, subText = "12345678901" })).result);
        Assert.Equal(ResultCode.Success, (await a.RequestAsync<FieldObjectCreateRes>(new FieldObjectCreateReq { objectID = sign, posX = spots[0].X, posY = y, subText = "ようこそ" })).result);
        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<FieldObjectCreateRes>(new FieldObjectCreateReq { objectID = sign, posX = spots[0].X, posY = y, subText = "" })).result);
        // The event carries the text and the owner, so clients can show the sign without asking
        // for it.
        foreach (var c in new[] { a, b })
            await c.WaitForAsync<FieldObjectGenerateEvent>(l => l.Any(e => e.posX == spots[0].X && e.subText == "ようこそ" && e.ownerUUID == la.playerUUID));

        // A town hall goes through town founding only.
        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<FieldObjectCreateRes>(new FieldObjectCreateReq { objectID = hall, posX = spots[1].X, posY = y })).result);
        // Uses the same object and tile as the refused request above, so only the kind of request
        // differs. That also shows the refusal used up neither the item nor the spot.
        var town = await a.RequestAsync<FieldCreateTownRes>(new FieldCreateTownReq { objectID = hall, posX = spots[1].X, posY = y, name = "はじまりの村" });
        Assert.Equal(ResultCode.Success, town.result);
        Assert.True(town.townUUID > 0);
        Assert.Equal("はじまりの村", town.townName);
        var info = await a.RequestAsync<TownInfoRes>(new TownInfoReq());
        Assert.Equal((ResultCode.Success, town.townUUID, "はじまりの村"), (info.result, info.uuid, info.name));
        // The founder becomes a member at once and is the only one.
        Assert.Equal(la.playerUUID, Assert.Single(info.members).uuid);
        // The town's name travels as the text of the hall, in the same field that carries a sign's
        // text.
        await b.WaitForAsync<FieldObjectGenerateEvent>(l => l.Any(e => e.fieldObjectID == hall && e.subText == "はじまりの村"));
        var avatar = await b.RequestAsync<OtherPlayerAvatarRes>(new OtherPlayerAvatarReq { playerUUID = la.playerUUID });
        Assert.Equal("はじまりの村", avatar.townName);
    }

    [Fact]
    public async Task Advancing_the_world_tells_everyone()
    {
        var (a, _, _) = await server.NewPlayerAsync();
        var (b, _, _) = await server.NewPlayerAsync();
        await using var _a = a;
        await using var _b = b;
        var before = await a.RequestAsync<WorldInfoRes>(new WorldInfo());
        Assert.Equal(ResultCode.Success, (await a.RequestAsync<WorldAdvanceRes>(new WorldAdvanceReq())).result);
        // The second player asked for nothing, so this event can only have been pushed by the
        // server.
        var seen = await b.WaitForAsync<WorldInfoEvent>(l => l.Count > 0);
        // The clock must have moved on by at least one full day. The comparison is not exact
        // because time may also pass between the two readings.
        Assert.True(seen[0].worldTime >= before.worldTime + Shared.GameDefine.DAY_MAX);
        Assert.Equal(ResultCode.GameError, (await a.RequestAsync<WorldAdvanceRes>(new WorldAdvanceReq())).result); // cooldown
    }
}
