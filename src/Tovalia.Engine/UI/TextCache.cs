using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine;

/// <summary>
/// Lines of text that stay the same from frame to frame (the name plates), each rasterised once with its shadow into
/// shared render-target pages and then drawn as one quad.
/// A crowd's plates were two glyph quads per character each frame, and under a software rasteriser every quad costs
/// vertex work and set-up on the main thread.
/// A line is drawn glyph by glyph until it has been asked for in two frames running (an animated colour or size
/// asks for a new line every frame and would only fill the pages); then it is queued and rendered into a page by
/// <see cref="RenderPending"/>, which the host calls before the frame's drawing, never inside a batch.
/// Pages are packed in shelves; when none has room, the page used longest ago is cleared whole, unless it was drawn
/// from in the last frame (a working set larger than the pages then stays drawn glyph by glyph instead of thrashing).
/// </summary>
public sealed class TextCache : IDisposable
{
    private readonly record struct Key(SpriteFontBase Font, string Text, Color Color, Color Shadow, Point ShadowOffset);

    private sealed class Page(RenderTarget2D target)
    {
        public RenderTarget2D Target = target;
        public int Height => Target.Height;
        public readonly List<Key> Keys = new();
        public int X, ShelfY, ShelfHeight;
        public long LastUse;
        public bool Dirty = true;   // to be cleared to transparent before anything is rendered into it
    }

    private sealed class Entry(Page page, Rectangle source, Point offset)
    {
        public readonly Page Page = page;
        public readonly Rectangle Source = source;
        /// <summary>From the line's position to the source's top-left.</summary>
        public readonly Point Offset = offset;
    }

    private const int Pad = 1;
    public const int FirstPageHeight = 128;

    private readonly GraphicsDevice device_;
    private readonly int pageWidth_, pageHeight_, maxPages_;
    private readonly List<Page> pages_ = new();
    private readonly Dictionary<Key, Entry> entries_ = new();
    private HashSet<Key> seenNow_ = new(), seenLast_ = new();
    private readonly HashSet<Key> pending_ = new();
    private readonly List<Key> order_ = new();
    /// <summary>Targets of pages made taller, disposed once the pass that replaced them has ended its batch.</summary>
    private readonly List<RenderTarget2D> retired_ = new();
    private long frame_ = 1;

    /// <summary>
    /// A page costs its whole size from its creation (2 MB at 1024 × 512 under a software driver), so the first one
    /// starts as a strip of <see cref="FirstPageHeight"/> rows, enough for a player alone and a few others, and is
    /// made taller (doubling, its lines rendered again) before another page is made: a crowd's hundred plates fill part
    /// of one page of the full height.
    /// </summary>
    public TextCache(GraphicsDevice device, int pageWidth = 1024, int pageHeight = 512, int maxPages = 4)
    {
        device_ = device;
        pageWidth_ = pageWidth;
        pageHeight_ = pageHeight;
        maxPages_ = Math.Max(1, maxPages);
    }

    /// <summary>The window's cache, set by the desktop host; null when headless.</summary>
    public static TextCache? Current { get; internal set; }

    public int PageCount => pages_.Count;
    public int CachedLines => entries_.Count;
    public int PendingLines => pending_.Count;
    /// <summary>Times a page was cleared to make room.</summary>
    public int Evictions { get; private set; }
    /// <summary>Times a page was made taller.</summary>
    public int Growths { get; private set; }
    /// <summary>The pages' heights, in order.</summary>
    public IEnumerable<int> PageHeights => pages_.Select(p => p.Height);
    /// <summary>Frames that rendered lines into a page.</summary>
    public int RenderPasses { get; private set; }

    /// <summary>The page a cached line is drawn from (tests read it back), or null while it is not cached.</summary>
    public Texture2D? PageOf(SpriteFontBase font, string text, Color color, Color shadow, Point shadowOffset)
        => entries_.TryGetValue(new Key(font, text, color, shadow, shadowOffset), out var e) ? e.Page.Target : null;

    /// <summary>
    /// Draws a line (already <see cref="UIFonts.Drawable"/>) with its top-left at a whole pixel, its shadow (a
    /// premultiplied colour; transparent for none) at <paramref name="shadowOffset"/> under it: through the window's
    /// cache when there is one for this batch's device, else glyph by glyph.
    /// </summary>
    public static void DrawLine(SpriteBatch batch, SpriteFontBase font, string text, Point position, Color color, Color shadow, Point shadowOffset)
    {
        if (Current is { } cache && ReferenceEquals(cache.device_, batch.GraphicsDevice)) cache.Draw(batch, font, text, position, color, shadow, shadowOffset);
        else DrawDirect(batch, font, text, position, color, shadow, shadowOffset);
    }

    /// <summary>Glyph by glyph: the shadow, then the text over it.</summary>
    public static void DrawDirect(SpriteBatch batch, SpriteFontBase font, string text, Point position, Color color, Color shadow, Point shadowOffset)
    {
        // Premultiplied: a colour of all zeros adds nothing, any other does.
        if (shadow.PackedValue != 0) font.DrawText(batch, text, new Vector2(position.X + shadowOffset.X, position.Y + shadowOffset.Y), shadow);
        if (color.PackedValue != 0) font.DrawText(batch, text, new Vector2(position.X, position.Y), color);
    }

    public void Draw(SpriteBatch batch, SpriteFontBase font, string text, Point position, Color color, Color shadow, Point shadowOffset)
    {
        if (text.Length == 0) return;
        var key = new Key(font, text, color, shadow, shadowOffset);
        if (entries_.TryGetValue(key, out var e))
        {
            e.Page.LastUse = frame_;
            batch.Draw(e.Page.Target, new Vector2(position.X + e.Offset.X, position.Y + e.Offset.Y), e.Source, Color.White);
            return;
        }
        DrawDirect(batch, font, text, position, color, shadow, shadowOffset);
        if (seenLast_.Contains(key)) { if (pending_.Add(key)) order_.Add(key); }
        seenNow_.Add(key);
    }

    /// <summary>
    /// Renders the queued lines into the pages and starts the next frame. Call outside any batch; it leaves the
    /// back buffer as the render target.
    /// </summary>
    public void RenderPending(SpriteBatch batch)
    {
        frame_++;
        (seenLast_, seenNow_) = (seenNow_, seenLast_);
        seenNow_.Clear();
        if (order_.Count == 0) return;
        try
        {
            RenderTarget2D? open = null;
            foreach (var key in order_)
            {
                if (entries_.ContainsKey(key)) continue;
                Rectangle bounds;
                try { bounds = Bounds(key); }
                catch (Exception ex)
                {
                    Log.Write($"Text line could not be measured for the cache: {ex.Message}");
                    continue;
                }
                if (bounds.Width > pageWidth_ || bounds.Height > pageHeight_ || bounds.Width <= 0 || bounds.Height <= 0) continue;
                if (Place(bounds.Width, bounds.Height) is not { } placed) continue;
                var (page, cell) = placed;
                // A page made taller has a new target: what was drawn into the old one this pass is queued again.
                if (page.Target != open)
                {
                    if (open is null) RenderPasses++;
                    if (open is not null) batch.End();
                    device_.SetRenderTarget(page.Target);
                    if (page.Dirty)
                    {
                        device_.Clear(Color.Transparent);
                        page.Dirty = false;
                    }
                    // The screen pass's blend: glyphs composite into the transparent page as they would onto the picture.
                    batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
                    open = page.Target;
                }
                var at = new Point(cell.X - bounds.X, cell.Y - bounds.Y);
                try { DrawDirect(batch, key.Font, key.Text, at, key.Color, key.Shadow, key.ShadowOffset); }
                catch (Exception ex)
                {
                    Log.Write($"Text line could not be drawn into the cache: {ex.Message}");
                    continue;
                }
                page.Keys.Add(key);
                entries_[key] = new Entry(page, cell, new Point(bounds.X, bounds.Y));
            }
            if (open is not null) batch.End();
        }
        finally
        {
            order_.Clear();
            pending_.Clear();
            device_.SetRenderTarget(null);
            foreach (var t in retired_) t.Dispose();
            retired_.Clear();
        }
    }

    /// <summary>The pixels a line and its shadow may touch, relative to its position, with a margin.</summary>
    private static Rectangle Bounds(Key key)
    {
        var b = key.Font.TextBounds(key.Text, Vector2.Zero);
        var x0 = (int)MathF.Floor(b.X) - Pad;
        var y0 = (int)MathF.Floor(b.Y) - Pad;
        var x1 = (int)MathF.Ceiling(b.X2) + Pad;
        var y1 = (int)MathF.Ceiling(b.Y2) + Pad;
        if (key.Shadow.PackedValue != 0)
        {
            x0 = Math.Min(x0, x0 + key.ShadowOffset.X);
            y0 = Math.Min(y0, y0 + key.ShadowOffset.Y);
            x1 = Math.Max(x1, x1 + key.ShadowOffset.X);
            y1 = Math.Max(y1, y1 + key.ShadowOffset.Y);
        }
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A cell of the size on a page, making room when none has it; null when no page may be cleared.</summary>
    private (Page, Rectangle)? Place(int w, int h)
    {
        foreach (var page in pages_)
            if (TryShelf(page, w, h) is { } cell) return (page, cell);
        if (pages_.Find(p => p.Height < pageHeight_) is { } small)
        {
            var height = small.Height;
            while (height < pageHeight_ && height < h) height *= 2;
            if (height == small.Height) height *= 2;
            retired_.Add(small.Target);
            small.Target = NewTarget(Math.Min(height, pageHeight_));
            Clear(small);
            Growths++;
            return TryShelf(small, w, h) is { } grown ? (small, grown) : null;
        }
        Page? fresh = null;
        if (pages_.Count < maxPages_)
        {
            fresh = new Page(NewTarget(Math.Min(FirstPageHeight, pageHeight_)));
            pages_.Add(fresh);
            // A line taller than the first strip makes it taller at once.
            if (TryShelf(fresh, w, h) is { } first) return (fresh, first);
            return Place(w, h);
        }
        else
        {
            // Not one drawn from in the last frame (nor filled in this pass): its lines would be asked for again at once.
            foreach (var page in pages_)
                if (page.LastUse < frame_ - 1 && (fresh is null || page.LastUse < fresh.LastUse)) fresh = page;
            if (fresh is null) return null;
            Clear(fresh);
            Evictions++;
        }
        return TryShelf(fresh, w, h) is { } c ? (fresh, c) : null;
    }

    private RenderTarget2D NewTarget(int height) =>
        new(device_, pageWidth_, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    /// <summary>Forgets a page's lines (they are drawn glyph by glyph and queued again when asked for) and empties it.</summary>
    private void Clear(Page page)
    {
        foreach (var k in page.Keys) entries_.Remove(k);
        page.Keys.Clear();
        page.X = page.ShelfY = page.ShelfHeight = 0;
        page.Dirty = true;
    }

    /// <summary>Left to right along the open shelf, the page's lowest, which grows to the tallest line on it.</summary>
    private Rectangle? TryShelf(Page page, int w, int h)
    {
        if (page.X + w > pageWidth_)
        {
            if (page.ShelfY + page.ShelfHeight + h > page.Height) return null;
            page.ShelfY += page.ShelfHeight;
            page.X = page.ShelfHeight = 0;
        }
        if (page.ShelfY + h > page.Height) return null;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);
        var cell = new Rectangle(page.X, page.ShelfY, w, h);
        page.X += w;
        page.LastUse = frame_;
        return cell;
    }

    public void Dispose()
    {
        foreach (var page in pages_) page.Target.Dispose();
        foreach (var t in retired_) t.Dispose();
        retired_.Clear();
        pages_.Clear();
        entries_.Clear();
        if (ReferenceEquals(Current, this)) Current = null;
    }

    // ------------------------------------------------------------ layout

    /// <summary>A line ready to draw: the text with unpaired surrogates replaced, and its width at the font.</summary>
    public readonly record struct Layout(string Text, float Width);

    private static readonly Dictionary<(SpriteFontBase, string), Layout> layouts_ = new();
    private static readonly object layoutGate_ = new();

    /// <summary>
    /// <see cref="UIFonts.Drawable"/> and the measured width of a line, kept per font and string so an unchanged
    /// text is not laid out again each frame. Forgotten all at once when many have gathered.
    /// </summary>
    public static Layout LayoutOf(SpriteFontBase font, string text)
    {
        lock (layoutGate_)
        {
            if (layouts_.TryGetValue((font, text), out var l)) return l;
            if (layouts_.Count >= 4096) layouts_.Clear();
            var drawable = UIFonts.Drawable(text);
            l = new Layout(drawable, drawable.Length == 0 ? 0 : font.MeasureString(drawable).X);
            layouts_[(font, text)] = l;
            return l;
        }
    }
}
