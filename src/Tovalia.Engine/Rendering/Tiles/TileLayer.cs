using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>
/// One layer of tiles on the <see cref="Grid"/> of its parent. Cells are kept sparse; drawing walks only the
/// cells the camera sees and draws them in one pass, so the sprite batch merges tiles that share a texture.
/// </summary>
public sealed class TileLayer : Renderer
{
    private readonly Dictionary<Point, TileAsset> cells_ = new();
    private readonly List<(Point cell, TileAsset tile)> visible_ = new();
    private Grid? grid_;

    /// <summary>The grid this layer lies on: the first one on this object or above it.</summary>
    public Grid? Grid => grid_.Alive() ? grid_ : grid_ = SceneObject.GetComponentInParent<Grid>();

    public int Count => cells_.Count;

    /// <summary>Times a cell was refreshed; a redraw hook for tiles whose look depends on their neighbours.</summary>
    public int RefreshCount { get; private set; }

    public void SetTile(Point cell, TileAsset? tile)
    {
        if (tile is null) cells_.Remove(cell);
        else cells_[cell] = tile;
    }

    public TileAsset? GetTile(Point cell) => cells_.GetValueOrDefault(cell);

    public bool HasTile(Point cell) => cells_.ContainsKey(cell);

    public void ClearTile(Point cell) => cells_.Remove(cell);

    public void ClearAllTiles() => cells_.Clear();

    /// <summary>Redraws one cell from what it holds; it neither sets nor clears it.</summary>
    public void RefreshTile(Point cell) => RefreshCount++;

    public IEnumerable<KeyValuePair<Point, TileAsset>> Cells => cells_;

    public Point WorldToCell(Vector2 world) => Grid?.WorldToCell(world) ?? new Point((int)MathF.Floor(world.X), (int)MathF.Floor(world.Y));

    public Vector2 GetCellCenterWorld(Point cell) => Grid?.GetCellCenterWorld(cell) ?? new Vector2(cell.X + 0.5f, cell.Y + 0.5f);

    /// <summary>The occupied cells inside the camera's view, in row order; what <see cref="Draw"/> draws.</summary>
    public IReadOnlyList<(Point cell, TileAsset tile)> CollectVisible(Camera camera)
    {
        visible_.Clear();
        var grid = Grid;
        if (grid is null || cells_.Count == 0) return visible_;
        var (min, size) = camera.WorldBounds;
        var lo = grid.WorldToCell(min);
        var hi = grid.WorldToCell(min + size);
        var area = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1);
        if (area <= cells_.Count)
        {
            for (var y = lo.Y; y <= hi.Y; y++)
            for (var x = lo.X; x <= hi.X; x++)
                if (cells_.TryGetValue(new Point(x, y), out var t)) visible_.Add((new Point(x, y), t));
        }
        else
        {
            // Sparse layer under a wide view: walking what is there is cheaper than walking the view.
            foreach (var (cell, t) in cells_)
                if (cell.X >= lo.X && cell.X <= hi.X && cell.Y >= lo.Y && cell.Y <= hi.Y) visible_.Add((cell, t));
        }
        return visible_;
    }

    public override void Draw(IDrawContext ctx)
    {
        var grid = Grid;
        if (grid is null) return;
        foreach (var (cell, tile) in CollectVisible(ctx.Camera))
        {
            if (tile.Sprite is not { } sprite) continue;
            var world = sprite.WorldSize;
            var scale = new Vector2(grid.CellSize.X / world.X, grid.CellSize.Y / world.Y);
            var tint = new Color(Color.ToVector4() * tile.Color.ToVector4());
            ctx.DrawSprite(sprite, grid.GetCellCenterWorld(cell) + (sprite.Pivot - new Vector2(0.5f)) * new Vector2(1, -1) * grid.CellSize,
                0f, scale, tint);
        }
    }
}
