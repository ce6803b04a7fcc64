/*
 * Checks that tiles, water and field objects have art, that the terrain layers pick the right edge
 * look, and that objects are drawn in the right order. The art tests build a catalog straight from
 * the master data, while the layer and order tests build the whole game scene with NewField and
 * feed FieldManager the events a server would send. Edge looks are chosen by a mask of four
 * direction bits, 0 to 15. Images are compared by their pixels, so two sprites count as different
 * only if they look different.
 */
using Microsoft.Xna.Framework;
using Network;
using Tovalia.Client.Art;
using Tovalia.Engine;
using Tovalia.Shared;
using Tovalia.Shared.Master;

namespace Tovalia.Client.Tests.Field;

public sealed class FieldArtTests
{
    private static FieldManager NewField(out HeadlessHost host)
    {
        // The scene is built on the new host and runs one frame before the field manager is read,
        // so its components have had a frame to set up.
        host = TestWorld.NewHost();
        GameSceneBuilder.Build();
        host.Step();
        return FieldManager.Instance!;
    }

    /// <summary>
    /// Puts all the tiles into chunk (0, 0), so callers must keep to coordinates belonging to it.
    /// The packet's constructor takes the kind first, whereas the tuples here have it last.
    /// </summary>
    private static FieldMapInfoEvent Map(params (int x, int y, ushort id)[] tiles) => new()
    {
        fieldTileMaps = [new FieldTileMapPacket { posX = 0, posY = 0, fieldTiles = tiles.Select(t => new FieldTilePacket(t.id, t.x, t.y)).ToList() }],
    };

    private static Color[] Pixels(Sprite s)
    {
        // Only the sprite's source rectangle is copied, row by row, so sprites cut from one shared
        // texture compare by content and not by their place on it. In a sprite 16 wide, pixel (3,
        // 2) lands at index 35.
        var px = new Color[s.Source.Width * s.Source.Height];
        for (var y = 0; y < s.Source.Height; y++)
        for (var x = 0; x < s.Source.Width; x++)
            px[y * s.Source.Width + x] = s.Texture[s.Source.X + x, s.Source.Y + y];
        return px;
    }

    [Fact]
    public void Every_tile_kind_of_the_table_and_each_of_its_edge_looks_has_art()
    {
        _ = TestWorld.NewHost();
        var art = new ArtCatalog(MasterData.LoadFromDirectory(Assets.Root));
        var kinds = FieldArt.TableKinds().ToList();
        // Pins the size of the table: adding or removing a kind has to be matched here.
        Assert.Equal(17, kinds.Count);
        var tiles = FieldArt.MakeTileBases(art, kinds);
        foreach (var k in kinds)
        {
            var tile = tiles[k];
            Assert.True(tile.Sprite is not null, $"kind {k}");
            if (tile.EdgeRule == TileEdgeRule.None) continue;
            // Mask 0 means no edges and is the plain tile itself, so the variants run from 1 to
            // 15, every other combination of the four sides.
            for (var mask = 1; mask < 16; mask++)
            {
                var edged = tile.ForMask(mask);
                Assert.NotSame(tile, edged);   // a variant of its own, not the plain tile standing in
                Assert.True(edged.Sprite is not null, $"kind {k} mask {mask}");
                Assert.NotEqual(Pixels(tile.Sprite!), Pixels(edged.Sprite!));
            }
        }
        // Ground shows beaches, solid overlays borders, flower fields neither.
        Assert.Equal([TileEdgeRule.Empty, TileEdgeRule.Empty, TileEdgeRule.Empty], tiles[..3].Select(t => t.EdgeRule));
        Assert.Equal(TileEdgeRule.Different, tiles[4].EdgeRule);
        Assert.Equal(TileEdgeRule.None, tiles[6].EdgeRule);

        var water = FieldArt.MakeWater(art);
        // Mask 0 is included here, unlike for the ground, because open sea away from any coast has
        // to move too.
        for (var mask = 0; mask < 16; mask++)
            Assert.True(water.ForMask(mask).Frames.Count > 1, $"water mask {mask} does not move");
    }

    [Fact]
    public void Every_field_object_kind_of_the_table_is_served_with_its_sprite_and_switchables_show_their_state()
    {
        _ = TestWorld.NewHost();
        var masters = MasterDataManager.Instance!.fieldObjectMaster;
        FieldArt.RegisterFieldObjects(new ArtCatalog(MasterData.LoadFromDirectory(Assets.Root)));
        var sprites = new Dictionary<ushort, Sprite>();
        foreach (var row in masters.Datas)
        {
            var copy = Assets.CreateTemplateInstance(FieldArt.ObjectPath(row)) as SceneObject;
            Assert.True(copy is not null, row.Path);
            var renderer = copy.GetComponent<SpriteRenderer>();
            Assert.True(renderer?.Sprite is not null, row.Path);
            Assert.Equal(FieldArt.ObjectSortingLayer, renderer.SortingLayer);
            Assert.NotNull(copy.GetComponent<BoxCollider2D>());
            sprites[row.FieldObjectID] = renderer.Sprite;
            // Compares two booleans, so it works both ways: Lamp_On must have a light and Lamp_Off
            // must not have one.
            if (row.Path is "Lamp_On" or "Lamp_Off") Assert.Equal(row.Path == "Lamp_On", copy.GetComponent<LightSource2D>() is not null);
        }
        var switchables = masters.Datas.Where(d => d.Type == GameDefine.eFieldObjectType.Change).ToList();
        Assert.NotEmpty(switchables);
        foreach (var row in switchables)
        {
            // For a row of type Change, NextPer is read as the ID of the object it switches to.
            // That row must exist and look different, or the player could not see the switch.
            var other = masters.GetDataByID((ushort)row.NextPer);
            Assert.True(other is not null, row.Path);
            Assert.NotEqual(Pixels(sprites[row.FieldObjectID]), Pixels(sprites[other.FieldObjectID]));
        }
    }

    [Fact]
    public void Ground_meets_the_sea_with_beaches_and_the_sea_with_foam_facing_the_land()
    {
        var field = NewField(out _);
        // A row of grass with a sand overlay on its east end, north up.
        field.RecvFieldMap(Map((1, 1, 2), (2, 1, 2), (3, 1, 3)));
        var ground = field.terrain!;
        const int N = TileAsset.North, E = TileAsset.East, S = TileAsset.South, W = TileAsset.West;
        // The ground mask sets a bit for each side without land. Cell (1, 1) has grass only to its
        // east, so north, south and west are set.
        Assert.Equal(N | S | W, ground.EdgeMaskAt(new Point(1, 1)));
        Assert.Equal(N | S, ground.EdgeMaskAt(new Point(2, 1)));
        Assert.Equal(N | E | S, ground.EdgeMaskAt(new Point(3, 1)));   // grass under the sand reaches the water too
        Assert.Same(field.tileBases[2].ForMask(N | S | W), ground.LookAt(new Point(1, 1)));

        // The sea fills the empty cells, foaming on the sides that touch land.
        Assert.Equal(S, ground.EdgeMaskAt(new Point(2, 2)));
        // For the sea the mask works the other way round and marks the sides that do touch land:
        // (0, 1) has grass to its east, and (5, 5) has no land beside it at all.
        Assert.Equal(E, ground.EdgeMaskAt(new Point(0, 1)));
        Assert.Equal(0, ground.EdgeMaskAt(new Point(5, 5)));
        Assert.Same(ground.Fill!.ForMask(S), ground.LookAt(new Point(2, 2)));

        // The overlay borders everything that is not sand, the grass beside it included.
        Assert.Equal(N | E | S | W, field.terrainOver!.EdgeMaskAt(new Point(3, 1)));
        // Turning the neighbour (2, 1) into sand must also update the look of (3, 1), whose west
        // border disappears though its own tile did not change.
        field.RecvTileChange(new FieldTileChangeEvent { mapX = 2, mapY = 1, tileID = 3 });
        Assert.Equal(N | E | S, field.terrainOver.EdgeMaskAt(new Point(3, 1)));
    }

    [Fact]
    public void Objects_lower_on_screen_draw_in_front_whatever_the_origin()
    {
        var field = NewField(out var host);
        var chunk = new FieldTileMapPacket { posX = 0, posY = 0 };
        chunk.fieldObjects.Add(new FieldObjectGeneratePacket { uuid = 1, fieldObjectID = 1, posX = 3, posY = 4, hp = 10 });
        chunk.fieldObjects.Add(new FieldObjectGeneratePacket { uuid = 2, fieldObjectID = 4, posX = 3, posY = 3, hp = 10 });
        field.RecvFieldMap(new FieldMapInfoEvent { fieldTileMaps = [chunk] });
        // Objects are created in a later frame than the event, so frames must run before they can
        // be looked up.
        host.Step(2);
        int Order(int uuid) => field.GetObjectByUUID(uuid)!.GetComponent<SpriteRenderer>()!.SortingOrder;
        Assert.True(Order(2) > Order(1));   // the rock stands a row below the tree

        // Moves the drawing origin by one chunk. The order is read again without running a frame,
        // so it has to hold right after the move.
        field.MoveCurrentMap(new Point(-1, 0));
        Assert.True(Order(2) > Order(1));
    }
}
