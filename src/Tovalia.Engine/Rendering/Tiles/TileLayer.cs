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

    /// <summary>
    /// What every empty cell in view shows (open water under a field); null leaves empty cells to the camera's
    /// background. Its edge variants face the occupied neighbours.
    /// </summary>
    public TileAsset? Fill { get; set; }

    /// <summary>Above this many cells in view the fill is left out, so a far-zoomed camera never walks a huge area.</summary>
    public const int MaxFillCells = 40_000;

    /// <summary>
    /// The sides of a cell that border something else, as a mask (1 north, 2 east, 4 south, 8 west; north is +y):
    /// for a tile, by its <see cref="TileAsset.EdgeRule"/>; for an empty cell, the sides with an occupied neighbour.
    /// </summary>
    public int EdgeMaskAt(Point cell)
    {
        cells_.TryGetValue(cell, out var tile);
        if (tile is not null && tile.EdgeRule == TileEdgeRule.None) return 0;
        var mask = 0;
        if (Borders(tile, new Point(cell.X, cell.Y + 1))) mask |= TileAsset.North;
        if (Borders(tile, new Point(cell.X + 1, cell.Y))) mask |= TileAsset.East;
        if (Borders(tile, new Point(cell.X, cell.Y - 1))) mask |= TileAsset.South;
        if (Borders(tile, new Point(cell.X - 1, cell.Y))) mask |= TileAsset.West;
        return mask;
    }

    private bool Borders(TileAsset? tile, Point neighbour)
    {
        var other = cells_.GetValueOrDefault(neighbour);
        if (tile is null) return other is not null;
        return tile.EdgeRule == TileEdgeRule.Empty ? other is null : !ReferenceEquals(other, tile);
    }

    /// <summary>The look drawn in a cell: its tile (or the fill) with the edges its neighbours call for; null for nothing.</summary>
    public TileAsset? LookAt(Point cell)
    {
        var tile = cells_.GetValueOrDefault(cell) ?? Fill;
        return tile?.ForMask(EdgeMaskAt(cell));
    }

    /// <summary>The cells inside the camera's view with the look each shows, in row order; what <see cref="Draw"/> draws.</summary>
    public IReadOnlyList<(Point cell, TileAsset tile)> CollectVisible(Camera camera)
    {
        visible_.Clear();
        var grid = Grid;
        if (grid is null || (cells_.Count == 0 && Fill is null)) return visible_;
        var (min, size) = camera.WorldBounds;
        var lo = grid.WorldToCell(min);
        var hi = grid.WorldToCell(min + size);
        var area = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1);
        var fill = Fill is not null && area <= MaxFillCells;
        if (fill || area <= cells_.Count)
        {
            for (var y = lo.Y; y <= hi.Y; y++)
            for (var x = lo.X; x <= hi.X; x++)
            {
                var cell = new Point(x, y);
                if (cells_.ContainsKey(cell) || fill) visible_.Add((cell, LookAt(cell)!));
            }
        }
        else
        {
            // Sparse layer under a wide view: walking what is there is cheaper than walking the view.
            foreach (var cell in cells_.Keys)
                if (cell.X >= lo.X && cell.X <= hi.X && cell.Y >= lo.Y && cell.Y <= hi.Y) visible_.Add((cell, LookAt(cell)!));
        }
        return visible_;
    }

    /// <summary>Clock of looping tiles: the frame time, so every cell of a kind shows the same frame and seams never show.</summary>
    private static float AnimationTime => Runtime.Current is { } rt ? (float)rt.FrameTime : 0f;

    public override void Draw(IDrawContext ctx)
    {
        var grid = Grid;
        if (grid is null) return;
        var time = AnimationTime;
        foreach (var (cell, tile) in CollectVisible(ctx.Camera))
        {
            if (tile.SpriteAt(time) is not { } sprite) continue;
            var world = sprite.WorldSize;
            var scale = new Vector2(grid.CellSize.X / world.X, grid.CellSize.Y / world.Y);
            var tint = new Color(Color.ToVector4() * tile.Color.ToVector4());
            ctx.DrawSprite(sprite, grid.GetCellCenterWorld(cell) + (sprite.Pivot - new Vector2(0.5f)) * new Vector2(1, -1) * grid.CellSize,
                0f, scale, tint);
        }
    }
}
