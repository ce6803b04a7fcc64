using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Developer route to the field (--dev-character NAME): when the title finds no character on the account it
/// sends the player to "create"; this replaces that scene by one that creates NAME with a fixed look and goes on
/// to "game", so the field can be reached by a script without the creation screen.
/// </summary>
public sealed class DevCharacter : Component
{
    public const string Setting = ClientOptionTable.DevCharacterSetting;
    public const int NAME_LIMIT = 10;

    /// <summary>Not the first face and hair, so a wrong look on the field shows.</summary>
    public const byte Face = 2;
    public const byte Hair = 3;

    public string characterName = "";

    public Task? Creating { get; private set; }

    public static void Install(Runtime runtime, string name)
    {
        name = name.Trim();
        if (name.Length == 0 || name.Length > NAME_LIMIT)
        {
            Log.Write($"--{Setting}: the name must have 1 to {NAME_LIMIT} characters; the creation screen stays.");
            return;
        }
        Log.Write($"--{Setting}: a new account's character is created as {name}.");
        runtime.Scenes.Register("create", () =>
        {
            new SceneObject("Main Camera").AddComponent<Camera>();
            new SceneObject("DevCharacter").AddComponent<DevCharacter>().characterName = name;
        });
    }

    protected override void Start() => Creating = Create();

    private async Task Create()
    {
        if (AccountManager.Instance is not { } account)
        {
            Log.Write("No account manager: the developer character cannot be created.");
            Load("title1");
            return;
        }
        var ok = await account.PlayerCreate(characterName, Face, Hair);
        Log.Write(ok ? $"Created the developer character {characterName}." : $"The server refused the developer character {characterName}.");
        Load(ok ? "game" : "title1");
    }

    private static void Load(string scene) => World.SceneManager.Instance?.LoadScene(scene, null, World.LoadSceneMode.Single);
}
