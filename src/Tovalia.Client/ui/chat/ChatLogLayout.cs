using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Sits on the log's viewport: sizes the content to the log text at the viewport's width, and after a new line
/// (when the reader was at the end) pins the content to its end. Doing this while the viewport is laid out,
/// before its content is placed, keeps a new line from showing one frame out of view.
/// </summary>
internal sealed class ChatLogLayout : Component, ILayoutController
{
    public UIRect? content;
    public Label? label;
    public float padding = 12f;

    private bool pin_ = true;
    private string? measuredText_;
    private float measuredWidth_ = -1;
    private int lines_, trailing_;

    public void FollowEnd() => pin_ = true;

    /// <summary>The reader sees the newest line (also when the log is too short to scroll).</summary>
    public bool AtEnd
    {
        get
        {
            if (!content.Alive()) return true;
            var view = content.ParentRect?.LayoutSize.Y ?? 0;
            var range = Math.Max(0, content.LayoutSize.Y - view);
            return content.AnchoredPosition.Y <= -range + 1f;
        }
    }

    public void ArrangeChildren(UIRect view)
    {
        if (!content.Alive() || !label.Alive()) return;
        var width = Math.Max(1f, view.LayoutSize.X - 2 * padding);
        // Wrapping a long log is not free: measure again only when the text or the width changed.
        if (!ReferenceEquals(measuredText_, label.Text) || Math.Abs(measuredWidth_ - width) > 0.5f)
        {
            measuredText_ = label.Text;
            measuredWidth_ = width;
            var lines = label.LinesFor(width, label.FontSize);
            lines_ = lines.Count;
            trailing_ = 0;
            while (trailing_ < lines.Count && lines[^(trailing_ + 1)].Length == 0) trailing_++;
        }
        var lineH = UIFonts.LineHeight(label.FontSize) * label.LineSpacing;
        // Every line ends with a break, so the log ends in empty lines: they hang below the view, and a short
        // log sits at the bottom, next to the input, as chat logs do.
        var shown = (lines_ - trailing_) * lineH;
        var height = Math.Max(shown + 2 * padding, view.LayoutSize.Y);
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = new Vector2(0, height);
        var lr = label.Rect;
        lr.AnchorMin = new Vector2(0, 0);
        lr.AnchorMax = new Vector2(1, 0);
        lr.Pivot = new Vector2(0, 0);
        lr.SizeDelta = new Vector2(-2 * padding, lines_ * lineH);
        lr.AnchoredPosition = new Vector2(padding, height - padding - shown);
        var range = Math.Max(0, height - view.LayoutSize.Y);
        var y = content.AnchoredPosition.Y;
        if (pin_)
        {
            y = -range;
            pin_ = false;
        }
        content.AnchoredPosition = new Vector2(0, Math.Clamp(y, -range, 0));
    }
}
