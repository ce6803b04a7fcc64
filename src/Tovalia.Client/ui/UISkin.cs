/*
 * Paints the UI's textures pixel by pixel and gathers them, with matching colours, into one
 * UIStyle. Apply installs that style in UIStyle.Current, so the window builders call it before
 * they read the style or create elements. Build runs the painting methods; each makes a Painter,
 * lays shapes on it from back to front and turns the result into a texture, which Sliced or Plain
 * wraps as a sprite. The order of the Shape calls is the drawing order, and RoundedDistance
 * supplies the smooth edges.
 */
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The game's UI look, painted in code: parchment windows framed in wood brown with a thin gold line, leafy
/// green buttons with a darker lip, cream secondary buttons, white fields and round golden slider knobs.
/// Textures are painted at twice their design size (border scale 0.5) so they stay smooth on large windows.
/// </summary>
public static class UISkin
{
    public static readonly Color Ink = new(74, 50, 32);
    /// <summary>
    /// Also tints the title plate in UIWindows.Window when the style has no header sprite.
    /// </summary>
    public static readonly Color Wood = new(122, 82, 48);
    public static readonly Color WoodDark = new(86, 56, 30);
    public static readonly Color Gold = new(232, 192, 112);
    public static readonly Color Leaf = new(110, 180, 80);
    public static readonly Color Cream = new(255, 248, 230);

    /// <summary>
    /// Set only after Build has returned, so if painting throws, the next Apply tries again.
    /// </summary>
    private static bool applied_;

    /// <summary>A plate's or a panel's one-line text: bold cream over a shadow, shrunk to fit rather than wrapped.</summary>
    public static void PlateText(this Label label, Color shadow)
    {
        label.Bold = true;
        label.Wrap = false;
        label.AutoShrink = true;
        label.Color = Cream;
        label.ShadowColor = shadow;
    }

    /// <summary>Sets the skin as the UI style (once).</summary>
    public static void Apply()
    {
        // Window builders call this repeatedly; returning here avoids repainting and keeps a style
        // that was put in UIStyle.Current later.
        if (applied_) return;
        UIStyle.Current = Build();
        applied_ = true;
        // The instance is looked up at each call, so this can be hooked up before the
        // LocalizeSystem exists; until then the text comes back untranslated.
        ScreenKeyboard.Translate = t => LocalizeSystem.Instance?.GetTranslate(t) ?? t;
    }

    /// <summary>
    /// Paints a fresh set of textures on each call and leaves UIStyle.Current alone. The number
    /// given to Sliced must cover the painted corners, or they stretch with the element: the
    /// panel's parchment corner ends 38 pixels above the texture's bottom, inside its border of 44.
    /// </summary>
    public static UIStyle Build()
    {
        var s = new UIStyle
        {
            Panel = Sliced(Panel(), 44),
            Header = Sliced(Header(), 26),
            Button = Sliced(Button(new Color(150, 214, 110), new Color(92, 160, 66), new Color(58, 112, 40), new Color(44, 88, 30), false), 30),
            ButtonPressed = Sliced(Button(new Color(120, 190, 86), new Color(80, 142, 56), new Color(58, 112, 40), new Color(44, 88, 30), true), 30),
            ButtonDisabled = Sliced(Button(new Color(200, 196, 188), new Color(170, 164, 156), new Color(130, 124, 118), new Color(110, 104, 98), false), 30),
            SecondaryButton = Sliced(Button(new Color(255, 244, 214), new Color(236, 212, 164), new Color(182, 146, 96), new Color(150, 112, 66), false), 30),
            Field = Sliced(Field(), 24),
            ToggleBox = Plain(Rounded(64, 64, 14, 4, new Color(156, 116, 68), (_, y) => Color.Lerp(Color.White, new Color(246, 238, 220), y))),
            Check = Plain(Check()),
            RadioBox = Plain(Rounded(64, 64, 32, 4, new Color(156, 116, 68), (_, y) => Color.Lerp(Color.White, new Color(246, 238, 220), y))),
            RadioDot = Plain(Dot()),
            SliderTrack = Sliced(Rounded(64, 32, 16, 3, new Color(176, 144, 100), (_, y) => Color.Lerp(new Color(214, 196, 162), new Color(236, 222, 194), y)), 16),
            SliderFill = Sliced(Rounded(64, 32, 16, 3, new Color(58, 112, 40), (_, y) => Color.Lerp(new Color(150, 214, 110), new Color(92, 160, 66), y)), 16),
            SliderHandle = Plain(Knob()),
            ScrollTrack = Sliced(Rounded(28, 28, 14, 0, default, (_, _) => new Color(120, 90, 60, 60)), 13),
            ScrollHandle = Sliced(Rounded(28, 28, 14, 2, WoodDark, (_, y) => Color.Lerp(new Color(196, 150, 96), Wood, y)), 13),
            GaugeBack = Sliced(Rounded(48, 48, 16, 3, new Color(60, 40, 26), (_, y) => Color.Lerp(new Color(70, 52, 40), new Color(96, 74, 58), y)), 18),
            GaugeFill = Sliced(Rounded(40, 40, 12, 0, default, (_, y) => Color.Lerp(Color.White, new Color(205, 205, 205), y)), 14),
            PanelColor = Cream,
            TextColor = Ink,
            ButtonTextColor = Color.White,
            ButtonTextShadow = new Color(30, 60, 20, 120),
            PlaceholderColor = new Color(160, 140, 118),
            DimColor = new Color(24, 18, 36, 150),
            FillColor = Leaf,
            TrackColor = new Color(220, 205, 180),
            BorderScale = 0.5f,
        };
        return s;
    }

    /// <summary>
    /// The border is in texture pixels and equal on all four sides. Sprites take the texture's
    /// name, so those made by Rounded share the name "rounded".
    /// </summary>
    private static Sprite Sliced(TextureAsset t, int border) => new(t, name: t.Name) { Border = (border, border, border, border) };
    private static Sprite Plain(TextureAsset t) => new(t, name: t.Name);

    // ---- painting ----

    /// <summary>Signed distance from a point to a rounded rectangle (negative inside).</summary>
    private static float RoundedDistance(float px, float py, float x0, float y0, float x1, float y1, float r)
    {
        // Limits the radius to half the shorter side, which also keeps the Clamp bounds below in
        // order. The pressed button's gloss is about 28.3 high, so its radius of 16 becomes about
        // 14.2. Expects x1 >= x0 and y1 >= y0.
        r = Math.Max(0, Math.Min(r, Math.Min(x1 - x0, y1 - y0) / 2f));
        // Nearest point of the inner rectangle whose corners are the centres of the corner arcs.
        var cx = Math.Clamp(px, x0 + r, x1 - r);
        var cy = Math.Clamp(py, y0 + r, y1 - r);
        var dx = px - cx; var dy = py - cy;
        // True in the cross-shaped area between the arcs, where the nearest edge is a straight
        // side; the corner squares use the arc distance below.
        var inCore = px >= x0 + r && px <= x1 - r || py >= y0 + r && py <= y1 - r;
        if (inCore && px >= x0 && px <= x1 && py >= y0 && py <= y1)
            return -Math.Min(Math.Min(px - x0, x1 - px), Math.Min(py - y0, y1 - py));
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>
    /// Canvas that starts fully transparent and collects shapes, each over the earlier ones.
    /// </summary>
    private sealed class Painter(int w, int h, string name)
    {
        public readonly int W = w, H = h;
        /// <summary>
        /// Row by row, channels 0..1, colour not multiplied by alpha until Texture converts it.
        /// </summary>
        private readonly Vector4[] px_ = new Vector4[w * h];

        /// <summary>Composites a rounded shape, coloured per pixel (x, y as 0..1 of the shape), over what is there.</summary>
        public void Shape(float x0, float y0, float x1, float y1, float r, Func<float, float, Color> color)
        {
            // Visits the whole canvas however small the shape is, so cost grows with the number of
            // shapes.
            for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var d = RoundedDistance(x + 0.5f, y + 0.5f, x0, y0, x1, y1, r);
                // Turns distance into coverage over a one-pixel band: -0.5 gives 1, 0 gives 0.5,
                // and 0.5 or more gives 0.
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0) continue;
                var c = color((x + 0.5f - x0) / Math.Max(1, x1 - x0), (y + 0.5f - y0) / Math.Max(1, y1 - y0)).ToVector4();
                var a = c.W * cover;
                var dst = px_[y * W + x];
                var outA = a + dst.W * (1 - a);
                // Dividing by the resulting alpha keeps the stored colour unmultiplied, so an edge
                // over empty canvas keeps its full colour and only its alpha drops. The zero test
                // avoids dividing by zero.
                var rgb = outA <= 0 ? Vector3.Zero : (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
                px_[y * W + x] = new Vector4(rgb, outA);
            }
        }

        public TextureAsset Texture()
        {
            var pixels = new Color[W * H];
            for (var i = 0; i < pixels.Length; i++)
            {
                var v = px_[i];
                // Multiplies colour by alpha: white at alpha 0.5 becomes 0.5 in all four channels.
                pixels[i] = new Color(v.X * v.W, v.Y * v.W, v.Z * v.W, v.W);
            }
            return new TextureAsset(W, H, pixels, name) { PointFilter = false };
        }
    }

    /// <summary>
    /// The border is a full shape with the fill laid over it, so a translucent fill would show the
    /// border colour through. Reducing the inner radius by the border keeps the arcs concentric:
    /// radius 14 with border 4 gives 10. With border 0 the border colour is ignored.
    /// </summary>
    private static TextureAsset Rounded(int w, int h, float r, float border, Color borderColor, Func<float, float, Color> fill)
    {
        var p = new Painter(w, h, "rounded");
        if (border > 0) p.Shape(0, 0, w, h, r, (_, _) => borderColor);
        p.Shape(border, border, w - border, h - border, Math.Max(0, r - border), fill);
        return p.Texture();
    }

    private static TextureAsset Panel()
    {
        const int S = 112;
        var p = new Painter(S, S, "panel");
        // Starts 4 lower than the frame, which ends 4 short of the bottom, so the shadow shows
        // only below.
        p.Shape(0, 4, S, S, 30, (_, _) => new Color(40, 24, 10, 70));                  // soft drop shadow
        p.Shape(0, 0, S, S - 4, 30, (_, y) => Color.Lerp(new Color(150, 104, 62), Wood, y)); // wooden frame
        p.Shape(12, 12, S - 12, S - 16, 22, (_, _) => Gold);                           // gold line
        p.Shape(16, 16, S - 16, S - 20, 18, (_, y) => Color.Lerp(new Color(255, 251, 238), new Color(246, 232, 200), y)); // parchment
        return p.Texture();
    }

    private static TextureAsset Header()
    {
        const int S = 72;
        var p = new Painter(S, S, "header");
        p.Shape(0, 0, S, S, 22, (_, _) => WoodDark);
        p.Shape(4, 4, S - 4, S - 4, 18, (_, y) => Color.Lerp(new Color(176, 122, 70), new Color(134, 88, 48), y));
        p.Shape(8, 6, S - 8, S / 2f, 14, (_, _) => new Color(255, 255, 255, 36));
        return p.Texture();
    }

    /// <summary>
    /// The face spans 3 to 84 at rest and 8 to 90 when pressed, so the lip below it shrinks from 9
    /// pixels to 3 and the button seems to sink.
    /// </summary>
    private static TextureAsset Button(Color top, Color bottom, Color lip, Color edge, bool pressed)
    {
        const int S = 96;
        var p = new Painter(S, S, "button");
        var lipH = pressed ? 3f : 9f;
        p.Shape(0, 0, S, S, 28, (_, _) => edge);
        p.Shape(3, 3, S - 3, S - 3, 25, (_, _) => lip);
        p.Shape(3, 3 + (pressed ? 5 : 0), S - 3, S - 3 - lipH, 25, (_, y) => Color.Lerp(top, bottom, y));
        p.Shape(12, 7 + (pressed ? 5 : 0), S - 12, S * 0.42f, 16, (_, y) => new Color(255, 255, 255, (int)(70 * (1 - y))));
        return p.Texture();
    }

    private static TextureAsset Field()
    {
        const int S = 80;
        var p = new Painter(S, S, "field");
        p.Shape(0, 0, S, S, 20, (_, _) => new Color(176, 138, 90));
        p.Shape(4, 4, S - 4, S - 4, 16, (_, _) => new Color(232, 222, 204));
        // Starts 4 lower than the shape beneath, leaving a darker band at the top that makes the
        // field look recessed.
        p.Shape(4, 8, S - 4, S - 4, 16, (_, y) => Color.Lerp(new Color(255, 253, 246), Color.White, y));
        return p.Texture();
    }

    private static TextureAsset Check()
    {
        const int S = 64;
        var p = new Painter(S, S, "check");
        // A check mark as two thick strokes made of small discs.
        void Stroke(Vector2 a, Vector2 b, float width, Color c)
        {
            // The longest stroke is about 36 pixels, so discs lie under a pixel apart and merge
            // into a line. The colour should be opaque, since overlapping translucent discs would
            // build up.
            for (var t = 0f; t <= 1f; t += 0.02f)
            {
                var q = Vector2.Lerp(a, b, t);
                p.Shape(q.X - width, q.Y - width, q.X + width, q.Y + width, width, (_, _) => c);
            }
        }
        Stroke(new Vector2(15, 33), new Vector2(27, 45), 6.5f, new Color(44, 100, 30));
        Stroke(new Vector2(27, 45), new Vector2(50, 17), 6.5f, new Color(44, 100, 30));
        // The lighter, thinner strokes go last, leaving the dark ones as an outline.
        Stroke(new Vector2(15, 32), new Vector2(27, 43), 4.5f, new Color(110, 190, 76));
        Stroke(new Vector2(27, 43), new Vector2(50, 16), 4.5f, new Color(110, 190, 76));
        return p.Texture();
    }

    private static TextureAsset Dot()
    {
        const int S = 64;
        var p = new Painter(S, S, "dot");
        // A circle 32 across in a 64 texture, the size of RadioBox, so the clear margin leaves the
        // ring visible around it.
        p.Shape(16, 16, 48, 48, 16, (_, _) => new Color(58, 112, 40));
        p.Shape(19, 19, 45, 45, 13, (_, y) => Color.Lerp(new Color(150, 214, 110), new Color(92, 160, 66), y));
        return p.Texture();
    }

    private static TextureAsset Knob()
    {
        const int S = 112;
        var p = new Painter(S, S, "knob");
        // Radius is half the width, giving a circle; it sits 4 lower than the rim, so a crescent
        // of shadow shows below.
        p.Shape(4, 8, S - 4, S, (S - 8) / 2f, (_, _) => new Color(40, 24, 10, 70));
        p.Shape(4, 4, S - 4, S - 4, (S - 8) / 2f, (_, _) => new Color(150, 100, 30));
        p.Shape(10, 10, S - 10, S - 10, (S - 20) / 2f, (_, y) => Color.Lerp(new Color(255, 226, 130), new Color(232, 164, 50), y));
        p.Shape(26, 16, S - 26, S / 2f, 20, (_, y) => new Color(255, 255, 255, (int)(110 * (1 - y))));
        return p.Texture();
    }
}
