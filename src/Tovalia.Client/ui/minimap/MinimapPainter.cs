using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Paints the minimap picture: the loaded ground around a centre tile, north up, each tile a square of
/// <see cref="TilePixels"/> pixels, with marks for towns, enemies, other players and the player on top.
/// Pure pixels, so it is checked headless.
/// </summary>
public sealed class MinimapPainter
{
    /// <summary>Tiles shown from the centre to each edge: the 5 × 5 chunks the server keeps loaded.</summary>
    public const int Radius = 25;
    public const int TilePixels = 4;
    public const int Side = (2 * Radius + 1) * TilePixels;

    public static readonly Color Unloaded = new(18, 20, 28);
    public static readonly Color Water = new(40, 90, 160);
    public static readonly Color Ground = new(90, 150, 70);
    public static readonly Color ObjectColor = new(40, 90, 40);
    public static readonly Color TownColor = new(250, 200, 60);
    public static readonly Color EnemyColor = new(230, 60, 50);
    public static readonly Color OtherColor = new(90, 200, 255);
    public static readonly Color PlayerColor = Color.White;
    public static readonly Color ProtectedEdge = new(255, 214, 90);

    private readonly Dictionary<ushort, Color> tileColors_ = new();

    public TextureAsset Texture { get; } = new(Side, Side, name: "Minimap");

    /// <summary>What stands where, in absolute tiles.</summary>
    public readonly record struct Marks(Point Player, IReadOnlyList<Point> Others, IReadOnlyList<Point> Enemies, IReadOnlyList<Point> Towns);

    /// <summary>Colour of a tile kind: the average of its picture, or plain ground when it has none.</summary>
    public Color TileColor(ushort id, IReadOnlyList<TileAsset> bases)
    {
        if (tileColors_.TryGetValue(id, out var c)) return c;
        c = Ground;
        if (id < bases.Count && bases[id]?.Sprite is { } sprite)
        {
            long r = 0, g = 0, b = 0, n = 0;
            var s = sprite.Source;
            for (var y = s.Top; y < s.Bottom; y++)
            for (var x = s.Left; x < s.Right; x++)
            {
                var p = sprite.Texture[x, y];
                if (p.A < 128) continue;
                r += p.R * 255 / p.A; g += p.G * 255 / p.A; b += p.B * 255 / p.A; n++;
            }
            if (n > 0) c = new Color((int)(r / n), (int)(g / n), (int)(b / n));
        }
        tileColors_[id] = c;
        return c;
    }

    /// <summary>Paints the map centred on <paramref name="marks"/>' player from the field's loaded chunks.</summary>
    public void Paint(FieldManager field, Marks marks)
    {
        var px = Texture.Pixels;
        Array.Fill(px, Unloaded);
        var centre = marks.Player;
        foreach (var map in field.TileMaps)
        {
            if (!map.Alive()) continue;
            // A loaded chunk is water wherever it has no tile.
            for (var ty = 0; ty < FieldTileMap.TILE_MAX; ty++)
            for (var tx = 0; tx < FieldTileMap.TILE_MAX; tx++)
                foreach (var t in ChunkTiles(map.PosX, map.PosY, tx, ty))
                    Fill(t - centre, Water);
            foreach (var tile in map.GetTileList())
                Fill(tile.Pos - centre, TileColor(tile.TileID, field.tileBases));
            foreach (var obj in map.FieldObjects)
                if (obj.Alive() && !obj.IsTown) Dot(obj.Pos - centre, ObjectColor, 2);
        }
        var n = ActionShortcut.PROTECTED_HALF;
        for (var i = -n; i <= n; i++)
            foreach (var edge in new[] { new Point(i, -n - 1), new Point(i, n + 1), new Point(-n - 1, i), new Point(n + 1, i) })
                Dot(edge - centre, ProtectedEdge, 1);
        foreach (var t in marks.Towns) Mark(t - centre, TownColor);
        foreach (var e in marks.Enemies) Mark(e - centre, EnemyColor);
        foreach (var o in marks.Others) Mark(o - centre, OtherColor);
        Mark(Point.Zero, PlayerColor);
        Texture.MarkDirty();
    }

    /// <summary>
    /// The absolute tiles of cell (tx, ty) of chunk (cx, cy). Chunks divide by truncation, so chunk 0 spans tiles
    /// −9 to 9 on an axis and its cells stand for both signs.
    /// </summary>
    private static IEnumerable<Point> ChunkTiles(int cx, int cy, int tx, int ty)
    {
        foreach (var x in Axis(cx, tx))
        foreach (var y in Axis(cy, ty))
            yield return new Point(x, y);
    }

    private static IEnumerable<int> Axis(int c, int t)
    {
        if (c > 0) yield return c * FieldTileMap.TILE_MAX + t;
        else if (c < 0) yield return c * FieldTileMap.TILE_MAX - t;
        else
        {
            yield return t;
            if (t > 0) yield return -t;
        }
    }

    /// <summary>Top-left pixel of a tile offset from the centre (north up: larger y is higher on the map).</summary>
    public static (int x, int y)? PixelOf(Point offset)
    {
        if (Math.Abs(offset.X) > Radius || Math.Abs(offset.Y) > Radius) return null;
        return ((offset.X + Radius) * TilePixels, (Radius - offset.Y) * TilePixels);
    }

    private void Fill(Point offset, Color c)
    {
        if (PixelOf(offset) is not { } p) return;
        for (var y = 0; y < TilePixels; y++)
        for (var x = 0; x < TilePixels; x++)
            Texture.Pixels[(p.y + y) * Side + p.x + x] = c;
    }

    private void Dot(Point offset, Color c, int size)
    {
        if (PixelOf(offset) is not { } p) return;
        var o = (TilePixels - size) / 2;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            Texture.Pixels[(p.y + o + y) * Side + p.x + o + x] = c;
    }

    /// <summary>A mark a little larger than its tile, with a dark rim, so it reads over any ground.</summary>
    private void Mark(Point offset, Color c)
    {
        if (PixelOf(offset) is not { } p) return;
        for (var y = -2; y < TilePixels + 2; y++)
        for (var x = -2; x < TilePixels + 2; x++)
        {
            var px = p.x + x;
            var py = p.y + y;
            if (px < 0 || py < 0 || px >= Side || py >= Side) continue;
            var rim = x < -1 || y < -1 || x > TilePixels || y > TilePixels;
            Texture.Pixels[py * Side + px] = rim ? new Color(10, 10, 10) : c;
        }
    }
}
