using Microsoft.Xna.Framework;

namespace Tovalia.Engine;

public enum TextAlign { TopLeft, TopCenter, TopRight, MiddleLeft, MiddleCenter, MiddleRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>
/// A text label. <see cref="FontSize"/> is the height of the font's line box in design units (about 1.45 em, so
/// a CJK character is about 0.69 × the size wide); the canvas rasterises it at size × scale pixels.
/// Text wraps at the rectangle's width (words, or between CJK characters); with <see cref="AutoShrink"/>
/// the size shrinks (down to half) until the text fits the rectangle.
/// </summary>
public sealed class Label : Graphic
{
    public string Text = "";
    public float FontSize = 32f;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Wrap = true;
    public bool Bold;
    public bool AutoShrink;
    public float LineSpacing = 1f;

    /// <summary>Drawn one unit below-right of the text when not transparent (a soft drop shadow).</summary>
    public Color ShadowColor = Color.Transparent;

    public Label()
    {
        Color = new Color(60, 40, 30);
        RaycastTarget = false;
    }

    /// <summary>The size actually used in a rectangle of the given width and height (after shrinking).</summary>
    public float FittedSize(float width, float height)
    {
        if (!AutoShrink) return FontSize;
        // Drawing asks every frame; each step down measures every line again.
        if (ReferenceEquals(Text, fittedText_) && width == fittedWidth_ && height == fittedHeight_ && FontSize == fittedFrom_
            && Bold == fittedBold_ && Wrap == fittedWrap_ && LineSpacing == fittedSpacing_)
            return fitted_;
        fitted_ = Fit(width, height);
        (fittedText_, fittedWidth_, fittedHeight_, fittedFrom_, fittedBold_, fittedWrap_, fittedSpacing_) = (Text, width, height, FontSize, Bold, Wrap, LineSpacing);
        return fitted_;
    }

    private string? fittedText_;
    private float fitted_, fittedWidth_, fittedHeight_, fittedFrom_, fittedSpacing_;
    private bool fittedBold_, fittedWrap_;

    private float Fit(float width, float height)
    {
        var size = FontSize;
        while (size > FontSize * 0.5f)
        {
            var s = size;
            var lines = TextWrap.Lines(Text, width, t => UIFonts.MeasureWidth(t, s, Bold), Wrap);
            var widest = lines.Count == 0 ? 0 : lines.Max(l => UIFonts.MeasureWidth(l, s, Bold));
            if (lines.Count * UIFonts.LineHeight(s) * LineSpacing <= height + 0.5f && widest <= width + 0.5f) break;
            size -= 1f;
        }
        return size;
    }

    /// <summary>The lines the text breaks into at a width, in design units.</summary>
    public IReadOnlyList<string> LinesFor(float width, float size)
    {
        // Drawing asks every frame; a long text (a chat log) is wrapped again only when something changed.
        if (ReferenceEquals(Text, wrappedText_) && width == wrappedWidth_ && size == wrappedSize_ && Wrap == wrappedWrap_ && Bold == wrappedBold_)
            return wrapped_!;
        wrapped_ = TextWrap.Lines(Text, width, t => UIFonts.MeasureWidth(t, size, Bold), Wrap);
        wrappedText_ = Text;
        wrappedWidth_ = width;
        wrappedSize_ = size;
        wrappedWrap_ = Wrap;
        wrappedBold_ = Bold;
        return wrapped_;
    }

    private IReadOnlyList<string>? wrapped_;
    private string? wrappedText_;
    private float wrappedWidth_, wrappedSize_;
    private bool wrappedWrap_, wrappedBold_;

    /// <summary>Height the text needs at a width, in design units.</summary>
    public float PreferredHeight(float width) => LinesFor(width, FontSize).Count * UIFonts.LineHeight(FontSize) * LineSpacing;

    public float PreferredWidth => Text.Replace("\r\n", "\n").Split('\n').Max(l => UIFonts.MeasureWidth(l, FontSize, Bold));

    /// <summary>When set, every label drawn adds its text here (the host lists a screenshot's texts beside it).</summary>
    internal static List<string>? Drawn;

    protected internal override void Draw(UIDrawer drawer, RectangleF rect, float alpha)
    {
        if (Text.Length == 0) return;
        var color = DrawColor(alpha);
        if (color.A == 0) return;
        var scale = rect.Width / Math.Max(0.001f, Rect.LayoutSize.X);
        if (!float.IsFinite(scale) || scale <= 0) scale = 1;
        var localW = rect.Width / scale;
        var localH = rect.Height / scale;
        var size = FittedSize(localW, localH);
        var lines = LinesFor(localW, size);
        var px = size * scale * drawer.Scale;
        var font = UIFonts.Font(Bold, px);
        if (font is null || px < 2) return;
        Drawn?.Add(Text);
        var lineH = UIFonts.LineHeight(size) * LineSpacing * scale * drawer.Scale;
        var box = drawer.ToScreen(rect);
        var total = lineH * lines.Count;
        var row = (int)Alignment / 3;
        var col = (int)Alignment % 3;
        var y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - total) / 2f, _ => box.Bottom - total };
        // Centre the font's own line box in ours.
        var glyphTop = (lineH - font.LineHeight) / 2f;
        var shadow = ShadowColor.A > 0 ? UIColor.Premultiply(ShadowColor, alpha * (color.A / 255f)) : default;
        var shadowShift = new Vector2(0, MathF.Max(1, drawer.Scale * 2));
        foreach (var line in lines)
        {
            var layout = TextCache.LayoutOf(font, line);
            var w = layout.Width;
            var x = col switch { 0 => box.X, 1 => box.X + (box.Width - w) / 2f, _ => box.Right - w };
            drawer.ShadowedLine(font, layout.Text, new Vector2(x, y + glyphTop), color, shadow, shadowShift);
            y += lineH;
        }
    }
}
