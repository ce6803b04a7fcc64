using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tovalia.Engine.Tests.UI;

/// <summary>
/// Lines drawn from the text cache against the same lines drawn glyph by glyph, read back from the GPU.
/// Exact for a line without a shadow. Where text that is not fully opaque (any glyph's smoothed edge) lies over its
/// shadow, the two orders of blending round differently: glyph by glyph the shadow is rounded onto the picture first,
/// from the cache shadow and text are rounded together into the page and that onto the picture. The sums are the
/// same, so a channel may differ by 1 there and nowhere more.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TextCachePixelTests
{
    private const int W = 480, H = 360;

    private sealed record Line(string What, bool Bold, float Size, string Text, Color Color, Color Shadow, Point Offset);

    private static readonly Color PlateShadow = new(0, 0, 0, 170);

    private static readonly Line[] Lines =
    [
        new("plain", false, 18, "Tovalia harbour", Color.White, default, Point.Zero),
        new("name plate", true, 22, "Ayaka_07", Color.White, PlateShadow, new Point(1, 1)),
        new("town line", false, 18, "Port of Emberlin", new Color(220, 235, 255), PlateShadow, new Point(1, 1)),
        new("small with a lower shadow", false, 11, "gold ×12 (quest)", new Color(255, 220, 120), new Color(0, 0, 0, 200), new Point(0, 2)),
        new("large floating number", true, 54, "-1234", new Color(255, 80, 60), new Color(0, 0, 0, 200), new Point(0, 2)),
        new("Japanese", false, 20, "ゴブリンの森で会おう。", Color.White, PlateShadow, new Point(1, 1)),
        new("mixed bold", true, 16, "Lv.12 剣士 Ren — 回復!", new Color(200, 255, 200), PlateShadow, new Point(1, 1)),
        new("translucent over its shadow", true, 24, "fading 99", UIColor.Premultiply(new Color(255, 240, 200), 0.6f),
            UIColor.Premultiply(new Color(0, 0, 0, 200), 0.6f), new Point(0, 2)),
    ];

    private static Point At(int i) => new(6 + i % 2 * 7, 4 + i * 44);

    /// <summary>A background of every hue and brightness, so any difference in blending shows.</summary>
    private static Texture2D Background(GraphicsDevice device)
    {
        var px = new Color[W * H];
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
            px[y * W + x] = new Color((x * 7 + y) % 256, (y * 5) % 256, (x * 3 + y * 11) % 256, 255);
        var t = new Texture2D(device, W, H);
        t.SetData(px);
        return t;
    }

    private static SpriteFontBase Font(Line l) => UIFonts.Font(l.Bold, l.Size) ?? throw new InvalidOperationException("fonts missing");

    /// <summary>One frame into <paramref name="target"/>: the background, then the lines drawn by <paramref name="draw"/>.</summary>
    private static Color[] Frame(GraphicsDevice device, SpriteBatch batch, RenderTarget2D target, Texture2D background, SamplerState sampler,
        Action<SpriteBatch> draw)
    {
        device.SetRenderTarget(target);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        batch.Draw(background, Vector2.Zero, Color.White);
        batch.End();
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, sampler);
        draw(batch);
        batch.End();
        device.SetRenderTarget(null);
        var px = new Color[W * H];
        target.GetData(px);
        return px;
    }

    private static void AssertSame(Color[] direct, Color[] cached, string what, int tolerance)
    {
        int differ = 0, worst = 0, first = -1;
        for (var i = 0; i < direct.Length; i++)
        {
            var d = Math.Max(Math.Max(Math.Abs(direct[i].R - cached[i].R), Math.Abs(direct[i].G - cached[i].G)),
                Math.Max(Math.Abs(direct[i].B - cached[i].B), Math.Abs(direct[i].A - cached[i].A)));
            if (d == 0) continue;
            differ++;
            worst = Math.Max(worst, d);
            if (first < 0) first = i;
        }
        Assert.True(worst <= tolerance, $"{what}: {differ} pixels differ, by up to {worst}, first at ({first % W}, {first / W})");
    }

    /// <summary>In the test window: a batch, a frame-sized target and the background each test draws over.</summary>
    private static void WithCanvas(Action<GraphicsDevice, SpriteBatch, RenderTarget2D, Texture2D> test)
    {
        TestAssets.UseRepositoryAssets();
        TestWindow.Run(device =>
        {
            using var batch = new SpriteBatch(device);
            using var target = new RenderTarget2D(device, W, H, false, SurfaceFormat.Color, DepthFormat.None);
            using var background = Background(device);
            test(device, batch, target, background);
        });
    }

    [DisplayFact]
    public void Cached_lines_colour_the_pixels_that_their_glyphs_do()
    {
        WithCanvas((device, batch, target, background) =>
        {
            // The screen pass samples by points, the UI canvases smoothly; on whole pixels both copy texels.
            foreach (var sampler in new[] { SamplerState.PointClamp, SamplerState.LinearClamp })
            {
                using var cache = new TextCache(device);
                void Cached(SpriteBatch b)
                {
                    for (var i = 0; i < Lines.Length; i++)
                        cache.Draw(b, Font(Lines[i]), Lines[i].Text, At(i), Lines[i].Color, Lines[i].Shadow, Lines[i].Offset);
                }
                var direct = Frame(device, batch, target, background, sampler, b =>
                {
                    for (var i = 0; i < Lines.Length; i++)
                        TextCache.DrawDirect(b, Font(Lines[i]), Lines[i].Text, At(i), Lines[i].Color, Lines[i].Shadow, Lines[i].Offset);
                });
                Assert.True(direct.Distinct().Count() > 1000);
                // Asked for in two frames, a line is queued; rendered between frames, it is drawn from its page.
                var first = Frame(device, batch, target, background, sampler, Cached);
                AssertSame(direct, first, "glyph by glyph while not cached", 0);
                cache.RenderPending(batch);
                Frame(device, batch, target, background, sampler, Cached);
                Assert.Equal(Lines.Length, cache.PendingLines);
                cache.RenderPending(batch);
                Assert.Equal(Lines.Length, cache.CachedLines);
                var pages = Lines.Select(l => cache.PageOf(Font(l), l.Text, l.Color, l.Shadow, l.Offset)).ToList();
                Assert.All(pages, p => Assert.Same(pages[0], p));
                var cached = Frame(device, batch, target, background, sampler, Cached);
                for (var i = 0; i < Lines.Length; i++)
                {
                    // Each line compared on its own band, with its own tolerance.
                    var band = Enumerable.Range(0, W * H).Where(p => p / W >= At(i).Y - 8 && p / W < At(i).Y + 36).ToArray();
                    var exact = Lines[i].Shadow.PackedValue == 0;
                    AssertSame(band.Select(p => direct[p]).ToArray(), band.Select(p => cached[p]).ToArray(), $"{Lines[i].What} ({sampler.Name ?? sampler.Filter.ToString()})",
                        exact ? 0 : 1);
                }
            }
        });
    }

    [DisplayFact]
    public void Changed_text_and_pages_cleared_under_pressure_still_draw_the_right_lines()
    {
        WithCanvas((device, batch, target, background) =>
        {
            // Two pages of one shelf of a few lines each: every few frames a page must be cleared for new names.
            using var cache = new TextCache(device, pageWidth: 200, pageHeight: 40, maxPages: 2);
            var font = UIFonts.Font(true, 22)!;
            var fromCache = 0;
            for (var f = 0; f < 24; f++)
            {
                // A line whose text changes every third frame at the same place, and names that come and go.
                var lines = new[] { $"HP {100 - f / 3}", $"Runner{f / 4}", $"Walker{f / 3 % 5}" };
                var direct = Frame(device, batch, target, background, SamplerState.PointClamp, b =>
                {
                    for (var i = 0; i < lines.Length; i++) TextCache.DrawDirect(b, font, lines[i], At(i), Color.White, PlateShadow, new Point(1, 1));
                });
                fromCache += lines.Count(l => cache.PageOf(font, l, Color.White, PlateShadow, new Point(1, 1)) is not null);
                var cached = Frame(device, batch, target, background, SamplerState.PointClamp, b =>
                {
                    for (var i = 0; i < lines.Length; i++) cache.Draw(b, font, lines[i], At(i), Color.White, PlateShadow, new Point(1, 1));
                });
                AssertSame(direct, cached, $"frame {f} ({string.Join(", ", lines)})", 1);
                cache.RenderPending(batch);
            }
            Assert.True(cache.Evictions > 0, "no page was cleared");
            Assert.True(fromCache > 20, $"only {fromCache} lines were drawn from the cache");
            Assert.Equal(2, cache.PageCount);
        });
    }
    [DisplayFact]
    public void A_page_grows_from_a_strip_as_a_crowd_comes_into_view_and_its_lines_stay_right()
    {
        WithCanvas((device, batch, target, background) =>
        {
            using var cache = new TextCache(device, pageWidth: 200, pageHeight: 4 * TextCache.FirstPageHeight, maxPages: 1);
            var font = UIFonts.Font(true, 22)!;
            for (var f = 0; f < 12; f++)
            {
                // Two more players come into view each frame: the first strip holds some of them, not all 16.
                var lines = Enumerable.Range(0, Math.Min(16, 2 + 2 * f)).Select(n => $"Traveller{n:00}").ToArray();
                void Draw(SpriteBatch b, Action<SpriteBatch, string, Point> line)
                {
                    for (var i = 0; i < lines.Length; i++) line(b, lines[i], new Point(6 + i % 2 * 230, 4 + i / 2 * 44));
                }
                var direct = Frame(device, batch, target, background, SamplerState.PointClamp,
                    b => Draw(b, (bb, l, at) => TextCache.DrawDirect(bb, font, l, at, Color.White, PlateShadow, new Point(1, 1))));
                var cached = Frame(device, batch, target, background, SamplerState.PointClamp,
                    b => Draw(b, (bb, l, at) => cache.Draw(bb, font, l, at, Color.White, PlateShadow, new Point(1, 1))));
                AssertSame(direct, cached, $"frame {f} ({lines.Length} lines, pages {string.Join("/", cache.PageHeights)})", 1);
                cache.RenderPending(batch);
            }
            Assert.Equal(1, cache.PageCount);
            Assert.True(cache.Growths > 0, "the first page never grew");
            Assert.True(cache.PageHeights.Single() > TextCache.FirstPageHeight);
            Assert.All(Enumerable.Range(0, 16), n => Assert.NotNull(cache.PageOf(font, $"Traveller{n:00}", Color.White, PlateShadow, new Point(1, 1))));
            Assert.Equal(0, cache.Evictions);
        });
    }
}
