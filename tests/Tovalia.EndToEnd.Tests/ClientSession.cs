using Microsoft.Xna.Framework;
using Tovalia.Client;
using Tovalia.Engine;

namespace Tovalia.EndToEnd.Tests;

/// <summary>
/// A headless client of the shared reference server, with a fresh data folder and its log captured.
/// Each test boots its own application object; disposing tears it down so the next test starts clean.
/// </summary>
public abstract class ClientSession : IDisposable
{
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    protected readonly TitleServerFixture fixture_;
    protected readonly string data_;
    protected readonly List<string> log_ = new();
    private readonly Action<string> onLog_;
    protected HeadlessHost host_ = null!;

    protected ClientSession(TitleServerFixture fixture, string folderPrefix) : this(folderPrefix)
    {
        fixture_ = fixture;
        ClientSettings.Set("backend", fixture.Server.BackendUrl.ToString());
    }

    /// <summary>A client that runs its own embedded server in its data folder, as a player's first start does.</summary>
    protected ClientSession(string folderPrefix)
    {
        fixture_ = null!;
        data_ = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data_);
        Application.PersistentDataPath = data_;
        Application.Version = "1.0.0";
        ClientSettings.Clear();
        ClientSettings.Set("lang", "ja");
        onLog_ = l => { lock (log_) log_.Add(l); };
        Log.Written += onLog_;
    }

    public virtual void Dispose()
    {
        Log.Written -= onLog_;
        Network.NetworkManager.Instance?.Disconnect();
        if (AppManager.Instance is { } app) EngineObject.DestroyImmediate(app.SceneObject);
        EmbeddedServerHost.Stop();
        Engine.Input.Reset();
        Application.Version = "1.0.0";
        ClientSettings.Clear();
        Log.Reopen();
        try { Directory.Delete(data_, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>The last lines of the log, for failure messages.</summary>
    protected string LogTail()
    {
        lock (log_) return string.Join('\n', log_.TakeLast(40));
    }

    protected void Tap(Point at)
    {
        host_.Raw.PointerPosition = at.ToVector2();
        host_.Raw.PrimaryDown = true;
        host_.Step();
        host_.Raw.PrimaryDown = false;
        host_.Step();
    }

    protected bool WaitScene(string name) => host_.RunUntilReal(() => host_.Runtime.Scenes.ActiveSceneName == name, Patience);

    /// <summary>
    /// Boots the client, accepts the terms, taps to start, creates a character as the create screen's button does
    /// and waits in the game scene until the local player is set up and the field has chunks.
    /// </summary>
    protected World.Object.CLPlayer EnterGame(string name, byte face = 1, byte hair = 1)
    {
        host_ = new HeadlessHost();
        GameBoot.Boot(host_.Runtime);
        Assert.True(host_.RunUntil(() => Runtime.Current?.FindFirstObjectOfType<TitleScene>() is not null, 60));
        host_.Step(2);
        var title = Runtime.Current!.FindFirstObjectOfType<TitleScene>()!;
        Press(title.ruleDialog_!, 0);   // "同意する"
        Tap(new Point(Screen.Width / 2, Screen.Height / 4));   // tap to start
        Assert.True(WaitScene("create"), "no create scene:\n" + LogTail());
        var created = AccountManager.Instance!.PlayerCreate(name, face, hair);
        Assert.True(host_.RunUntilReal(() => created.IsCompleted, Patience));
        Assert.True(created.Result, "creation failed:\n" + LogTail());
        host_.Runtime.Scenes.Load("game");
        Assert.True(WaitScene("game"));
        var player = default(World.Object.CLPlayer);
        Assert.True(host_.RunUntilReal(() => (player = World.Object.CharacterManager.Instance?.Player) is not null
                                             && GameManager.Instance!.SetUpComp
                                             && FieldManager.Instance!.TileMaps.Count > 0, Patience), "no player:\n" + LogTail());
        return player!;
    }

    /// <summary>Presses a dialog's button with the pointer and waits until the dialog has closed and run its action.</summary>
    protected void Press(CommonDialog dialog, int button)
    {
        Assert.True(dialog.IsOpen);
        Assert.True(TitleUi.Settle(host_, dialog));
        Tap(TitleUi.DialogButton(dialog, button));
        Assert.True(host_.RunUntil(() => !dialog.IsOpen, 60), "the dialog did not close:\n" + LogTail());
    }
}
