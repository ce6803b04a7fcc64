/*
 * Holds the colours that sprites are painted with, mostly as four-step Ramps from dark to high.
 * PixelCanvas works out a light level from 0 to 3 for a texel and indexes the ramp with it, so a
 * shape can change material without changing its shading. Ramp.Of builds the ramps from 0xRRGGBB
 * numbers through Rgb. Colours here carry straight alpha; PixelCanvas.ToTexture premultiplies them
 * at the end.
 */
using Microsoft.Xna.Framework;

namespace Tovalia.Client.Art;

/// <summary>Four shades of one material, darkest first; light always comes from the top left.</summary>
public readonly record struct Ramp(Color Dark, Color Mid, Color Light, Color High)
{
    /// <summary>
    /// Levels out of range settle on the nearest end instead of throwing: -1 gives Dark and 7 gives
    /// High.
    /// </summary>
    public Color this[int level] => level switch { <= 0 => Dark, 1 => Mid, 2 => Light, _ => High };

    /// <summary>
    /// Runs while Palette is still setting up its own fields, which works because Rgb reads none of
    /// them.
    /// </summary>
    public static Ramp Of(uint dark, uint mid, uint light, uint high) =>
        new(Palette.Rgb(dark), Palette.Rgb(mid), Palette.Rgb(light), Palette.Rgb(high));
}

/// <summary>
/// The one palette every generated sprite draws from, so the world reads as one place. Changing a ramp here
/// changes it everywhere.
/// </summary>
public static class Palette
{
    /// <summary>Texels per world unit for every world sprite: one tile is 16 × 16 texels and one unit wide.</summary>
    public const float PixelsPerUnit = 16f;

    /// <summary>
    /// Has to agree with PixelsPerUnit, as a tile is one unit wide.
    /// </summary>
    public const int TileSize = 16;

    /// <summary>
    /// Each cast keeps the low eight bits after the shift, so 0x261B2D becomes red 38, green 27,
    /// blue 45. The result is fully opaque.
    /// </summary>
    public static Color Rgb(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);

    /// <summary>The outline ink: a dark plum rather than black keeps the look soft.</summary>
    public static readonly Color Ink = Rgb(0x261B2D);
    /// <summary>
    /// With alpha 90 it falls below the 200 that PixelCanvas.Outline treats as solid, so a shadow
    /// gets no outline; being above zero, it is not painted over by one either.
    /// </summary>
    public static readonly Color Shadow = new(20, 14, 30, 90);
    /// <summary>
    /// Slightly warm rather than pure white; item icons use it for glints on glass and jelly.
    /// </summary>
    public static readonly Color White = Rgb(0xFFFBF0);

    /// <summary>
    /// Static fields are set from top to bottom and Ramps copies these values, so a new ramp must
    /// be declared above Ramps. Declared below it, the ramp would enter the dictionary with all its
    /// colours still zero.
    /// </summary>
    public static readonly Ramp Grass = Ramp.Of(0x2E6940, 0x48914A, 0x70B54E, 0xA4D668);
    public static readonly Ramp Leaf = Ramp.Of(0x225C3E, 0x348042, 0x58A648, 0x92CC60);
    public static readonly Ramp Pine = Ramp.Of(0x184A42, 0x24684E, 0x3A8856, 0x68AC68);
    public static readonly Ramp Moss = Ramp.Of(0x385A34, 0x4E783C, 0x689446, 0x8CB05C);
    public static readonly Ramp Bark = Ramp.Of(0x583428, 0x7C4E32, 0xA26E42, 0xC8945C);
    /// <summary>
    /// Listed in Ramps under "wood", not under its field name.
    /// </summary>
    public static readonly Ramp Plank = Ramp.Of(0x845636, 0xAA7648, 0xCE9C62, 0xEAC48A);
    public static readonly Ramp Stone = Ramp.Of(0x4E5062, 0x707484, 0x969AA6, 0xC4C8CE);
    /// <summary>
    /// Stone moved one step darker: its Mid, Light and High equal Stone's Dark, Mid and Light. Keep
    /// the two in step when changing either.
    /// </summary>
    public static readonly Ramp DarkStone = Ramp.Of(0x36364A, 0x4E5062, 0x707484, 0x969AA6);
    public static readonly Ramp Dirt = Ramp.Of(0x704A34, 0x926442, 0xB08256, 0xCCA472);
    public static readonly Ramp Wasteland = Ramp.Of(0x7A5E44, 0x9A7A56, 0xB89A6C, 0xD4BA8A);
    public static readonly Ramp Sand = Ramp.Of(0xBE9660, 0xD8B678, 0xECD296, 0xFAEAB8);
    public static readonly Ramp Water = Ramp.Of(0x24468C, 0x3068B4, 0x4892D2, 0x96CEEC);
    public static readonly Ramp Snow = Ramp.Of(0x96ACCE, 0xC4D6EA, 0xE2ECF6, 0xFAFCFF);
    public static readonly Ramp Skin = Ramp.Of(0xB06A56, 0xDC9270, 0xF0B890, 0xFCD6B4);
    public static readonly Ramp Cloth = Ramp.Of(0x96887C, 0xC4B8A6, 0xE2DAC8, 0xF6F2E6);
    public static readonly Ramp Leather = Ramp.Of(0x5C3828, 0x825234, 0xA67046, 0xC69260);
    public static readonly Ramp Iron = Ramp.Of(0x464E60, 0x707C8E, 0xA0ACBA, 0xD6DEE6);
    public static readonly Ramp Copper = Ramp.Of(0x783E2A, 0xAA6038, 0xD28A50, 0xF0BA7E);
    public static readonly Ramp Silver = Ramp.Of(0x78829A, 0xA8B2C4, 0xD0D8E4, 0xF4F8FC);
    public static readonly Ramp Gold = Ramp.Of(0x96601E, 0xCE9628, 0xF0C84A, 0xFFEE96);
    public static readonly Ramp Red = Ramp.Of(0x822432, 0xB4383C, 0xDE5C4C, 0xF69470);
    public static readonly Ramp Blue = Ramp.Of(0x2C3878, 0x4058A4, 0x6082CC, 0x96B4E8);
    public static readonly Ramp Purple = Ramp.Of(0x482C6C, 0x684094, 0x8C60B8, 0xBA90DC);
    public static readonly Ramp Slime = Ramp.Of(0x2C7A58, 0x48AA64, 0x78CE78, 0xBEF0AA);
    public static readonly Ramp Crystal = Ramp.Of(0x3C6EAA, 0x5AA0D2, 0x8CD2EC, 0xDCF8FF);
    public static readonly Ramp Ice = Ramp.Of(0x6A9CC8, 0x9CCAE6, 0xC8E8F6, 0xF4FCFF);
    public static readonly Ramp Bone = Ramp.Of(0x968A78, 0xC4BCA4, 0xE2DCC8, 0xF8F6EA);
    /// <summary>
    /// Its key in Ramps is "fur"; the brown one is "furbrown".
    /// </summary>
    public static readonly Ramp FurGrey = Ramp.Of(0x4E4E60, 0x707080, 0x9694A0, 0xBEBCC4);
    public static readonly Ramp FurBrown = Ramp.Of(0x644230, 0x8A5E3E, 0xB08054, 0xD2AA78);
    public static readonly Ramp Goblin = Ramp.Of(0x3C6434, 0x588A3E, 0x7CAA4E, 0xAACC70);
    public static readonly Ramp Orc = Ramp.Of(0x4A5A3A, 0x687A48, 0x8A9A5C, 0xB0BC7E);
    public static readonly Ramp Lizard = Ramp.Of(0x2E6A5C, 0x3E8C6E, 0x5CAE80, 0x94D09E);
    public static readonly Ramp Shade = Ramp.Of(0x22203A, 0x36344E, 0x504E6E, 0x78769C);
    public static readonly Ramp Fire = Ramp.Of(0xAA321E, 0xE26028, 0xF8A03C, 0xFFE48C);
    public static readonly Ramp Brick = Ramp.Of(0x78342E, 0xA04C3C, 0xC06C50, 0xDC9674);
    public static readonly Ramp Marble = Ramp.Of(0xAAAABA, 0xCECED8, 0xE6E6EC, 0xFAFAFC);
    public static readonly Ramp Clay = Ramp.Of(0x8C4E3A, 0xB2684A, 0xCE8A62, 0xE4AE84);
    /// <summary>
    /// Also colours the fallback sack, so a change here shows on items that have no fitting icon.
    /// </summary>
    public static readonly Ramp Straw = Ramp.Of(0x9A7830, 0xC49E40, 0xE0C062, 0xF4DE92);
    public static readonly Ramp Roof = Ramp.Of(0x7A2E36, 0xA8423E, 0xCC6650, 0xE89274);
    public static readonly Ramp RoofBlue = Ramp.Of(0x2E3E70, 0x42589A, 0x6078BE, 0x8CA4DC);
    /// <summary>
    /// Red, green and blue are equal in each shade, so a tint in PixelCanvas.Blit keeps its own hue
    /// and is merely darkened: Mid (180) under a pure red tint gives (180, 0, 0).
    /// </summary>
    public static readonly Ramp Hair = Ramp.Of(0x7A7A7A, 0xB4B4B4, 0xDCDCDC, 0xFAFAFA);
    public static readonly Ramp Heal = Ramp.Of(0x3C9A5A, 0x64C870, 0x9CE88E, 0xE0FFD0);
    public static readonly Ramp Magic = Ramp.Of(0x5A3CA0, 0x8A64D8, 0xB894F0, 0xEAD8FF);

    /// <summary>
    /// Single colours rather than ramps, for details too small to shade; Ramps does not list them.
    /// </summary>
    public static readonly Color FlowerRed = Rgb(0xE2404E);
    public static readonly Color FlowerYellow = Rgb(0xF6CE3C);
    public static readonly Color FlowerBlue = Rgb(0x5A82E6);
    public static readonly Color FlowerWhite = Rgb(0xF6F2E6);
    public static readonly Color EyeDark = Rgb(0x2A1E34);
    public static readonly Color Blush = Rgb(0xF08C8C);
    public static readonly Color Glow = Rgb(0xFFE88C);

    /// <summary>Every ramp by name, for the contact sheet's swatch row and for lookups by material word.</summary>
    public static readonly IReadOnlyDictionary<string, Ramp> Ramps = new Dictionary<string, Ramp>(StringComparer.OrdinalIgnoreCase)
    {
        ["grass"] = Grass, ["leaf"] = Leaf, ["pine"] = Pine, ["moss"] = Moss, ["bark"] = Bark, ["wood"] = Plank,
        ["stone"] = Stone, ["darkstone"] = DarkStone, ["dirt"] = Dirt, ["wasteland"] = Wasteland, ["sand"] = Sand,
        ["water"] = Water, ["snow"] = Snow, ["skin"] = Skin, ["cloth"] = Cloth, ["leather"] = Leather, ["iron"] = Iron,
        ["copper"] = Copper, ["silver"] = Silver, ["gold"] = Gold, ["red"] = Red, ["blue"] = Blue, ["purple"] = Purple,
        ["slime"] = Slime, ["crystal"] = Crystal, ["ice"] = Ice, ["bone"] = Bone, ["fur"] = FurGrey,
        ["furbrown"] = FurBrown, ["goblin"] = Goblin, ["orc"] = Orc, ["lizard"] = Lizard, ["shade"] = Shade,
        ["fire"] = Fire, ["brick"] = Brick, ["marble"] = Marble, ["clay"] = Clay, ["straw"] = Straw, ["roof"] = Roof,
        ["roofblue"] = RoofBlue, ["hair"] = Hair, ["heal"] = Heal, ["magic"] = Magic,
    };

    /// <summary>A colour moved toward another by t (0..1), alpha included.</summary>
    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// Replaces the alpha instead of scaling it and leaves the colour channels alone, as straight
    /// alpha needs: Shadow with 45 gives (20, 14, 30, 45).
    /// </summary>
    public static Color WithAlpha(Color c, byte a) => new(c.R, c.G, c.B, a);
}
