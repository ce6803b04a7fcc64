using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

/// <summary>
/// A rectangular grid of cells anchored at its transform: cell (0, 0) has its lower-left corner at the grid's
/// position, so a grid placed at (-0.5, 0) with unit cells puts the centre of cell (0, 0) at world (0, 0.5).
/// Tile layers on child objects share it.
/// </summary>
public sealed class Grid : Component
{
    public Vector2 CellSize = Vector2.One;

    /// <summary>The cell that contains a world position (a point on a cell's lower or left edge belongs to it).</summary>
    public Point WorldToCell(Vector2 world)
    {
        var local = (world - Transform.Position) / CellSize;
        return new Point((int)MathF.Floor(local.X), (int)MathF.Floor(local.Y));
    }

    /// <summary>The lower-left corner of a cell in world units.</summary>
    public Vector2 CellToWorld(Point cell) => Transform.Position + new Vector2(cell.X * CellSize.X, cell.Y * CellSize.Y);

    public Vector2 GetCellCenterWorld(Point cell) => CellToWorld(cell) + CellSize * 0.5f;
}
