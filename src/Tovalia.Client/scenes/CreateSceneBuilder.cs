/*
 * Lays out the character creation scene in code and connects it to its controller. Build makes the
 * camera, stage and preview character, then the interface, and last the CreateScene component that
 * receives them. ChoiceRow makes one row of the choice panel and returns the counter and button
 * for Build to wire up, and Ellipse paints the stage's sprite. The controller's fields and the
 * click listeners are set before its object is activated.
 */
using Microsoft.Xna.Framework;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>The "create" scene: the preview character on a small stage, the hair and face choices, the create button and the name window.</summary>
public static class CreateSceneBuilder
{
    public static void Build()
    {
        PlayerTemplate.Register();
        var cam = PlaceholderScenes.AddCamera();
        cam.BackgroundColor = new Color(58, 92, 120);
        cam.OrthographicSize = 5f;

        var stage = new SceneObject("Stage");
        stage.Transform.Position = new Vector2(0, -0.9f);
        var shadow = stage.AddComponent<SpriteRenderer>();
        shadow.Sprite = Ellipse();
        // One layer below the player's, so the ellipse is drawn behind the preview's feet.
        shadow.SortingLayer = PlayerTemplate.PlayerSortingLayer - 1;

        var preview = PlayerTemplate.BuildPlayer(RigSprites.Default);
        preview.Name = "Preview";
        preview.Transform.Position = new Vector2(0, -0.8f);
        preview.Transform.LocalScale = new Vector2(2.2f, 2.2f);
        // AnimationManager looks up its animator in SetUp; until that has run, its requests do
        // nothing.
        var animation = preview.AddComponent<AnimationManager>();
        var previewControl = preview.AddComponent<CharacterCreatePreview>();
        previewControl.animation = animation;

        new SceneObject("SoundManager").AddComponent<SoundManager>().PlayBGM(SoundManager.eBGM.Title);
        // Starts fully covered; the controller receives this fade below.
        var fade = Fade.Create(1f);
        var canvas = UIWindows.Canvas("CreateCanvas");
        var top = UIWindows.Canvas("NameCanvas", 100);
        var nameWindow = InputTextService.Create(top.Transform);
        // Evaluated anew at each call, so it follows the name window as it opens and closes.
        previewControl.blocked = () => nameWindow.SceneObject.ActiveSelf || EventSystem.IsPointerOverUI();

        var root = new SceneObject("CreateScene");
        // Kept inactive until wired, so the controller wakes with its labels, preview and window in place.
        root.SetActive(false);
        var ui = canvas.Transform;

        // White leaves the header picture in its own colours; without a picture the plate is
        // coloured wood instead.
        var heading = UIFactory.Image("Heading", ui, UIStyle.Current.Header, UIStyle.Current.Header is null ? UISkin.Wood : Color.White, new Vector2(560, 96));
        heading.Rect.SetAnchor(0.5f, 0f, false);
        heading.Rect.AnchoredPosition = new Vector2(0, 84);
        heading.RaycastTarget = false;
        var headingText = UIFactory.Label("Text", heading.Transform, UIWindows.Translate(Title), UIStyle.Current.TitleFontSize);
        headingText.Rect.Stretch(20, 4, 20, 12);
        headingText.PlateText(new Color(40, 20, 0, 140));

        var panel = UIWindows.Window("ChoicePanel", ui, new Vector2(820, 300));
        panel.Rect.SetAnchor(0.5f, 0f, false);
        panel.Rect.AnchoredPosition = new Vector2(0, 1232);
        // The panel is 300 high, so 98 and 202 put the row centres 52 either side of its middle at
        // 150.
        var (hairText, hairButton) = ChoiceRow(panel.Transform, "Hair", HairCaption, 98);
        var (faceText, faceButton) = ChoiceRow(panel.Transform, "Face", FaceCaption, 202);

        var createButton = UIFactory.Button("CreateButton", ui, UIWindows.Translate(CreateCaption), new Vector2(480, 120));
        createButton.Rect().SetAnchor(0.5f, 0f, false);
        createButton.Rect().AnchoredPosition = new Vector2(0, 1480);
        createButton.SceneObject.GetComponentInChildren<Label>()!.FontSize = 50;

        var scene = root.AddComponent<CreateScene>();
        scene.hairText = hairText;
        scene.faceText = faceText;
        scene.avatarManager = preview.GetComponent<AvatarManager>();
        scene.inputTextService = nameWindow;
        scene.fade = fade;
        hairButton.OnClick.AddListener(scene.NextHair);
        faceButton.OnClick.AddListener(scene.NextFace);
        createButton.OnClick.AddListener(scene.Create);
        root.SetActive(true);
    }

    public const string Title = "キャラクター作成";
    public const string HairCaption = "髪型";
    public const string FaceCaption = "顔";
    public const string NextCaption = "次へ";
    public const string CreateCaption = "作成する";

    /// <summary>One choice in the panel: its caption on the left, the counter in the middle, "次へ" on the right.</summary>
    private static (Label counter, Button next) ChoiceRow(Transform panel, string name, string caption, float y)
    {
        // Each part's pivot matches its anchor side, so offsets count from that edge. In the 820
        // wide panel the caption starts at 70, the counter is centred at 390 and the button spans
        // 540 to 760.
        var c = UIFactory.Label(name + "Caption", panel, UIWindows.Translate(caption), 44, TextAlign.MiddleLeft, new Vector2(240, 80));
        c.Rect.SetAnchor(0f, 0f, false);
        c.Rect.Pivot = new Vector2(0f, 0.5f);
        c.Rect.AnchoredPosition = new Vector2(70, y);
        c.Bold = true;
        c.Color = UISkin.Wood;
        var counter = UIFactory.Label(name + "Text", panel, "", 48, TextAlign.MiddleCenter, new Vector2(200, 80));
        counter.Rect.SetAnchor(0.5f, 0f, false);
        counter.Rect.Pivot = new Vector2(0.5f, 0.5f);
        counter.Rect.AnchoredPosition = new Vector2(-20, y);
        var next = UIFactory.Button(name + "Button", panel, UIWindows.Translate(NextCaption), new Vector2(220, 88), secondary: true);
        next.Rect().SetAnchor(1f, 0f, false);
        next.Rect().Pivot = new Vector2(1f, 0.5f);
        next.Rect().AnchoredPosition = new Vector2(-60, y);
        return (counter, next);
    }

    /// <summary>
    /// Pixels outside the ellipse keep the array's default colour, which is fully transparent.
    /// </summary>
    private static Sprite Ellipse()
    {
        const int w = 64, h = 20;
        var px = new Color[w * h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Measures from the pixel's centre and scales to the half width, so both sides match:
            // x = 0 gives -0.984 and x = 63 gives 0.984.
            var dx = (x + 0.5f - w / 2f) / (w / 2f);
            var dy = (y + 0.5f - h / 2f) / (h / 2f);
            var d = dx * dx + dy * dy;
            // The factor scales alpha along with the colour: about 0.85 in the middle (alpha near
            // 216) down to 0.55 at the rim (alpha 140).
            if (d <= 1f) px[y * w + x] = new Color(40, 60, 50, 255) * (0.55f + 0.3f * (1 - d));
        }
        // At 16 pixels per unit the 64 by 20 picture covers 4 by 1.25 world units.
        return new Sprite(new TextureAsset(w, h, px, "CreateStage"), pixelsPerUnit: 16f);
    }
}
