/*
 * Draws weapons and armour pieces in code, with look and colour worked out from words in the item
 * path. BuildWeapon settles the kind through WeaponKindOf, paints it on a small canvas of its own
 * and sets the pivot at the hand. BuildPiece paints in the avatar's whole-body coordinates, then
 * cuts out the rectangle of one rig part, so a piece lines up with the body beneath it. Both take
 * their main ramp from MaterialOf, and comparing that ramp with palette entries also decides
 * details such as studs and plates.
 */
using Microsoft.Xna.Framework;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client.Art;

/// <summary>
/// Weapons by item path ("Sword_Iron", "Bow_Composite") and armour pieces by item path plus body-part suffix
/// ("Leather" + "_ArmL1"). The kind comes from the item type when the tables know the path, else from the path's
/// words; the material from its words ("Wood", "Iron", "Dragon"…), else a stable pick. Weapons are drawn pointing up
/// with the pivot at the grip; armour pieces share the rig part's canvas and joint, so they sit on the same bone.
/// </summary>
public static class EquipmentArt
{
    public const string WeaponPrefix = "Player/Weapon/";
    public const string EquipPrefix = "Player/Equipments/";

    /// <summary>Suffixes each armour slot loads, in the avatar's request order.</summary>
    public static IReadOnlyList<string> SuffixesFor(eItemType type) => type switch
    {
        eItemType.Head => ["_Head"],
        eItemType.Body => ["_Body", "_ArmL1", "_ArmR1"],
        eItemType.Hand => ["_ArmR2", "_ArmL2", "_ArmR3", "_ArmL3"],
        eItemType.Weist => ["_Pelvis", "_LegL1", "_LegR1"],
        eItemType.Leg => ["_LegL2", "_LegR2"],
        _ => [],
    };

    /// <summary>
    /// Holds the same 13 suffixes that SuffixesFor hands out across its five slots. BuildPiece
    /// rejects anything absent here, so a new body part must be added in both places.
    /// </summary>
    public static readonly IReadOnlyList<string> AllSuffixes =
        ["_Head", "_Body", "_ArmL1", "_ArmR1", "_ArmL2", "_ArmR2", "_ArmL3", "_ArmR3", "_Pelvis", "_LegL1", "_LegR1", "_LegL2", "_LegR2"];

    /// <summary>
    /// Compares whole words, and the first known one in path order wins: "Bone_Dragon" is bone.
    /// Metals are tried only after the loop finds nothing, so "Sword_Fine_Iron" comes out as plank.
    /// </summary>
    internal static Ramp MaterialOf(string path)
    {
        var words = path.ToLowerInvariant().Split('_', '-', ' ');
        foreach (var w in words)
            switch (w)
            {
                case "wood" or "fine" or "composite": return Palette.Plank;
                case "stone": return Palette.Stone;
                case "bone": return Palette.Bone;
                case "leather": return Palette.Leather;
                case "cloth": return Palette.Blue;
                case "mage": return Palette.Purple;
                case "dragon": return Palette.Red;
            }
        if (FieldObjectArt.MetalOf(words) is { } m) return m;
        Ramp[] picks = [Palette.Iron, Palette.Copper, Palette.Leather, Palette.Plank, Palette.Silver];
        // Hashing the path keeps the pick the same on each call; changing the length or order of
        // picks recolours items that reach this line.
        return picks[(int)(ArtRandom.Hash(path) % (ulong)picks.Length)];
    }

    /// <summary>
    /// A known type counts only if it is a weapon or fishing gear; null or any other type falls
    /// through to the words. These match inside longer words, so "Pickaxe" is an axe and "Crossbow"
    /// a bow, and the first hit wins. A path with no hit becomes a sword.
    /// </summary>
    public static eItemType WeaponKindOf(string path, eItemType? known)
    {
        if (known is { } k && (IsWeapon(k) || k == eItemType.Fishing)) return k;
        var p = path.ToLowerInvariant();
        if (p.Contains("shield")) return eItemType.Shield;
        if (p.Contains("fist") || p.Contains("knuckle") || p.Contains("glove")) return eItemType.Fist;
        if (p.Contains("axe")) return eItemType.Axe;
        if (p.Contains("club") || p.Contains("mace") || p.Contains("hammer")) return eItemType.Club;
        if (p.Contains("bow")) return eItemType.Bow;
        if (p.Contains("rod") || p.Contains("fishing")) return eItemType.Fishing;
        return eItemType.Sword;
    }

    public static ArtAsset BuildWeapon(string path, string itemPath, eItemType? known)
    {
        var kind = WeaponKindOf(itemPath, known);
        var m = MaterialOf(itemPath);
        // Looks for the word anywhere in the path, unlike MaterialOf, and only switches on trim;
        // the main colour still comes from m.
        var dragon = itemPath.Contains("Dragon", StringComparison.OrdinalIgnoreCase);
        PixelCanvas c; Vector2 pivot;
        // Each case must set both canvas and pivot, in that canvas's own pixels. Kinds without a
        // case are drawn as a sword.
        switch (kind)
        {
            case eItemType.Fist:
                c = new PixelCanvas(8, 8);
                c.Blob(4, 4, 3f, 2.8f, m);
                for (var i = 0; i < 3; i++) c.Set(2 + i, 2, dragon ? Palette.Bone.High : m.High);
                if (dragon) { c.Set(1, 1, Palette.Bone.Light); c.Set(3, 0, Palette.Bone.Light); }
                pivot = new Vector2(4, 4);
                break;
            case eItemType.Axe:
                c = new PixelCanvas(12, 20);
                c.Stroke(7, 18, 7, 3, 2f, Palette.Bark);
                c.Polygon([new Vector2(6, 3), new Vector2(1, 1), new Vector2(0, 6), new Vector2(1, 10), new Vector2(6, 8)], m);
                c.Line(1, 2, 1, 9, m.High);
                pivot = new Vector2(7, 15);
                break;
            case eItemType.Club:
                c = new PixelCanvas(9, 18);
                c.Stroke(4.5f, 17, 4.5f, 7, 2.2f, Palette.Bark);
                // Iron and silver get a round studded head. Other materials get a thick wooden
                // one, or bone if that is the material, so a copper club shows no copper.
                if (m == Palette.Iron || m == Palette.Silver)
                {
                    c.Blob(4.5f, 5, 3.5f, 3.5f, m);
                    c.Set(4, 0, m.Light); c.Set(0, 5, m.Light); c.Set(8, 5, m.Dark);
                }
                else c.Stroke(4.5f, 9, 4.5f, 2.5f, 5f, m == Palette.Bone ? Palette.Bone : Palette.Bark);
                pivot = new Vector2(4.5f, 14);
                break;
            case eItemType.Bow:
                c = new PixelCanvas(9, 22);
                for (var y = 1; y < 21; y++)
                {
                    // t runs from -1 at the top to 0.9 at the bottom, and the parabola bends the
                    // stave away from the string: x is 2 at y = 1 and 6 at y = 11, next to the
                    // grip and pivot.
                    var t = (y - 11) / 10f;
                    var x = 2 + (1 - t * t) * 4;
                    c.Set((int)x, y, m.Mid); c.Set((int)x - 1, y, m.Light); c.Set((int)x + 1, y, m.Dark);
                }
                c.Line(2, 1, 2, 20, Palette.Cloth.High);
                c.Fill(5, 10, 2, 3, Palette.Leather.Mid);
                pivot = new Vector2(5.5f, 11);
                break;
            case eItemType.Shield:
                c = new PixelCanvas(12, 14);
                // Rows above 8 keep the full ten pixels; below that the half-width shrinks by 0.9
                // a row, giving eight pixels at y = 8 and two at y = 12, the point of the shield.
                c.Shape(1, 1, 10, 12, (x, y) => y < 8 || MathF.Abs(x + 0.5f - 6) < (13 - y) * 0.9f, m);
                c.Stroke(6, 3, 6, 10, 1.5f, dragon ? Palette.Gold : m == Palette.Plank ? Palette.Iron : Palette.Gold);
                c.Line(3, 6, 9, 6, dragon ? Palette.Gold.Mid : Palette.Iron.Light);
                pivot = new Vector2(6, 7);
                break;
            case eItemType.Fishing:
                c = new PixelCanvas(10, 28);
                // Two parallel lines side by side give the rod a light and a dark edge; the string
                // then hangs from its tip down to the red float.
                c.Line(2, 27, 6, 1, m.Mid); c.Line(3, 27, 7, 1, m.Dark);
                c.Line(7, 1, 9, 12, Palette.Cloth.High);
                c.Set(9, 13, Palette.FlowerRed);
                c.Fill(2, 20, 3, 3, Palette.Iron.Mid);
                pivot = new Vector2(3, 23);
                break;
            default:
                c = new PixelCanvas(8, 22);
                c.Polygon([new Vector2(2.5f, 15), new Vector2(2.5f, 3), new Vector2(4, 0.5f), new Vector2(5.5f, 3), new Vector2(5.5f, 15)], m);
                c.Line(4, 2, 4, 14, m.High);
                c.Box(0, 15, 8, 2, dragon ? Palette.Gold : Palette.Iron, false);
                c.Stroke(4, 17, 4, 20, 2, Palette.Leather);
                c.Set(4, 21, dragon ? Palette.Red.Light : Palette.Gold.Mid);
                // Halfway along the handle, which runs from 17 to 20 below the guard.
                pivot = new Vector2(4, 18.5f);
                break;
        }
        c.Outline();
        return new ArtAssetBuilder(path, ArtKind.Weapon).Add(ArtAsset.DefaultClip, c, pivot).Build();
    }

    /// <summary>An armour piece, or null when the suffix names no body part.</summary>
    public static ArtAsset? BuildPiece(string path, string itemPath, string suffix)
    {
        if (!AllSuffixes.Contains(suffix)) return null;
        // Drops the underscore, since the rig parts are looked up by bare names such as "ArmL1".
        var name = suffix[1..];
        var m = MaterialOf(itemPath);
        var words = itemPath.ToLowerInvariant();
        // Metal is judged by the resulting ramp, not by a word, so an unknown item whose hash
        // lands on iron, copper or silver also gets metal details.
        var mage = words.Contains("mage"); var metal = m == Palette.Iron || m == Palette.Silver || m == Palette.Gold || m == Palette.Copper;
        var s = AvatarArt.Space();
        // Numbers below are rig coordinates and must pass through X and Y before they reach the
        // canvas.
        float X(float v) => AvatarArt.X(v); float Y(float v) => AvatarArt.Y(v);
        RigLayout.Part part;
        if (name == "Head")
        {
            part = RigLayout.HeadGear;
            if (mage)
            {
                s.Polygon([new Vector2(X(6), Y(8)), new Vector2(X(26), Y(8)), new Vector2(X(24), Y(10)), new Vector2(X(8), Y(10))], m);
                s.Polygon([new Vector2(X(10), Y(8)), new Vector2(X(17), Y(-7)), new Vector2(X(22), Y(-3)), new Vector2(X(19), Y(-2)), new Vector2(X(22), Y(8))], m);
                s.Line(X(10), Y(7), X(22), Y(7), Palette.Gold.Light);
            }
            else if (metal)
            {
                // The ellipse is centred near the bottom of the rectangle, so mainly its upper
                // half is painted, leaving a dome.
                s.Shape((int)X(8), (int)Y(2), 17, 10, (x, y) => { var dx = (x + 0.5f - X(16.5f)) / 8.5f; var dy = (y + 0.5f - Y(11)) / 9f; return dx * dx + dy * dy <= 1; }, m);
                s.Shape((int)X(17), (int)Y(10), 7, 7, (_, _) => true, m); // neck guard at the back
                s.Fill((int)X(8), (int)Y(10), 10, 1, m.Dark);
                s.Stroke(X(16), Y(1), X(16), Y(5), 1.5f, Palette.Red);
            }
            else
            {
                s.Shape((int)X(8), (int)Y(3), 17, 7, (x, y) => { var dx = (x + 0.5f - X(16.5f)) / 8.5f; var dy = (y + 0.5f - Y(10)) / 7f; return dx * dx + dy * dy <= 1; }, m);
                s.Shape((int)X(5), (int)Y(9), 10, 2, (_, _) => true, m); // brim toward the face
                s.Line(X(9), Y(8), X(24), Y(8), Palette.Gold.Mid);
            }
        }
        else if (name == "Body")
        {
            part = RigLayout.Body.Grow(1, 0, 1, 1);
            // Leaves out the two corner pixels of the top row, x = 10 and x = 21, to round the
            // shoulders.
            s.Shape((int)X(10), (int)Y(17), 12, 10, (x, y) => !(y == (int)Y(17) && (x <= (int)X(10) || x >= (int)X(21))), m);
            if (metal)
            {
                s.Line(X(11), Y(21), X(20), Y(21), m.Dark);
                s.Set((int)X(12), (int)Y(18), m.High); s.Set((int)X(19), (int)Y(19), m.Dark);
            }
            else if (mage)
            {
                s.Line(X(15), Y(17), X(15), Y(26), Palette.Gold.Light);
                s.Line(X(13), Y(17), X(15), Y(19), Palette.Gold.Mid);
            }
            else
            {
                s.Line(X(11), Y(24), X(20), Y(24), Palette.Leather.Dark);
                s.Set((int)X(15), (int)Y(24), Palette.Gold.Light);
                s.Line(X(12), Y(18), X(19), Y(23), m.Dark);
            }
        }
        else if (name == "Pelvis")
        {
            // A mage's robe hangs two rows lower (7 instead of 5), and the last Grow value rises
            // by the same two so the cut keeps them.
            part = RigLayout.Pelvis.Grow(1, 0, 1, mage ? 3 : 1);
            s.Shape((int)X(10), (int)Y(25), 12, mage ? 7 : 5, (_, _) => true, m);
            s.Line(X(10), Y(25), X(21), Y(25), metal ? m.High : Palette.Leather.Dark);
            // Vertical seams at x = 11, 14, 17 and 20 split the metal skirt into plates.
            if (metal) for (var x = 11; x < 21; x += 3) s.Line(X(x), Y(27), X(x), Y(29), m.Dark);
        }
        else
        {
            part = RigLayout.ByName(name).Grow(1, 0, 1, name.EndsWith('2') && name.StartsWith("Leg") ? 0 : 1);
            // Lower legs are boots: leather unless the item is metal, whatever its own material.
            // Other limbs use one ramp throughout.
            var lower = name is "LegL2" or "LegR2" ? (metal ? m : Palette.Leather) : m;
            AvatarArt.PaintLimb(s, name, m, lower, shoe: metal ? m : Palette.Leather, grow: 1);
            var j = RigLayout.ByName(name).Joint;
            // The joint comes from the ungrown part, so the rivet stays on the bone's real pivot
            // area.
            if (metal) s.Set((int)X(j.X - 1), (int)Y(j.Y + 1), m.High);
            if (name.EndsWith('3')) s.Set((int)X(j.X - 1), (int)Y(j.Y), m.High);
        }
        // Outlining comes before the cut, so the line follows the painted shape and is cut out
        // along with it. The same part goes to Cut and Asset, which keeps picture and joint in
        // agreement.
        s.Outline();
        return AvatarArt.Asset(path, ArtKind.Equipment, AvatarArt.Cut(s, part), part);
    }
}
