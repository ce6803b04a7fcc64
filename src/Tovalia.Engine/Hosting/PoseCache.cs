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
/// queued and rendered by <see cref="RenderPending"/> before the next frame's drawing, never inside a batch. Either
/// way the character stands at the whole pixel nearest its place, so a picture and its quads land alike.
/// Pictures are kept on the atlas page their parts come from, below its art, so the world pass still draws from one
/// texture: each is drawn into a scratch target first (never into the texture its parts are read from) and copied
/// across. When a page has no room left, its pictures are all forgotten, unless it was drawn from in the last frame.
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

    /// <summary>The pictures on one atlas page and when one was last drawn.</summary>
    private sealed class Page(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
        public readonly List<Entry> Entries = new();
        public long LastUse;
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
    private readonly TextureAtlas atlas_;
    private readonly int scratchSize_;
    private RenderTarget2D? scratch_;
    private readonly List<Page> pages_ = new();
    private readonly Dictionary<int, List<Entry>> entries_ = new();
    private readonly Dictionary<int, (int Asks, long Frame)> asked_ = new();
    private readonly List<Entry> queue_ = new();
    private readonly List<(Entry Entry, Rectangle From)> drawn_ = new();
    // No room for another picture and none may be forgotten: asks stop queuing until the next clean-up looks again.
    private bool full_;
    private long frame_ = 1;
    private int groupsNow_, groupsLast_;

    /// <param name="minGroups">Groups a frame must draw for the next one to capture: a player alone costs nothing to draw quad by quad.</param>
    /// <param name="scratchSize">Side of the target new pictures are drawn into before they are copied to the atlas.</param>
    internal PoseCache(GraphicsDevice device, TextureAtlas atlas, int minGroups = 16, int scratchSize = 512)
    {
        device_ = device;
        atlas_ = atlas;
        MinGroups = minGroups;
        scratchSize_ = scratchSize;
    }

    /// <summary>The window's cache, set by the desktop host; null when headless.</summary>
    public static PoseCache? Current { get; internal set; }

    public int MinGroups { get; set; }
    public int PageCount => pages_.Count(p => p.Entries.Count > 0);
    public int CachedPoses { get; private set; }
    public int Evictions { get; private set; }
    public int Growths { get; private set; }
    public int RenderPasses { get; private set; }
    public int Hits { get; private set; }
    public int Misses { get; private set; }

    /// <summary>Counts a group drawn this frame; answers whether groups are captured in it.</summary>
    public bool CountGroup()
    {
        groupsNow_++;
        return groupsLast_ >= MinGroups;
    }

    private static int HashOf(List<Quad> quads, Span<Key> keys)
    {
        var h = new HashCode();
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
        for (var i = 0; i < span.Length; i++)
        {
            keys[i] = Key.Of(span[i]);
            h.Add(keys[i]);
        }
        return h.ToHashCode();
    }

    private Key[] keyScratch_ = new Key[32];

    /// <summary>
    /// Draws a captured group: its picture when one is cached, else its quads; either way with the anchor at
    /// <paramref name="anchor"/>, a whole pixel.
    /// </summary>
    public void Draw(SpriteBatch batch, List<Quad> quads, Point anchor)
    {
        if (keyScratch_.Length < quads.Count) keyScratch_ = new Key[Math.Max(quads.Count, keyScratch_.Length * 2)];
        var keys = keyScratch_.AsSpan(0, quads.Count);
        var hash = HashOf(quads, keys);
        if (Find(hash, keys) is { Page: { } page } e)
        {
            page.LastUse = frame_;
            Hits++;
            batch.Draw(page.Texture, new Vector2(anchor.X + e.Offset.X, anchor.Y + e.Offset.Y), e.Cell, Color.White);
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
        if (asks < 2 || full_ || queue_.Count >= MaxPerPass) return;
        foreach (var q in queue_)
            if (q.Hash == hash && keys.SequenceEqual(q.Keys)) return;
        queue_.Add(new Entry(keys.ToArray(), quads.ToArray(), hash));
    }

    /// <summary>
    /// Renders the queued poses and starts the next frame. Call outside any batch; it leaves the back buffer as the
    /// render target.
    /// </summary>
    public void RenderPending(SpriteBatch batch)
    {
        frame_++;
        (groupsLast_, groupsNow_) = (groupsNow_, 0);
        if (frame_ % 64 == 0) Forget();
        if (queue_.Count == 0) return;
        var drawn = drawn_;
        drawn.Clear();
        var begun = false;
        try
        {
            // Cells first: a page made taller is copied with a batch of its own, before any other is begun.
            int x = 0, y = 0, shelf = 0;
            foreach (var e in queue_)
            {
                if (Find(e.Hash, e.Keys) is not null) continue;
                var b = Bounds(e.Quads);
                if (b.Width <= 0 || b.Height <= 0 || b.Width > scratchSize_ || b.Height > scratchSize_) continue;
                if (x + b.Width > scratchSize_) (x, y, shelf) = (0, y + shelf, 0);
                if (y + b.Height > scratchSize_) break;   // the rest waits for the next pass
                var placed = Place(e.Quads[0].Texture, b.Width, b.Height, batch, out var page, out var cell);
                if (placed == Placed.NotOnAtlas) continue;
                if (placed == Placed.Grew)
                {
                    // The parts now come from the taller target, so every capture so far names the old one: the pass
                    // ends here and poses are asked for again under their new keys.
                    drawn.Clear();
                    break;
                }
                if (placed == Placed.NoRoom)
                {
                    full_ = true;
                    break;
                }
                var from = new Rectangle(x, y, b.Width, b.Height);
                (x, shelf) = (x + b.Width, Math.Max(shelf, b.Height));
                (e.Page, e.Cell, e.Offset) = (page, cell, new Point(b.X, b.Y));
                drawn.Add((e, from));
            }
            if (drawn.Count == 0) return;
            RenderPasses++;
            scratch_ ??= new RenderTarget2D(device_, scratchSize_, scratchSize_, false, SurfaceFormat.Color, DepthFormat.None);
            device_.SetRenderTarget(scratch_);
            device_.Clear(Color.Transparent);
            // The world pass's blend and sampling: the parts composite into the transparent target as onto the picture.
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
            begun = true;
            foreach (var (e, from) in drawn)
            {
                foreach (var q in e.Quads) DrawQuad(batch, q, new Vector2(from.X - e.Offset.X, from.Y - e.Offset.Y));
            }
            batch.End();
            begun = false;
            // Copied whole, transparent pixels included: a cell freed and taken again holds nothing of its last picture.
            Texture2D? open = null;
            foreach (var (e, from) in drawn)
            {
                var target = e.Page!.Texture;
                if (!ReferenceEquals(target, open))
                {
                    if (begun) batch.End();
                    // An atlas page: every one is a render target.
                    device_.SetRenderTarget((RenderTarget2D)target);
                    batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
                    (open, begun) = (target, true);
                }
                batch.Draw(scratch_, e.Cell, from, Color.White);
                e.Page.Entries.Add(e);
                if (!entries_.TryGetValue(e.Hash, out var list)) entries_[e.Hash] = list = new List<Entry>(1);
                list.Add(e);
                CachedPoses++;
            }
            if (begun) batch.End();
            begun = false;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            Log.Write($"Poses could not be drawn into the cache: {ex.Message}");
            try { if (begun) batch.End(); } catch (InvalidOperationException) { }
        }
        finally
        {
            queue_.Clear();
            drawn.Clear();
            device_.SetRenderTarget(null);
        }
    }

    /// <summary>Asks not repeated for a while are dropped, so one-off poses do not pile up.</summary>
    private void Forget()
    {
        full_ = false;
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

    private enum Placed { Yes, NoRoom, Grew, NotOnAtlas }

    /// <summary>
    /// A cell on the atlas page <paramref name="art"/>: made taller once when full, else its pictures forgotten unless
    /// drawn from in the last frame (its poses would be asked for again at once).
    /// </summary>
    private Placed Place(Texture2D art, int w, int h, SpriteBatch batch, out Page page, out Rectangle cell)
    {
        (page, cell) = (pages_.Find(p => ReferenceEquals(p.Texture, art))!, default);
        if (page is null)
        {
            // Parts drawn from a texture of their own (too large for the atlas) have no page to share.
            if (!atlas_.IsPage(art)) return Placed.NotOnAtlas;
            pages_.Add(page = new Page(art));
        }
        if (atlas_.TryPlaceDrawn(art, w, h, out cell)) return Placed.Yes;
        if (atlas_.TryGrow(art, batch, out var taller))
        {
            Forget(page);
            pages_.Remove(page);
            pages_.Add(new Page(taller));
            Growths++;
            return Placed.Grew;
        }
        if (page.Entries.Count == 0 || page.LastUse >= frame_ - 1) return Placed.NoRoom;
        Forget(page);
        atlas_.ClearDrawn(page.Texture);
        Evictions++;
        return atlas_.TryPlaceDrawn(art, w, h, out cell) ? Placed.Yes : Placed.NoRoom;
    }

    private void Forget(Page page)
    {
        foreach (var e in page.Entries)
        {
            if (entries_.TryGetValue(e.Hash, out var list) && list.Remove(e) && list.Count == 0) entries_.Remove(e.Hash);
            CachedPoses--;
        }
        page.Entries.Clear();
    }

    public void Dispose()
    {
        scratch_?.Dispose();
        scratch_ = null;
        pages_.Clear();
        entries_.Clear();
        queue_.Clear();
        asked_.Clear();
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
