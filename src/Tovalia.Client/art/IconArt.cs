/*
 * Draws the round interface icons and returns each as a single-frame ArtAsset. The four name
 * arrays define which icons exist: AllPaths joins them into full paths, and Build accepts only
 * paths that lead back to one of those names. Build paints a coloured badge, Glyph puts the symbol
 * on it, and the outline comes last. Both colour and symbol depend on the name alone, not on its
 * group.
 */
using Microsoft.Xna.Framework;

namespace Tovalia.Client.Art;

/// <summary>
/// 20 × 20 UI icons on a round badge: skill button kinds, original-skill kinds, skill families and the menu buttons.
/// Drawn at the world's pixel scale; the UI scales them by whole multiples.
/// </summary>
public static class IconArt
{
    public const string Prefix = "UI/Icons/";
    /// <summary>
    /// A new name in any of these arrays is listed and accepted at once, but it also needs a case
    /// in Glyph, which otherwise draws nothing, and a badge colour if blue is not wanted. "Craft"
    /// stands in two groups and looks the same in both.
    /// </summary>
    public static readonly string[] SkillButtons = ["Attack", "Heal", "Buff"];
    public static readonly string[] OriginalSkills = ["None", "OneAttack", "RangeAttack", "OneHeal", "RangeHeal"];
    public static readonly string[] SkillTypes = ["Battle", "Craft", "Gather"];
    public static readonly string[] MenuButtons = ["Menu", "Item", "Craft", "Status", "Skill", "OriginalSkill", "Town", "Chat", "Settings", "Close", "Ads", "Share"];

    /// <summary>
    /// The group words written here must match those in Build's switch, or listed paths would come
    /// back as null.
    /// </summary>
    public static IEnumerable<string> AllPaths() =>
        SkillButtons.Select(n => Prefix + "Skill/" + n)
            .Concat(OriginalSkills.Select(n => Prefix + "OriginalSkill/" + n))
            .Concat(SkillTypes.Select(n => Prefix + "SkillType/" + n))
            .Concat(MenuButtons.Select(n => Prefix + "Menu/" + n));

    /// <summary>
    /// Returns null for a path that is not a known icon: wrong prefix, not exactly two parts after
    /// it, or an unlisted group or name. "UI/Icons/Skill/Heal" passes; "UI/Icons/Skill/Heal/Big"
    /// has three parts and "UI/Icons/skill/Heal" has an unknown group. Comparison is
    /// case-sensitive.
    /// </summary>
    public static ArtAsset? Build(string path)
    {
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var rest = path[Prefix.Length..].Split('/');
        if (rest.Length != 2) return null;
        var (group, name) = (rest[0], rest[1]);
        // An unknown group gets an empty list, so the name check below rejects it without a
        // separate test.
        var known = group switch
        {
            "Skill" => SkillButtons, "OriginalSkill" => OriginalSkills, "SkillType" => SkillTypes, "Menu" => MenuButtons, _ => [],
        };
        if (!known.Contains(name)) return null;
        var c = new PixelCanvas(20, 20);
        var badge = name switch
        {
            "Attack" or "OneAttack" or "RangeAttack" or "Battle" => Palette.Red,
            "Heal" or "OneHeal" or "RangeHeal" or "Gather" => Palette.Heal,
            "Buff" or "None" or "OriginalSkill" => Palette.Magic,
            "Close" => Palette.Stone,
            _ => Palette.Blue,
        };
        // Radius 9 around the centre of a 20-texel canvas leaves one texel free on each side for
        // the outline.
        c.Blob(10, 10, 9, 9, badge, dither: false);
        c.Ring(10, 10, 8.2f, 1, badge.Light);
        Glyph(c, name);
        c.Outline();
        return ArtAssetBuilder.Single(path, ArtKind.Icon, c, new Vector2(0.5f, 0.5f));
    }

    private static void Glyph(PixelCanvas c, string name)
    {
        var w = Palette.White; var ink = Palette.Ink;
        switch (name)
        {
            case "Attack" or "OneAttack" or "Battle":
                Sword(c, 5, 15, 15, 5);
                break;
            case "RangeAttack":
                Sword(c, 4, 14, 13, 5); Sword(c, 7, 16, 16, 7);
                break;
            case "Heal" or "OneHeal":
                c.Fill(8, 5, 4, 10, w); c.Fill(5, 8, 10, 4, w);
                // The tinted cross is one texel smaller on each side, which leaves a white rim
                // around it.
                c.Fill(9, 6, 2, 8, Palette.Heal.High); c.Fill(6, 9, 8, 2, Palette.Heal.High);
                break;
            case "RangeHeal":
                c.Ring(10, 10, 5.5f, 1.2f, w);
                c.Fill(9, 7, 2, 6, w); c.Fill(7, 9, 6, 2, w);
                break;
            case "Buff" or "None":
                c.Polygon([new Vector2(10, 4), new Vector2(15, 10), new Vector2(12, 10), new Vector2(12, 15), new Vector2(8, 15), new Vector2(8, 10), new Vector2(5, 10)], Palette.Gold);
                break;
            case "Craft":
                c.Stroke(6, 15, 12, 8, 2, Palette.Bark);
                c.Box(10, 4, 6, 5, Palette.Iron, false);
                break;
            case "Gather":
                c.Blob(10, 11, 4.5f, 4.5f, Palette.Leaf);
                c.Stroke(10, 7, 12, 4, 1.2f, Palette.Bark);
                break;
            case "Menu":
                // Bars are two rows thick and start three apart, at rows 6, 9 and 12, so one row
                // of badge shows between them.
                for (var i = 0; i < 3; i++) c.Fill(5, 6 + i * 3, 10, 2, w);
                break;
            case "Item":
                c.Shape(5, 7, 10, 9, (_, _) => true, Palette.Leather);
                c.Ring(10, 7, 2.5f, 1, Palette.Leather.Dark);
                c.Fill(9, 10, 2, 2, Palette.Gold.Light);
                break;
            case "Status":
                c.Blob(10, 7, 2.8f, 2.8f, Palette.Skin);
                c.Shape(5, 11, 10, 5, (x, y) => !(y == 11 && (x == 5 || x == 14)), Palette.Cloth);
                break;
            case "Skill":
                c.Polygon([new Vector2(10, 3), new Vector2(12, 8), new Vector2(17, 8), new Vector2(13, 11), new Vector2(15, 16), new Vector2(10, 13), new Vector2(5, 16), new Vector2(7, 11), new Vector2(3, 8), new Vector2(8, 8)], Palette.Gold);
                break;
            case "OriginalSkill":
                c.Polygon([new Vector2(11, 3), new Vector2(6, 11), new Vector2(10, 11), new Vector2(8, 17), new Vector2(14, 8), new Vector2(10, 8)], Palette.Gold);
                break;
            case "Town":
                c.Polygon([new Vector2(10, 4), new Vector2(16, 9), new Vector2(4, 9)], Palette.Roof);
                c.Box(6, 9, 8, 6, Palette.Plank, false);
                c.Fill(9, 11, 2, 4, Palette.Bark.Dark);
                break;
            case "Chat":
                c.Shape(4, 5, 12, 8, (x, y) => !((x == 4 || x == 15) && (y == 5 || y == 12)), Palette.Cloth);
                c.Polygon([new Vector2(7, 12), new Vector2(7, 16), new Vector2(11, 12)], Palette.Cloth);
                for (var i = 0; i < 3; i++) c.Set(7 + i * 3, 9, ink);
                break;
            case "Settings":
                c.Blob(10, 10, 5, 5, Palette.Silver, dither: false);
                // Eight teeth sit 45 degrees apart at radius 5.5. Subtracting one places each two
                // by two block around its point instead of below and to the right. The dark hub
                // follows, on top of the wheel.
                for (var i = 0; i < 8; i++) { var a = i * MathF.Tau / 8; c.Fill((int)(10 + MathF.Cos(a) * 5.5f) - 1, (int)(10 + MathF.Sin(a) * 5.5f) - 1, 2, 2, Palette.Silver.Light); }
                c.Disc(10, 10, 2, Palette.Stone.Dark);
                break;
            case "Close":
                c.Stroke(6, 6, 14, 14, 2.4f, Palette.Silver); c.Stroke(14, 6, 6, 14, 2.4f, Palette.Silver);
                break;
            case "Ads":
                c.Box(4, 6, 12, 9, Palette.Stone, false);
                c.Polygon([new Vector2(8, 8), new Vector2(13, 10.5f), new Vector2(8, 13)], Palette.Gold);
                break;
            case "Share":
                c.Disc(6, 10, 2, w); c.Disc(14, 6, 2, w); c.Disc(14, 14, 2, w);
                c.Line(6, 10, 14, 6, w); c.Line(6, 10, 14, 14, w);
                break;
        }
    }

    /// <summary>
    /// Takes the hilt end first and the tip second. The guard and grip use fixed offsets that suit
    /// only a blade rising to the right: for (5, 15) to (15, 5) the blade starts at (7, 13), the
    /// guard crosses from (5, 12) to (8, 15) and the grip runs from (4, 16) to (6, 14). Any other
    /// direction needs different offsets.
    /// </summary>
    private static void Sword(PixelCanvas c, float x0, float y0, float x1, float y1)
    {
        c.Stroke(x0 + 2, y0 - 2, x1, y1, 2, Palette.Silver);
        c.Line(x0, y0 - 3, x0 + 3, y0, Palette.Gold.Mid);
        c.Line(x0 - 1, y0 + 1, x0 + 1, y0 - 1, Palette.Bark.Mid);
    }
}
