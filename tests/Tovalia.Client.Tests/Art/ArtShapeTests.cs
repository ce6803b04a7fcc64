/*
 * Checks the look and geometry of the generated art instead of its paths: clip frames, differing
 * on and off states, opacity, hair colour, joint positions and pixel scale. Most tests fetch an
 * asset from one shared catalog and inspect the pixels of its first frame, while the tile tests
 * call TileArt directly. Armour is compared with the rig part it covers, since both hang on the
 * same joint.
 */
using Microsoft.Xna.Framework;
using Tovalia.Client.Art;

namespace Tovalia.Client.Tests.Art;

public class ArtShapeTests
{
    /// <summary>
    /// Built without master tables, so these tests need no asset files. Sharing it also lets them
    /// reuse cached art.
    /// </summary>
    private static readonly ArtCatalog art_ = new(null);

    [Fact]
    public void Enemies_have_the_four_pose_clips()
    {
        var a = art_.Get(EnemyArt.PathFor("Slime"))!;
        foreach (var clip in EnemyArt.ClipNames)
        {
            // The clip name serves as the failure message, and this check comes first so that a
            // missing clip is named before the lookup below can throw.
            Assert.True(a.Clips.ContainsKey(clip), clip);
            Assert.Equal(EnemyArt.FrameCount(clip), a.Clips[clip].Count);
        }
    }

    [Theory]
    [InlineData("Gate_Wood_Closed", "Gate_Wood_Open")]
    [InlineData("Gate_Iron_Closed", "Gate_Iron_Open")]
    [InlineData("Lamp_Off", "Lamp_On")]
    [InlineData("Torch_Off", "Torch_On")]
    public void Switchable_objects_look_different_in_each_state(string off, string on)
    {
        var a = art_.Get(FieldObjectArt.Prefix + off)!.FirstFrame.Canvas.Pixels;
        var b = art_.Get(FieldObjectArt.Prefix + on)!.FirstFrame.Canvas.Pixels;
        Assert.NotEqual(a, b);
    }

    [Theory]
    [InlineData(0)] [InlineData(2)] [InlineData(4)] [InlineData(9)] [InlineData(14)] [InlineData(15)]
    public void Plain_tiles_are_opaque_and_wrap_seamlessly(int kind)
    {
        // The second argument marks the sides that get an edge, as TileArt.N does in the next
        // test. With 0 no side is marked, so each pixel must have an alpha of 255.
        var c = TileArt.Tile(kind, 0);
        Assert.All(c.Pixels, p => Assert.Equal(255, p.A));
    }

    [Fact]
    public void Overlay_edges_let_the_ground_show_through_only_on_marked_sides()
    {
        // Only the north side is marked. The top row, y = 0, must have at least one fully clear
        // pixel, while all 16 pixels of the bottom row, y = 15, stay opaque.
        var c = TileArt.Tile(4, TileArt.N);
        Assert.Contains(Enumerable.Range(0, 16), x => c.Get(x, 0).A == 0);
        Assert.All(Enumerable.Range(0, 16), x => Assert.Equal(255, c.Get(x, 15).A));
    }

    [Theory]
    [InlineData(1)] [InlineData(4)] [InlineData(8)]
    public void Hair_is_grey_so_the_colour_tint_gives_its_hue(int style)
    {
        foreach (var layer in new[] { 0, 1 })
        {
            var a = art_.Get(ArtCatalog.HairPath(style, layer))!;
            // Clear pixels are left out, as they would otherwise distort the share of grey.
            var opaque = a.FirstFrame.Canvas.Pixels.Where(p => p.A > 0).ToList();
            Assert.NotEmpty(opaque);
            // Almost every texel is neutral grey (hair ties may keep a colour).
            var grey = opaque.Count(p => Math.Abs(p.R - p.G) < 24 && Math.Abs(p.G - p.B) < 24);
            // The share must be strictly above 85 percent: of 200 opaque pixels, at least 171 have
            // to be grey.
            Assert.True(grey > opaque.Count * 0.85, $"style {style} layer {layer}: {grey}/{opaque.Count} grey");
        }
    }

    [Fact]
    public void Armour_pieces_share_their_rig_part_joint()
    {
        // Pieces sit on the part's bone, so the joint must land on the same character-space point.
        foreach (var name in new[] { "Body", "ArmL1", "ArmR3", "LegL2", "Pelvis" })
        {
            var part = RigLayout.ByName(name);
            var piece = art_.Get($"Player/Equipments/Iron/Iron_{name}")!;
            var sprite = piece.Sprite;
            // The sprite stores its pivot as a fraction of its size, so it is multiplied back into
            // pixels to match the rig piece's pivot: 0.5 on a 20 pixel wide sprite gives 10.
            var pivotPx = new Vector2(sprite.Pivot.X * sprite.Source.Width, sprite.Pivot.Y * sprite.Source.Height);
            var grown = piece.FirstFrame.Canvas;
            var rigPiece = art_.Get("Player/Rig/" + name)!.FirstFrame;
            // Joint relative to the canvas' top-left in character space must agree for both.
            var pieceOrigin = part.Joint - pivotPx; var rigOrigin = part.Joint - rigPiece.Pivot;
            // Armour may be larger than the part beneath it. Once both are placed by the joint,
            // its left and top edges must lie at or beyond those of the rig piece, and the next
            // check asks the same of the right edge.
            Assert.True(pieceOrigin.X <= rigOrigin.X && pieceOrigin.Y <= rigOrigin.Y, name);
            Assert.True(pieceOrigin.X + grown.Width >= rigOrigin.X + rigPiece.Canvas.Width, name);
        }
    }

    [Fact]
    public void Sprites_use_one_pixel_scale()
    {
        // One path for each kind of art, and each frame of each clip is checked, because a
        // differing scale would make that sprite's pixels larger or smaller than its neighbours'.
        foreach (var path in new[] { "Field/Tiles/Tile02", "Enemy/Enemy_Wolf/Enemy_Wolf", "Player/Rig/Head", "Player/Weapon/Sword_Iron", "Field/FieldObjects/FObj_Well" })
            Assert.All(art_.Get(path)!.Clips.Values.SelectMany(c => c), s => Assert.Equal(Palette.PixelsPerUnit, s.PixelsPerUnit));
    }
}
