/*
 * Paints the player's body parts, faces and hair in code and packs each piece as an asset with a
 * single frame. BuildPart, BuildFace and BuildHair follow the same path: take a fresh canvas from
 * Space, paint at character coordinates shifted by X and Y, then let Cut copy out the part's
 * window and Asset attach its pivot. Body parts and hair are outlined between painting and
 * cutting; faces are not. No state is kept between calls, and a request that names nothing
 * drawable returns null.
 */
using Microsoft.Xna.Framework;

namespace Tovalia.Client.Art;

/// <summary>
/// The player rig's body parts, faces 1–4 and hair styles 1–8 (two layers each). Parts are painted in character space
/// on a roomy canvas, outlined, and cut out along the rig's rectangles, so they meet cleanly at the joints. Hair is
/// drawn in greys so the avatar's hair colour tint gives its hue.
/// </summary>
public static class AvatarArt
{
    /// <summary>
    /// BuildFace wraps its number by this count, so it has to match the styles drawn there. Raised
    /// to 5 with no new case, style 5 would repeat the default face with brows.
    /// </summary>
    public const int FaceCount = 4;
    /// <summary>
    /// Wrap length for hair numbers. A style without its own case still draws: the back layer is
    /// the plain volume and the front uses the fallback fringe, as style 1 does.
    /// </summary>
    public const int HairCount = 8;
    public const string RigPrefix = "Player/Rig/";
    public const string FacePrefix = "Player/SpriteMeshs/Face/Face";
    public const string HairPrefix = "Player/SpriteMeshs/Hair/Hair";

    /// <summary>
    /// Margin in pixels left of and above the character's origin. Hair rises above row 0 (a front
    /// spike of style 5 peaks at -1.5), and the 10 rows on top keep that on the canvas.
    /// </summary>
    internal const int OX = 4, OY = 10;

    internal static PixelCanvas Space() => new(RigLayout.Width + 2 * OX, RigLayout.Height + OY + 2);

    internal static float X(float v) => v + OX;
    internal static float Y(float v) => v + OY;

    /// <summary>The part's rectangle (plus its outline margin) cut from a character-space canvas.</summary>
    internal static PixelCanvas Cut(PixelCanvas space, RigLayout.Part part)
    {
        // The -1 below makes room for the outline: pixel (1, 1) here comes from the rectangle's
        // top-left corner, at (Rect.X + 4, Rect.Y + 10) on the space canvas. Paint outside this
        // window is dropped.
        var c = new PixelCanvas(part.CanvasWidth, part.CanvasHeight);
        for (var y = 0; y < c.Height; y++)
        for (var x = 0; x < c.Width; x++)
            c.Pixels[y * c.Width + x] = space.Get(part.Rect.X - 1 + x + OX, part.Rect.Y - 1 + y + OY);
        return c;
    }

    /// <summary>
    /// The pivot comes from the part and not from the canvas centre, so pieces cut for the same
    /// part share one anchor point.
    /// </summary>
    internal static ArtAsset Asset(string path, ArtKind kind, PixelCanvas canvas, RigLayout.Part part) =>
        new ArtAssetBuilder(path, kind).Add(ArtAsset.DefaultClip, canvas, part.LocalPivot).Build();

    public static ArtAsset? BuildPart(string path, string name)
    {
        var part = RigLayout.Parts.FirstOrDefault(p => p.Name == name);
        if (part is null) return null;
        var s = Space();
        PaintPart(s, name);
        // Outline before cutting: where a shape runs past the window, the cut then leaves an open
        // edge instead of a line across the joint.
        s.Outline();
        return Asset(path, ArtKind.RigPart, Cut(s, part), part);
    }

    private static void PaintPart(PixelCanvas s, string name)
    {
        var skin = Palette.Skin;
        switch (name)
        {
            case "Head":
                s.Blob(X(16), Y(11.5f), 7.2f, 7f, skin);
                s.Blob(X(20), Y(13), 1.6f, 2f, skin); // ear
                s.Set((int)X(20), (int)Y(13), skin.Dark);
                s.Set((int)X(8.6f), (int)Y(13), skin.Mid); // nose tip on the facing side
                break;
            case "Body":
                // The predicate gets canvas coordinates, not offsets within the shape, which is
                // why it compares with Y(17) and X(11). It drops the two top corners to round the
                // shoulders; the shape spans columns 11 to 20 and rows 17 to 25.
                s.Shape((int)X(11), (int)Y(17), 10, 9, (x, y) => !(y == (int)Y(17) && (x == (int)X(11) || x == (int)X(20))), Palette.Cloth);
                s.Line(X(13), Y(17), X(15), Y(19), Palette.Cloth.Dark); // collar
                s.Set((int)X(14), (int)Y(17), skin.Light); s.Set((int)X(15), (int)Y(17), skin.Mid);
                break;
            case "Pelvis":
                s.Shape((int)X(11), (int)Y(25), 10, 4, (_, _) => true, Palette.Leather);
                s.Line(X(11), Y(25), X(20), Y(25), Palette.Leather.Dark);
                break;
            case "Back":
                // Bare back: a small bedroll so the slot reads; equipment replaces it.
                s.Shape((int)X(19), (int)Y(18), 5, 8, (_, _) => true, Palette.Leather);
                s.Line(X(19), Y(20), X(23), Y(20), Palette.Leather.Dark);
                break;
            default:
                PaintLimb(s, name, Palette.Skin, Palette.Skin, shoe: Palette.Leather);
                break;
        }
    }

    /// <summary>Limb segments share one painter so armour pieces line up with the bare limbs.</summary>
    internal static void PaintLimb(PixelCanvas s, string name, Ramp upper, Ramp lower, Ramp? shoe = null, int grow = 0)
    {
        var p = RigLayout.ByName(name);
        var r = p.Rect;
        // Only the width grows: with grow 1, a rectangle at x 10 that is 4 wide becomes columns 9
        // to 14, while top and height stay so that segments still meet end to end.
        var x0 = (int)X(r.X) - grow; var y0 = (int)Y(r.Y); var w = r.Width + grow * 2; var h = r.Height;
        // Dropping the final digit leaves the limb, so ArmL1 to ArmL3 share a case. A name that
        // matches neither pair paints nothing.
        switch (name[..^1])
        {
            case "ArmL" or "ArmR":
                var seg = name[^1];
                var ramp = seg == '1' ? upper : lower;
                // Segment 3 is a small blob set one pixel below the joint; the other arm segments
                // fill the rectangle, inset by a pixel on each side.
                if (seg == '3') s.Blob(X(p.Joint.X), Y(p.Joint.Y + 1), 1.9f + grow * 0.5f, 1.8f + grow * 0.3f, ramp, dither: false);
                else s.Shape(x0 + 1, y0, w - 2, h, (_, _) => true, ramp);
                break;
            case "LegL" or "LegR":
                if (name[^1] == '1') s.Shape(x0, y0, w, h, (_, _) => true, upper);
                else
                {
                    // The shin stops two rows short for the foot and leaves the leftmost column
                    // empty. The foot starts in that column, or further left by grow, yet ends in
                    // the same column as the shin, so it sticks out only forward. Without a shoe
                    // ramp it takes the lower leg's colours.
                    s.Shape(x0 + 1, y0, w - 1, h - 2, (_, _) => true, lower);
                    // The foot points forward (left).
                    s.Shape(x0 - grow, y0 + h - 2, w + grow, 2, (_, _) => true, shoe ?? lower);
                }
                break;
        }
    }

    // ---- faces ----

    public static ArtAsset? BuildFace(string path, int face)
    {
        // Zero and below mean no face. Larger numbers wrap, so 5 gives style 1 and 8 gives style
        // 4.
        if (face <= 0) return null;
        var style = (face - 1) % FaceCount + 1;
        var s = Space();
        var eyeY = (int)Y(12);
        // Left edges of the two eyes, canvas columns 14 and 19. Eyes, brows and blush are placed
        // from these, while the mouths have fixed positions and would not follow a change.
        int nearX = (int)X(10), farX = (int)X(15);
        switch (style)
        {
            case 1: // round eyes
                foreach (var ex in new[] { nearX, farX })
                {
                    s.Fill(ex, eyeY, 2, 3, Palette.EyeDark);
                    // The glint overwrites the top-left pixel of the dark block, so it has to come
                    // second.
                    s.Set(ex, eyeY, Palette.White);
                }
                s.Set((int)X(12), (int)Y(16), Palette.Skin.Dark); s.Set((int)X(13), (int)Y(16), Palette.Skin.Dark);
                break;
            case 2: // cheerful closed eyes
                foreach (var ex in new[] { nearX, farX })
                {
                    // Three pixels with the middle one a row higher make the arch of a closed eye.
                    s.Set(ex, eyeY + 1, Palette.EyeDark); s.Set(ex + 1, eyeY, Palette.EyeDark); s.Set(ex + 2, eyeY + 1, Palette.EyeDark);
                }
                s.Fill((int)X(11), (int)Y(16), 3, 1, Palette.Red.Mid); s.Set((int)X(12), (int)Y(17), Palette.Red.Dark);
                s.Set(nearX - 1, eyeY + 3, Palette.Blush); s.Set(farX + 2, eyeY + 3, Palette.Blush);
                break;
            case 3: // tall eyes with lashes
                foreach (var ex in new[] { nearX, farX })
                {
                    // These eyes start a row above the round ones; the single pixel to the left of
                    // that top row is the lash.
                    s.Fill(ex, eyeY - 1, 2, 4, Palette.EyeDark);
                    s.Set(ex, eyeY, Palette.White); s.Set(ex + 1, eyeY + 2, Palette.Blue.Light);
                    s.Set(ex - 1, eyeY - 1, Palette.EyeDark);
                }
                s.Set((int)X(12), (int)Y(16), Palette.Red.Dark);
                s.Set(nearX - 1, eyeY + 3, Palette.Blush); s.Set(farX + 2, eyeY + 3, Palette.Blush);
                break;
            default: // determined: brows and narrow eyes
                foreach (var ex in new[] { nearX, farX })
                {
                    s.Fill(ex, eyeY, 2, 2, Palette.EyeDark);
                    s.Set(ex + 1, eyeY, Palette.White);
                }
                // Both brows drop a row towards the gap between the eyes, which gives the frown.
                s.Line(nearX - 1, eyeY - 2, nearX + 2, eyeY - 1, Palette.EyeDark);
                s.Line(farX, eyeY - 1, farX + 2, eyeY - 2, Palette.EyeDark);
                s.Line(X(11), Y(16), X(13), Y(16), Palette.Skin.Dark);
                break;
        }
        // Cut without an outline, which would ring each loose eye and mouth pixel.
        return Asset(path, ArtKind.Face, Cut(s, RigLayout.Face), RigLayout.Face);
    }

    // ---- hair ----

    public static ArtAsset? BuildHair(string path, int hair, int layer)
    {
        // Layer 0 is drawn behind the head and face and layer 1 over them. Hair numbers wrap like
        // faces: 9 gives style 1.
        if (hair <= 0 || layer is < 0 or > 1) return null;
        var style = (hair - 1) % HairCount + 1;
        var s = Space();
        var h = Palette.Hair;
        if (layer == 0) PaintHairBack(s, style, h);
        else PaintHairFront(s, style, h);
        s.Outline(0.6f);
        // Both layers use the same rectangle and pivot, so they line up when stacked.
        return Asset(path, ArtKind.Hair, Cut(s, RigLayout.Hair), RigLayout.Hair);
    }

    private static void PaintHairBack(PixelCanvas s, int style, Ramp h)
    {
        // The volume behind the head; long styles fall down the back (to the right, away from the face).
        s.Blob(X(16.8f), Y(11), 8f, 7.6f, h);
        switch (style)
        {
            case 2: s.Shape((int)X(14), (int)Y(11), 11, 8, (_, _) => true, h); break;
            // The limit falls as x grows, so the hem rises away from the face: it ends on row 23
            // in the first column and on row 22 in the last.
            case 3: s.Shape((int)X(15), (int)Y(10), 10, 15, (x, y) => y < Y(24) - (x - X(15)) * 0.2f, h); break;
            case 4:
                s.Blob(X(23.5f), Y(8), 2.5f, 2.5f, h);
                s.Stroke(X(24), Y(9), X(26), Y(22), 3.5f, h);
                break;
            case 5:
                // Four spikes down the back. Their tips step 3.5 rows while the roots step 3, so
                // they fan out towards the bottom.
                for (var i = 0; i < 4; i++)
                    s.Polygon([new Vector2(X(18), Y(5 + i * 3)), new Vector2(X(26), Y(4 + i * 3.5f)), new Vector2(X(19), Y(9 + i * 3))], h);
                break;
            case 6:
                s.Stroke(X(23), Y(11), X(25), Y(24), 3.5f, h);
                s.Stroke(X(9.5f), Y(12), X(7.5f), Y(22), 3f, h);
                break;
            case 7: s.Blob(X(20), Y(4), 3.8f, 3.4f, h); break;
            // The hem comes to a point under column 19: it reaches row 25 there and only row 22 at
            // the left edge, 7 columns away.
            case 8: s.Shape((int)X(12), (int)Y(11), 13, 16, (x, y) => y < Y(26) - MathF.Abs(x - X(19)) * 0.5f, h); break;
        }
    }

    private static void PaintHairFront(PixelCanvas s, int style, Ramp h)
    {
        // A cap over the crown, cut along a fringe line across the forehead; the back of the head stays covered.
        float Fringe(float x) => style switch
        {
            2 => x < X(19) ? Y(9.5f) : Y(16),
            3 => x < X(19) ? Y(9) + ((int)x % 3 == 0 ? 1 : 0) : Y(15),
            5 => x < X(19) ? Y(8) + ((int)x % 2 == 0 ? 2 : 0) : Y(14),
            7 => x < X(19) ? Y(8) : Y(13),
            8 => x < X(19) ? Y(7) + (X(19) - x) * 0.35f : Y(16),
            _ => x < X(19) ? Y(9) + ((int)x % 3 == 1 ? 1 : 0) : Y(14),
        };
        // Centre of an ellipse with radii 8.2 and 7.4, tested at pixel centres through the added
        // 0.5. Fringe then removes what hangs below its line, which sits higher left of column 19
        // to bare the face. Its % terms lengthen single columns into strands.
        var cx = X(16.6f); var cy = Y(10.5f);
        s.Shape((int)X(7), (int)Y(1), 20, 17, (x, y) =>
        {
            var dx = (x + 0.5f - cx) / 8.2f; var dy = (y + 0.5f - cy) / 7.4f;
            return dx * dx + dy * dy <= 1f && y < Fringe(x);
        }, h);
        switch (style)
        {
            case 5:
                // The tips alternate between 0.5 and 1.5 pixels above row 0, which keeps the crown
                // ragged.
                for (var i = 0; i < 4; i++)
                    s.Polygon([new Vector2(X(9 + i * 3), Y(5)), new Vector2(X(8 + i * 3.5f), Y(-0.5f - (i % 2))), new Vector2(X(12 + i * 3), Y(4))], h);
                break;
            case 8:
                s.Stroke(X(9), Y(8), X(8), Y(15), 2.5f, h); // swept lock over the near cheek
                break;
            case 6:
                s.Blob(X(22.5f), Y(10), 1.8f, 1.8f, Palette.Red); // hair ties keep their own colour under the tint
                break;
            case 4:
                s.Fill((int)X(22), (int)Y(8), 2, 2, Palette.Blue.Mid);
                break;
        }
        // A shine band, the anime-style highlight, on the lit side.
        for (var i = 0; i < 4; i++) s.Set((int)X(11 + i), (int)Y(5 + (i % 2)), h.High);
    }
}
