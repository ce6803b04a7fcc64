using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine;

/// <summary>
/// A rigged character's drawn pose kept as one picture: in a crowd every character is a dozen or more turned quads a
/// frame, and under a software rasteriser each turned quad costs vertex work and triangle set-up on the main thread,
/// where a picture at a whole pixel is one cheap axis-aligned quad. Characters sharing a look and an animation step
/// (their animators pose at fixed steps) draw the same quads relative to where they stand, so a few hundred pictures
/// serve a crowd.
/// The world pass captures a group's sprite draws (<see cref="MonoGameDrawContext.BeginGroup"/>); a capture equal to
/// a cached one, quad for quad, draws the picture, else the quads are drawn as they are. A pose asked for twice is
/// queued and rendered into a page by <see cref="RenderPending"/> before the next frame's drawing, never inside a
/// batch. Either way the character stands at the whole pixel nearest its place, so a picture and its quads land alike.
/// Pages are packed in shelves; when none has room the page used longest ago is cleared, unless it was drawn from in
/// the last frame.
/// </summary>
public sealed class PoseCache : IDisposable
{
    /// <summary>One captured sprite draw, placed relative to its group's anchor in window pixels.</summary>
    public struct Quad
    {
        public Texture2D Texture;
        public TextureAsset? Asset;
        public int Version;
        public Rectangle Source;
        public Color Color;
        public Vector2 At, Origin, Scale;
        public float Rotation;
        public SpriteEffects Effects;
    }

    // Placement compared at 1/64 of a pixel and 1/4096 of a radian (a hundredth of a pixel at a limb's length): the
    // same pose of two characters differs in the last bits of its window position, never by a visible amount.
    private const float PlaceSteps = 64f, TurnSteps = 4096f;

    /// <summary>What two captures must share to draw the same picture.</summary>
    private readonly record struct Key(Texture2D Texture, TextureAsset? Asset, int Version, Rectangle Source, uint Color,
        int X, int Y, int Turn, int ScaleX, int ScaleY, float OriginX, float OriginY, SpriteEffects Effects)
    {
        public static Key Of(in Quad q) => new(q.Texture, q.Asset, q.Version, q.Source, q.Color.PackedValue,
            (int)MathF.Round(q.At.X * PlaceSteps), (int)MathF.Round(q.At.Y * PlaceSteps), (int)MathF.Round(q.Rotation * TurnSteps),
            (int)MathF.Round(q.Scale.X * TurnSteps), (int)MathF.Round(q.Scale.Y * TurnSteps), q.Origin.X, q.Origin.Y, q.Effects);
    }

    private sealed class Page(RenderTarget2D target)
    {
        public readonly RenderTarget2D Target = target;
        public readonly List<Entry> Entries = new();
        public int X, ShelfY, ShelfHeight;
        public long LastUse;
        public bool Dirty = true;
    }

    private sealed class Entry(Key[] keys, Quad[] quads, int hash)
    {
        public readonly Key[] Keys = keys;
        public readonly Quad[] Quads = quads;
        public readonly int Hash = hash;
        public Page? Page;
        public Rectangle Cell;
        /// <summary>From the anchor's whole pixel to the cell's top-left.</summary>
        public Point Offset;
    }

    private const int Pad = 2;
    /// <summary>Poses rendered in one pass at most, so a crowd arriving spreads its first pictures over a few frames.</summary>
    private const int MaxPerPass = 48;

    private readonly GraphicsDevice device_;
    private readonly int pageWidth_, pageHeight_, maxPages_;
    private readonly List<Page> pages_ = new();
    private readonly Dictionary<int, List<Entry>> entries_ = new();
    private readonly Dictionary<int, (int Asks, long Frame)> asked_ = new();
    private readonly List<Entry> queue_ = new();
    private long frame_ = 1;
    private int groupsNow_, groupsLast_;

    /// <param name="minGroups">Groups a frame must draw for the next one to capture: a player alone costs nothing to draw quad by quad.</param>
    public PoseCache(GraphicsDevice device, int pageWidth = 1024, int pageHeight = 512, int maxPages = 4, int minGroups = 16)
    {
        device_ = device;
        pageWidth_ = pageWidth;
        pageHeight_ = pageHeight;
        maxPages_ = Math.Max(1, maxPages);
        MinGroups = minGroups;
    }

    /// <summary>The window's cache, set by the desktop host; null when headless.</summary>
    public static PoseCache? Current { get; internal set; }

    public int MinGroups { get; set; }
    public int PageCount => pages_.Count;
    public int CachedPoses { get; private set; }
    public int Evictions { get; private set; }
    public int RenderPasses { get; private set; }
    public int Hits { get; private set; }
    public int Misses { get; private set; }

    /// <summary>Whether groups are captured this frame; counts the group either way.</summary>
    public bool Counts()
    {
        groupsNow_++;
        return groupsLast_ >= MinGroups;
    }

    private static int HashOf(List<Quad> quads, Span<Key> keys)
    {
        var h = new HashCode();
        for (var i = 0; i < quads.Count; i++)
        {
            keys[i] = Key.Of(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads)[i]);
            h.Add(keys[i]);
        }
        return h.ToHashCode();
    }

    private Key[] scratch_ = new Key[32];

    /// <summary>
    /// Draws a captured group: its picture when one is cached, else its quads; either way with the anchor at
    /// <paramref name="anchor"/>, a whole pixel.
    /// </summary>
    public void Draw(SpriteBatch batch, List<Quad> quads, Point anchor)
    {
        if (scratch_.Length < quads.Count) scratch_ = new Key[Math.Max(quads.Count, scratch_.Length * 2)];
        var keys = scratch_.AsSpan(0, quads.Count);
        var hash = HashOf(quads, keys);
        if (Find(hash, keys) is { Page: { } page } e)
        {
            page.LastUse = frame_;
            Hits++;
            batch.Draw(page.Target, new Vector2(anchor.X + e.Offset.X, anchor.Y + e.Offset.Y), e.Cell, Color.White);
            return;
        }
        Misses++;
        foreach (var q in quads) DrawQuad(batch, q, new Vector2(anchor.X, anchor.Y));
        Ask(hash, keys, quads);
    }

    private static void DrawQuad(SpriteBatch batch, in Quad q, Vector2 anchor) =>
        batch.Draw(q.Texture, anchor + q.At, q.Source, q.Color, q.Rotation, q.Origin, q.Scale, q.Effects, 0f);

    private Entry? Find(int hash, ReadOnlySpan<Key> keys)
    {
        if (!entries_.TryGetValue(hash, out var list)) return null;
        foreach (var e in list)
            if (keys.SequenceEqual(e.Keys)) return e;
        return null;
    }

    private void Ask(int hash, ReadOnlySpan<Key> keys, List<Quad> quads)
    {
        // A pose seen once may never come again (a character turning, a flash of colour): only a second ask queues it.
        var asks = asked_.TryGetValue(hash, out var a) ? a.Asks + 1 : 1;
        asked_[hash] = (asks, frame_);
        if (asks < 2 || queue_.Count >= MaxPerPass) return;
        foreach (var q in queue_)
            if (q.Hash == hash && keys.SequenceEqual(q.Keys)) return;
        queue_.Add(new Entry(keys.ToArray(), quads.ToArray(), hash));
    }

    /// <summary>
    /// Renders the queued poses into the pages and starts the next frame. Call outside any batch; it leaves the
    /// back buffer as the render target.
    /// </summary>
    public void RenderPending(SpriteBatch batch)
    {
        frame_++;
        (groupsLast_, groupsNow_) = (groupsNow_, 0);
        if (frame_ % 64 == 0) Forget();
        if (queue_.Count == 0) return;
        RenderTarget2D? open = null;
        try
        {
            foreach (var e in queue_)
            {
                if (Find(e.Hash, e.Keys) is not null) continue;
                var bounds = Bounds(e.Quads);
                if (bounds.Width <= 0 || bounds.Height <= 0 || bounds.Width > pageWidth_ || bounds.Height > pageHeight_) continue;
                if (Place(bounds.Width, bounds.Height) is not { } placed) continue;
                var (page, cell) = placed;
                if (page.Target != open)
                {
                    if (open is null) RenderPasses++;
                    else batch.End();
                    device_.SetRenderTarget(page.Target);
                    if (page.Dirty)
                    {
                        device_.Clear(Color.Transparent);
                        page.Dirty = false;
                    }
                    // The world pass's blend and sampling: the parts composite into the transparent page as onto the picture.
                    batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
                    open = page.Target;
                }
                var at = new Vector2(cell.X - bounds.X, cell.Y - bounds.Y);
                foreach (var q in e.Quads) DrawQuad(batch, q, at);
                e.Page = page;
                e.Cell = cell;
                e.Offset = new Point(bounds.X, bounds.Y);
                page.Entries.Add(e);
                if (!entries_.TryGetValue(e.Hash, out var list)) entries_[e.Hash] = list = new List<Entry>(1);
                list.Add(e);
                CachedPoses++;
            }
            if (open is not null) batch.End();
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            Log.Write($"Poses could not be drawn into the cache: {ex.Message}");
            try { if (open is not null) batch.End(); } catch (InvalidOperationException) { }
        }
        finally
        {
            queue_.Clear();
            if (open is not null) device_.SetRenderTarget(null);
        }
    }

    /// <summary>Asks not repeated for a while are dropped, so one-off poses do not pile up.</summary>
    private void Forget()
    {
        foreach (var (hash, a) in asked_)
            if (a.Frame < frame_ - 128) asked_.Remove(hash);
    }

    /// <summary>The pixels the quads may touch, relative to the anchor, with a margin.</summary>
    private static Rectangle Bounds(Quad[] quads)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var q in quads)
        {
            var (sin, cos) = MathF.SinCos(q.Rotation);
            float l = -q.Origin.X * q.Scale.X, t = -q.Origin.Y * q.Scale.Y;
            float r = (q.Source.Width - q.Origin.X) * q.Scale.X, b = (q.Source.Height - q.Origin.Y) * q.Scale.Y;
            Span<Vector2> corners = [new(l, t), new(r, t), new(l, b), new(r, b)];
            foreach (var c in corners)
            {
                var x = q.At.X + c.X * cos - c.Y * sin;
                var y = q.At.Y + c.X * sin + c.Y * cos;
                x0 = MathF.Min(x0, x);
                y0 = MathF.Min(y0, y);
                x1 = MathF.Max(x1, x);
                y1 = MathF.Max(y1, y);
            }
        }
        if (x0 > x1) return Rectangle.Empty;
        var ix = (int)MathF.Floor(x0) - Pad;
        var iy = (int)MathF.Floor(y0) - Pad;
        return new Rectangle(ix, iy, (int)MathF.Ceiling(x1) + Pad - ix, (int)MathF.Ceiling(y1) + Pad - iy);
    }

    private (Page, Rectangle)? Place(int w, int h)
    {
        foreach (var page in pages_)
            if (TryShelf(page, w, h) is { } cell) return (page, cell);
        Page? fresh = null;
        if (pages_.Count < maxPages_)
        {
            fresh = new Page(new RenderTarget2D(device_, pageWidth_, pageHeight_, false, SurfaceFormat.Color, DepthFormat.None, 0,
                RenderTargetUsage.PreserveContents));
            pages_.Add(fresh);
        }
        else
        {
            // Not one drawn from in the last frame (nor filled in this pass): its poses would be asked for again at once.
            foreach (var page in pages_)
                if (page.LastUse < frame_ - 1 && (fresh is null || page.LastUse < fresh.LastUse)) fresh = page;
            if (fresh is null) return null;
            Clear(fresh);
            Evictions++;
        }
        return TryShelf(fresh, w, h) is { } c ? (fresh, c) : null;
    }

    private void Clear(Page page)
    {
        foreach (var e in page.Entries)
        {
            if (entries_.TryGetValue(e.Hash, out var list) && list.Remove(e) && list.Count == 0) entries_.Remove(e.Hash);
            CachedPoses--;
        }
        page.Entries.Clear();
        page.X = page.ShelfY = page.ShelfHeight = 0;
        page.Dirty = true;
    }

    private Rectangle? TryShelf(Page page, int w, int h)
    {
        if (page.X + w > pageWidth_)
        {
            if (page.ShelfY + page.ShelfHeight + h > pageHeight_) return null;
            page.ShelfY += page.ShelfHeight;
            page.X = page.ShelfHeight = 0;
        }
        if (page.ShelfY + h > pageHeight_) return null;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);
        var cell = new Rectangle(page.X, page.ShelfY, w, h);
        page.X += w;
        page.LastUse = frame_;
        return cell;
    }

    public void Dispose()
    {
        foreach (var page in pages_) page.Target.Dispose();
        pages_.Clear();
        entries_.Clear();
        queue_.Clear();
        asked_.Clear();
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
