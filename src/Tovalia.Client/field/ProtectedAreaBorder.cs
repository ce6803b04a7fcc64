using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// A dashed line on the ground around the protected centre (tiles −29 to 29), so a player sees where building
/// starts without walking around to find out. Drawn over the tiles and under everything standing on them; it
/// follows the moving origin because it asks the field where the corner tiles are each frame.
/// </summary>
public sealed class ProtectedAreaBorder : Renderer
{
    public static readonly Color LineColor = new(255, 214, 90, 170);
    /// <summary>Dash and gap lengths, and the line's width, in tiles.</summary>
    public const float Dash = 0.6f, Gap = 0.4f, Width = 0.12f;

    /// <summary>Tiles from -29 to 29 on both axes are the protected centre where nothing is built.</summary>
    public const int ProtectedHalf = 29;

    protected override void Awake()
    {
        SortingLayer = 0;
        SortingOrder = 5;
        Color = LineColor;
    }

    /// <summary>The protected square's world corners (min, max) for the field's current origin.</summary>
    public static (Vector2 min, Vector2 max) WorldBounds(FieldManager field)
    {
        var n = ProtectedHalf;
        var lo = field.GetCurrentWorldPosByTilePos(new Point(-n, -n));
        var hi = field.GetCurrentWorldPosByTilePos(new Point(n, n));
        var cell = field.GetCurrentWorldPosByTilePos(new Point(-n + 1, -n + 1)) - lo;
        var half = new Vector2(Math.Abs(cell.X), Math.Abs(cell.Y)) / 2f;
        return (Vector2.Min(lo, hi) - half, Vector2.Max(lo, hi) + half);
    }

    public override void Draw(IDrawContext ctx)
    {
        if (FieldManager.Instance is not { } field || ctx.Camera is not { } cam) return;
        var (min, max) = WorldBounds(field);
        var (viewMin, viewSize) = cam.WorldBounds;
        var viewMax = viewMin + viewSize;
        if (max.X < viewMin.X || min.X > viewMax.X || max.Y < viewMin.Y || min.Y > viewMax.Y) return;
        var ppu = cam.PixelsPerUnit;
        var w = Math.Max(2, (int)MathF.Round(Width * ppu));
        var color = UIColor.Premultiply(Color);
        // Only the dashes in view: a side is 59 tiles long and most of it is off screen.
        void Side(Vector2 from, Vector2 to)
        {
            var along = to - from;
            var length = along.Length();
            if (length <= 0) return;
            var dir = along / length;
            for (var d = 0f; d < length; d += Dash + Gap)
            {
                var a = from + dir * d;
                var b = from + dir * Math.Min(length, d + Dash);
                if (Math.Max(a.X, b.X) < viewMin.X - 1 || Math.Min(a.X, b.X) > viewMax.X + 1
                    || Math.Max(a.Y, b.Y) < viewMin.Y - 1 || Math.Min(a.Y, b.Y) > viewMax.Y + 1) continue;
                var p = cam.WorldToScreenPoint(a);
                var q = cam.WorldToScreenPoint(b);
                var x0 = (int)MathF.Round(Math.Min(p.X, q.X)) - w / 2;
                var y0 = (int)MathF.Round(Math.Min(p.Y, q.Y)) - w / 2;
                var x1 = (int)MathF.Round(Math.Max(p.X, q.X)) + (w + 1) / 2;
                var y1 = (int)MathF.Round(Math.Max(p.Y, q.Y)) + (w + 1) / 2;
                ctx.FillScreen(new Rectangle(x0, y0, x1 - x0, y1 - y0), color);
            }
        }
        Side(new Vector2(min.X, min.Y), new Vector2(max.X, min.Y));
        Side(new Vector2(min.X, max.Y), new Vector2(max.X, max.Y));
        Side(new Vector2(min.X, min.Y), new Vector2(min.X, max.Y));
        Side(new Vector2(max.X, min.Y), new Vector2(max.X, max.Y));
    }
}
