using FontStashSharp;
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace World.Object;

/// <summary>
/// The name plate above a character: its name and a second line (the town). The plate is a child of the
/// character, so it is mirrored back whenever the character faces right, and its text always reads left to right.
/// </summary>
public sealed class PlayerHUD : Component, IScreenDrawable
{
    private string nameText = "";
    private string subText = "";
    private Vector2 defaultScale = Vector2.One;

    public float FontSize = 22f;

    public string NameText { set => nameText = value ?? ""; }
    public string SubText { set => subText = value ?? ""; }
    public string ShownName => nameText;
    public string ShownSub => subText;

    /// <summary>Mirrors the plate horizontally against its parent's mirroring.</summary>
    public bool Left
    {
        set => Transform.LocalScale = value ? new Vector2(-defaultScale.X, defaultScale.Y) : defaultScale;
    }

    public int ScreenOrder => 100;   // just above the world, under the stick and the UI

    protected override void Awake()
    {
        nameText = "";
        subText = "";
        defaultScale = Transform.LocalScale;
    }

    public void DrawScreen(IDrawContext ctx)
    {
        if (ctx.Batch is not { } batch) return;
        var pos = ctx.Camera.WorldToScreenPoint(Transform.Position);
        // A crowd's plates off the view are not laid out at all: generous margins for a long name below or beside.
        var view = ctx.Camera.PixelRect;
        // Whole pixels from here on: a position that is not a number would land on the corner.
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) return;
        if (pos.X < view.Left - FontSize * 16 || pos.X > view.Right + FontSize * 16 || pos.Y < view.Top - FontSize * 3 || pos.Y > view.Bottom)
            return;
        var y = pos.Y;
        if (nameText.Length > 0) y = Line(batch, nameText, pos.X, y, true);
        if (subText.Length > 0) Line(batch, subText, pos.X, y, false);
    }

    private static readonly Color Shadow = new(0, 0, 0, 170);
    private static readonly Color SubColor = new(220, 235, 255);

    private float Line(Microsoft.Xna.Framework.Graphics.SpriteBatch batch, string text, float cx, float y, bool bold)
    {
        var size = bold ? FontSize : FontSize * 0.8f;
        var font = UIFonts.Font(bold, size);
        if (font is null) return y;
        // Laid out once per string and drawn from the text cache: a crowd's plates are the same lines every frame.
        var line = TextCache.LayoutOf(font, text);
        var p = new Point((int)MathF.Round(cx - line.Width / 2f), (int)MathF.Round(y));
        TextCache.DrawLine(batch, font, line.Text, p, bold ? Color.White : SubColor, Shadow, new Point(1, 1));
        return y + size * 1.2f;
    }
}
