/*
 * Plays through character creation: choosing hair and face, entering a name and reacting to the
 * server's answer. The constructor wires a real CreateScene to a real name window but replaces the
 * two server calls with delegates that log their use and return the values held in answer_ and
 * hasCharacter_. Tests adjust those fields, press the scene's buttons through its methods, and use
 * Answer to type and confirm a name. The outcome is read from the calls logged, the window's state
 * and the name of the active scene.
 */
using Network;
using Tovalia.Client.Tests.Animation;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Avatar;

[Collection(ProcessStateCollection.Name)]
public sealed class CreateSceneTests : IDisposable
{
    private readonly CharacterFixture fx_ = new();
    private readonly CreateScene scene_;
    private readonly InputTextService window_;
    private readonly List<(string name, byte face, byte hair)> created_ = new();
    /// <summary>
    /// Read when the delegate runs, not when it is wired, so a test can change the answer between
    /// two attempts.
    /// </summary>
    private ResultCode answer_ = ResultCode.Success;
    private bool hasCharacter_;
    private int recoveries_;

    public CreateSceneTests()
    {
        fx_.Managers.AddComponent<World.SceneManager>();
        // Both destinations are bare root objects: the tests only need the active scene's name to
        // change.
        fx_.Host.Runtime.Scenes.Register("game", () => new SceneObject("GameRoot"));
        fx_.Host.Runtime.Scenes.Register("title", () => new SceneObject("TitleRoot"));
        var canvas = UIWindows.Canvas();
        window_ = InputTextService.Create(canvas.Transform);
        var root = new SceneObject("CreateScene");
        // The object stays inactive until its labels, avatar, window and delegates are filled in,
        // and is activated as the last part of the wiring. Activating it earlier would let the
        // scene start with those fields still null.
        root.SetActive(false);
        scene_ = root.AddComponent<CreateScene>();
        scene_.hairText = UIFactory.Label("HairText", canvas.Transform, "");
        scene_.faceText = UIFactory.Label("FaceText", canvas.Transform, "");
        scene_.avatarManager = fx_.Player(withAnimationManager: false).GetComponent<AvatarManager>();
        scene_.inputTextService = window_;
        scene_.playerCreate = (name, face, hair) =>
        {
            created_.Add((name, face, hair));
            return Task.FromResult(answer_);
        };
        scene_.recoverCharacter = () =>
        {
            recoveries_++;
            return Task.FromResult(hasCharacter_);
        };
        root.SetActive(true);
        fx_.Host.Step(2);
    }

    public void Dispose() => fx_.Dispose();

    /// <summary>Types into the open name window as the player would, ends the edit and presses the confirm button.</summary>
    private void Answer(string text)
    {
        // The window must already be open, so callers step the host after Create. The field is
        // activated before the raw text is supplied, a step delivers that text, and ending the
        // edit comes before the button is pressed.
        Assert.True(window_.SceneObject.ActiveSelf);
        window_.inputField!.ActivateInputField();
        fx_.Host.Raw.Text = text;
        fx_.Host.Step();
        window_.inputField.DeactivateInputField();
        Assert.True(window_.button!.SceneObject.ActiveSelf);
        window_.button.Press();
        Assert.True(fx_.Host.RunUntil(() => !window_.SceneObject.ActiveSelf, 60), "the name window did not close");
    }

    [Fact]
    public void Labels_start_at_one_and_wrap_after_the_last_choice()
    {
        Assert.Equal("1 / 8", scene_.hairText!.Text);
        Assert.Equal("1 / 4", scene_.faceText!.Text);
        scene_.NextHair();
        Assert.Equal("2 / 8", scene_.hairText.Text);
        // One press has already moved the label to 2, so seven more pass 8 and come back to 1.
        for (var i = 1; i < 8; i++) scene_.NextHair();
        Assert.Equal("1 / 8", scene_.hairText.Text);
        for (var i = 0; i < 3; i++) scene_.NextFace();
        Assert.Equal("4 / 4", scene_.faceText.Text);
        scene_.NextFace();
        Assert.Equal("1 / 4", scene_.faceText.Text);
        fx_.Host.Step(3);
        // The labels and the avatar have to agree: after wrapping, choice 1 is also the face and
        // hair number given to the avatar, with no zero-based offset.
        Assert.Equal(AvatarManager.FacePath(1), scene_.avatarManager!.spriteMeshes_[(int)eBaseParts.Face]!.spriteMesh!.Name);
        Assert.Equal(1, scene_.avatarManager.AvatarData.hair);
    }

    [Fact]
    public void The_name_window_opens_once_and_an_empty_name_allows_another_try()
    {
        Assert.False(window_.SceneObject.ActiveSelf);
        scene_.Create();
        fx_.Host.Step(2);
        Assert.True(window_.SceneObject.ActiveSelf);
        Assert.Equal("名前を入力してください", window_.message!.Text);
        Assert.Equal("確定", window_.button!.SceneObject.GetComponentInChildren<Label>(true)!.Text);
        Assert.Equal("最大10文字", window_.startText!.Text);
        Assert.Equal(10, window_.inputField!.CharacterLimit);

        // A second press while the window is open does not open it again (which would empty the field).
        window_.inputField.ActivateInputField();
        fx_.Host.Raw.Text = "トヴァ";
        fx_.Host.Step();
        scene_.Create();
        fx_.Host.Step();
        Assert.Equal("トヴァ", window_.inputField.Text);

        // Empties the field directly, because typing an empty string would leave the earlier text
        // in place. Confirming then submits a blank name.
        window_.inputField.Text = "";
        Answer("");
        // A cleared flag is what lets the next Create open the window again; left set, the player
        // would be stuck after a blank name.
        Assert.False(scene_.clicked);
        scene_.Create();
        fx_.Host.Step(2);
        Assert.True(window_.SceneObject.ActiveSelf);
        Assert.Equal("", window_.inputField.Text);
        Answer("");
        Assert.False(scene_.clicked);
        Assert.Empty(created_);
    }

    [Fact]
    public void The_name_field_takes_at_most_ten_characters()
    {
        scene_.Create();
        fx_.Host.Step(2);
        // Twelve characters are typed and the last two are dropped by the field, so the shortened
        // name is what gets sent.
        Answer("あいうえおかきくけこさし");
        Assert.True(fx_.Host.RunUntil(() => created_.Count == 1, 10));
        Assert.Equal("あいうえおかきくけこ", created_[0].name);
    }

    [Theory]
    [InlineData(ResultCode.Success, "game")]
    [InlineData(ResultCode.SystemError, "title")]
    public void Creating_sends_the_chosen_face_and_hair_and_leaves_for_the_next_scene(ResultCode answer, string next)
    {
        // From the starting choice of 1, two hair presses give 3 and one face press gives 2. The
        // logged call has to hold face 2 before hair 3; both are bytes, so swapping them would
        // still compile.
        answer_ = answer;
        scene_.NextHair();
        scene_.NextHair();
        scene_.NextFace();
        scene_.Create();
        fx_.Host.Step(2);
        Answer("トヴァ");
        Assert.True(fx_.Host.RunUntil(() => fx_.Host.Runtime.Scenes.ActiveSceneName == next, 10));
        Assert.Equal([("トヴァ", (byte)2, (byte)3)], created_);
    }

    [Fact]
    public void A_refusal_for_an_account_that_has_a_character_plays_that_character()
    {
        // The same refusal code has two outcomes. Here the recovery call reports an existing
        // character, so the game scene opens instead of the name window returning.
        answer_ = ResultCode.GameError;
        hasCharacter_ = true;
        scene_.Create();
        fx_.Host.Step(2);
        Answer("トヴァ");
        Assert.True(fx_.Host.RunUntil(() => fx_.Host.Runtime.Scenes.ActiveSceneName == "game", 10));
        Assert.Equal(1, recoveries_);
    }

    /// <summary>
    /// The create call returns only a result code, so the message has to be worked out from the
    /// name. Eleven characters is one over the limit, U+202E is an invisible direction control, and
    /// the last case begins with a space; an ordinary name is reported as taken. hasCharacter_
    /// stays false, which rules out the recovery route.
    /// </summary>
    [Theory]
    [InlineData("トヴァ", NameRefusal.Taken)]
    [InlineData("あいうえおかきくけこさ", NameRefusal.TooLong)]
    [InlineData("トヴァ\u202E", NameRefusal.NotAllowed)]
    [InlineData(" トヴァ", NameRefusal.NotAllowed)]
    public void A_refused_name_reopens_the_window_saying_why_and_another_name_can_be_tried(string name, string reason)
    {
        answer_ = ResultCode.GameError;
        // Puts the scene in the state it has after Create was pressed. CreateSend is then called
        // directly, because the window's field would cut the eleven-character name to ten.
        scene_.clicked = true;
        var sent = scene_.CreateSend(name);
        Assert.True(fx_.Host.RunUntil(() => sent.IsCompleted && window_.SceneObject.ActiveSelf, 10), "the name window did not reopen");
        Assert.Equal(reason, window_.message!.Text);
        Assert.Equal("", window_.inputField!.Text);
        Assert.NotEqual("title", fx_.Host.Runtime.Scenes.ActiveSceneName);

        answer_ = ResultCode.Success;
        Answer("別の名前");
        Assert.True(fx_.Host.RunUntil(() => fx_.Host.Runtime.Scenes.ActiveSceneName == "game", 10));
        // The refused name is in the list too, so it did reach the create call before the second
        // attempt.
        Assert.Equal([name, "別の名前"], created_.Select(c => c.name));
    }
}
