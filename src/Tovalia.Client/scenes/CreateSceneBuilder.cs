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
        shadow.SortingLayer = PlayerTemplate.PlayerSortingLayer - 1;

        var preview = PlayerTemplate.BuildPlayer(RigSprites.Default);
        preview.Name = "Preview";
        preview.Transform.Position = new Vector2(0, -0.8f);
        preview.Transform.LocalScale = new Vector2(2.2f, 2.2f);
        var animation = preview.AddComponent<AnimationManager>();
        var previewControl = preview.AddComponent<CharacterCreatePreview>();
        previewControl.animation = animation;

        var root = new SceneObject("CreateScene");
        // Kept inactive until wired, so the controller wakes with its labels, preview and window in place.
        root.SetActive(false);
        var nameWindow = new SceneObject("InputTextService", root.Transform).AddComponent<CharacterCreateNameWindow>();
        bool Blocked() => nameWindow.IsOpen;
        previewControl.blocked = Blocked;

        CreateLabel Label(string name, Rectangle rect, string text = "")
        {
            var l = new SceneObject(name, root.Transform).AddComponent<CreateLabel>();
            l.designRect = rect;
            l.text = text;
            return l;
        }
        CreateButton Button(string name, Rectangle rect, string text)
        {
            var b = new SceneObject(name, root.Transform).AddComponent<CreateButton>();
            b.designRect = rect;
            b.text = text;
            b.blocked = Blocked;
            return b;
        }

        Label("HairCaption", new Rectangle(100, 1090, 300, 50), "HAIR");
        Label("FaceCaption", new Rectangle(500, 1090, 300, 50), "FACE");
        var hairText = Label("HairText", new Rectangle(100, 1150, 300, 60));
        var faceText = Label("FaceText", new Rectangle(500, 1150, 300, 60));
        var hairButton = Button("HairButton", new Rectangle(130, 1230, 240, 100), "NEXT");
        var faceButton = Button("FaceButton", new Rectangle(530, 1230, 240, 100), "NEXT");
        var createButton = Button("CreateButton", new Rectangle(250, 1400, 400, 120), "CREATE");
        var fade = new SceneObject("Fade", root.Transform).AddComponent<Interim.Fade>();

        var scene = root.AddComponent<CreateScene>();
        scene.hairText = hairText;
        scene.faceText = faceText;
        scene.avatarManager = preview.GetComponent<AvatarManager>();
        scene.inputTextService = nameWindow;
        scene.fade = fade;
        hairButton.Clicked += scene.NextHair;
        faceButton.Clicked += scene.NextFace;
        createButton.Clicked += scene.Create;
        root.SetActive(true);
    }

    private static Sprite Ellipse()
    {
        const int w = 64, h = 20;
        var px = new Color[w * h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var dx = (x + 0.5f - w / 2f) / (w / 2f);
            var dy = (y + 0.5f - h / 2f) / (h / 2f);
            var d = dx * dx + dy * dy;
            if (d <= 1f) px[y * w + x] = new Color(40, 60, 50, 255) * (0.55f + 0.3f * (1 - d));
        }
        return new Sprite(new TextureAsset(w, h, px, "CreateStage"), pixelsPerUnit: 16f);
    }
}
