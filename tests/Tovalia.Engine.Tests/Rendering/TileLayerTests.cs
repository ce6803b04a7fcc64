/*
 * Checks the tile grid, the tile layer and the tile assets: cell arithmetic, editing, culling,
 * animation, edge variants and the fill. Most tests share the grid from Field, shifted half a cell
 * to the left, so that cell (0, 0) is centred on (0, 0.5). Drawing goes to a recording context, or
 * is skipped by asking the layer for its visible cells, so no graphics device is needed. Tests of
 * a lone TileAsset need no host either.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine.Tests.Rendering;

public sealed class TileLayerTests
{
    /// <summary>Collects what a renderer asks to draw, without a GPU.</summary>
    private sealed class RecordingContext(Camera camera) : IDrawContext
    {
        /// <summary>
        /// Only positions are kept, in the order of the calls; the tests sort them, so draw order
        /// is not part of what they check.
        /// </summary>
        public readonly List<Vector2> Sprites = new();
        public Camera Camera { get; } = camera;
        public SpriteBatch? Batch => null;
        public GraphicsDevice? Device => null;
        public void DrawSprite(Sprite sprite, Vector2 worldPosition, float worldRotation, Vector2 worldScale, Color color, bool flipX = false, bool flipY = false)
            => Sprites.Add(worldPosition);
        public void DrawScreen(TextureAsset texture, Rectangle destination, Rectangle? source, Color color, float rotation = 0, Vector2 origin = default, SpriteEffects effects = SpriteEffects.None) { }
        public void FillScreen(Rectangle destination, Color color) { }
    }

    private static (Grid grid, TileLayer layer) Field()
    {
        var gridObj = new SceneObject("Grid");
        // With cells one unit wide, this shift puts cell centres on whole x values, while y
        // centres stay on halves.
        gridObj.Transform.LocalPosition = new Vector2(-0.5f, 0f);
        var grid = gridObj.AddComponent<Grid>();
        var layer = new SceneObject("Layer", gridObj.Transform).AddComponent<TileLayer>();
        return (grid, layer);
    }

    /// <summary>
    /// The grid's offset is taken away and the rest rounded down, not towards zero: x -9.2 becomes
    /// -8.7 and so cell -9, where cutting off the fraction would give -8. A shared edge belongs to
    /// the cell on its right or above it, so x 0.5 is already cell 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0, 0)]
    [InlineData(-0.5f, 0f, 0, 0)]     // the lower-left corner belongs to the cell
    [InlineData(0.49f, 0.99f, 0, 0)]
    [InlineData(0.5f, 1f, 1, 1)]
    [InlineData(-0.51f, -0.01f, -1, -1)]
    [InlineData(-9.2f, 3.4f, -9, 3)]
    public void World_positions_fall_into_the_cell_whose_centre_is_nearest(float x, float y, int cx, int cy)
    {
        _ = new HeadlessHost();
        var (grid, _) = Field();
        Assert.Equal(new Point(cx, cy), grid.WorldToCell(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(0, 0, 0f, 0.5f)]
    [InlineData(10, 0, 10f, 0.5f)]
    [InlineData(-3, -7, -3f, -6.5f)]
    public void Cell_centres_put_cell_zero_at_world_zero_half(int cx, int cy, float x, float y)
    {
        _ = new HeadlessHost();
        var (grid, layer) = Field();
        Assert.Equal(new Vector2(x, y), grid.GetCellCenterWorld(new Point(cx, cy)));
        // Going from cell to centre and back must give the same cell, and the layer must agree
        // with its parent grid.
        Assert.Equal(new Point(cx, cy), layer.WorldToCell(grid.GetCellCenterWorld(new Point(cx, cy))));
    }

    [Fact]
    public void Set_clear_and_clear_all_change_only_what_they_name()
    {
        _ = new HeadlessHost();
        var (_, layer) = Field();
        var a = TileAsset.Solid(Color.Red, "a");
        var b = TileAsset.Solid(Color.Blue, "b");
        layer.SetTile(new Point(1, 2), a);
        layer.SetTile(new Point(3, 4), b);
        // Setting an occupied cell replaces its tile, so the count stays at 2.
        layer.SetTile(new Point(1, 2), b);
        Assert.Same(b, layer.GetTile(new Point(1, 2)));
        Assert.Equal(2, layer.Count);

        layer.RefreshTile(new Point(3, 4));
        Assert.Same(b, layer.GetTile(new Point(3, 4)));   // refresh keeps the tile

        layer.ClearTile(new Point(1, 2));
        Assert.Null(layer.GetTile(new Point(1, 2)));
        // Setting null empties the cell just as ClearTile does, and the cell no longer counts.
        layer.SetTile(new Point(3, 4), null);
        Assert.Equal(0, layer.Count);

        layer.SetTile(new Point(5, 5), a);
        layer.ClearAllTiles();
        Assert.False(layer.HasTile(new Point(5, 5)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // sparse: the layer walks its cells instead of the view
    public void Drawing_covers_only_the_cells_in_view_each_at_its_centre(bool dense)
    {
        _ = new HeadlessHost();
        Screen.Width = 900; Screen.Height = 1600;
        var (grid, layer) = Field();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 8f;               // 9 x 16 units visible around (0, 0)
        var tile = TileAsset.Solid(Color.Green);
        // Dense gives 61 × 61 = 3721 cells, far more than the view holds; sparse gives 5 × 5 = 25,
        // fewer than the view holds.
        var range = dense ? 30 : 12;
        var step = dense ? 1 : 6;
        for (var y = -range; y <= range; y += step)
        for (var x = -range; x <= range; x += step)
            layer.SetTile(new Point(x, y), tile);

        var ctx = new RecordingContext(camera);
        layer.Draw(ctx);

        // The expected centres come from testing every stored cell against the view, independently
        // of how Draw picks its cells. The view spans -4.5 to 4.5 and -8 to 8, which leaves 10 ×
        // 17 = 170 dense cells or 3 sparse ones.
        var (min, size) = camera.WorldBounds;
        var expected = layer.Cells.Select(c => c.Key)
            .Where(c => Overlaps(grid, c, min, size)).Select(grid.GetCellCenterWorld).OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        Assert.NotEmpty(expected);
        // Some cells must lie outside the view, or the test would pass with no culling at all.
        Assert.True(expected.Count < layer.Count);
        Assert.Equal(expected, ctx.Sprites.OrderBy(v => v.X).ThenBy(v => v.Y).ToList());
    }

    /// <summary>
    /// Four frames of 0.35 s make a loop of 1.4 s, so 1.41 is 0.01 into the next round. Time -0.1
    /// counts back from the end to 1.3, which is in frame 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.34f, 0)]
    [InlineData(0.36f, 1)]
    [InlineData(1.05f, 3)]
    [InlineData(1.41f, 0)]       // loops
    [InlineData(-0.1f, 3)]       // before the clock's start it still picks a frame
    [InlineData(float.NaN, 0)]
    public void A_looping_tile_shows_the_frame_of_the_time(float time, int frame)
    {
        var frames = Enumerable.Range(0, 4).Select(i => TileAsset.Solid(new Color(i * 60, 0, 0), "f" + i).Sprite!).ToList();
        var tile = new TileAsset(frames, 0.35f);
        Assert.Same(frames[frame], tile.SpriteAt(time));
        // A tile with a single sprite shows it at any of these times, NaN included.
        Assert.Same(frames[0], new TileAsset(frames[0]).SpriteAt(time));
    }

    [Fact]
    public void Edge_variants_are_made_once_per_mask_and_a_missing_one_falls_back_on_the_tile()
    {
        var made = new List<int>();
        var tile = new TileAsset([TileAsset.Solid(Color.Green).Sprite!], 0f, null, "g", TileEdgeRule.Empty, mask =>
        {
            made.Add(mask);
            return mask == 3 ? null : TileAsset.Solid(Color.Yellow, "g" + mask);
        });
        Assert.Same(tile, tile.ForMask(0));
        Assert.Equal("g5", tile.ForMask(5).Name);
        // 5 | 16 is 21, and its low four bits are 5 again, so the variant already made is
        // returned.
        Assert.Same(tile.ForMask(5), tile.ForMask(5 | 16));   // only the four side bits count
        Assert.Same(tile, tile.ForMask(3));
        // The list shows that mask 0 never reached the factory and that mask 5 reached it once
        // over three requests.
        Assert.Equal([5, 3], made);
        Assert.Equal(TileEdgeRule.None, new TileAsset([], 0f, edgeRule: TileEdgeRule.Empty).EdgeRule);   // nothing to vary
    }

    [Fact]
    public void The_fill_covers_every_empty_cell_in_view_and_borders_the_occupied_ones()
    {
        _ = new HeadlessHost();
        Screen.Width = 900; Screen.Height = 1600;
        var (grid, layer) = Field();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        var land = TileAsset.Solid(Color.Green, "land");
        layer.SetTile(new Point(0, 0), land);
        layer.SetTile(new Point(40, 0), land);   // out of view
        layer.Fill = new TileAsset([TileAsset.Solid(Color.Blue).Sprite!], 0f, null, "sea", TileEdgeRule.Different,
            mask => TileAsset.Solid(Color.White, "sea" + mask));

        var visible = layer.CollectVisible(camera);
        var (min, size) = camera.WorldBounds;
        var lo = grid.WorldToCell(min);
        var hi = grid.WorldToCell(min + size);
        // Both corner cells count, hence the + 1: columns -4 to 5 and rows -8 to 8 give 170
        // entries, the land cell among them.
        Assert.Equal((hi.X - lo.X + 1) * (hi.Y - lo.Y + 1), visible.Count);
        // ToDictionary throws on a repeated key, so this also proves that no cell is listed twice.
        var looks = visible.ToDictionary(v => v.cell, v => v.tile.Name);
        Assert.Equal("land", looks[new Point(0, 0)]);
        // The mask names the side on which the different tile lies: the cell above the land has it
        // to the south. Cell (2, 2) touches no land, so it has mask 0 and keeps the plain tile.
        Assert.Equal("sea" + TileAsset.South, looks[new Point(0, 1)]);
        Assert.Equal("sea" + TileAsset.West, looks[new Point(1, 0)]);
        Assert.Equal("sea", looks[new Point(2, 2)]);

        // A camera that sees too much leaves the fill out rather than walking every cell.
        camera.OrthographicSize = 400f;
        // The view is now 450 × 800 units, so the land at x 40 is in it too.
        Assert.Equal(["land", "land"], layer.CollectVisible(camera).Select(v => v.tile.Name));
    }

    /// <summary>
    /// The left and lower edges of the view must be crossed, while touching the right or upper edge
    /// is enough. This matches WorldToCell: with the view ending at x 4.5, cell 5 starts there and
    /// counts, but cell -5 ends at -4.5 and does not.
    /// </summary>
    private static bool Overlaps(Grid grid, Point cell, Vector2 min, Vector2 size)
    {
        var lo = grid.CellToWorld(cell);
        var hi = lo + grid.CellSize;
        return hi.X > min.X && lo.X <= min.X + size.X && hi.Y > min.Y && lo.Y <= min.Y + size.Y;
    }
}
