using Tovalia.Client.Tests.Animation;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Avatar;

public sealed class CreateSceneTests : IDisposable
{
    private readonly CharacterFixture fx_ = new();
    private readonly CreateScene scene_;
    private readonly FakeWindow window_;
    private readonly List<(string name, byte face, byte hair)> created_ = new();
    private bool answer_ = true;

    private sealed class FakeWindow : INameInputWindow
    {
        public int opens;
        public string? message, button, start;
        public int limit;
        public Action<string?>? callback;
        public bool IsOpen => callback is not null;
        public void Show() { }

        public void Open(string message, string buttonText, string start, int limit, Action<string?> callback)
        {
            opens++;
            this.message = message;
            button = buttonText;
            this.start = start;
            this.limit = limit;
            this.callback = callback;
        }

        public void Answer(string? text)
        {
            var cb = callback;
            callback = null;
            cb!(text);
        }
    }

    public CreateSceneTests()
    {
        fx_.Managers.AddComponent<World.SceneManager>();
        fx_.Host.Runtime.Scenes.Register("game", () => new SceneObject("GameRoot"));
        fx_.Host.Runtime.Scenes.Register("title", () => new SceneObject("TitleRoot"));
        var root = new SceneObject("CreateScene");
        root.SetActive(false);
        scene_ = root.AddComponent<CreateScene>();
        scene_.hairText = new SceneObject("HairText", root.Transform).AddComponent<CreateLabel>();
        scene_.faceText = new SceneObject("FaceText", root.Transform).AddComponent<CreateLabel>();
        scene_.avatarManager = fx_.Player(withAnimationManager: false).GetComponent<AvatarManager>();
        scene_.inputTextService = window_ = new FakeWindow();
        scene_.playerCreate = (name, face, hair) =>
        {
            created_.Add((name, face, hair));
            return Task.FromResult(answer_);
        };
        root.SetActive(true);
        fx_.Host.Step(2);
    }

    public void Dispose() => fx_.Dispose();

    [Fact]
    public void Labels_start_at_one_and_wrap_after_the_last_choice()
    {
        Assert.Equal("1 / 8", scene_.hairText!.text);
        Assert.Equal("1 / 4", scene_.faceText!.text);
        scene_.NextHair();
        Assert.Equal("2 / 8", scene_.hairText.text);
        for (var i = 1; i < 8; i++) scene_.NextHair();
        Assert.Equal("1 / 8", scene_.hairText.text);
        for (var i = 0; i < 3; i++) scene_.NextFace();
        Assert.Equal("4 / 4", scene_.faceText.text);
        scene_.NextFace();
        Assert.Equal("1 / 4", scene_.faceText.text);
        fx_.Host.Step(3);
        Assert.Equal(AvatarManager.FacePath(1), scene_.avatarManager!.spriteMeshes_[(int)eBaseParts.Face]!.spriteMesh!.Name);
        Assert.Equal(1, scene_.avatarManager.AvatarData.hair);
    }

    [Fact]
    public void The_name_window_opens_once_and_an_empty_name_allows_another_try()
    {
        scene_.Create();
        scene_.Create();
        Assert.Equal(1, window_.opens);
        Assert.Equal(("名前を入力してください", "確定", "最大10文字", 10), (window_.message, window_.button, window_.start, window_.limit));
        window_.Answer("");
        Assert.False(scene_.clicked);
        scene_.Create();
        Assert.Equal(2, window_.opens);
        window_.Answer(null);
        Assert.False(scene_.clicked);
        Assert.Empty(created_);
    }

    [Theory]
    [InlineData(true, "game")]
    [InlineData(false, "title")]
    public void Creating_sends_the_chosen_face_and_hair_and_leaves_for_the_next_scene(bool success, string next)
    {
        answer_ = success;
        scene_.NextHair();
        scene_.NextHair();
        scene_.NextFace();
        scene_.Create();
        window_.Answer("トヴァ");
        Assert.True(fx_.Host.RunUntil(() => fx_.Host.Runtime.Scenes.ActiveSceneName == next, 10));
        Assert.Equal([("トヴァ", (byte)2, (byte)3)], created_);
    }
}

public sealed class NameWindowTests : IDisposable
{
    private readonly CharacterFixture fx_ = new();

    public void Dispose() => fx_.Dispose();

    [Fact]
    public void The_field_keeps_to_its_limit_and_closing_hands_over_an_empty_name()
    {
        var w = new SceneObject("Name").AddComponent<CharacterCreateNameWindow>();
        string? got = "unset";
        w.Open("m", "b", "p", 10, t => got = t);
        w.Type("あいうえおかきくけこさし\n");
        Assert.Equal("あいうえおかきくけこ", w.text);
        w.Close();
        Assert.Equal("", got);
        Assert.False(w.IsOpen);
        w.Open("m", "b", "p", 10, t => got = t);
        w.Type("Tova");
        w.Confirm();
        w.Confirm();
        Assert.Equal("Tova", got);
    }
}
