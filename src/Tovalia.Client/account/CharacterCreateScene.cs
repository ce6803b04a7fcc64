using System.Globalization;
using Network;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The "create" scene's controller: a hair style and a face picked on a live preview, a name typed into the name
/// window, and the character created on the game server; "game" follows a success. A refusal because the account
/// already has a character (its "created" flag was lost) logs that character in instead; a refused name reopens the
/// name window saying why; any other failure returns to "title".
/// </summary>
public sealed class CreateScene : Component
{
    public Label? hairText;
    public Label? faceText;
    public AvatarManager? avatarManager;
    public InputTextService? inputTextService;
    public Fade? fade;

    public int HAIR_MAX = 8;
    public int FACE_MAX = 4;
    public byte hairIndex = 1;
    public byte faceIndex = 1;
    public bool clicked;

    /// <summary>How the character is created; the account manager's request unless replaced.</summary>
    public Func<string, byte, byte, Task<ResultCode>>? playerCreate;

    /// <summary>After a refusal: logs in the account's existing character, if it has one; the account manager's unless replaced.</summary>
    public Func<Task<bool>>? recoverCharacter;

    public const string NameMessage = "名前を入力してください";
    public const string NameButton = "確定";
    public const string NamePlaceholder = "最大10文字";
    public const int NameLimit = 10;

    protected override void Awake()
    {
        RefreshHair();
        RefreshFace();
    }

    protected override async void Start()
    {
        SoundManager.CheckPresent("create");
        var f = fade.Alive() ? fade : FadeManager.Instance?.FadeSystem;
        if (f is not null) await f.FadeOut(1.0f);
    }

    private static string Counter(int index, int max) =>
        index.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);

    private void RefreshHair()
    {
        if (hairText.Alive()) hairText.Text = Counter(hairIndex, HAIR_MAX);
        avatarManager.OrNull()?.SetHair(hairIndex);
    }

    private void RefreshFace()
    {
        if (faceText.Alive()) faceText.Text = Counter(faceIndex, FACE_MAX);
        avatarManager.OrNull()?.SetFace(faceIndex);
    }

    public void NextHair()
    {
        hairIndex = (byte)(hairIndex + 1 > HAIR_MAX ? 1 : hairIndex + 1);
        RefreshHair();
    }

    public void NextFace()
    {
        faceIndex = (byte)(faceIndex + 1 > FACE_MAX ? 1 : faceIndex + 1);
        RefreshFace();
    }

    public void Create()
    {
        if (clicked) return;
        if (!inputTextService.Alive())
        {
            Log.Write("The create scene has no name window.");
            return;
        }
        SoundManager.Instance?.PlayeSE(7);
        OpenNameWindow(NameMessage);
        clicked = true;
    }

    private void OpenNameWindow(string message)
    {
        inputTextService!.SceneObject.SetActive(true);
        inputTextService.Open(message, NameButton, NamePlaceholder, NameLimit, text =>
        {
            if (string.IsNullOrEmpty(text))
            {
                clicked = false;
                return;
            }
            _ = CreateSend(text);
        });
    }

    public async Task CreateSend(string playerName)
    {
        var create = playerCreate ?? DefaultCreate;
        ResultCode result;
        try
        {
            result = await create(playerName, faceIndex, hairIndex);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            Log.Write("Creating the character failed: " + e.Message);
            result = ResultCode.SystemError;
        }
        var ok = result == ResultCode.Success;
        if (result == ResultCode.GameError)
        {
            // The server refuses every creation for an account that has a character: play that one.
            if (await (recoverCharacter ?? DefaultRecover)())
                ok = true;
            else if (inputTextService.Alive())
            {
                var reason = NameRefusal.Reason(playerName);
                Log.Write($"The name {playerName} was refused: {reason}");
                OpenNameWindow(reason);
                return;
            }
        }
        var scenes = World.SceneManager.Instance;
        if (scenes is null)
        {
            Log.Write("No scene manager to leave the create scene with.");
            return;
        }
        scenes.LoadScene(ok ? "game" : "title", () => { }, World.LoadSceneMode.Single);
    }

    private static Task<ResultCode> DefaultCreate(string name, byte face, byte hair)
    {
        if (AccountManager.Instance is not { } account)
        {
            Log.Write("No account manager to create the character with.");
            return Task.FromResult(ResultCode.SystemError);
        }
        return account.PlayerCreateResult(name, face, hair);
    }

    private static Task<bool> DefaultRecover() =>
        AccountManager.Instance is { } account ? account.RecoverExistingCharacter() : Task.FromResult(false);
}
