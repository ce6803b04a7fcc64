using Microsoft.Xna.Framework;
using Tovalia.Client.Art;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>The name entry the create scene opens; the text-input service of the UI toolkit takes this place.</summary>
public interface INameInputWindow
{
    bool IsOpen { get; }

    /// <summary>Makes the window's object visible.</summary>
    void Show();

    /// <summary>Opens with a message, a button text, a placeholder and a character limit; the callback gets the text (empty when closed without one).</summary>
    void Open(string message, string buttonText, string start, int limit, Action<string?> callback);
}

/// <summary>Places the 900 × 1600 portrait design in the window, keeping its aspect.</summary>
internal static class CreateLayout
{
    public static float Scale => Math.Min(Screen.Width / 900f, Screen.Height / 1600f);

    public static Rectangle Rect(Rectangle design)
    {
        var s = Scale;
        var ox = (Screen.Width - 900 * s) / 2;
        var oy = (Screen.Height - 1600 * s) / 2;
        return new Rectangle((int)(ox + design.X * s), (int)(oy + design.Y * s), (int)(design.Width * s), (int)(design.Height * s));
    }

    private static readonly Dictionary<string, TextureAsset> cache_ = new(StringComparer.Ordinal);

    /// <summary>Draws text centred in an area with the pixel font (characters it lacks draw as small boxes).</summary>
    public static void Text(IDrawContext ctx, string text, Rectangle area, Color color, int designHeight = 40)
    {
        if (text.Length == 0) return;
        TextureAsset tex;
        lock (cache_)
        {
            if (!cache_.TryGetValue(text, out tex!))
            {
                var c = new PixelCanvas(Math.Max(1, PixelFont.Measure(text)), PixelFont.GlyphHeight);
                PixelFont.Draw(c, text, 0, 0, Color.White);
                tex = c.ToTexture("text:" + text);
                cache_[text] = tex;
            }
        }
        var px = Math.Max(1, (int)(designHeight * Scale / PixelFont.GlyphHeight));
        var w = tex.Width * px;
        var h = tex.Height * px;
        var dest = new Rectangle(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h);
        ctx.DrawScreen(tex, dest, null, color);
    }
}

/// <summary>A text label of the create scene.</summary>
public sealed class CreateLabel : Component, IScreenDrawable
{
    public string text = "";
    public Rectangle designRect;
    public Color color = new(250, 245, 230);
    public int ScreenOrder => 310;

    public void DrawScreen(IDrawContext ctx) => CreateLayout.Text(ctx, text, CreateLayout.Rect(designRect), color);
}

/// <summary>A button of the create scene: pressed and released over it, and not behind an open window.</summary>
public sealed class CreateButton : Component, IScreenDrawable
{
    public Rectangle designRect;
    public string text = "";
    public Color color = new(250, 240, 215, 230);
    public event Action? Clicked;
    public int ScreenOrder => 300;

    /// <summary>Another element that swallows the pointer while it is open (the name window).</summary>
    public Func<bool>? blocked;

    private bool pressed_;

    protected override void Update()
    {
        var free = blocked?.Invoke() != true;
        var over = CreateLayout.Rect(designRect).Contains(Input.MousePosition.ToPoint());
        if (Input.GetMouseButtonDown(0)) pressed_ = free && over;
        if (!Input.GetMouseButtonUp(0)) return;
        var click = pressed_ && free && over;
        pressed_ = false;
        if (click) Click();
    }

    public void Click() => Clicked?.Invoke();

    public void DrawScreen(IDrawContext ctx)
    {
        var r = CreateLayout.Rect(designRect);
        ctx.FillScreen(r, color);
        CreateLayout.Text(ctx, text, r, new Color(60, 40, 20));
    }
}
