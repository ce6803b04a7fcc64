using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The text on a sign, drawn in screen space just above the board so it stays crisp at any zoom and can show
/// any script the UI fonts hold (sign texts are usually Japanese; the art's pixel font is ASCII only).
/// </summary>
public sealed class SignLabel : Component, ISignText, IScreenDrawable
{
    private string text_ = "";

    /// <summary>Font size in screen pixels at the camera's reference zoom.</summary>
    public float FontSize = 18f;

    public string Text
    {
        get => text_;
        set => text_ = value ?? "";
    }

    public int ScreenOrder => 99;   // under name plates, over the world

    public void DrawScreen(IDrawContext ctx)
    {
        if (text_.Length == 0 || ctx.Batch is not { } batch) return;
        var font = UIFonts.Font(false, FontSize);
        if (font is null) return;
        var text = UIFonts.Drawable(text_);
        var centre = ctx.Camera.WorldToScreenPoint(Transform.Position);
        var size = font.MeasureString(text);
        var pos = new Vector2(MathF.Round(centre.X - size.X / 2f), MathF.Round(centre.Y - size.Y));
        ctx.FillScreen(new Rectangle((int)pos.X - 3, (int)pos.Y - 1, (int)MathF.Ceiling(size.X) + 6, (int)MathF.Ceiling(size.Y) + 2), new Color(40, 24, 16, 150));
        font.DrawText(batch, text, pos, new Color(255, 244, 214));
    }
}
