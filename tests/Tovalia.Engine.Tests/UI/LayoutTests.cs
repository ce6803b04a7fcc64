using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Engine.Tests.UI;

[Collection(ProcessStateCollection.Name)]
public class LayoutTests
{
    /// <summary>
    /// The interface scale multiplies the fitted scale; a larger one stops where the canvas would be narrower than
    /// the design or shorter than four fifths of it, and a region (the letterbox band) moves the origin.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 0.675f, 2844.4f, 1600f)]
    [InlineData(1920, 1080, 0.8f, 0.54f, 3555.6f, 2000f)]
    [InlineData(1920, 1080, 1.25f, 0.84375f, 2275.6f, 1280f)]
    [InlineData(1920, 1080, 1.5f, 0.84375f, 2275.6f, 1280f)]   // capped: the windows must still fit
    [InlineData(540, 960, 1.5f, 0.6f, 900f, 1600f)]            // the phone's shape has no room to grow
    [InlineData(3840, 2160, 1.25f, 1.6875f, 2275.6f, 1280f)]
    public void The_interface_scale_grows_the_interface_while_it_still_fits(int w, int h, float user, float scale, float cw, float ch)
    {
        Canvas.UserScale = user;
        try
        {
            // At 1920 × 1080 the fitted scale is the smaller of 1920 / 900 and 1080 / 1600, so
            // 0.675. A user scale of 1.25 gives 0.84375 and a canvas 1280 high, exactly four
            // fifths of 1600, which is why 1.5 gives the same result. At 540 × 960 the canvas is
            // already 900 wide, so nothing can be added to 0.6.
            var (origin, s, size) = Canvas.FrameFor(w, h);
            Assert.Equal(Vector2.Zero, origin);
            Assert.Equal(scale, s, 3);
            Assert.Equal(cw, size.X, 0);
            Assert.Equal(ch, size.Y, 0);
        }
        finally { Canvas.UserScale = 1f; }
    }

    [Fact]
    public void A_region_lays_the_canvas_out_inside_it_and_maps_the_pointer_there()
    {
        Screen.Width = 1920;
        Screen.Height = 1080;
        _ = new HeadlessHost();
        // The region is given in fractions of the window: 0.3418 × 1920 is 656.256, and the origin
        // is expected on the whole pixel 656. The width of about 607 pixels at a scale of about
        // 0.675 gives the design's 900 units.
        Canvas.Region = new RectangleF(0.3418f, 0f, 0.3164f, 1f);
        try
        {
            var canvas = UIFactory.Canvas();
            canvas.Layout();
            Assert.Equal(656f, canvas.Origin.X);
            Assert.Equal(900f, canvas.CanvasSize.X, 0);
            Assert.Equal(new Vector2(0, 0), canvas.ScreenToCanvas(new Vector2(656, 0)));
            // Canvas to screen multiplies by the scale and then adds the origin; the assertion
            // before it checks the opposite direction at the origin.
            Assert.Equal(new Vector2(656 + 450 * canvas.Scale, 800 * canvas.Scale), canvas.CanvasToScreen(new Vector2(450, 800)));
        }
        finally
        {
            Canvas.Region = new RectangleF(0, 0, 1, 1);
            Screen.Width = 540;
            Screen.Height = 960;
        }
    }

    /// <summary>
    /// The smaller of the two ratios sets the scale, and the other direction gets the spare room.
    /// For 1600 × 900 that is 900 / 1600 = 0.5625, so the canvas is 1600 / 0.5625 = 2844.44 wide;
    /// for 900 × 3200 the scale is 1 and the height grows to 3200.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.6f, 900, 1600)]
    [InlineData(1080, 1920, 1.2f, 900, 1600)]
    [InlineData(1600, 900, 0.5625f, 2844.44f, 1600)]
    [InlineData(900, 3200, 1f, 900, 3200)]
    public void Canvas_fits_the_design_and_covers_the_window(int w, int h, float scale, float cw, float ch)
    {
        Screen.Width = w;
        Screen.Height = h;
        _ = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        canvas.Layout();
        Assert.Equal(scale, canvas.Scale, 3);
        Assert.Equal(cw, canvas.CanvasSize.X, 0);
        Assert.Equal(ch, canvas.CanvasSize.Y, 0);
    }

    [Fact]
    public void Anchors_pivot_position_and_scale_place_the_rect()
    {
        // At exactly the design size the scale is 1, so the rectangles below can be read directly
        // in design units.
        Screen.Width = 900;
        Screen.Height = 1600;
        _ = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var window = UIFactory.Element("Window", canvas.Transform, new Vector2(400, 200));
        window.SetAnchor(0.5f, 0.5f);
        window.AnchoredPosition = new Vector2(10, 20);
        var bar = UIFactory.Element("Bar", window.Transform);
        bar.Stretch(10, 10, 10, 150);              // a strip along the top of the window
        var corner = UIFactory.Element("Corner", window.Transform, new Vector2(50, 50));
        corner.SetAnchor(1f, 1f);                   // bottom-right corner, pivot there too

        canvas.Layout();
        // The anchor (450, 800) plus the offset (10, 20) puts the centre at (460, 820); half of
        // 400 × 200 less gives (260, 720). The bar is inset by 10 at the left, top and right and
        // by 150 at the bottom, leaving 380 × 40. The corner ends at the window's corner (660,
        // 920).
        Assert.Equal(new RectangleF(260, 720, 400, 200), window.WorldRect);
        Assert.Equal(new RectangleF(270, 730, 380, 40), bar.WorldRect);
        Assert.Equal(new RectangleF(610, 870, 50, 50), corner.WorldRect);

        window.Transform.LocalScale = new Vector2(0.5f, 0.5f); // about the window's pivot (its centre)
        canvas.Layout();
        // The centre stays at (460, 820) while the size halves. The child shrinks with its parent:
        // its corner is now (560, 870) and its size 25 × 25, hence (535, 845).
        Assert.Equal(new RectangleF(360, 770, 200, 100), window.WorldRect);
        Assert.Equal(new RectangleF(535, 845, 25, 25), corner.WorldRect);
    }

    [Fact]
    public void Vertical_and_grid_layouts_stack_rows_and_fit_the_content()
    {
        Screen.Width = 900;
        Screen.Height = 1600;
        _ = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        // The height starts at 0 because the layout has to set it from the rows.
        var list = UIFactory.Element("List", canvas.Transform, new Vector2(500, 0));
        list.SetAnchor(0f, 0f);
        var v = list.SceneObject.AddComponent<VerticalLayout>();
        v.Spacing = 10;
        var rows = Enumerable.Range(0, 3).Select(i => UIFactory.Element("Row" + i, list.Transform, new Vector2(0, 100))).ToList();
        rows[1].SceneObject.SetActive(false);       // hidden rows take no room

        canvas.Layout();
        Assert.Equal(0, rows[0].WorldRect.Y);
        // The hidden row takes neither its height nor its spacing: the third row starts at 100 +
        // 10, and the list is 100 + 10 + 100 = 210 high.
        Assert.Equal(110, rows[2].WorldRect.Y);
        Assert.Equal(210, list.WorldRect.Height);

        // Three cells of 100 with two gaps of 20 fill the width of 340 exactly, so the fourth cell
        // wraps to y = 50 + 10. Two rows and one gap make the height 110.
        var grid = UIFactory.Element("Grid", canvas.Transform, new Vector2(340, 0));
        grid.SetAnchor(0f, 0f);
        var g = grid.SceneObject.AddComponent<GridLayout>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(20, 10);
        var cells = Enumerable.Range(0, 4).Select(i => UIFactory.Element("Cell" + i, grid.Transform)).ToList();
        canvas.Layout();
        Assert.Equal(new RectangleF(240, 0, 100, 50), cells[2].WorldRect);
        Assert.Equal(new RectangleF(0, 60, 100, 50), cells[3].WorldRect);
        Assert.Equal(110, grid.WorldRect.Height);
    }

    /// <summary>
    /// A width of 200 holds ten characters. "hello world" has eleven, so each word gets its own
    /// line, while the fourteen Japanese characters break after any character and need two. A line
    /// break splits even where there is plenty of room, and an empty text still gives one line.
    /// </summary>
    [Theory]
    [InlineData("hello world again", 200f, 3)]
    [InlineData("このアイテムを削除しますか？", 200f, 2)]
    [InlineData("line one\nline two", 10000f, 2)]
    [InlineData("", 100f, 1)]
    public void Text_wraps_at_words_or_between_cjk_characters(string text, float width, int lines)
    {
        // A fixed-width measure makes the expected breaks exact: 20 units a character.
        var result = TextWrap.Lines(text, width, s => s.Length * 20f, true);
        Assert.Equal(lines, result.Count);
        Assert.All(result, l => Assert.True(l.Length * 20f <= width, l));
    }

    /// <summary>
    /// Each half of a pair measures 10, so a width of 50 ends in the middle of the third emoji; a
    /// break made by counting chars would cut it there.
    /// </summary>
    [Theory]
    [InlineData("😀😀😀😀😀", 50f)]          // a pair per line at most, never half of one
    [InlineData("名前😀名前😀", 50f)]
    [InlineData("ab😀cd😀ef", 40f)]
    [InlineData("😀", 5f)]                  // one character wider than the line stands alone, whole
    public void Wrapping_never_splits_a_surrogate_pair(string text, float width)
    {
        // A measure that refuses unpaired surrogates, as the font library does.
        static float Measure(string s)
        {
            for (int i = 0; i < s.Length; i++)
            {
                // The extra increment steps over the low half, so any surrogate that reaches the
                // next check has no partner.
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
                if (char.IsSurrogate(s[i])) throw new ArgumentException("unpaired surrogate in " + s);
            }
            return s.Length * 10f;
        }
        var lines = TextWrap.Lines(text, width, Measure, true);
        // Joining the lines must give back the whole text, so no character may be lost or doubled
        // at a break.
        Assert.Equal(text, string.Concat(lines));
        // Measured only for its exception: a line that holds half a pair throws here.
        Assert.All(lines, l => Measure(l));
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("😀ok", "😀ok")]
    [InlineData("a\\ud800b", "a\\ufffdb")]       // a high half alone
    [InlineData("\\udc00", "\\ufffd")]           // a low half alone
    [InlineData("😀\\ud83d", "😀\\ufffd")]        // a pair cut at the end of a text
    public void Unpaired_surrogates_are_drawn_as_the_replacement_character(string text, string drawn)
    {
        // The cases spell lone halves as escapes because attribute strings are stored as UTF-8,
        // which cannot hold them; they become real chars only here.
        static string Unescape(string s) => System.Text.RegularExpressions.Regex.Unescape(s);
        Assert.Equal(Unescape(drawn), UIFonts.Drawable(Unescape(text)));
        TestAssets.UseRepositoryAssets();
        Assert.True(UIFonts.MeasureWidth(Unescape(text), 32) > 0);
    }

    [Theory]
    [InlineData("Tovalia 日本語のテキスト", "")]
    [InlineData("欢迎", "fonts/NotoSansSC-Regular")]
    public void Chinese_fallback_fonts_are_read_only_for_a_character_the_first_font_lacks(string text, string loaded)
    {
        TestAssets.UseRepositoryAssets();
        // Fallbacks stay loaded between calls, so the list has to be emptied first or another
        // test's fonts would appear in it. The reset at the end does the same for later tests.
        UIFonts.Reset();
        Assert.True(UIFonts.MeasureWidth(text, 32) > 0);
        Assert.True(UIFonts.MeasureWidth(text, 32, bold: true) > 0);
        // The bold measurement above must add no entry of its own: the Chinese text is expected to
        // load just the one regular fallback.
        Assert.Equal(loaded, string.Join(",", UIFonts.LoadedFallbacks));
        UIFonts.Reset();
    }

    [Fact]
    public void Fonts_measure_latin_and_cjk_without_a_gpu()
    {
        TestAssets.UseRepositoryAssets();
        var latin = UIFonts.MeasureWidth("Tovalia", 32);
        var japanese = UIFonts.MeasureWidth("日本語", 32);
        var chinese = UIFonts.MeasureWidth("欢迎來", 32); // SC-only, shared and TC-only glyphs
        Assert.InRange(latin, 60, 200);
        // A size is the height of the font's line box, about 1.45 em, so a CJK character is about 0.69 × the size wide.
        Assert.InRange(japanese, 3 * 32 * 0.6f, 3 * 32 * 0.8f);
        // The range is 57.6 to 76.8 for three characters of about 22 each. If one of them had no
        // width, the sum would be about 44 and the test would fail.
        Assert.InRange(chinese, 3 * 32 * 0.6f, 3 * 32 * 0.8f);
        Assert.NotNull(UIFonts.Regular);
    }

    /// <summary>
    /// The rasteriser fails a draw outright when one glyph is larger than a whole atlas page, so the largest size a
    /// label can ask for must still fit one page, with room for the glyph's padding, in both weights.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_glyph_at_the_largest_size_fits_on_one_atlas_page(bool bold)
    {
        TestAssets.UseRepositoryAssets();
        var font = UIFonts.Font(bold, float.MaxValue);
        Assert.NotNull(font);
        foreach (var glyph in font.GetGlyphs("漢鬱Ｗ@█gÅ", Vector2.Zero))
        {
            Assert.InRange(glyph.Bounds.Width, 1, UIFonts.AtlasPageSize - 8);
            Assert.InRange(glyph.Bounds.Height, 1, UIFonts.AtlasPageSize - 8);
        }
    }
}
