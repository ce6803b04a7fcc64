/*
 * Drives FieldManager directly with map, tile and object events and checks what it stores, draws
 * and converts. Stored tiles keep absolute coordinates in chunks of ten, while the terrain and
 * terrainOver layers are drawn relative to the current chunk, so many checks compare the two. Each
 * test starts with NewField, which builds a fresh game scene. Tiles can be checked right after
 * their event, but objects only after the host has run frames. One test connects to a
 * FakeGameServer to count the requests that are sent.
 */
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Field;

public sealed class FieldManagerTests
{
    private static FieldManager NewField(out HeadlessHost host)
    {
        // Each call sets up a new host and scene, so the FieldManager returned holds no chunks
        // from another test.
        host = TestWorld.NewHost();
        GameSceneBuilder.Build();
        host.Step();
        return FieldManager.Instance!;
    }

    /// <summary>
    /// Tile positions are absolute, not relative to the chunk: tile (25, 25) goes with chunk (2,
    /// 2). Nothing here checks that they match, so the caller must.
    /// </summary>
    private static FieldTileMapPacket Chunk(int cx, int cy, params (int x, int y, ushort id)[] tiles) => new()
    {
        posX = cx,
        posY = cy,
        fieldTiles = tiles.Select(t => new FieldTilePacket(t.id, t.x, t.y)).ToList(),
    };

    private static FieldMapInfoEvent Map(params FieldTileMapPacket[] chunks) => new() { fieldTileMaps = [.. chunks] };

    /// <summary>
    /// C# integer division rounds toward zero, so chunk 0 covers tiles -9 to 9 on an axis and chunk
    /// -1 covers -19 to -10. Thus -5 / 10 gives 0, and -19 / 10 gives -1.
    /// </summary>
    [Theory]
    [InlineData(-5, 3, 0, 0)]
    [InlineData(-10, 3, -1, 0)]
    [InlineData(9, -9, 0, 0)]
    [InlineData(10, -19, 1, -1)]
    [InlineData(-20, -20, -2, -2)]
    public void Tiles_are_looked_up_in_the_chunk_of_truncating_division(int x, int y, int cx, int cy)
    {
        var field = NewField(out _);
        // Chunks no case expects are loaded as well. Rounding down would put (9, -9) in chunk (0,
        // -1), and since that exists the test would see a wrong chunk instead of null.
        field.RecvFieldMap(Map(Chunk(0, 0), Chunk(-1, 0), Chunk(1, -1), Chunk(-2, -2), Chunk(0, -1), Chunk(-1, -1)));
        var map = field.GetMapByTilePos(x, y);
        Assert.NotNull(map);
        Assert.Equal((cx, cy), (map.PosX, map.PosY));
    }

    [Fact]
    public void A_second_map_event_for_a_known_chunk_changes_nothing()
    {
        var field = NewField(out _);
        field.RecvFieldMap(Map(Chunk(0, 0, (1, 1, 2))));
        // The second event differs in both ways that matter: another kind on a known tile, and a
        // tile that was not there before. Kind 5 would also draw on the overlay, so the empty
        // overlay below shows that it was not drawn either.
        field.RecvFieldMap(Map(Chunk(0, 0, (1, 1, 5), (2, 2, 3))));
        Assert.Single(field.TileMaps);
        Assert.Equal(2, field.GetTileByTilePos(new Point(1, 1))!.TileID);
        Assert.Null(field.GetTileByTilePos(new Point(2, 2)));
        Assert.Null(field.terrainOver!.GetTile(new Point(1, 1)));
        Assert.Single(field.terrain!.Cells);
    }

    [Fact]
    public void A_tile_change_from_an_overlay_kind_to_grass_draws_grass_and_clears_the_overlay()
    {
        var field = NewField(out _);
        // Kind 5 is an overlay kind: one stored tile is drawn twice, as grass (kind 2) on the
        // ground layer and as itself on the layer above.
        field.RecvFieldMap(Map(Chunk(0, 0, (4, 6, 5))));
        var cell = new Point(4, 6);
        Assert.Same(field.tileBases[2], field.terrain!.GetTile(cell));
        Assert.Same(field.tileBases[5], field.terrainOver!.GetTile(cell));

        // The ground already shows grass, so what this change must do is clear the upper layer;
        // otherwise the old overlay would stay visible over a tile stored as kind 2.
        field.RecvTileChange(new FieldTileChangeEvent { mapX = 4, mapY = 6, tileID = 2 });
        Assert.Same(field.tileBases[2], field.terrain.GetTile(cell));
        Assert.Null(field.terrainOver.GetTile(cell));
        Assert.Equal(2, field.GetTileByTilePos(cell)!.TileID);
    }

    [Fact]
    public void Events_for_unknown_chunks_and_undrawable_kinds_are_kept_out_of_the_layers()
    {
        var field = NewField(out _);
        // Tile (50, 50) belongs to chunk (5, 5), which was never received. The change is dropped
        // and does not create a chunk to hold it.
        field.RecvTileChange(new FieldTileChangeEvent { mapX = 50, mapY = 50, tileID = 2 });
        Assert.Empty(field.TileMaps);

        field.RecvFieldMap(Map(Chunk(0, 0)));
        field.RecvTileChange(new FieldTileChangeEvent { mapX = 3, mapY = 3, tileID = 999 });
        Assert.Equal(999, field.GetTileByTilePos(new Point(3, 3))!.TileID);   // stored
        Assert.Null(field.terrain!.GetTile(new Point(3, 3)));                 // not drawn
    }

    [Fact]
    public void Moving_by_nothing_does_not_redraw_but_forcing_the_same_chunk_does()
    {
        var field = NewField(out _);
        // The count is compared with its value after setup, because building the scene may already
        // have drawn the field.
        var before = field.RedrawCount;
        field.MoveCurrentMap(Point.Zero);
        Assert.Equal(before, field.RedrawCount);
        field.ForceMoveCurrentMap(field.CurrentPos);
        Assert.Equal(before + 1, field.RedrawCount);
        // MoveCurrentMap takes a step in chunks, whereas ForceMoveCurrentMap takes the chunk
        // itself. From (0, 0) the step leads to chunk (1, -2), whose tile origin is ten times
        // that.
        field.MoveCurrentMap(new Point(1, -2));
        Assert.Equal((new Point(1, -2), new Point(10, -20)), (field.CurrentPos, field.CurrentTilePos));
    }

    [Fact]
    public void The_redraw_keeps_five_by_five_chunks_around_the_current_map_and_draws_relative_to_it()
    {
        var field = NewField(out _);
        // Chunk (3, 0) is three away from the centre, one too many, so it is kept but inactive and
        // its tile is not drawn. That leaves two cells on the ground layer.
        field.RecvFieldMap(Map(Chunk(0, 0, (0, 0, 2)), Chunk(2, 2, (25, 25, 1)), Chunk(3, 0, (30, 0, 2))));
        field.ForceMoveCurrentMap(Point.Zero);
        Assert.Equal([true, true, false], field.TileMaps.Select(m => m.SceneObject.ActiveSelf));
        Assert.Equal(2, field.terrain!.Count);

        // From chunk (1, 0) the three chunks are at most two away on each axis, so the far one
        // becomes active without a new map event.
        field.MoveCurrentMap(new Point(1, 0));
        Assert.Equal([true, true, true], field.TileMaps.Select(m => m.SceneObject.ActiveSelf));
        Assert.Same(field.tileBases[2], field.terrain.GetTile(new Point(20, 0)));   // tile 30 at cell 30 - 10
        Assert.Same(field.tileBases[2], field.terrain.GetTile(new Point(-10, 0)));  // tile 0
    }

    [Fact]
    public void Conversions_place_cell_zero_at_world_zero_half_and_the_origin_shift_by_whole_chunks()
    {
        var field = NewField(out _);
        Assert.Equal(new Vector2(0f, 0.5f), field.GetWorldPosByTilePos(Point.Zero));
        // The overload taking a tuple of three does not add the half unit in height that the Point
        // overload adds.
        Assert.Equal(new Vector2(10f, 0f), field.GetWorldPosByTilePos((10, 0, 0)));
        Assert.Equal(new Vector2(-20f, 30f), field.GetWorldPosByTilePos((-20, 30, 0)));

        // A player at cell (-9, 0) keeps the origin; at cell (10, 0) it moves by one chunk.
        Assert.Equal(0, field.GetTilePosByWorldPos(new Vector2(-9f, 0.5f)).X / 10);
        var cell = field.GetTilePosByWorldPos(new Vector2(10f, 0.5f));
        Assert.Equal(new Point(1, 0), new Point(cell.X / 10, cell.Y / 10));

        // Chunk (-3, 2) has its origin at tile (-30, 20), so cell (-1, 4) is tile (-31, 24). The
        // second check goes back: -31 + 30 = -1, and 24 - 20 + 0.5 = 4.5.
        field.ForceMoveCurrentMap(new Point(-3, 2));
        Assert.Equal(new Point(-31, 24), field.GetCurrentTilePosByWorldPos(field.GetWorldPosByTilePos(new Point(-1, 4))));
        Assert.Equal(new Vector2(-1f, 4.5f), field.GetCurrentWorldPosByTilePos(new Point(-31, 24)));
    }

    [Fact]
    public void Water_has_no_tile()
    {
        var field = NewField(out _);
        field.RecvFieldMap(Map(Chunk(0, 0, (1, 0, 2))));
        Assert.Null(field.GetCurrentTileByWorldPos(new Vector2(0f, 0.5f)));
        Assert.Equal(2, field.GetCurrentTileByWorldPos(new Vector2(1f, 0.5f))!.TileID);
        // World x -40 lies in chunk (-4, 0), which is not loaded. It gives null just as water
        // does, so null alone does not tell a caller which of the two it is.
        Assert.Null(field.GetCurrentTileByWorldPos(new Vector2(-40f, 0.5f)));
    }

    [Fact]
    public void Ground_is_asked_for_only_over_water_and_a_tile_always()
    {
        using var server = new FakeGameServer();
        // The answer is registered before the client connects, so no request can arrive without
        // one.
        server.Answer(PacketID.FieldTileCreate, () => new FieldTileCreateRes());
        var field = NewField(out var host);
        TestWorld.Connect(host, server);
        field.RecvFieldMap(Map(Chunk(0, 0, (1, 0, 2))));

        // Three calls make two requests: ground on an existing tile sends nothing, a tile is
        // requested although one is there, and ground at (2, 0) is over water.
        field.CreateGround(new Vector2(1f, 0.5f));   // tile (1, 0) exists
        field.CreateTile(new Vector2(1f, 0.5f), 5);
        field.CreateGround(2, 0);
        Assert.True(host.RunReal(() => server.Requests.Count == 2));
        // The wait above ends as soon as two requests are in, so a little more time is run to let
        // a wrong third one show up.
        host.RunReal(() => false, 0.1);
        Assert.Equal([PacketID.FieldTileCreate, PacketID.FieldTileCreate], server.Requests);
        Assert.Null(field.GetTileByTilePos(new Point(2, 0)));   // nothing changes before the server says so
    }

    [Fact]
    public void Objects_arrive_a_frame_later_are_found_and_replaced_on_their_tile()
    {
        var field = NewField(out var host);
        var chunk = Chunk(0, 0, (3, 3, 2));
        chunk.fieldObjects.Add(new FieldObjectGeneratePacket { uuid = 100, fieldObjectID = 1, posX = 3, posY = 3, hp = 10 });
        chunk.fieldObjects.Add(new FieldObjectGeneratePacket { uuid = 101, fieldObjectID = 9999, posX = 4, posY = 3, hp = 10 });
        field.RecvFieldMap(Map(chunk));
        // Checked before any frame runs: the event only starts the creation, and the object cannot
        // be found yet.
        Assert.Null(field.GetObjectByUUID(100));
        host.Step(2);

        var tree = field.GetObjectByUUID(100);
        Assert.NotNull(tree);
        Assert.Null(field.GetObjectByTilePos(new Point(4, 3)));   // unknown kind: nothing created
        Assert.Equal(new Vector2(3f, 3.5f), tree.Transform.Position);
        Assert.Contains(tree, GameManager.Instance!.GetWorldObjects());

        // The new object lands on the tree's tile. The tree must go from the scene, the tile
        // lookup and the list of world objects alike, or it could still be found as a leftover.
        field.RecvObjectGenerate(new FieldObjectGenerateEvent { uuid = 102, fieldObjectID = 4, posX = 3, posY = 3, hp = 5 });
        host.Step(2);
        Assert.False(tree.Alive());
        Assert.Equal(102, field.GetObjectByTilePos(new Point(3, 3))!.UUID);
        Assert.DoesNotContain(tree, GameManager.Instance!.GetWorldObjects());
    }

    [Fact]
    public void A_sign_shows_its_text_above_the_board_and_other_objects_have_no_label()
    {
        var field = NewField(out var host);
        var chunk = Chunk(0, 0, (3, 3, 2), (5, 3, 2));
        chunk.fieldObjects.Add(new FieldObjectGeneratePacket { uuid = 200, fieldObjectID = 30, posX = 3, posY = 3, hp = 30, subText = "ようこそ" });
        // This object carries a text as well but is of another kind, so the label must depend on
        // the kind and not on whether a text was sent.
        chunk.fieldObjects.Add(new FieldObjectGeneratePacket { uuid = 201, fieldObjectID = 1, posX = 5, posY = 3, hp = 10, subText = "not a sign" });
        field.RecvFieldMap(Map(chunk));
        host.Step(2);

        var sign = field.GetObjectByUUID(200)!;
        var label = sign.SceneObject.GetComponentInChildren<SignLabel>(true)!;
        Assert.Equal("ようこそ", label.Text);
        Assert.Equal("ようこそ", sign.OwnerName);
        Assert.True(label.Transform.Position.Y > sign.Transform.Position.Y);
        Assert.Null(field.GetObjectByUUID(201)!.SceneObject.GetComponentInChildren<SignLabel>(true));
    }
}
