using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine;

/// <summary>
/// Packs small textures into a few large GPU pages, so sprites with different textures still share one draw call:
/// the sprite batch starts a new call at every change of texture, and tiles, field objects and UI images alternate
/// constantly. Each texture sits with its edge pixels repeated around it, so smooth sampling at its border reads its
/// own edge, never a neighbour. Larger textures, and any once the pages are full, keep their own GPU copy.
/// </summary>
internal sealed class TextureAtlas
{
    // A page costs its whole size from its creation (in process memory under a software GL driver): 4 MB at 1024
    // against 16 MB at 2048. The field and a crowd still draw from one or two; the cap is the same 64 MB as before.
    public const int PageSize = 1024;
    // Wide strips (name plates, gauges) and portrait sprites fit too: each is drawn once per character on screen.
    public const int MaxSide = 512;
    public const int Pad = 2;
    public const int MaxPages = 16;

    private readonly GraphicsDevice device_;
    private readonly List<Page> pages_ = new();
    // Weak keys: a texture the game drops is not kept alive by its place here.
    private readonly ConditionalWeakTable<TextureAsset, Entry> entries_ = new();
    private Color[] scratch_ = [];

    public TextureAtlas(GraphicsDevice device) => device_ = device;

    public int PageCount => pages_.Count;

    /// <summary>Whether <paramref name="texture"/> is one of this atlas's pages (a render target, as every page is).</summary>
    public bool IsPage(Texture2D texture) => pages_.Exists(p => ReferenceEquals(p.Texture, texture));

    /// <summary>
    /// A cell on the page <paramref name="page"/> (an atlas page, as a resolved sprite gives it) for a picture drawn at run
    /// time, below the page's art; false when the page has no room left there.
    /// </summary>
    public bool TryPlaceDrawn(Texture2D page, int w, int h, out Rectangle cell)
    {
        foreach (var p in pages_)
        {
            if (!ReferenceEquals(p.Texture, page) || !p.TryAllocDrawn(w, h, out var at)) continue;
            cell = new Rectangle(at.X, at.Y, w, h);
            return true;
        }
        cell = default;
        return false;
    }

    /// <summary>
    /// Makes a page twice as tall, at most <see cref="MaxDrawnPageHeight"/>, for run-time cells: its art is copied into a
    /// new target and its run-time cells are all freed (their pictures are to be forgotten by whoever placed them).
    /// Pages start at their plain size, so only a scene that needs the room pays for it. Call outside any batch; it
    /// leaves the back buffer as the render target.
    /// </summary>
    public bool TryGrow(Texture2D page, SpriteBatch batch, out Texture2D grown)
    {
        grown = page;
        var p = pages_.Find(x => ReferenceEquals(x.Texture, page));
        if (p is null || p.Height * 2 > MaxDrawnPageHeight) return false;
        var taller = new RenderTarget2D(device_, PageSize, p.Height * 2, false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents);
        device_.SetRenderTarget(taller);
        device_.Clear(Color.Transparent);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        batch.Draw(p.Texture, Vector2.Zero, Color.White);
        batch.End();
        device_.SetRenderTarget(null);
        p.Texture.Dispose();
        p.Grow(taller);
        grown = taller;
        return true;
    }

    /// <summary>Tallest a page grows to for run-time cells (8 MB).</summary>
    public const int MaxDrawnPageHeight = 2 * PageSize;

    /// <summary>Frees every run-time cell of a page (their pictures are to be forgotten by whoever placed them).</summary>
    public void ClearDrawn(Texture2D page)
    {
        foreach (var p in pages_)
            if (ReferenceEquals(p.Texture, page)) p.ClearDrawn();
    }

    /// <summary>The GPU texture to draw <paramref name="texture"/> from, with <paramref name="source"/> moved into it.</summary>
    public Texture2D Resolve(TextureAsset texture, ref Rectangle source)
    {
        if (!entries_.TryGetValue(texture, out var entry))
        {
            entry = Place(texture);
            entries_.Add(texture, entry);
        }
        if (entry.Page is not { } page) return texture.GetGpuTexture(device_);
        if (page.Texture.IsDisposed) return texture.GetGpuTexture(device_);
        if (entry.Version != texture.Version || !entry.Uploaded) Upload(texture, entry);
        source = new Rectangle(source.X + entry.Origin.X, source.Y + entry.Origin.Y, source.Width, source.Height);
        return page.Texture;
    }

    /// <summary>
    /// <see cref="Resolve"/> for a world sprite, cut to its pixels that are not fully transparent: the picture is the
    /// same, the margins are not filled. <paramref name="source"/> is the cut rectangle in the GPU texture (zero
    /// size when nothing shows), <paramref name="cut"/> its top-left inside the sprite's own rectangle. Textures
    /// that keep their own GPU copy are drawn whole.
    /// </summary>
    public Texture2D ResolveTrimmed(Sprite sprite, out Rectangle source, out Point cut)
    {
        var texture = sprite.Texture;
        if (sprite.DrawCache is Trim t && t.Atlas == this && t.Version == texture.Version && t.Entry.Uploaded
            && t.Entry.Version == texture.Version && !t.Entry.Page!.Texture.IsDisposed)
        {
            source = new Rectangle(t.Cut.X + t.Entry.Origin.X, t.Cut.Y + t.Entry.Origin.Y, t.Cut.Width, t.Cut.Height);
            cut = new Point(t.Cut.X - sprite.Source.X, t.Cut.Y - sprite.Source.Y);
            return t.Entry.Page.Texture;
        }
        source = sprite.Source;
        cut = Point.Zero;
        var gpu = Resolve(texture, ref source);
        if (!entries_.TryGetValue(texture, out var entry) || entry.Mask is null || entry.Page?.Texture != gpu) return gpu;
        var rect = entry.Mask.Bounds(sprite.Source);
        // One transparent pixel is kept round the picture: the rasteriser snaps a quad's edges to a fraction of a
        // pixel, which would decide a pixel on the picture's own border differently from the texture lookup inside
        // the whole quad; with the margin the edge lies on empty texels and only the lookup decides, as before.
        if (rect.Width > 0 && rect.Height > 0)
        {
            rect.Inflate(1, 1);
            rect = Rectangle.Intersect(rect, sprite.Source);
        }
        sprite.DrawCache = new Trim(this, entry, texture.Version, rect);
        source = new Rectangle(rect.X + entry.Origin.X, rect.Y + entry.Origin.Y, rect.Width, rect.Height);
        cut = new Point(rect.X - sprite.Source.X, rect.Y - sprite.Source.Y);
        return gpu;
    }

    private sealed record Trim(TextureAtlas Atlas, Entry Entry, int Version, Rectangle Cut);

    private Entry Place(TextureAsset texture)
    {
        if (texture.Width > MaxSide || texture.Height > MaxSide) return new Entry();
        int w = texture.Width + 2 * Pad, h = texture.Height + 2 * Pad;
        foreach (var page in pages_)
            if (page.TryAlloc(w, h, out var at)) return new Entry { Page = page, Origin = new Point(at.X + Pad, at.Y + Pad) };
        if (pages_.Count >= MaxPages) return new Entry();
        // A render target, so pictures drawn at run time can sit beside the art (uploads work on it as on a texture).
        var fresh = new Page(new RenderTarget2D(device_, PageSize, PageSize, false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents));
        pages_.Add(fresh);
        fresh.TryAlloc(w, h, out var first);
        return new Entry { Page = fresh, Origin = new Point(first.X + Pad, first.Y + Pad) };
    }

    private void Upload(TextureAsset texture, Entry entry)
    {
        int tw = texture.Width, th = texture.Height, w = tw + 2 * Pad, h = th + 2 * Pad;
        if (scratch_.Length < w * h) scratch_ = new Color[Math.Max(w * h, scratch_.Length * 2)];
        var px = texture.Pixels;
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Clamp(y - Pad, 0, th - 1) * tw;
            var row = y * w;
            for (var x = 0; x < w; x++) scratch_[row + x] = px[sy + Math.Clamp(x - Pad, 0, tw - 1)];
        }
        entry.Page!.Texture.SetData(0, new Rectangle(entry.Origin.X - Pad, entry.Origin.Y - Pad, w, h), scratch_, 0, w * h);
        entry.Mask = new OpaqueMask(px, tw, th);
        entry.Version = texture.Version;
        entry.Uploaded = true;
    }

    private sealed class Entry
    {
        public Page? Page;
        public Point Origin;
        public int Version;
        public bool Uploaded;
        public OpaqueMask? Mask;
    }

    /// <summary>
    /// Shelves: rows of boxes left to right, a new row below the tallest box of the last one. Cells drawn into at run
    /// time (<see cref="TryPlaceDrawn"/>) take shelves from the bottom up, so a frame's pictures and the art they are
    /// made of share the page, and the world pass one texture.
    /// </summary>
    private sealed class Page(RenderTarget2D texture)
    {
        private int x_, y_, shelf_;
        private int drawnX_, drawnY_ = PageSize, drawnShelf_;

        public RenderTarget2D Texture { get; private set; } = texture;
        public int Height => Texture.Height;

        public void Grow(RenderTarget2D taller)
        {
            Texture = taller;
            ClearDrawn();
        }

        private int Top => drawnY_ - drawnShelf_;

        public bool TryAlloc(int w, int h, out Point at)
        {
            if (x_ + w > PageSize)
            {
                x_ = 0;
                y_ += shelf_;
                shelf_ = 0;
            }
            if (y_ + h > Top || w > PageSize)
            {
                at = default;
                return false;
            }
            at = new Point(x_, y_);
            x_ += w;
            shelf_ = Math.Max(shelf_, h);
            return true;
        }

        public bool TryAllocDrawn(int w, int h, out Point at)
        {
            at = default;
            if (w > PageSize) return false;
            int x = drawnX_, y = drawnY_, shelf = drawnShelf_;
            if (x + w > PageSize)
            {
                x = 0;
                y -= shelf;
                shelf = 0;
            }
            // Below the art placed so far; the art's open shelf in turn grows only down to the pictures' top (Top).
            if (y - Math.Max(shelf, h) < y_ + shelf_) return false;
            (drawnX_, drawnY_, drawnShelf_) = (x + w, y, Math.Max(shelf, h));
            at = new Point(x, y - h);
            return true;
        }

        public void ClearDrawn() => (drawnX_, drawnY_, drawnShelf_) = (0, Height, 0);
    }
}
