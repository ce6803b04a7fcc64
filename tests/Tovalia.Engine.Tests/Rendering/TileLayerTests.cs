using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine.Tests.Rendering;

public sealed class TileLayerTests
{
    /// <summary>Collects what a renderer asks to draw, without a GPU.</summary>
    private sealed class RecordingContext(Camera camera) : IDrawContext
    {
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
        gridObj.Transform.LocalPosition = new Vector2(-0.5f, 0f);
        var grid = gridObj.AddComponent<Grid>();
        var layer = new SceneObject("Layer", gridObj.Transform).AddComponent<TileLayer>();
        return (grid, layer);
    }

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
        layer.SetTile(new Point(1, 2), b);
        Assert.Same(b, layer.GetTile(new Point(1, 2)));
        Assert.Equal(2, layer.Count);

        layer.RefreshTile(new Point(3, 4));
        Assert.Same(b, layer.GetTile(new Point(3, 4)));   // refresh keeps the tile

        layer.ClearTile(new Point(1, 2));
        Assert.Null(layer.GetTile(new Point(1, 2)));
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
        var range = dense ? 30 : 12;
        var step = dense ? 1 : 6;
        for (var y = -range; y <= range; y += step)
        for (var x = -range; x <= range; x += step)
            layer.SetTile(new Point(x, y), tile);

        var ctx = new RecordingContext(camera);
        layer.Draw(ctx);

        var (min, size) = camera.WorldBounds;
        var expected = layer.Cells.Select(c => c.Key)
            .Where(c => Overlaps(grid, c, min, size)).Select(grid.GetCellCenterWorld).OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        Assert.NotEmpty(expected);
        Assert.True(expected.Count < layer.Count);
        Assert.Equal(expected, ctx.Sprites.OrderBy(v => v.X).ThenBy(v => v.Y).ToList());
    }

    private static bool Overlaps(Grid grid, Point cell, Vector2 min, Vector2 size)
    {
        var lo = grid.CellToWorld(cell);
        var hi = lo + grid.CellSize;
        return hi.X > min.X && lo.X <= min.X + size.X && hi.Y > min.Y && lo.Y <= min.Y + size.Y;
    }
}
