using Microsoft.Xna.Framework;
using Tovalia.Client.Art;
using Tovalia.Engine;
using Tovalia.Shared.Localize;
using Tovalia.Shared.Master;
using static Tovalia.Shared.GameDefine;

namespace Tovalia.Client;

/// <summary>
/// The picture of an item wherever items are listed: ground tiles and field objects show their world art (as the
/// placement bar does), everything else its generated icon.
/// </summary>
public static class ItemIcons
{
    public static Sprite? SpriteFor(ItemMasterData? m, ArtCatalog? art = null)
    {
        art ??= ArtCatalog.Shared;
        if (m is null) return null;
        if (!ItemIconArt.Draws(m.type)) return ShortcutBar.Icon(art, m);
        return art.GetSprite(ItemIconArt.PathFor(m.id));
    }

    /// <summary>
    /// Puts the item's picture into the image <paramref name="icon"/>, scaled to fit the size the layout gave it
    /// (kept as the box for later calls) without stretching; no picture hides the image.
    /// </summary>
    public static void Apply(SceneObject? icon, ItemMasterData? m)
    {
        if (!icon.Alive() || icon.GetComponent<Image>() is not { } image) return;
        var sprite = SpriteFor(m);
        image.Sprite = sprite;
        icon.SetActive(sprite is not null);
        if (sprite is null) return;
        var holder = icon.GetComponent<IconBox>() ?? icon.AddComponent<IconBox>();
        if (holder.Box == Vector2.Zero) holder.Box = image.Rect.SizeDelta;
        var k = Math.Min(holder.Box.X / Math.Max(1, sprite.Source.Width), holder.Box.Y / Math.Max(1, sprite.Source.Height));
        image.Rect.SizeDelta = new Vector2(sprite.Source.Width * k, sprite.Source.Height * k);
    }

    /// <summary>Name and description, as a hover shows them.</summary>
    public static string TooltipText(Item item) =>
        item.ItemMaster is { } m ? TooltipText(item.Name, m.infomation) : item.Name;

    /// <summary>
    /// The name, and under it the description in the interface's language. Descriptions are written in Japanese and
    /// only some are translated; an untranslated one is left out rather than shown in another language.
    /// </summary>
    public static string TooltipText(string name, string description)
    {
        if (description.Length == 0) return name;
        var system = LocalizeSystem.Instance;
        if (system is null || system.currentLanguage == GameLanguage.Japanese) return name + "\n" + description;
        return system.GetCache(description) is not null && system.GetTranslate(description) is { Length: > 0 } t && t != description
            ? name + "\n" + t
            : name;
    }
}

/// <summary>The box an icon image was laid out with, so refitting another picture keeps to it.</summary>
public sealed class IconBox : Component
{
    public Vector2 Box;
}
