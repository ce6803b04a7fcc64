/*
 * Builds the title screen entirely in code and supplies the small components that animate and draw
 * it. TitleScenes.Build lays out the backdrop, canvases, buttons, dialogs and loading ring, hands
 * them to a TitleScene on an inactive root, and activates that root last so the controller wakes
 * with its fields set. From then on TitleScene runs the flow, while Pulse and LoadingIndicator
 * recompute their look each frame from the time since the level loaded, keeping no animation state
 * of their own. Backdrop covers the window with catalogue art or, failing that, a picture it
 * paints pixel by pixel. PlaceholderScenes provides the camera the title shares with the simpler
 * scenes.
 */
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>The title scenes: the same flow over different backdrops.</summary>
public static class TitleScenes
{
    /// <summary>
    /// These captions are source texts: each goes through UIWindows.Translate at the point of use,
    /// so code that shows one directly would skip the translation.
    /// </summary>
    public const string RuleTitle = "利用規約";
    public const string RuleText = "Tovaliaをお楽しみいただくには、利用規約とプライバシーポリシーへの同意が必要です。内容をご確認のうえ、同意してください。";
    public const string ManteTitle = "お知らせ";
    public const string ManteText = "ただいまサービスをご利用いただけません。しばらくしてから、もう一度お試しください。";
    public const string StartPrompt = "タップしてスタート";
    public const string LoadingText = "読み込み中…";
    public const string CreditTitle = "クレジット";
    public const string CloseText = "閉じる";

    /// <summary>The credits: a heading (translated) over its lines (names, shown as they are).</summary>
    public static readonly (string heading, string lines)[] Credits =
    [
        ("企画・開発", "Tovalia Developers"),
        ("フォント", "Noto Sans JP / SC / TC\n(SIL Open Font License)"),
        ("使用ライブラリ", "MonoGame · FontStashSharp\nMicrosoft Orleans"),
    ];

    /// <summary>
    /// Must run to the end before the title can work, because the root stays inactive until the
    /// last statement. The variant only picks the backdrop; the flow is the same for each.
    /// </summary>
    public static void Build(int variant)
    {
        PlaceholderScenes.AddCamera();
        var backdrop = new SceneObject("TitleBackdrop").AddComponent<Backdrop>();
        // The clamp keeps the catalogue name within Background1 to Background3, so variant 0 asks
        // for Background1. Without such art the picture is generated instead.
        backdrop.Texture = Art.ArtCatalog.Shared.Get("Title/Background" + Math.Clamp(variant, 1, 3))?.Texture ?? Backdrop.MakeTitleArt(variant);
        new SceneObject("SoundManager").AddComponent<SoundManager>();
        var fade = Fade.Create();

        var canvas = UIWindows.Canvas("TitleCanvas");
        var top = UIWindows.Canvas("DialogCanvas", 100);
        // Above the fade's mask (drawn at 50000), so the indicator stays visible while the screen is covered.
        var overlay = UIWindows.Canvas("LoadingCanvas", 49500);

        // Kept inactive until wired, so the controller wakes with everything in place.
        var root = new SceneObject("Title");
        root.SetActive(false);
        var title = root.AddComponent<TitleScene>();
        var ui = canvas.Transform;

        // Invisible, but it is the tap area for the whole screen: TitleScene.Awake subscribes to
        // its touch event to start the game. The logo and the prompt's plate turn RaycastTarget
        // off so that they do not take those taps.
        var screen = UIFactory.Image("Screen", ui, null, Color.Transparent);
        screen.Rect.Stretch();
        title.Screen_ = screen;

        if (Art.ArtCatalog.Shared.GetSprite("Title/Logo") is { } logoSprite)
        {
            // The logo is pixel art shown at five times its texture size; a 100 × 40 texture
            // becomes 500 × 200.
            var logo = UIFactory.Image("Logo", ui, logoSprite, Color.White, new Vector2(logoSprite.Texture.Width * 5, logoSprite.Texture.Height * 5));
            logo.Rect.SetAnchor(0.5f, 0f, false);
            logo.Rect.AnchoredPosition = new Vector2(0, 440);
            logo.RaycastTarget = false;
        }

        // A wooden plate like the windows' title plates keeps the prompt readable over every sky.
        var plate = UIFactory.Image("StartPrompt", ui, UIStyle.Current.Header, UIStyle.Current.Header is null ? UISkin.Wood : Color.White, new Vector2(600, 112));
        plate.Rect.SetAnchor(0.5f, 0f, false);
        plate.Rect.AnchoredPosition = new Vector2(0, 820);
        plate.RaycastTarget = false;
        var prompt = UIFactory.Label("Text", plate.Transform, UIWindows.Translate(StartPrompt), 56, TextAlign.MiddleCenter);
        prompt.Rect.Stretch(24, 4, 24, 10);
        prompt.PlateText(new Color(40, 20, 0, 140));
        plate.SceneObject.AddComponent<Pulse>();
        // The plate is handed over rather than the label, so hiding it when the start runs removes
        // the wood, the text and the pulse together.
        title.startPrompt_ = plate.SceneObject;

        // Anchors run from (0, 0) at the top left to (1, 1) at the bottom right and y grows
        // downwards, so the offsets must point inwards: (-28, 28) from the top right, (28, -96)
        // from the bottom left.
        title.CreditButton_ = SmallButton("CreditButton", ui, CreditTitle, new Vector2(1, 0), new Vector2(-28, 28), new Vector2(220, 80));
        title.PrivacyButton_ = SmallButton("PrivacyButton", ui, "プライバシーポリシー", new Vector2(0, 1), new Vector2(28, -96), new Vector2(360, 84));
        // Deleting the stored data sits apart from the other buttons, top left, and asks first.
        title.DeleteButton_ = SmallButton("DeleteButton", ui, "データ削除", new Vector2(0, 0), new Vector2(28, 28), new Vector2(260, 80));
        title.MailButton_ = SmallButton("MailButton", ui, "お問い合わせ", new Vector2(1, 1), new Vector2(-28, -96), new Vector2(360, 84));

        // Left empty here; TitleScene.Start writes the version into it.
        var version = UIFactory.Label("VersionText", ui, "", 30, TextAlign.MiddleCenter, new Vector2(400, 50));
        version.Rect.SetAnchor(0.5f, 1f);
        version.Rect.AnchoredPosition = new Vector2(0, -26);
        version.Color = Color.White;
        version.ShadowColor = new Color(20, 20, 40, 200);
        title.versionText_ = version;

        (title.creditWindowObj_, title.creditOpenAnime_) = CreditWindow(top.Transform, title);

        // The number is how many buttons the dialog has and must cover what its caller passes to
        // Open: the terms need two, agree and decline.
        title.ruleDialog_ = CommonDialog.Create(top.Transform, 2, "RuleDialog");
        // The terms and service notices are opened with buttons alone, so their words must be
        // placed now. The delete and problem dialogs get theirs from the caller at each Open.
        Place(title.ruleDialog_, RuleTitle, RuleText);
        title.manteDialog_ = CommonDialog.Create(top.Transform, 1, "ManteDialog");
        title.deleteDialog_ = CommonDialog.Create(top.Transform, 2, "DeleteDialog");
        Place(title.manteDialog_, ManteTitle, ManteText);
        // Added while the root is inactive, so this component too has its dialog before it wakes.
        root.AddComponent<LinkLostNotice>().dialog_ = CommonDialog.Create(top.Transform, 1, "LinkLostDialog");
        title.problemDialog_ = CommonDialog.Create(top.Transform, 2, "ProblemDialog");

        title.loading_ = LoadingIndicator.Create(overlay.Transform, UIWindows.Translate(LoadingText));
        title.loading_.Rect.SetAnchor(0.5f, 0f, false);
        title.loading_.Rect.AnchoredPosition = new Vector2(0, 1200);
        title.fade_ = fade;

        title.CreditButton_.OnClick.AddListener(title.CreditOpen);
        title.PrivacyButton_.OnClick.AddListener(title.ClickPrivacy);
        title.MailButton_.OnClick.AddListener(title.ClickMail);
        title.DeleteButton_.OnClick.AddListener(title.ConfirmDeleteCash);
        // Activation wakes TitleScene, which at once hooks the tap area, hides the credits and may
        // open the terms dialog. Anything assigned after this point would be missed by that first
        // pass.
        root.SetActive(true);
    }

    /// <summary>The dialog's title and text as the scene places them; the flow only gives the buttons.</summary>
    private static void Place(CommonDialog dialog, string titleText, string mainText)
    {
        if (dialog.titleText_ is { } t) t.Text = UIWindows.Translate(titleText);
        if (dialog.mainText_ is { } m) m.Text = UIWindows.Translate(mainText);
    }

    private static Button SmallButton(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var b = UIFactory.Button(name, parent, UIWindows.Translate(caption), size, secondary: true);
        b.Rect().SetAnchor(anchor.X, anchor.Y);
        b.Rect().AnchoredPosition = position;
        // Relies on the factory giving each button a Label child; the next statement fails without
        // one.
        var label = b.SceneObject.GetComponentInChildren<Label>()!;
        label.FontSize = 36;
        return b;
    }

    /// <summary>
    /// Shared by the window's height sum and the loop that places the rows, so both move together
    /// when a value changes.
    /// </summary>
    private const float HeadingHeight = 52, CreditLine = 44, CreditGap = 40;

    /// <summary>The credits: a dimmed screen with a framed window; a tap anywhere or "閉じる" closes it.</summary>
    private static (SceneObject, TweenAnimation) CreditWindow(Transform parent, TitleScene title)
    {
        var root = UIFactory.Element("CreditWindow", parent);
        root.Stretch();
        var dim = UIFactory.Dim("Dim", root.Transform);
        // The dimmed area closes the credits on a tap, and the panel lets taps through to it,
        // which makes a tap on the window close it as well.
        dim.OnTouchEvent()!.clickEvent += _ => title.CrefidClose();
        var lineCount = Credits.Sum(c => c.lines.Split('\n').Length);
        // Must mirror the steps of y in the loop below. With three headings and five lines it
        // gives 110 + 3 × 100 + 5 × 44 + 160 = 790; the loop ends at y = 630, leaving 160 for the
        // close button.
        var height = 110 + Credits.Length * (HeadingHeight + 8 + CreditGap) + lineCount * CreditLine + 160;
        var panel = UIWindows.Window("Window", root.Transform, new Vector2(760, height), UIWindows.Translate(CreditTitle));
        panel.RaycastTarget = false;
        var y = 110f;
        foreach (var (heading, lines) in Credits)
        {
            var h = UIFactory.Label("Heading", panel.Transform, UIWindows.Translate(heading), 40, TextAlign.MiddleCenter, new Vector2(640, HeadingHeight));
            h.Rect.SetAnchor(0.5f, 0f);
            h.Rect.AnchoredPosition = new Vector2(0, y);
            h.Bold = true;
            h.Color = UISkin.Wood;
            y += HeadingHeight + 8;
            var n = lines.Split('\n').Length;
            var body = UIFactory.Label("Lines", panel.Transform, lines, 36, TextAlign.TopCenter, new Vector2(640, CreditLine * n));
            body.Rect.SetAnchor(0.5f, 0f);
            body.Rect.AnchoredPosition = new Vector2(0, y);
            // The divisor is the label's font size of 36 and has to change with it, so that n
            // lines fill the height of n × CreditLine reserved above.
            body.LineSpacing = CreditLine / 36f;
            y += CreditLine * n + CreditGap;
        }
        var close = UIFactory.Button("CloseButton", panel.Transform, UIWindows.Translate(CloseText), new Vector2(300, 96));
        close.Rect().SetAnchor(0.5f, 1f);
        close.Rect().AnchoredPosition = new Vector2(0, -52);
        close.OnClick.AddListener(title.CrefidClose);
        // Only the panel pops; the dimmed area belongs to the root, which is returned separately
        // because showing and hiding act on it. The root is still active here and TitleScene.Awake
        // hides it.
        var anim = UIWindows.PopAnimation(panel.SceneObject);
        return (root.SceneObject, anim);
    }
}

/// <summary>Breathes its element's scale slowly, to draw the eye to a prompt without fading its text.</summary>
public sealed class Pulse : Component
{
    /// <summary>
    /// Length of one breath, in seconds; must not be zero, as Update divides by it.
    /// </summary>
    public float period = 1.6f;
    public float amount = 0.04f;

    protected override void Update()
    {
        // The cosine term runs from 0 to 2, so the scale starts at 1, peaks at 1 + amount and
        // returns: with the defaults 1 at 0 s, 1.04 at 0.8 s and 1 again at 1.6 s.
        var k = 1f + amount * 0.5f * (1f - MathF.Cos(Time.TimeSinceLevelLoad / period * MathF.Tau));
        Transform.LocalScale = new Vector2(k, k);
    }
}

/// <summary>A ring of dots that turns while something is under way, with a short caption beneath.</summary>
public sealed class LoadingIndicator : Component
{
    /// <summary>
    /// Update wraps by this count while looping over the array, so the array must hold exactly this
    /// many images for an even ring.
    /// </summary>
    public const int Dots = 8;
    public Image[] dots = [];
    public Label? caption;

    public UIRect Rect => SceneObject.GetComponent<UIRect>()!;

    public bool Visible
    {
        get => SceneObject.ActiveSelf;
        set => SceneObject.SetActive(value);
    }

    protected override void Update()
    {
        // Ten dots a second, so a full turn takes 0.8 s.
        var phase = Time.TimeSinceLevelLoad * 10f;
        for (var i = 0; i < dots.Length; i++)
        {
            // The lit dot leads and the others trail off behind it.
            var behind = ((phase - i) % Dots + Dots) % Dots;
            // The double remainder above is needed because % keeps the sign in C#. At phase 2.5,
            // dot 2 is 0.5 behind and k is 0.94, while dot 3 gives -0.5, wraps to 7.5 and gets k =
            // 0.06.
            var k = 1f - behind / Dots;
            // Squaring k makes the tail fall off quickly; the alpha never drops below a quarter,
            // so the whole ring stays visible.
            dots[i].Color = new Color(255, 248, 230, (int)(255 * (0.25f + 0.75f * k * k)));
            var s = 0.7f + 0.3f * k * k;
            dots[i].Transform.LocalScale = new Vector2(s, s);
        }
    }

    /// <summary>A hidden indicator under a canvas; it never catches the pointer.</summary>
    public static LoadingIndicator Create(Transform parent, string text)
    {
        var r = UIFactory.Element("Loading", parent, new Vector2(400, 176));
        var group = r.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var dot = new Sprite(DotTexture(), name: "loading-dot");
        var dots = new Image[Dots];
        for (var i = 0; i < Dots; i++)
        {
            // The quarter turn taken off puts dot 0 at the top. As y grows downwards, rising
            // indices run clockwise: dot 0 sits at (0, 12), dot 2 at (48, 60).
            var a = i / (float)Dots * MathF.Tau - MathF.PI / 2;
            var d = UIFactory.Image("Dot" + i, r.Transform, dot, Color.White, new Vector2(26, 26));
            d.Rect.SetAnchor(0.5f, 0f, false);
            d.Rect.AnchoredPosition = new Vector2(MathF.Cos(a) * 48, 60 + MathF.Sin(a) * 48);
            d.RaycastTarget = false;
            dots[i] = d;
        }
        var l = UIFactory.Label("Text", r.Transform, text, 36, TextAlign.MiddleCenter, new Vector2(400, 56));
        l.Rect.SetAnchor(0.5f, 1f);
        l.Color = Color.White;
        l.ShadowColor = new Color(0, 0, 0, 180);
        var ind = r.SceneObject.AddComponent<LoadingIndicator>();
        ind.dots = dots;
        ind.caption = l;
        r.SceneObject.SetActive(false);
        return ind;
    }

    private static TextureAsset DotTexture()
    {
        const int S = 32;
        var px = new Color[S * S];
        for (var y = 0; y < S; y++)
        for (var x = 0; x < S; x++)
        {
            var d = MathF.Sqrt((x + 0.5f - S / 2f) * (x + 0.5f - S / 2f) + (y + 0.5f - S / 2f) * (y + 0.5f - S / 2f));
            // Opaque up to 14 pixels from the centre, then fading to nothing at 15. The outermost
            // pixels, at least 15.5 away, stay clear, so the circle is not cut off by the
            // texture's edge.
            var a = Math.Clamp(S / 2f - 1 - d, 0f, 1f);
            // Scales all four channels, which gives premultiplied alpha.
            px[y * S + x] = Color.White * a;
        }
        // Smooth filtering, because the 32-pixel dot is drawn at 26 units and rescaled each frame.
        return new TextureAsset(S, S, px, "loading-dot") { PointFilter = false };
    }
}

/// <summary>Scenes whose contents are still to come: a camera and a plain backdrop.</summary>
public static class PlaceholderScenes
{
    /// <summary>
    /// The name only labels the root object; the contents are the same for any name, a camera and a
    /// GameScene.
    /// </summary>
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
        // With no texture nothing is drawn.
        if (Texture is null) return;
        // The larger ratio makes the picture cover both sides. A 90 × 160 texture in a 1080 × 1600
        // window has ratios 12 and 10; 12 gives 1080 × 1920, placed at y = -160, so 160 pixels are
        // cropped at the top and at the bottom.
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
        // Any number other than 2 or 3 gets the daytime colours, so no variant is refused.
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
            // Rows 0 to 99 are sky and 100 to 159 sea, each with its own gradient from top to
            // bottom. The shapes below overwrite this colour, so their order decides what is in
            // front.
            if (y < 100) c = Color.Lerp(top, bottom, y / 100f);
            else c = Color.Lerp(new Color(40, 110, 180), new Color(20, 60, 120), (y - 100) / 60f);
            var dx = x - 45; var dy = y - 108;
            // An ellipse around (45, 108) with half-axes 30 and 8. It covers rows 101 to 115:
            // grass down to row 105, sand below.
            if (dx * dx / 900f + dy * dy / 64f < 1f) c = dy < -2 ? new Color(110, 190, 90) : new Color(230, 210, 150);
            // A disc of radius 8 around (70, 30), pale for the night variant and yellow for the
            // others.
            if ((x - 70) * (x - 70) + (y - 30) * (y - 30) < 64 && y < 100) c = variant == 3 ? new Color(240, 240, 220) : new Color(255, 240, 150);
            tex[x, y] = c;
        }
        // A little tree on the island.
        for (var y = 88; y < 102; y++) tex[40, y] = new Color(110, 70, 40);
        // The crown is painted after the trunk and hides its upper part; rows 94 to 101 of the
        // trunk stay visible, ending on the island's grass.
        for (var y = 82; y < 94; y++)
        for (var x = 35; x < 46; x++)
            if ((x - 40) * (x - 40) + (y - 88) * (y - 88) < 30) tex[x, y] = new Color(50, 140, 60);
        return tex;
    }
}
