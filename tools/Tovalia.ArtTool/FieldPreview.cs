/*
 * Composes a small sample scene from catalogue art and returns it as one enlarged texture. Render
 * first paints the ground from the character map, choosing edge variants by comparing each tile
 * with its four neighbours. It then queues objects, enemies and players as delayed draw calls,
 * sorts them by row and runs them, so that the lower ones cover the upper. Draw places tiles by
 * their top left corner, and DrawAt places sprites by their pivot.
 */
using Microsoft.Xna.Framework;
using Tovalia.Client.Art;
using Tovalia.Engine;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.ArtTool;

/// <summary>A small field composed from the generated pieces: ground with shores, overlays, objects, enemies and players.</summary>
public static class FieldPreview
{
    // ~ water, . grass, , wasteland, r rocky, s sand, c cobble, d dirt road, b brick, f farmland, R/Y/B flowers, m moss, w wood floor
    private static readonly string[] map_ =
    [
        "~~~~~~~~~~~~~~~~~~~~~~~~",
        "~~~.....ss~~~~~~~~......",
        "~~.......ss~~~~~........",
        "~~..RR.....ss.~.....rr,,",
        "~...RRR....ddddd...rrr,,",
        "~.........dd.ccccc..r,,,",
        "~....YY..dd..ccccc...,,,",
        "~~..YYY..d...ccccc......",
        "~~~......d...bbbbb..ff..",
        "~~~..mm..d.....b....ff..",
        "~~~~.mmm.ddddddb....ff..",
        "~~~~~.........BB........",
        "~~~~~~~......BBB.....~~~",
        "~~~~~~~~~~.........~~~~~",
        "~~~~~~~~~~~~~~~~~~~~~~~~",
    ];

    /// <summary>
    /// Any character not listed becomes -1, which Render treats as water, so a mistyped letter
    /// shows up as a pond and not as an error.
    /// </summary>
    private static int Kind(char c) => c switch
    {
        '.' => 2, ',' => 0, 'r' => 1, 's' => 3, 'c' => 4, 'w' => 5, 'R' => 6, 'Y' => 7, 'd' => 8, 'b' => 9, 'f' => 10,
        'n' => 11, 'g' => 12, 'm' => 13, 'M' => 14, 'C' => 15, 'B' => 16, _ => -1,
    };

    public static TextureAsset Render(ArtCatalog art)
    {
        const int T = Palette.TileSize, scale = 3;
        // The width comes from the first row, so each row must be at least as long; a shorter one
        // makes At index past its end.
        var h = map_.Length; var w = map_[0].Length;
        var c = new PixelCanvas(w * T, h * T);
        // Outside the map counts as water, so land at the border gets a shore on its outer side.
        int At(int x, int y) => x < 0 || y < 0 || x >= w || y >= h ? -1 : Kind(map_[y][x]);
        // Sets one bit for each side whose neighbour passes the test; diagonal neighbours play no
        // part.
        int Mask(int x, int y, Func<int, bool> differs) =>
            (differs(At(x, y - 1)) ? TileArt.N : 0) | (differs(At(x + 1, y)) ? TileArt.E : 0) |
            (differs(At(x, y + 1)) ? TileArt.S : 0) | (differs(At(x - 1, y)) ? TileArt.W : 0);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var k = At(x, y);
            if (k < 0)
            {
                // Water looks for land neighbours. The frame depends on x + y, so tiles along a
                // diagonal share a frame and the animation phase shifts across the map.
                Draw(c, art, ArtCatalog.WaterPath(Mask(x, y, n => n >= 0)), x * T, y * T, (x + y) % TileArt.WaterFrames);
                continue;
            }
            // Land looks for water neighbours. Column 3 of row 1 has water above and to its left,
            // so its mask is N | W.
            var waterMask = Mask(x, y, n => n < 0);
            // A kind that is not a base is an overlay and needs ground below it, here grass (2),
            // which also carries the shore.
            var baseKind = TileArt.IsBase(k) ? k : 2;
            Draw(c, art, waterMask == 0 ? ArtCatalog.TilePath(baseKind) : ArtCatalog.TilePath(baseKind, waterMask), x * T, y * T);
            if (!TileArt.IsBase(k))
            {
                // Sparse overlays have no edges to join. Others get an edge wherever the neighbour
                // is of another kind, water and the map border included.
                var m = TileArt.IsSparse(k) ? 0 : Mask(x, y, n => n != k);
                Draw(c, art, m == 0 ? ArtCatalog.TilePath(k) : ArtCatalog.TilePath(k, m), x * T, y * T);
            }
        }

        // Things standing on tiles, drawn back to front.
        var things = new List<(int tx, int ty, Action<int, int> draw)>();
        // Only queues the drawing, so the order of the calls below matters just for things on the
        // same tile.
        void Obj(string p, int tx, int ty, int frame = 0) => things.Add((tx, ty, (px, py) => DrawAt(c, art, FieldObjectArt.Prefix + p, px, py, frame)));
        // The pivot goes 5 pixels below the tile's centre, the same offset as for players.
        void Enemy(string p, int tx, int ty, string clip, int frame) => things.Add((tx, ty, (px, py) => DrawAt(c, art, EnemyArt.PathFor(p), px, py + 5, frame, clip)));
        Obj("Tree_Oak", 3, 2); Obj("Tree_Pine", 6, 2); Obj("Tree_Oak", 1, 5); Obj("Tree_Palm", 9, 1); Obj("Tree_Pine", 17, 1);
        Obj("Tree_Ancient", 19, 3); Obj("Rock", 20, 5); Obj("Vein_Iron", 21, 4); Obj("Vein_Gold", 22, 6); Obj("Boulder", 19, 6);
        Obj("Bush_Berry", 7, 5); Obj("Bush_Herb", 4, 9); Obj("Mushrooms", 6, 10);
        Obj("TownHall_Village", 15, 5); Obj("Sign_Wood", 12, 7); Obj("Box_Wood", 17, 7); Obj("Lamp_On", 13, 8, 1); Obj("Lamp_Off", 17, 9);
        Obj("Well", 11, 9); Obj("Campfire", 8, 8, 1); Obj("Fence_Wood", 19, 8); Obj("Fence_Wood", 22, 8); Obj("Gate_Wood_Open", 20, 8); Obj("Gate_Iron_Closed", 21, 8);
        Obj("Plant_Cotton", 20, 9); Obj("Plant_Cotton", 21, 10); Obj("Crystal", 22, 3); Obj("Anvil", 10, 6); Obj("Bench", 14, 10);
        Obj("FlowerBed", 16, 10); Obj("Torch_On", 12, 5, 2);
        Enemy("Slime", 4, 7, "Idle", 0); Enemy("Wolf", 6, 12, "Walk", 1); Enemy("Mushroom", 8, 11, "Attack", 1); Enemy("HornRabbit", 3, 11, "Idle", 1);
        var sword = new CharacterLook(1, 3, 5, "Sword_Iron", "Shield_Wood", new Dictionary<eItemType, string> { [eItemType.Body] = "Iron", [eItemType.Weist] = "Iron", [eItemType.Leg] = "Iron", [eItemType.Hand] = "Iron" });
        var mage = new CharacterLook(3, 6, 1, null, null, new Dictionary<eItemType, string> { [eItemType.Head] = "Mage", [eItemType.Body] = "Mage", [eItemType.Weist] = "Mage" });
        var archer = new CharacterLook(2, 5, 2, "Bow_Wood", null, new Dictionary<eItemType, string> { [eItemType.Head] = "Leather", [eItemType.Body] = "Leather", [eItemType.Leg] = "Leather" });
        var plain = new CharacterLook(4, 1, 4, "Axe_Iron", null, null);
        void Player(CharacterLook look, string weapon, string clip, int frame, int tx, int ty, bool right = false) =>
            things.Add((tx, ty, (px, py) =>
            {
                // The rig set must be in the catalogue, and the clip and frame must exist in it:
                // nothing is skipped, replaced or wrapped here as it is in DrawAt.
                var set = (RigAnimationSet)art.Get(RigAnimation.PathFor(weapon))!.Data!;
                RigComposer.Draw(c, new Vector2(px, py + 5), set.Clips[clip][frame], CharacterLook.Layers(art, look), right);
            }));
        Player(sword, "Sword", "Attack", 1, 5, 8);
        Player(mage, "Fist", "Idle", 0, 13, 6, right: true);
        Player(archer, "Bow", "Attack", 2, 10, 4);
        Player(plain, "Axe", "Walk", 0, 18, 5, right: true);
        // OrderBy is stable, so things on the same tile keep the order in which they were queued.
        // Each is drawn at the centre of its tile.
        foreach (var (tx, ty, draw) in things.OrderBy(t => t.ty).ThenBy(t => t.tx))
            draw(tx * T + T / 2, ty * T + T / 2);

        // Enlarging comes last, so positions are rounded in the art's own pixels and each of those
        // becomes a 3 by 3 block.
        var big = new PixelCanvas(c.Width * scale, c.Height * scale);
        ContactSheet.Blit(big, c, 0, 0, scale);
        return big.ToTexture("field-preview");
    }

    private static void Draw(PixelCanvas c, ArtCatalog art, string path, int x, int y, int frame = 0)
    {
        // A missing tile leaves its cell unpainted, and the rest of the scene still renders. The
        // frame number wraps around the clip's length.
        if (art.Get(path) is not { } a) return;
        var frames = a.Frames[ArtAsset.DefaultClip];
        c.Blit(frames[frame % frames.Count].Canvas, x, y);
    }

    private static void DrawAt(PixelCanvas c, ArtCatalog art, string path, int px, int py, int frame, string clip = ArtAsset.DefaultClip)
    {
        if (art.Get(path) is not { } a) return;
        // An asset without the requested clip shows its first one, so it must have at least one
        // clip, with at least one frame.
        var frames = a.Frames.TryGetValue(clip, out var f) ? f : a.Frames.Values.First();
        var fr = frames[frame % frames.Count];
        // Subtracting the pivot puts it on (px, py). MathF.Round takes halves to the even number:
        // px 40 with pivot 7.5 gives 32.5, drawn at 32.
        c.Blit(fr.Canvas, (int)MathF.Round(px - fr.Pivot.X), (int)MathF.Round(py - fr.Pivot.Y));
    }
}
