/*
 * Paints the frames of an enemy's sprite in code and packs them, with one shared pivot, into a
 * single art asset. Build asks DesignFor for a canvas size and a drawing delegate, then runs that
 * delegate for each pose; a body plan turns the pose's bob, step, lunge and frame number into
 * offsets for its shapes. Plans keep nothing between frames, so each must draw the whole creature
 * from the pose alone. Later shapes cover earlier ones, so far limbs come before the body and near
 * limbs after it. Y grows downward, and the ground line lies three pixels above the canvas bottom.
 */
using Microsoft.Xna.Framework;

namespace Tovalia.Client.Art;

/// <summary>
/// Enemies by the words of their master path, drawn facing left with clips Idle (2 frames), Walk (4), Attack (3)
/// and Death (4). A handful of body plans (blob, beast, flyer, humanoid, golem) take a material and a few features,
/// so new kinds are one line; unknown paths pick a plan and colour from a stable hash of the name.
/// </summary>
public static class EnemyArt
{
    /// <summary>
    /// A name's position here is its index into frameCounts_, so the two arrays must change
    /// together. The names must also equal the clip strings that Build passes to Add.
    /// </summary>
    public static readonly string[] ClipNames = ["Idle", "Walk", "Attack", "Death"];
    /// <summary>
    /// These numbers restate how many frames Build adds per clip. A frame added there needs its
    /// count raised here, because FrameCount reads this array and not the built asset.
    /// </summary>
    private static readonly int[] frameCounts_ = [2, 4, 3, 4];

    /// <summary>
    /// The name goes in twice, once for the folder and once for the asset: "Slime" gives
    /// "Enemy/Enemy_Slime/Enemy_Slime".
    /// </summary>
    public static string PathFor(string enemyPath) => "Enemy/Enemy_" + enemyPath + "/Enemy_" + enemyPath;

    /// <summary>One pose of a body plan: vertical bob, leg phase (−1..1), attack reach (0..1).</summary>
    public readonly record struct Pose(int Bob, float Step, float Lunge, int Frame);

    /// <summary>
    /// Size is the side of the square canvas in pixels and also sets the pivot and shadow. Draw has
    /// its ramp and features already bound in a closure, so Build can run different plans the same
    /// way.
    /// </summary>
    private sealed record Design(int Size, Action<PixelCanvas, Pose> Draw);

    /// <summary>
    /// The look depends on enemyPath alone; path only labels the asset. Within a clip, frames take
    /// the order of the Add calls, so that order is the animation.
    /// </summary>
    public static ArtAsset Build(string path, string enemyPath)
    {
        var d = DesignFor(enemyPath);
        var b = new ArtAssetBuilder(path, ArtKind.Enemy) { FrameTime = 0.16f };
        // Bottom centre, on the row the plans call ground: a 24 pixel canvas gives (12, 21).
        // Sharing one pivot across the frames keeps the creature from jumping when the frame
        // changes.
        var pivot = new Vector2(d.Size / 2f, d.Size - 3);
        // The shadow goes down first so the body covers it, and the outline comes last, once the
        // plan has placed its final shape.
        PixelCanvas Render(Pose p)
        {
            var c = new PixelCanvas(d.Size, d.Size);
            // The shadow scales with the canvas: size 24 gives radii of 7.5 and about 1.7. The 1.5
            // minimum takes over only below size 21, where the shadow would get too thin.
            c.GroundShadow(d.Size / 2f, d.Size - 3, d.Size / 3.2f, Math.Max(1.5f, d.Size / 14f));
            d.Draw(c, p);
            c.Outline();
            return c;
        }
        b.Add("Idle", Render(new Pose(0, 0, 0, 0)), pivot);
        // A Bob of 1 lowers the body by a pixel while the feet stay planted, which reads as
        // breathing. The frame number also changes here because Spirit and Flyer animate by its
        // parity.
        b.Add("Idle", Render(new Pose(1, 0, 0, 1)), pivot);
        // Frames 0 and 2 have the legs spread (Step 1 and -1) at normal height; frames 1 and 3
        // have them passing under the body (Step 0), one pixel higher. Looping the four gives a
        // full stride.
        for (var i = 0; i < 4; i++)
            b.Add("Walk", Render(new Pose(i % 2 == 0 ? 0 : -1, i switch { 0 => 1f, 1 => 0f, 2 => -1f, _ => 0f }, 0, i)), pivot);
        // Lunge runs -0.4, 1, 0.4 over the three attack frames: pull back, strike, recover. Plans
        // must therefore cope with a negative reach, and a test such as Lunge > 0.5 picks out the
        // strike frame alone.
        b.Add("Attack", Render(new Pose(1, 0.3f, -0.4f, 0)), pivot);
        b.Add("Attack", Render(new Pose(0, -0.6f, 1f, 1)), pivot);
        b.Add("Attack", Render(new Pose(0, 0, 0.4f, 2)), pivot);
        // The rest pose is rendered once and reused by the four death frames: first mixed toward
        // white as a hit flash, then toppled.
        var still = Render(new Pose(0, 0, 0, 0));
        b.Add("Death", still.Map(c => Palette.Mix(c, Palette.White, 0.75f)), pivot);
        // Each step turns the rest picture further about the pivot, fades it and lowers it: 28
        // degrees at full opacity, then 62 at 0.8, then 88 at 0.45 and two pixels down. Rotating
        // about the ground point makes it tip over instead of spinning around its middle.
        foreach (var (deg, alpha, sink) in new[] { (28f, 1f, 0), (62f, 0.8f, 1), (88f, 0.45f, 2) })
        {
            var f = new PixelCanvas(d.Size, d.Size);
            f.BlitRotated(still, pivot.X, pivot.Y, pivot.X, pivot.Y + sink, deg, null, alpha);
            b.Add("Death", f, pivot);
        }
        return b.Build();
    }

    /// <summary>
    /// Expects a name from ClipNames in exact case. Any other string makes IndexOf return -1, and
    /// the array access then throws.
    /// </summary>
    public static int FrameCount(string clip) => frameCounts_[Array.IndexOf(ClipNames, clip)];

    /// <summary>
    /// The first matching test wins, so specific words must stand before words they contain:
    /// "kingslime" before "slime", "goblinking" and "goblinarcher" before "goblin". A new kind goes
    /// above any test that its name would also match.
    /// </summary>
    private static Design DesignFor(string enemyPath)
    {
        var key = enemyPath.ToLowerInvariant();
        // Matches anywhere in the lower-cased path, not on whole words, so short words catch more
        // names than they seem to. The lambdas below also call it, which is how a colour word is
        // read when the frame is drawn.
        bool Has(string w) => key.Contains(w, StringComparison.Ordinal);
        if (Has("kingslime")) return new(40, (c, p) => Blob(c, p, Palette.Slime, 15, crown: true));
        // Colour words only refine a kind already found: "Slime_Red" is a red slime, while "red"
        // alone matches no kind.
        if (Has("slime")) return new(24, (c, p) => Blob(c, p, Has("red") ? Palette.Red : Has("blue") ? Palette.Blue : Palette.Slime, 8));
        if (Has("spirit") || Has("ghost") || Has("wisp")) return new(28, (c, p) => Spirit(c, p, Has("ice") ? Palette.Ice : Has("fire") ? Palette.Fire : Palette.Magic));
        if (Has("rabbit")) return new(24, (c, p) => Beast(c, p, Palette.Cloth, 9, 6, BeastKind.Rabbit));
        if (Has("wolf")) return new(30, (c, p) => Beast(c, p, Palette.FurGrey, 15, 9, BeastKind.Wolf));
        if (Has("boar")) return new(30, (c, p) => Beast(c, p, Palette.FurBrown, 15, 10, BeastKind.Boar));
        if (Has("scorpion") || Has("spider")) return new(30, (c, p) => Scorpion(c, p, Has("sand") ? Palette.Sand : Palette.Shade));
        if (Has("bat")) return new(24, (c, p) => Flyer(c, p, Palette.Purple, 6, dragon: false));
        if (Has("wyvern")) return new(36, (c, p) => Flyer(c, p, Palette.Lizard, 10, dragon: true));
        if (Has("dragon")) return new(52, (c, p) => Flyer(c, p, Palette.Red, 16, dragon: true));
        if (Has("mushroom")) return new(24, (c, p) => Mushroom(c, p));
        // Must precede both "golem" and the "ent" test two lines below, since "ancientgolem"
        // contains each of them.
        if (Has("ancientgolem")) return new(48, (c, p) => Golem(c, p, Palette.Moss, 1.5f, runes: true));
        if (Has("golem")) return new(36, (c, p) => Golem(c, p, Palette.Stone, 1f, runes: false));
        if (Has("forestlord") || Has("treant") || Has("ent")) return new(48, (c, p) => Golem(c, p, Palette.Bark, 1.45f, runes: false, leafy: true));
        if (Has("goblinking")) return new(40, (c, p) => Humanoid(c, p, new(Palette.Goblin, Palette.Red, 1.3f, Head.Goblin, Weapon.Club, Crown: true, Cape: true)));
        if (Has("goblinarcher")) return new(28, (c, p) => Humanoid(c, p, new(Palette.Goblin, Palette.Leather, 0.8f, Head.Goblin, Weapon.Bow)));
        if (Has("goblin")) return new(28, (c, p) => Humanoid(c, p, new(Palette.Goblin, Palette.Leather, 0.8f, Head.Goblin, Weapon.Club)));
        if (Has("skeleton")) return new(30, (c, p) => Humanoid(c, p, new(Palette.Bone, Palette.Bone, 0.95f, Head.Skull, Weapon.Sword, Bony: true)));
        if (Has("lizard")) return new(32, (c, p) => Humanoid(c, p, new(Palette.Lizard, Palette.Leather, 1f, Head.Lizard, Weapon.Spear, Tail: true)));
        if (Has("orc")) return new(36, (c, p) => Humanoid(c, p, new(Palette.Orc, Palette.Leather, 1.2f, Head.Orc, Weapon.Axe)));
        if (Has("knight")) return new(34, (c, p) => Humanoid(c, p, new(Palette.Shade, Palette.Shade, 1.1f, Head.Helm, Weapon.Sword, Cape: true)));
        if (Has("shadow") || Has("wanderer")) return new(32, (c, p) => Spirit(c, p, Palette.Shade, cloaked: true));
        // Unknown: a stable choice by name.
        var h = ArtRandom.Hash(enemyPath);
        // The hash is taken from the path as given, not from the lower-cased key. Adding, removing
        // or reordering ramps changes the look of enemies that reach this fallback.
        var ramps = new[] { Palette.Slime, Palette.Red, Palette.Blue, Palette.Purple, Palette.FurBrown, Palette.Lizard, Palette.Crystal };
        var r = ramps[(int)(h % (ulong)ramps.Length)];
        // Dividing by 7, the number of ramps, drops the part of the hash already spent on the
        // colour, so plan and colour vary independently. With h = 23, 23 % 7 = 2 picks Blue, and
        // 23 / 7 = 3, 3 % 4 = 3 picks the humanoid.
        return (h / 7 % 4) switch
        {
            0 => new(24, (c, p) => Blob(c, p, r, 8)),
            1 => new(30, (c, p) => Beast(c, p, r, 14, 9, BeastKind.Wolf)),
            2 => new(24, (c, p) => Flyer(c, p, r, 6, false)),
            _ => new(30, (c, p) => Humanoid(c, p, new(r, Palette.Leather, 0.95f, Head.Goblin, Weapon.Club))),
        };
    }

    /// <summary>
    /// An eye is two pixels tall, or two by two when big. Passing a colour gives a plain glowing
    /// eye; leaving it null gives a dark one with a white glint.
    /// </summary>
    private static void Eye(PixelCanvas c, int x, int y, bool big = false, Color? colour = null)
    {
        var ink = colour ?? Palette.EyeDark;
        c.Set(x, y, ink); c.Set(x, y + 1, ink);
        if (big) { c.Set(x + 1, y, ink); c.Set(x + 1, y + 1, ink); }
        // Has to come after the ink, because the glint overwrites the top left pixel.
        if (colour is null) c.Set(x, y, Palette.White);
    }

    // ---- plans ----

    private static void Blob(PixelCanvas c, Pose p, Ramp r, float radius, bool crown = false)
    {
        var s = c.Width;
        // Positive squash widens and flattens the body, negative stretches it upward. For radius
        // 8, the second idle frame has squash 0.12, so rx is 8.96 and ry 5.84 against 8 and 6.8 at
        // rest.
        var squash = p.Bob * 0.12f - p.Lunge * 0.1f;
        var rx = radius * (1 + squash) + p.Lunge * 1.5f; var ry = radius * (0.85f - squash);
        var cx = s / 2f - p.Lunge * 3; var ground = s - 3;
        // There are no legs, so Step becomes a hop: 1 or -1 lifts the body three pixels. The cast
        // truncates, so the wind-up's 0.3 gives no lift and the strike's -0.6 gives one pixel.
        var lift = p.Step != 0 ? (int)(MathF.Abs(p.Step) * 3) : 0;
        // Working up from the ground by ry keeps the underside on the floor however the body is
        // squashed.
        var cy = ground - ry - lift;
        c.Blob(cx, cy, rx, ry, r);
        // Four equal tones make a flat white highlight with no shading.
        c.Blob(cx - rx * 0.35f, cy - ry * 0.45f, rx * 0.22f, ry * 0.18f, Ramp.Of(0xFFFFFF, 0xFFFFFF, 0xFFFFFF, 0xFFFFFF));
        var ey = (int)(cy - ry * 0.1f);
        Eye(c, (int)(cx - rx * 0.55f), ey, radius > 10); Eye(c, (int)(cx - rx * 0.1f), ey, radius > 10);
        c.Line(cx - rx * 0.4f, ey + (radius > 10 ? 4 : 3), cx - rx * 0.25f, ey + (radius > 10 ? 4 : 3), r.Dark);
        if (crown)
        {
            // The crown hangs from the computed top of the body, so it follows squash and hop. Its
            // size is fixed in pixels (10 wide), so it does not grow with radius.
            var top = (int)(cy - ry) - 1; var x0 = (int)(cx - 5);
            c.Polygon([new Vector2(x0, top + 1), new Vector2(x0, top - 5), new Vector2(x0 + 3, top - 2), new Vector2(x0 + 5, top - 6),
                new Vector2(x0 + 7, top - 2), new Vector2(x0 + 10, top - 5), new Vector2(x0 + 10, top + 1)], Palette.Gold);
            c.Set(x0 + 5, top - 2, Palette.Red.Light);
        }
    }

    private static void Spirit(PixelCanvas c, Pose p, Ramp r, bool cloaked = false)
    {
        // Step is ignored because the body floats; Bob and the frame's parity move it instead. On
        // the second idle frame both add one, so top goes from 4 to 6.
        var s = c.Width; var cx = s / 2f - p.Lunge * 3; var top = 4 + p.Bob + (p.Frame % 2);
        // The outline runs in one direction, from tip to right shoulder, along the hem from right
        // to left, then up to the left shoulder. Points out of that order would make the polygon
        // cross itself.
        var body = new List<Vector2> { new(cx, top), new(cx + 7, top + 7), new(cx + 6, s - 8) };
        // Builds a ragged hem from five points three pixels apart, alternately two below and one
        // above the line s - 8. On a 28 pixel canvas they lie at 22, 19, 22, 19, 22, and odd
        // frames shift them down by one.
        for (var i = 0; i <= 4; i++) body.Add(new Vector2(cx + 6 - i * 3, s - 8 + (i % 2 == 0 ? 2 : -1) + (p.Frame % 2)));
        body.Add(new Vector2(cx - 7, top + 7));
        c.Polygon(body, r);
        if (cloaked)
        {
            c.Polygon([new Vector2(cx - 5, top + 3), new Vector2(cx, top - 1), new Vector2(cx + 5, top + 3), new Vector2(cx + 3, top + 9), new Vector2(cx - 4, top + 9)], r);
            // The dark face opening goes over the hood and the glowing eyes go over the opening,
            // so these steps cannot be swapped.
            c.Fill((int)cx - 3, top + 4, 5, 4, Palette.Ink);
            c.Set((int)cx - 2, top + 5, Palette.Glow); c.Set((int)cx + 1, top + 5, Palette.Glow);
            c.Stroke(cx - 4, top + 10, cx - 9 - p.Lunge * 3, top + 13 - p.Lunge * 2, 2, r);
        }
        else
        {
            Eye(c, (int)cx - 3, top + 6); Eye(c, (int)cx + 1, top + 6);
            c.Set((int)cx + 5, top + 2, r.High); c.Set((int)cx - 6, top + 12, r.High);
        }
    }

    private enum BeastKind { Wolf, Boar, Rabbit }

    private static void Beast(PixelCanvas c, Pose p, Ramp r, float len, float hgt, BeastKind kind)
    {
        var s = c.Width; var ground = s - 3;
        // Lunge moves the whole body up to three pixels left, the way it faces. Bob enters bodyY
        // but not ground, so the feet stay put while the body rises and sinks.
        var cx = s / 2f + 1 - p.Lunge * 3; var bodyY = ground - hgt * 0.55f - 3 + p.Bob;
        var legLen = kind == BeastKind.Rabbit ? 2.5f : hgt * 0.45f;
        // Far legs first, darker.
        var far = new Ramp(r.Dark, r.Dark, r.Mid, r.Mid);
        // The top follows the body and the foot ends just above the ground, shifted by up to two
        // pixels of phase.
        void Leg(float x, float phase, Ramp lr) =>
            c.Stroke(x, bodyY + 2, x + phase * 2, ground - 1, 2.5f, lr);
        // Diagonal pairs move together: the far hind leg shares its phase with the near front leg,
        // and the far front leg with the near hind one. Front is on the left.
        Leg(cx - len * 0.3f + 1, -p.Step, far); Leg(cx + len * 0.3f + 1, p.Step, far);
        if (kind == BeastKind.Wolf)
        {
            c.Stroke(cx + len * 0.45f, bodyY - 1, cx + len * 0.45f + 5, bodyY - 4 - p.Step, 3, r); // tail
        }
        c.Blob(cx, bodyY, len / 2f, hgt / 2f, r);
        if (kind == BeastKind.Boar) c.Blob(cx + 1, bodyY - hgt * 0.3f, len * 0.35f, hgt * 0.25f, new Ramp(r.Dark, r.Dark, r.Mid, r.Light));
        Leg(cx - len * 0.3f, p.Step, r); Leg(cx + len * 0.3f, -p.Step, r);
        // The head travels two pixels further than the body and one pixel up, so a full strike
        // carries it five pixels forward and the neck seems to stretch.
        var hx = cx - len / 2f - (kind == BeastKind.Rabbit ? 0 : 2) - p.Lunge * 2; var hy = bodyY - hgt * 0.35f - p.Lunge;
        var hr = kind == BeastKind.Rabbit ? 4f : hgt * 0.42f;
        c.Blob(hx, hy, hr, hr * 0.9f, r);
        switch (kind)
        {
            case BeastKind.Wolf:
                c.Polygon([new Vector2(hx - 2, hy - 2), new Vector2(hx - 8 - p.Lunge, hy + 1), new Vector2(hx - 7, hy + 3), new Vector2(hx - 1, hy + 3)], r);
                c.Polygon([new Vector2(hx, hy - 2), new Vector2(hx + 1, hy - 7), new Vector2(hx + 3, hy - 2)], r);
                c.Set((int)(hx - 8 - p.Lunge), (int)hy + 1, Palette.Ink);
                // Bared teeth show on the strike frame only; the recovery frame's 0.4 falls short
                // of the limit.
                if (p.Lunge > 0.5f) c.Line(hx - 7, hy + 3, hx - 3, hy + 3, Palette.White);
                Eye(c, (int)hx - 2, (int)hy - 1, colour: Palette.FlowerYellow);
                break;
            case BeastKind.Boar:
                // Snout, nostril and tusk go over the head blob in that order, so the tusk stays
                // visible in front.
                c.Blob(hx - hr + 1, hy + 1, 2.2f, 2f, Palette.Skin);
                c.Set((int)(hx - hr), (int)hy + 1, Palette.Ink);
                c.Line(hx - hr + 2, hy + 3, hx - hr - 1, hy, Palette.Bone.High);
                c.Polygon([new Vector2(hx + 1, hy - hr + 1), new Vector2(hx + 2, hy - hr - 3), new Vector2(hx + 4, hy - hr + 1)], r);
                Eye(c, (int)hx - 1, (int)hy - 2);
                break;
            case BeastKind.Rabbit:
                // The near ear comes first and the darker one after it. The horn then lengthens by
                // two pixels at full lunge, making it the part that strikes.
                c.Stroke(hx + 1, hy - 2, hx + 3, hy - 10, 2.5f, r);
                c.Stroke(hx + 3, hy - 2, hx + 6, hy - 9, 2.2f, new Ramp(r.Dark, r.Mid, r.Mid, r.Light));
                c.Stroke(hx - 2, hy - 3, hx - 5 - p.Lunge * 2, hy - 9, 1.5f, Palette.Bone); // horn
                c.Set((int)(hx - hr), (int)hy, Palette.FlowerRed);
                Eye(c, (int)hx - 2, (int)hy - 1, colour: Palette.FlowerRed);
                c.Blob(cx + len / 2f, bodyY - 1, 2, 2, Palette.Cloth);
                break;
        }
    }

    private static void Scorpion(PixelCanvas c, Pose p, Ramp r)
    {
        var s = c.Width; var ground = s - 3; var cx = s / 2f + 2 - p.Lunge * 2; var y = ground - 5 + p.Bob;
        for (var i = 0; i < 3; i++)
        {
            // Neighbouring legs get opposite signs, so the middle one swings against the outer
            // two.
            var x = cx - 4 + i * 4; var ph = (i % 2 == 0 ? 1 : -1) * p.Step;
            c.Stroke(x, y, x - 2 + ph, ground - 1, 1.5f, new Ramp(r.Dark, r.Dark, r.Mid, r.Mid));
        }
        c.Blob(cx, y - 1, 7, 3.5f, r);
        // Tail arcs over the back; on attack it strikes forward.
        var tail = new[] { new Vector2(cx + 6, y - 2), new Vector2(cx + 9, y - 6), new Vector2(cx + 8 - p.Lunge * 4, y - 11), new Vector2(cx + 4 - p.Lunge * 8, y - 13 + p.Lunge * 2) };
        // The strokes taper toward the sting: widths 3, 2.5 and 2.
        for (var i = 0; i < tail.Length - 1; i++) c.Stroke(tail[i].X, tail[i].Y, tail[i + 1].X, tail[i + 1].Y, 3 - i * 0.5f, r);
        c.Polygon([tail[^1], tail[^1] + new Vector2(-3, 1), tail[^1] + new Vector2(0, 3)], Palette.Red);
        foreach (var dy in new[] { -2f, 1f })
        {
            // The claws reach three pixels beyond the body's own two, so they close in five pixels
            // on a full strike.
            var clawX = cx - 9 - p.Lunge * 3;
            c.Stroke(cx - 5, y + dy * 0.5f, clawX + 2, y + dy, 1.8f, r);
            c.Blob(clawX, y + dy, 2.5f, 1.8f, r);
            c.Set((int)clawX - 2, (int)(y + dy), Palette.Ink);
        }
        Eye(c, (int)cx - 5, (int)y - 4); Eye(c, (int)cx - 3, (int)y - 4);
    }

    private static void Flyer(PixelCanvas c, Pose p, Ramp r, float size, bool dragon)
    {
        // A small flyer hovers around the middle of the canvas and dips two pixels on odd frames,
        // in time with the wing beat.
        var s = c.Width; var cx = s / 2f - p.Lunge * 3; var cy = s / 2f - 2 + (p.Frame % 2 == 0 ? 0 : 2) + p.Bob;
        // Dragons stand instead of hovering, so this replaces the hover height with one measured
        // from the ground: size 16 on a 52 pixel canvas puts the body centre at 28.2.
        if (dragon) cy = s - 3 - size * 1.3f + p.Bob;
        // Even frames raise the wings and odd ones lower them. Parity drives this rather than
        // Step, so the wings also beat while idle and attacking.
        var flap = p.Frame % 2 == 0 ? -1f : 1f;
        var wing = new Ramp(r.Dark, r.Mid, r.Light, r.Light);
        // Dir mirrors the wing, 1 for the far side and -1 for the near one. The tip is 1.5 sizes
        // above the body on the upstroke and 0.2 on the downstroke.
        void Wing(float dir, Ramp wr)
        {
            var root = new Vector2(cx + dir * 1.5f, cy - size * 0.3f);
            var tipY = cy - size * (flap < 0 ? 1.5f : 0.2f);
            c.Polygon([root, new Vector2(cx + dir * size * 1.6f + 2, tipY), new Vector2(cx + dir * size * 1.2f + 2, cy + size * 0.3f),
                new Vector2(cx + dir * size * 0.6f + 2, cy), new Vector2(cx + 2, cy + size * 0.3f)], wr);
        }
        // The far wing goes behind the body and the near wing is drawn at the very end, in front
        // of it. Moving either call would lose the depth.
        Wing(1, new Ramp(r.Dark, r.Dark, r.Mid, r.Mid));
        if (dragon)
        {
            // Legs, tail, long neck and horned head.
            c.Stroke(cx - size * 0.3f, cy + size * 0.4f, cx - size * 0.4f + p.Step * 2, s - 4, size * 0.3f, r);
            c.Stroke(cx + size * 0.4f, cy + size * 0.4f, cx + size * 0.4f - p.Step * 2, s - 4, size * 0.3f, r);
            c.Stroke(cx + size * 0.6f, cy + size * 0.2f, cx + size * 1.4f, cy + size * 0.6f, size * 0.35f, r);
            c.Stroke(cx + size * 1.4f, cy + size * 0.6f, cx + size * 1.9f, cy + size * 0.1f, size * 0.2f, r);
            c.Blob(cx, cy, size * 0.8f, size * 0.6f, r);
            c.Blob(cx + size * 0.1f, cy + size * 0.2f, size * 0.5f, size * 0.35f, Palette.Sand);
            var hx = cx - size * 0.9f - p.Lunge * 3; var hy = cy - size * 0.9f;
            c.Stroke(cx - size * 0.3f, cy - size * 0.2f, hx + 1, hy + 1, size * 0.4f, r);
            c.Blob(hx, hy, size * 0.38f, size * 0.3f, r);
            c.Polygon([new Vector2(hx - size * 0.2f, hy - 1), new Vector2(hx - size * 0.75f, hy + size * 0.1f), new Vector2(hx - size * 0.2f, hy + size * 0.28f)], r);
            c.Stroke(hx + 1, hy - size * 0.2f, hx + size * 0.4f, hy - size * 0.55f, 1.5f, Palette.Bone);
            Eye(c, (int)(hx - size * 0.15f), (int)(hy - 1), colour: Palette.FlowerYellow);
            // Fire is drawn on the strike frame only and sits just ahead of and below the snout.
            if (p.Lunge > 0.5f) FieldObjectArt.Flame(c, hx - size * 0.9f, hy + size * 0.4f, size * 0.25f, 1);
        }
        else
        {
            c.Blob(cx, cy, size * 0.75f, size * 0.7f, r);
            c.Polygon([new Vector2(cx - 3, cy - size * 0.5f), new Vector2(cx - 2, cy - size * 1.1f), new Vector2(cx, cy - size * 0.5f)], r);
            c.Polygon([new Vector2(cx + 1, cy - size * 0.5f), new Vector2(cx + 3, cy - size * 1.1f), new Vector2(cx + 3, cy - size * 0.4f)], r);
            Eye(c, (int)cx - 3, (int)cy - 1, colour: Palette.FlowerRed); Eye(c, (int)cx, (int)cy - 1, colour: Palette.FlowerRed);
            c.Set((int)cx - 2, (int)cy + 2, Palette.White);
        }
        Wing(-1, wing);
    }

    private static void Mushroom(PixelCanvas c, Pose p)
    {
        var s = c.Width; var ground = s - 3; var cx = s / 2f - p.Lunge * 2;
        c.Stroke(cx - 2, ground - 4, cx - 3 + p.Step * 2, ground - 1, 2.5f, Palette.Cloth);
        c.Stroke(cx + 2, ground - 4, cx + 3 - p.Step * 2, ground - 1, 2.5f, Palette.Cloth);
        c.Shape((int)cx - 4, ground - 11 + p.Bob, 8, 8, (_, _) => true, Palette.Cloth);
        Eye(c, (int)cx - 3, ground - 9 + p.Bob); Eye(c, (int)cx, ground - 9 + p.Bob);
        var capY = ground - 11 + p.Bob - p.Lunge;
        // The ellipse is centred on the cap's lower edge and the rectangle ends there, so only its
        // upper half is painted and a dome remains. Adding 0.5 tests pixel centres, which keeps
        // the curve even.
        c.Shape((int)cx - 9, (int)capY - 7, 19, 8, (x, y) => { var dx = (x + 0.5f - cx) / 9.5f; var dy = (y + 0.5f - capY) / 7.5f; return dx * dx + dy * dy <= 1; }, Palette.Red);
        c.Blob(cx - 4, capY - 4, 1.5f, 1.2f, Palette.Cloth); c.Blob(cx + 3, capY - 5, 1.8f, 1.4f, Palette.Cloth); c.Blob(cx + 6, capY - 1, 1.2f, 1f, Palette.Cloth);
    }

    /// <summary>
    /// Built from rectangles measured in units of k, with heights taken up from the ground; the
    /// casts cut to whole pixels, so a width of 5 * k is 7 at both 1.45 and 1.5. Bob moves torso,
    /// arms and head but not the legs.
    /// </summary>
    private static void Golem(PixelCanvas c, Pose p, Ramp r, float k, bool runes, bool leafy = false)
    {
        var s = c.Width; var ground = s - 3; var cx = s / 2f - p.Lunge * 2;
        var far = new Ramp(r.Dark, r.Dark, r.Mid, r.Mid);
        c.Shape((int)(cx + 1 * k - p.Step * 2), (int)(ground - 7 * k), (int)(5 * k), (int)(7 * k), (_, _) => true, far);
        c.Shape((int)(cx - 6 * k + p.Step * 2), (int)(ground - 7 * k), (int)(5 * k), (int)(7 * k), (_, _) => true, r);
        // Far arm, body, near arm (swung forward on attack).
        c.Shape((int)(cx + 5 * k), (int)(ground - 18 * k + p.Bob), (int)(5 * k), (int)(11 * k), (_, _) => true, far);
        c.Shape((int)(cx - 7 * k), (int)(ground - 20 * k + p.Bob), (int)(14 * k), (int)(14 * k), (x, y) => true, r);
        c.Line(cx - 6 * k, ground - 14 * k + p.Bob, cx + 6 * k, ground - 13 * k + p.Bob, r.Dark);
        // At scale 1 a full strike brings the near arm four pixels left and four up, on top of the
        // body's two pixel shift. A negative lunge draws it back and down instead.
        var armX = cx - 11 * k - p.Lunge * 4 * k; var armY = ground - 18 * k + p.Bob - p.Lunge * 4 * k;
        c.Shape((int)armX, (int)armY, (int)(5 * k), (int)(12 * k), (_, _) => true, r);
        // The fist is placed from the arm's position, so it follows the swing without its own
        // lunge terms.
        c.Shape((int)(armX - k), (int)(armY + 10 * k), (int)(7 * k), (int)(4 * k), (_, _) => true, r);
        var hy = ground - 26 * k + p.Bob;
        if (leafy)
        {
            // Foliage goes down before the head, which leaves the face in front of the leaves.
            c.Blob(cx, hy - 2 * k, 9 * k, 6 * k, Palette.Leaf);
            c.Blob(cx - 6 * k, hy + 1, 4 * k, 3.5f * k, Palette.Leaf);
        }
        c.Shape((int)(cx - 4 * k), (int)hy, (int)(8 * k), (int)(6 * k), (_, _) => true, r);
        var glow = runes ? Palette.Crystal.High : leafy ? Palette.Glow : Palette.FlowerYellow;
        c.Fill((int)(cx - 3 * k), (int)(hy + 2 * k), 2, 2, glow);
        c.Fill((int)(cx), (int)(hy + 2 * k), 2, 2, glow);
        if (runes)
        {
            c.Line(cx - 2 * k, ground - 17 * k, cx + 2 * k, ground - 17 * k, Palette.Crystal.Light);
            c.Line(cx, ground - 19 * k, cx, ground - 12 * k, Palette.Crystal.Light);
        }
    }

    /// <summary>
    /// A new head or weapon needs its own case in Humanoid; a value without one simply draws
    /// nothing there.
    /// </summary>
    private enum Head { Goblin, Skull, Lizard, Orc, Helm }
    private enum Weapon { None, Club, Bow, Sword, Spear, Axe }
    /// <summary>
    /// Scale multiplies most body lengths but not the canvas, so a larger one needs a larger Size
    /// in DesignFor.
    /// </summary>
    private sealed record HumanoidLook(Ramp Skin, Ramp Cloth, float Scale, Head Head, Weapon Weapon, bool Crown = false, bool Cape = false, bool Bony = false, bool Tail = false);

    private static void Humanoid(PixelCanvas c, Pose p, HumanoidLook l)
    {
        var s = c.Width; var k = l.Scale; var ground = s - 3; var cx = s / 2f - p.Lunge * 2;
        var far = new Ramp(l.Skin.Dark, l.Skin.Dark, l.Skin.Mid, l.Skin.Mid);
        // Hip and shoulder are the joints the rest hangs from. At scale 1 on a 32 pixel canvas the
        // ground is 29, the hip 21 and the shoulder 13; half of Bob is applied here and passes on
        // to torso, head and arms.
        var hip = ground - 8 * k + p.Bob * 0.5f;
        var shoulder = hip - 8 * k;
        if (l.Cape) c.Polygon([new Vector2(cx - 2 * k, shoulder), new Vector2(cx + 7 * k, hip + 5 * k), new Vector2(cx + 2 * k, hip + 6 * k)], Palette.Red);
        if (l.Tail) c.Stroke(cx + 3 * k, hip, cx + 10 * k, ground - 1 - p.Step, 3 * k, l.Skin);
        // Far leg, far arm.
        c.Stroke(cx + 1.5f * k, hip, cx + 1.5f * k - p.Step * 3, ground - 1, 2.6f * k, l.Bony ? l.Skin : far);
        c.Stroke(cx + 3 * k, shoulder + 1, cx + 4 * k + p.Step * 2, hip - 1, 2.4f * k, far);
        // Torso.
        c.Shape((int)(cx - 3.5f * k), (int)shoulder, (int)(7 * k + 1), (int)(hip - shoulder + 2), (x, y) => true, l.Bony ? Palette.Bone : l.Cloth);
        if (l.Bony)
        {
            // Covers exactly the rectangle the torso shape has just used, so spine and ribs have
            // to be drawn after it.
            c.Fill((int)(cx - 3.5f * k), (int)shoulder, (int)(7 * k + 1), (int)(hip - shoulder + 2), Color.Transparent);
            c.Stroke(cx, shoulder, cx, hip + 1, 1.6f, Palette.Bone);
            for (var i = 0; i < 3; i++) c.Line(cx - 3 * k, shoulder + 2 + i * 2, cx + 3 * k, shoulder + 2 + i * 2, Palette.Bone.Light);
        }
        else c.Line(cx - 3.5f * k, hip - 1, cx + 3.5f * k, hip - 1, Palette.Leather.Dark);
        // Near leg.
        c.Stroke(cx - 1.5f * k, hip, cx - 1.5f * k + p.Step * 3, ground - 1, 2.6f * k, l.Skin);
        // Head.
        var hx = cx - 1 * k - p.Lunge; var hy = shoulder - 4.5f * k;
        switch (l.Head)
        {
            case Head.Goblin:
                // The ear precedes the head blob, which then hides its base.
                c.Polygon([new Vector2(hx + 3 * k, hy - 1), new Vector2(hx + 9 * k, hy - 4 * k), new Vector2(hx + 3 * k, hy + 2)], l.Skin);
                c.Blob(hx, hy, 4.5f * k, 4.2f * k, l.Skin);
                c.Set((int)(hx - 4.5f * k), (int)(hy + 1), l.Skin.Mid);
                Eye(c, (int)(hx - 3 * k), (int)(hy - 1), colour: Palette.FlowerYellow);
                c.Line(hx - 3 * k, hy + 2.5f * k, hx - 1 * k, hy + 2.5f * k, l.Skin.Dark);
                break;
            case Head.Skull:
                c.Blob(hx, hy, 4.2f * k, 4f * k, Palette.Bone);
                c.Fill((int)(hx - 3 * k), (int)(hy - 1), 2, 2, Palette.Ink); c.Fill((int)(hx), (int)(hy - 1), 2, 2, Palette.Ink);
                c.Line(hx - 2 * k, hy + 3 * k, hx + 1 * k, hy + 3 * k, Palette.Bone.Dark);
                break;
            case Head.Lizard:
                c.Blob(hx, hy, 4f * k, 3.8f * k, l.Skin);
                c.Polygon([new Vector2(hx - 2, hy - 1), new Vector2(hx - 8 * k, hy + 1), new Vector2(hx - 7 * k, hy + 3 * k), new Vector2(hx - 1, hy + 3 * k)], l.Skin);
                Eye(c, (int)(hx - 2 * k), (int)(hy - 2), colour: Palette.FlowerYellow);
                c.Stroke(hx + 2, hy - 3 * k, hx + 5 * k, hy - 1, 1.5f, Palette.Red);
                break;
            case Head.Orc:
                c.Blob(hx, hy, 4.8f * k, 4.4f * k, l.Skin);
                Eye(c, (int)(hx - 3 * k), (int)(hy - 2), colour: Palette.FlowerRed);
                c.Set((int)(hx - 3 * k), (int)(hy + 2 * k), Palette.Bone.High); c.Set((int)(hx - 3 * k), (int)(hy + 2 * k) - 1, Palette.Bone.High);
                c.Set((int)(hx), (int)(hy + 2 * k), Palette.Bone.High);
                c.Polygon([new Vector2(hx + 3 * k, hy - 2), new Vector2(hx + 6 * k, hy - 4 * k), new Vector2(hx + 4 * k, hy + 1)], l.Skin);
                break;
            case Head.Helm:
                c.Blob(hx, hy, 4.6f * k, 4.4f * k, Palette.Shade);
                // The dark visor slit must be in place before the two red eyes, which are set on
                // top of it.
                c.Fill((int)(hx - 4 * k), (int)(hy - 1), (int)(5 * k), 2, Palette.Ink);
                c.Set((int)(hx - 3 * k), (int)hy - 1, Palette.FlowerRed); c.Set((int)(hx - 1 * k), (int)hy - 1, Palette.FlowerRed);
                c.Stroke(hx + 1, hy - 4 * k, hx + 5 * k, hy - 7 * k, 2f, Palette.Red);
                break;
        }
        if (l.Crown)
        {
            // Placed relative to the head, so it follows bob and lunge. Its eight pixel width does
            // not scale.
            var top = (int)(hy - 4.5f * k); var x0 = (int)(hx - 4 * k);
            c.Polygon([new Vector2(x0, top + 1), new Vector2(x0, top - 3), new Vector2(x0 + 2, top - 1), new Vector2(x0 + 4, top - 4),
                new Vector2(x0 + 6, top - 1), new Vector2(x0 + 8, top - 3), new Vector2(x0 + 8, top + 1)], Palette.Gold);
        }
        // Near arm with the weapon: raised on the wind-up, swung forward on the strike.
        var handX = cx - 4 * k - p.Lunge * 4 * k; var handY = hip - 1 - p.Lunge * 2;
        var swing = p.Lunge; // 1 = struck forward
        c.Stroke(cx - 1 * k, shoulder + 1, handX, handY, 2.4f * k, l.Bony ? Palette.Bone : l.Skin);
        // Lunge -0.4 gives -π/2, straight up. At rest the factor 0.4 gives -0.72π, up and to the
        // left; a full strike gives -1.27π, down and to the left. The clamp holds the weapon at
        // those end positions beyond that range.
        var angle = MathF.PI * (-0.5f - 0.55f * Math.Clamp(swing + 0.4f, 0, 1.4f)); // up, tipping forward (left)
        // A unit vector along the weapon; negative dy points up. Its perpendicular (-dy, dx)
        // places the sword's crossguard and the axe head, so they turn with the shaft.
        var dx = MathF.Cos(angle); var dy = MathF.Sin(angle);
        switch (l.Weapon)
        {
            case Weapon.Club:
                c.Stroke(handX, handY, handX + dx * 8 * k, handY + dy * 8 * k, 2.5f * k, Palette.Bark);
                c.Blob(handX + dx * 8 * k, handY + dy * 8 * k, 2.3f * k, 2.3f * k, Palette.Bark);
                break;
            case Weapon.Sword:
                c.Stroke(handX, handY, handX + dx * 10 * k, handY + dy * 10 * k, 1.8f, l.Head == Head.Helm ? Palette.Iron : Palette.Stone);
                c.Line(handX - dy * 2, handY + dx * 2, handX + dy * 2, handY - dx * 2, Palette.Bark.Dark);
                break;
            case Weapon.Axe:
                c.Stroke(handX, handY, handX + dx * 10 * k, handY + dy * 10 * k, 1.8f * k, Palette.Bark);
                c.Blob(handX + dx * 8 * k - dy * 2.5f * k, handY + dy * 8 * k + dx * 2.5f * k, 2.8f * k, 2.8f * k, Palette.Iron);
                break;
            case Weapon.Spear:
                // The spear ignores the angle: it stays nearly level and is thrust, with lunge
                // adding three pixels beyond the hand's own movement.
                c.Stroke(handX + 3, handY - 1 + p.Lunge * 2, handX - 10 * k - p.Lunge * 3, handY - 4 + p.Lunge * 3, 1.5f, Palette.Bark);
                c.Polygon([new Vector2(handX - 10 * k - p.Lunge * 3, handY - 6 + p.Lunge * 3), new Vector2(handX - 14 * k - p.Lunge * 3, handY - 4 + p.Lunge * 3), new Vector2(handX - 10 * k - p.Lunge * 3, handY - 2 + p.Lunge * 3)], Palette.Iron);
                break;
            case Weapon.Bow:
                // Plots a curve that bulges three pixels left at the middle and about one at the
                // ends. At the archer's scale of 0.8 the points are 0.88 pixels apart, close
                // enough to leave no empty row.
                for (var i = -5; i <= 5; i++)
                {
                    var bx = handX - 2 - MathF.Cos(i / 5f * 1.2f) * 3; var by = handY - 3 + i * 1.1f * k;
                    c.Set((int)bx, (int)by, Palette.Bark.Light); c.Set((int)bx + 1, (int)by, Palette.Bark.Dark);
                }
                // The string is two lines that meet at its middle. A negative lunge, the wind-up,
                // pulls that point four pixels back; otherwise both lines form one straight
                // string.
                c.Line(handX - 2, handY - 3 - 5.5f * k, handX - 2 + (p.Lunge < 0 ? 4 : 0), handY - 3, Palette.Cloth.High);
                c.Line(handX - 2 + (p.Lunge < 0 ? 4 : 0), handY - 3, handX - 2, handY - 3 + 5.5f * k, Palette.Cloth.High);
                break;
        }
    }
}
