/*
 * Builds the title scenes and a bare placeholder scene, and draws the picture behind the title.
 * The title build places the camera and backdrop, then creates the widgets as children of one root
 * object and hands each to its TitleScene through fields; it attaches no click handlers itself.
 * The backdrop uses a catalogue texture if there is one, else a picture painted pixel by pixel in
 * memory. Its drawing reads the window size on each call, so it follows a resize without further
 * set-up.
 */
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>The title scenes: the same flow over different backdrops.</summary>
public static class TitleScenes
{
    public const string RuleTitle = "利用規約";
    public const string RuleText = "Tovaliaをお楽しみいただくには、利用規約とプライバシーポリシーへの同意が必要です。内容をご確認のうえ、同意してください。";
    public const string ManteTitle = "お知らせ";
    public const string ManteText = "ただいまサービスをご利用いただけません。しばらくしてから、もう一度お試しください。";
    public const string CreditText = "Tovalia\n\nTovalia Developers";

    /// <summary>
    /// The plain "title" scene passes 0 and the numbered ones 1 to 3; the value affects only the
    /// backdrop, so the widgets are the same for all four.
    /// </summary>
    public static void Build(int variant)
    {
        PlaceholderScenes.AddCamera();
        var backdrop = new SceneObject("TitleBackdrop").AddComponent<Backdrop>();
        // Clamping makes variant 0 look up Background1. The painted fallback gets the raw number,
        // but 0 and 1 share its default palette, so both routes treat 0 like 1.
        backdrop.Texture = Art.ArtCatalog.Shared.Get("Title/Background" + Math.Clamp(variant, 1, 3))?.Texture ?? Backdrop.MakeTitleArt(variant);

        var root = new SceneObject("Title");
        var title = root.AddComponent<TitleScene>();
        title.Screen_ = new SceneObject("Screen", root.Transform).AddComponent<Interim.TapArea>();
        title.CreditButton_ = Button(root, "CreditButton", new Rectangle(740, 40, 120, 80), "クレジット");
        title.PrivacyButton_ = Button(root, "PrivacyButton", new Rectangle(40, 1500, 240, 70), "プライバシーポリシー");
        title.MailButton_ = Button(root, "MailButton", new Rectangle(620, 1500, 240, 70), "お問い合わせ");
        title.creditWindowObj_ = new SceneObject("CreditWindow", root.Transform).AddComponent<Interim.Panel>();
        title.creditWindowObj_.text = CreditText;
        title.ruleDialog_ = Dialog(root, "RuleDialog", RuleTitle, RuleText);
        title.manteDialog_ = Dialog(root, "ManteDialog", ManteTitle, ManteText);
        title.versionText_ = new SceneObject("VersionText", root.Transform).AddComponent<Interim.TextLabel>();
        title.fade_ = new SceneObject("Fade", root.Transform).AddComponent<Interim.Fade>();
        title.loading_ = new SceneObject("Loading", root.Transform).AddComponent<Interim.LoadingIndicator>();
    }

    private static Interim.RectButton Button(SceneObject root, string name, Rectangle rect, string text)
    {
        var b = new SceneObject(name, root.Transform).AddComponent<Interim.RectButton>();
        b.DesignRect = rect;
        b.text = text;
        return b;
    }

    private static Interim.CommonDialog Dialog(SceneObject root, string name, string title, string text)
    {
        var d = new SceneObject(name, root.Transform).AddComponent<Interim.CommonDialog>();
        d.titleText_ = title;
        d.mainText_ = text;
        return d;
    }
}

/// <summary>Scenes whose contents are still to come: a camera and a plain backdrop.</summary>
public static class PlaceholderScenes
{
    public static void Build(string name)
    {
        AddCamera();
        new SceneObject(name + "Root").AddComponent<GameScene>();
    }

    public static Camera AddCamera()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(24, 30, 48);
        return cam;
    }
}

/// <summary>Fills the window with a texture, keeping its aspect and cropping what does not fit.</summary>
public sealed class Backdrop : Component, IScreenDrawable
{
    public TextureAsset? Texture;

    public int ScreenOrder => -1000;

    public void DrawScreen(IDrawContext ctx)
    {
        // Without a texture there is no size to scale from, so nothing is drawn.
        if (Texture is null) return;
        // The larger ratio covers both sides. A 90x160 texture in a 900x1200 window gives 10 and
        // 7.5, so it is drawn 900x1600 at y = -200, losing 200 pixels at top and bottom.
        var scale = Math.Max((float)Screen.Width / Texture.Width, (float)Screen.Height / Texture.Height);
        var w = (int)(Texture.Width * scale);
        var h = (int)(Texture.Height * scale);
        ctx.DrawScreen(Texture, new Rectangle((Screen.Width - w) / 2, (Screen.Height - h) / 2, w, h), null, Color.White);
    }

    /// <summary>A small pixel-art sky, sea and island; the variant shifts the time of day.</summary>
    public static TextureAsset MakeTitleArt(int variant)
    {
        const int W = 90, H = 160;
        var tex = new TextureAsset(W, H, name: "title" + variant);
        // The first colour is the top row of the sky, the second the one it blends towards at the
        // horizon, row 100.
        var (top, bottom) = variant switch
        {
            2 => (new Color(250, 160, 110), new Color(255, 220, 170)),
            3 => (new Color(30, 30, 80), new Color(90, 70, 140)),
            _ => (new Color(90, 170, 240), new Color(190, 230, 255)),
        };
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
        {
            Color c;
            if (y < 100) c = Color.Lerp(top, bottom, y / 100f);
            else c = Color.Lerp(new Color(40, 110, 180), new Color(20, 60, 120), (y - 100) / 60f);
            // The island is an ellipse around (45, 108) with radii 30 and 8, as 900 and 64 are
            // their squares. Rows 101 to 105 become grass and 106 to 115 sand.
            var dx = x - 45; var dy = y - 108;
            if (dx * dx / 900f + dy * dy / 64f < 1f) c = dy < -2 ? new Color(110, 190, 90) : new Color(230, 210, 150);
            // A disc of radius 8 around (70, 30), tested after the sky colour so that it replaces
            // it; variant 3 gets a paler one.
            if ((x - 70) * (x - 70) + (y - 30) * (y - 30) < 64 && y < 100) c = variant == 3 ? new Color(240, 240, 220) : new Color(255, 240, 150);
            tex[x, y] = c;
        }
        // A little tree on the island.
        for (var y = 88; y < 102; y++) tex[40, y] = new Color(110, 70, 40);
        // The crown is painted after the trunk and hides its upper part: of trunk rows 88 to 101,
        // only 94 and below stay brown.
        for (var y = 82; y < 94; y++)
        for (var x = 35; x < 46; x++)
            if ((x - 40) * (x - 40) + (y - 88) * (y - 88) < 30) tex[x, y] = new Color(50, 140, 60);
        return tex;
    }
}
