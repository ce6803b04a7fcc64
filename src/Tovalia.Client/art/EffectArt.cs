/*
 * Draws the visual effects in code as clips of five frames. Build turns a name into its position
 * in Names, then calls Frame once per step with the progress t and the frame number f; Frame picks
 * a painter such as Burst, Sparkles, Aura, Slash or Arrow by that position. The order of Names and
 * the case numbers in Frame therefore have to change together. No frame builds on the one before,
 * so motion comes only from t and f.
 */
using Microsoft.Xna.Framework;

namespace Tovalia.Client.Art;

/// <summary>
/// The effect kinds, by their index in the effect list, each a short clip. Effects are drawn light and mostly white
/// with a coloured rim so a tint colours them; flying ones (the arrow) point up, along their travel axis.
/// </summary>
public static class EffectArt
{
    public const string Prefix = "Effects/";

    /// <summary>Effect kind names in index order.</summary>
    public static readonly string[] Names =
    [
        "Damage", "Craft", "Swim", "Allow", "SkillAttackWait", "SKillHealWait", "SkillOneHeal", "SkillRangeHeal",
        "FistOneAttack", "FistRangeAttack", "SwordOneAttack", "SwordRangeAttack", "BowOneAttack", "BowRangeAttack",
    ];

    /// <summary>
    /// Throws for an index outside Names, whereas Build answers an unknown name with null.
    /// </summary>
    public static string PathFor(int index) => Prefix + Names[index];

    /// <summary>
    /// Replaces the colour's own alpha with a, limited to 0 to 1 and cut to a whole byte: 0.5 gives
    /// 127. Red, green and blue are not scaled by it.
    /// </summary>
    private static Color A(Color c, float a) => new(c.R, c.G, c.B, (byte)(255 * Math.Clamp(a, 0, 1)));

    public static ArtAsset? Build(string path, string name)
    {
        // The match is exact, capitals included, so SKillHealWait needs its capital K.
        var index = Array.IndexOf(Names, name);
        if (index < 0) return null;
        var b = new ArtAssetBuilder(path, ArtKind.Effect) { FrameTime = 0.07f };
        const int frames = 5;
        for (var f = 0; f < frames; f++)
        {
            // Five frames have four gaps, so t is 0, 0.25, 0.5, 0.75 and 1, and the last frame
            // shows the painter's end state.
            var t = f / (frames - 1f);
            var c = Frame(index, t, f);
            // The pivot is the canvas centre. An index has to keep one canvas size for all its
            // frames, or the effect would jump as it plays.
            b.Add(ArtAsset.DefaultClip, c, new Vector2(c.Width / 2f, c.Height / 2f));
        }
        return b.Build();
    }

    private static PixelCanvas Frame(int index, float t, int f)
    {
        switch (index)
        {
            case 0: return Burst(24, t, Palette.White, Palette.FlowerYellow, 6);
            case 1: return Sparkles(24, t, Palette.Gold, f, rising: false);
            case 2:
            {
                var c = new PixelCanvas(20, 12);
                // The rings spread from radius 3 to 9 and from 1 to 4; the inner one has faded to
                // nothing in the last frame.
                c.Ring(10, 6, 3 + t * 6, 1.2f, A(Palette.White, 1 - t * 0.8f));
                c.Ring(10, 6, 1 + t * 3, 1f, A(Palette.Water.High, 1 - t));
                return Squash(c);
            }
            // Arrow takes no t, so the five frames of this clip are alike.
            case 3: return Arrow(false);
            case 4: return Aura(28, t, Palette.Red, f);
            case 5: return Aura(28, t, Palette.Heal, f);
            case 6: return Sparkles(24, t, Palette.Heal, f, rising: true, cross: true);
            case 7:
            {
                var c = new PixelCanvas(48, 48);
                c.Ring(24, 24, 6 + t * 16, 2, A(Palette.Heal.Light, 1 - t * 0.7f));
                c.Ring(24, 24, 3 + t * 12, 1, A(Palette.White, 1 - t));
                var s = Sparkles(48, t, Palette.Heal, f, rising: true, cross: true);
                c.Blit(s, 0, 0);
                return c;
            }
            case 8: return Burst(24, t, Palette.White, Palette.Copper.Light, 5);
            case 9:
            {
                var c = new PixelCanvas(48, 48);
                c.Ring(24, 24, 4 + t * 18, 3 - t * 2, A(Palette.White, 1 - t * 0.6f));
                c.Ring(24, 24, 2 + t * 14, 1, A(Palette.Copper.Light, 1 - t));
                return c;
            }
            case 10: return Slash(28, t, 1.3f);
            case 11: return Slash(44, t, 2.6f);
            case 12: return Arrow(true);
            // Index 13 lands here, and so would a name added after it without a case of its own.
            default:
            {
                var c = new PixelCanvas(40, 40);
                var a = Arrow(true);
                for (var i = 0; i < 4; i++)
                {
                    // Arrows stand 9 pixels apart, with every second one 6 lower. Over the clip an
                    // even arrow moves from row -10, above the canvas, to row 20; the half turn
                    // makes it point down, the way it falls.
                    var ax = 4 + i * 9; var ay = (int)(-10 + t * 30 + (i % 2) * 6);
                    c.BlitRotated(a, a.Width / 2f, a.Height / 2f, ax + 2, ay, 180);
                }
                return c;
            }
        }
    }

    private static PixelCanvas Squash(PixelCanvas c) => c;

    private static PixelCanvas Burst(int size, float t, Color core, Color rim, int rays)
    {
        var c = new PixelCanvas(size, size);
        // For size 24, len grows from 3 to 12.6 while fade drops from 1 to 0.15. Rays start at 0.4
        // of len, so the middle opens as they spread.
        var cx = size / 2f; var len = 3 + t * size * 0.4f; var fade = 1 - t * 0.85f;
        for (var i = 0; i < rays; i++)
        {
            var a = i * MathF.Tau / rays + 0.3f;
            c.Line(cx + MathF.Cos(a) * len * 0.4f, cx + MathF.Sin(a) * len * 0.4f, cx + MathF.Cos(a) * len, cx + MathF.Sin(a) * len, A(rim, fade));
        }
        // The core shows in the first three frames, with radius 3.5, 2.5 and 1.5. Without the
        // limit the radius would be negative at t = 1.
        if (t < 0.6f) c.Disc(cx, cx, 3.5f - t * 4, A(core, fade));
        c.Ring(cx, cx, len * 0.7f, 1, A(core, fade * 0.7f));
        return c;
    }

    private static PixelCanvas Sparkles(int size, float t, Ramp r, int f, bool rising, bool cross = false)
    {
        var c = new PixelCanvas(size, size);
        // The seed depends on size alone, so each frame gets the same six positions and the sparks
        // twinkle or rise instead of jumping about.
        var rnd = new ArtRandom((ulong)size * 31);
        for (var i = 0; i < 6; i++)
        {
            var x = rnd.Range(3, size - 4); var y0 = rnd.Range(6, size - 3);
            var y = rising ? y0 - t * size * 0.4f : y0;
            // Frame number plus spark number gives one spark in three full strength, and the
            // choice moves on with each frame.
            var a = ((f + i) % 3 == 0 ? 1f : 0.7f) * (1 - t * 0.6f);
            var col = A(i % 2 == 0 ? r.High : Palette.White, a);
            c.Set(x, (int)y, col);
            if (cross || (f + i) % 2 == 0)
            {
                c.Set(x - 1, (int)y, A(r.Light, a)); c.Set(x + 1, (int)y, A(r.Light, a));
                c.Set(x, (int)y - 1, A(r.Light, a)); c.Set(x, (int)y + 1, A(r.Light, a));
            }
        }
        return c;
    }

    private static PixelCanvas Aura(int size, float t, Ramp r, int f)
    {
        var c = new PixelCanvas(size, size);
        var cx = size / 2f;
        c.Ring(cx, cx + 6, 7 + (f % 2), 1.2f, A(r.Light, 0.6f));
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5 + f * 0.6f;
            // Motes climb 14 pixels and the remainder sends them back to the bottom: mote 2 has
            // climbed 6 at t = 0, 13 at 0.5 and 2.5 at 0.75. The clip is one whole lap, so heights
            // match at both ends.
            var y = cx + 6 - ((t * 14 + i * 3) % 14);
            var x = cx + MathF.Cos(a) * 7;
            c.Set((int)x, (int)y, A(i % 2 == 0 ? Palette.White : r.High, 0.9f));
            c.Set((int)x, (int)y + 1, A(r.Light, 0.6f));
        }
        return c;
    }

    private static PixelCanvas Slash(int size, float t, float thickness)
    {
        var c = new PixelCanvas(size, size);
        var cx = size / 2f; var rad = size * 0.4f;
        // Angles are in radians with y pointing down, so -2.4 is the upper left and growing angles
        // run clockwise. The arc covers -2.4 to -1.8 in the first frame and -1.2 to 1.2 in the
        // last.
        var start = -2.4f + t * 1.2f; var sweep = 0.6f + t * 1.8f;
        for (var i = 0; i <= 24; i++)
        {
            var u = i / 24f; var a = start + sweep * u;
            // The sine thins both ends of the arc, and the added 0.5 keeps a pixel there. With
            // thickness 1.3, the middle of the first frame has w = 1.8, so k takes 0, 0.5, 1 and
            // 1.5 inward from the rim, the first two in white.
            var w = thickness * MathF.Sin(u * MathF.PI) * (1 - t * 0.5f) + 0.5f;
            for (var k = 0f; k < w; k += 0.5f)
            {
                var rr = rad - k;
                c.Set((int)(cx + MathF.Cos(a) * rr), (int)(cx + MathF.Sin(a) * rr), A(k < 0.8f ? Palette.White : Palette.Silver.Light, 1 - t * 0.7f));
            }
        }
        return c;
    }

    private static PixelCanvas Arrow(bool glowing)
    {
        var c = new PixelCanvas(7, 16);
        c.Line(3, 3, 3, 13, Palette.Plank.Mid);
        c.Polygon([new Vector2(3.5f, 0), new Vector2(6, 4), new Vector2(1, 4)], Palette.Iron);
        c.Set(2, 13, Palette.Cloth.High); c.Set(4, 13, Palette.Cloth.High); c.Set(1, 14, Palette.Cloth.Light); c.Set(5, 14, Palette.Cloth.Light);
        // The outline comes before the glow, which then fills only pixels that the outline left
        // empty.
        c.Outline();
        if (glowing)
            for (var y = 0; y < 16; y++)
            for (var x = 0; x < 7; x++)
                if (!c.IsSet(x, y) && (c.IsSet(x - 1, y) || c.IsSet(x + 1, y))) c.Set(x, y, A(Palette.Glow, 0.45f));
        return c;
    }
}
