using Microsoft.Xna.Framework;
using Tovalia.Shared;

namespace Tovalia.Client.Art;

/// <summary>
/// A character's look for composing previews on the CPU: face, hair and its colour index, weapons by item path and
/// armour by item path per slot (head, body, hand, waist, leg). The drawing order puts the far (R) side behind.
/// </summary>
public sealed record CharacterLook(int Face, int Hair, int HairColor, string? WeaponRight, string? WeaponLeft,
    IReadOnlyDictionary<GameDefine.eItemType, string>? Armour)
{
    private static readonly Color farTint_ = new(196, 196, 212);

    public static IEnumerable<RigComposer.Layer> Layers(ArtCatalog art, CharacterLook look)
    {
        var gc = GameDefine.GetColorByIndex(look.HairColor);
        var hairTint = new Color(gc.R, gc.G, gc.B);
        // Lift the palette's dark hair colours so the tinted greys keep their shading.
        hairTint = Palette.Mix(hairTint, Color.White, 0.15f);
        var pieces = new Dictionary<string, ArtFrame>();
        if (look.Armour is not null)
            foreach (var (type, path) in look.Armour)
            foreach (var suffix in EquipmentArt.SuffixesFor(type))
                if (art.Get(EquipmentArt.EquipPrefix + path + "/" + path + suffix) is { } a)
                    pieces[suffix[1..]] = a.FirstFrame;

        IEnumerable<RigComposer.Layer> Part(string name, Color? tint = null)
        {
            if (art.Get(AvatarArt.RigPrefix + name) is { } p) yield return new(name, p.FirstFrame, tint);
            if (pieces.TryGetValue(name, out var piece)) yield return new(name, piece, tint);
        }
        RigComposer.Layer? Weapon(string? path, string bone, Color? tint) =>
            path is not null && art.Get(EquipmentArt.WeaponPrefix + path) is { } w ? new(bone, w.FirstFrame, tint) : null;

        var layers = new List<RigComposer.Layer>();
        if (Weapon(look.WeaponRight, "WeaponR", farTint_) is { } wr) layers.Add(wr);
        foreach (var n in new[] { "ArmR1", "ArmR2", "ArmR3", "LegR1", "LegR2" }) layers.AddRange(Part(n, farTint_));
        layers.AddRange(Part("Back"));
        if (look.Hair > 0 && art.Get(ArtCatalog.HairPath(look.Hair, 0)) is { } h0) layers.Add(new("Hair", h0.FirstFrame, Palette.Mix(hairTint, Color.Black, 0.12f)));
        foreach (var n in new[] { "LegL1", "LegL2", "Pelvis", "Body" }) layers.AddRange(Part(n));
        layers.AddRange(Part("Head"));
        if (look.Face > 0 && art.Get(ArtCatalog.FacePath(look.Face)) is { } f) layers.Add(new("Face", f.FirstFrame));
        if (look.Hair > 0 && art.Get(ArtCatalog.HairPath(look.Hair, 1)) is { } h1) layers.Add(new("Hair", h1.FirstFrame, hairTint));
        if (pieces.TryGetValue("Head", out var hat)) layers.Add(new("HeadGear", hat));
        foreach (var n in new[] { "ArmL1", "ArmL2", "ArmL3" }) layers.AddRange(Part(n));
        if (Weapon(look.WeaponLeft, "WeaponL", null) is { } wl) layers.Add(wl);
        return layers;
    }
}
