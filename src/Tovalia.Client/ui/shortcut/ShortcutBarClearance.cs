using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Keeps the placement bar off the chat board when the window is wide enough for both: the bar slides right until
/// it clears the board's right edge. In a narrow (portrait) window there is no room, and the shown bar covers the
/// board's input whole, as it always has.
/// </summary>
public sealed class ShortcutBarClearance : Component
{
    public const float Gap = 16f;
    public UIRect? bar;
    public float bottomMargin;

    protected override void LateUpdate()
    {
        if (GetComponent<UIRect>() is not { } root || !bar.Alive()) return;
        var chat = Runtime.Current?.FindFirstObjectOfType<ChatMenu>()?.SceneObject.GetComponent<UIRect>();
        var width = Canvas.CurrentFrame().size.X;
        root.AnchoredPosition = new Vector2(Shift(width, bar.SizeDelta.X, chat is { } c && c.SceneObject.ActiveInHierarchy ? c.WorldRect.Right : 0f), -bottomMargin);
    }

    /// <summary>How far right of centre a bar <paramref name="barWidth"/> wide goes in a canvas <paramref name="canvasWidth"/> wide.</summary>
    public static float Shift(float canvasWidth, float barWidth, float chatRight)
    {
        var left = (canvasWidth - barWidth) / 2f;
        var need = chatRight + Gap - left;
        if (need <= 0) return 0f;
        return left + need + barWidth <= canvasWidth - Gap ? need : 0f;
    }
}
