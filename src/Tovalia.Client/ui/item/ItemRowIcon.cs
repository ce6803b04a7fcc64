using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>The icon slot of an item row: a square image "icon" at the row's left with the group's count "count" on its corner.</summary>
public static class ItemRowIcon
{
    public const float Size = 72;

    public static (Image icon, Label count) Add(Transform row, float left, float size = Size)
    {
        var icon = UIFactory.Image("icon", row, null, Color.White, new Vector2(size, size));
        icon.Rect.SetAnchor(0f, 0.5f);
        icon.Rect.AnchoredPosition = new Vector2(left, 0);
        icon.RaycastTarget = false;
        var count = UIFactory.Label("count", row, "", size * 0.4f, TextAlign.BottomRight, new Vector2(size + 8, size * 0.5f));
        count.Rect.SetAnchor(0f, 0.5f);
        count.Rect.AnchoredPosition = new Vector2(left, size * 0.28f);
        count.Bold = true;
        count.Wrap = false;
        count.ShadowColor = new Color(0, 0, 0, 220);
        count.RaycastTarget = false;
        return (icon, count);
    }
}
