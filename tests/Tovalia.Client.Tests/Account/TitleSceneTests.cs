/*
 * Runs the title scene through a real boot on a headless host, against a fake back-end whose login
 * and title data the tests script. The constructor stores the settings and an account record
 * first; Boot then starts the game, waits for the title scene and swaps the fake into the account
 * manager. Tests of the start flow call TapScreen and run frames until the flow ends or the game
 * scene is reached. Settings, version and the app manager are static state, so the class belongs
 * to the process-state collection and Dispose removes the app object and the data folder.
 */
using System.Net;
using System.Net.Sockets;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Account;

/// <summary>The title flow over a scripted back-end: the failures the real server does not produce on demand.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TitleSceneTests : IDisposable
{
    /// <summary>
    /// Initialisers run in this order and before the constructor body, so the data path already
    /// points at the temporary folder, with settings cleared, when the host is built and the
    /// constructor stores its own settings.
    /// </summary>
    private readonly TempDataFolder folder_ = new();
    private readonly HeadlessHost host_ = new();
    private readonly FakeBackend backend_ = new();

    public TitleSceneTests()
    {
        Application.Version = "1.0.0";
        ClientSettings.Set("backend", "http://127.0.0.1:9/");
        ClientSettings.Set("CONNECT_TIMEOUT_MS", "2000");
        // A record with accepted terms keeps the terms dialog closed at boot, so a tap can start
        // the flow at once.
        new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, new AccountData { TermsService = "1.0" });
    }

    public void Dispose()
    {
        // The app object goes while its data folder still exists; a test that never booted has no
        // instance and skips this.
        if (AppManager.Instance is { } app) EngineObject.DestroyImmediate(app.SceneObject);
        folder_.Dispose();
    }

    private TitleScene Boot()
    {
        GameBoot.Boot(host_.Runtime);
        Assert.True(host_.RunUntil(() => Runtime.Current!.FindFirstObjectOfType<TitleScene>() is not null, 30));
        // The fake goes in before any tap, so the login and title data requests of the start flow
        // reach the script and not the address in the settings.
        AccountManager.Instance!.Backend = backend_;
        host_.Step(2);
        return Runtime.Current!.FindFirstObjectOfType<TitleScene>()!;
    }

    /// <summary>A tap in the upper middle of the window, where only the title screen's own surface lies.</summary>
    private void TapScreen()
    {
        host_.Raw.PointerPosition = new Microsoft.Xna.Framework.Vector2(Screen.Width / 2f, Screen.Height / 4f);
        // Press and release each get a frame of their own; set and cleared between two frames, the
        // press would never be seen.
        host_.Raw.PrimaryDown = true;
        host_.Step();
        host_.Raw.PrimaryDown = false;
        host_.Step();
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port. Once the listener stops, nothing listens on
        // the returned number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static TheoryData<string> Failures => new() { "login refused", "title data fails", "port 0", "nobody listens on the port", "the port never answers" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failed_step_ends_in_the_unavailable_dialog_with_the_indicator_gone(string failure)
    {
        // The last two cases both take the default branch; for "the port never answers" the title
        // data is replaced below with the port the silent peer holds.
        switch (failure)
        {
            case "login refused": backend_.OnLogin = _ => null; break;
            case "title data fails": backend_.TitleData = null; break;
            case "port 0": backend_.TitleData = new Dictionary<string, string> { ["release_android_1.0.0"] = "{\"port\": 0}" }; break;
            default: backend_.TitleData = new Dictionary<string, string> { ["release_android_1.0.0"] = $"{{\"port\": {ClosedPort()}}}" }; break;
        }
        int silentPort = ClosedPort();
        using var silent = failure == "the port never answers" ? new Net.SilentPeer(IPAddress.Loopback, silentPort) : null;
        if (silent is not null) backend_.TitleData = new Dictionary<string, string> { ["release_android_1.0.0"] = $"{{\"port\": {silentPort}}}" };
        var title = Boot();
        TapScreen();
        var sawLoading = false;
        int framesConnecting = 0;
        // The condition doubles as a probe in each frame: it remembers whether the loading ring
        // was ever visible and counts the frames spent connecting under it. The limit is in real
        // time because a connect waits on a socket, not on game frames.
        Assert.True(host_.RunUntilReal(() =>
        {
            sawLoading |= title.loading_!.Visible;
            if (Network.NetworkManager.Instance!.Connecting && title.loading_.Visible) framesConnecting++;
            return title.StartFlow!.IsCompleted;
        }, TimeSpan.FromSeconds(90)));
        Assert.True(sawLoading);
        // The frames, and the loading ring with them, go on while a connect waits for its answer.
        if (silent is not null) Assert.True(framesConnecting >= 10, $"{framesConnecting} frames while connecting");
        Assert.False(title.loading_!.Visible);
        Assert.True(title.manteDialog_!.IsOpen);
        Assert.Equal(0f, title.fade_!.cutoutRange);
        // A refused login stops the flow before title data is asked for; each other failure asks
        // exactly once, with no retry.
        Assert.Equal(failure == "login refused" ? 0 : 1, backend_.TitleDataCalls);
        // The port is non-zero only where the title data named a usable one, so these two cases
        // got as far as the connect; missing data and port 0 leave it at 0.
        Assert.Equal(failure is "nobody listens on the port" or "the port never answers", AccountManager.Instance!.Port != 0);
    }

    [Fact]
    public void The_indicator_shows_while_the_start_runs_the_back_end_is_asked_during_the_fade_and_a_character_leads_to_the_game()
    {
        // Replaces the constructor's record: with PlayerCreated set, the start leads to the game
        // scene.
        new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, new AccountData { UserID = "u", PlayerCreated = true, TermsService = "1.0" });
        // The configured back-end is on 127.0.0.1, so the game connection goes there too.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Nothing here accepts the connection. The system completes the handshake from the
        // backlog, which is enough for the client's connect to succeed.
        listener.Start();
        try
        {
            backend_.TitleData = new Dictionary<string, string> { ["release_android_1.0.0"] = $"{{\"port\": {((IPEndPoint)listener.LocalEndpoint).Port}}}" };
            var log = new List<string>();
            TitleScene? title = null;
            // -1 lies outside the fade's range of 0 to 1, so both checks at the end fail if the
            // login or the connection never happened.
            float coverAtLogin = -1, coverAtConnect = -1;
            Action<string> onLog = line =>
            {
                log.Add(line);
                if (line.Contains("と接続しました")) coverAtConnect = title!.fade_!.cutoutRange;
            };
            Log.Written += onLog;
            // Both callbacks read title, which is assigned only when Boot returns; they can rely
            // on it because the flow starts with the tap after that.
            backend_.OnLogin = id => { coverAtLogin = title!.fade_!.cutoutRange; return new BackendLoginResult("BK" + id, false); };
            title = Boot();
            TapScreen();
            var sawLoading = false;
            var reached = host_.RunUntilReal(() => { sawLoading |= title.loading_!.Visible; return host_.Runtime.Scenes.ActiveSceneName == "game"; }, TimeSpan.FromSeconds(90));
            Log.Written -= onLog;
            Assert.True(reached, string.Join('\n', log) + "\nscene " + host_.Runtime.Scenes.ActiveSceneName);
            Assert.True(sawLoading);
            // The back-end's answers do not wait for the fade; what the player would see (the connection, the next
            // scene) still does.
            Assert.InRange(coverAtLogin, 0f, 0.5f);
            Assert.Equal(1f, coverAtConnect);
        }
        finally
        {
            Network.NetworkManager.Instance?.Disconnect();
            listener.Stop();
        }
    }

    [Fact]
    public void Deleting_the_stored_data_asks_first_and_yes_starts_the_title_again_as_a_first_start()
    {
        var title = Boot();
        var dialog = title.deleteDialog_!;
        title.DeleteButton_!.OnClick.Invoke();
        Assert.True(dialog.IsOpen);
        Assert.Equal(LocalizeSystem.Instance!.GetTranslate(TitleScene.DeleteText), dialog.mainText_!.Text);
        Assert.False(title.ruleDialog_!.IsOpen);   // the terms were accepted before

        host_.Step(12);
        dialog.Close(1);   // No
        host_.Step(12);
        // Read only after the frames above: an answer takes effect once the dialog has closed, so
        // an earlier check would pass even if No deleted the record.
        Assert.NotNull(new LocalDataCreator().Load<AccountData>(AccountManager.ACCOUNT_KEY));

        title.DeleteButton_.OnClick.Invoke();
        host_.Step(12);
        dialog.Close(0);   // YES, run once the dialog has closed
        Assert.True(host_.RunUntil(() => new LocalDataCreator().Load<AccountData>(AccountManager.ACCOUNT_KEY) is null, 60));
        // The title comes again and asks for the terms, as on a first start.
        Assert.True(host_.RunUntil(() => Runtime.Current!.FindFirstObjectOfType<TitleScene>() is { } t && t != title
                                         && t.ruleDialog_ is { IsOpen: true }, 60));
    }

    [Fact]
    public void A_posted_notice_opens_with_the_next_title_and_only_once()
    {
        ClientSettings.Set("lang", "en");
        // Posted before the boot, since the title takes up a waiting notice as it opens; that also
        // uses it up, as the last check shows.
        TitleNotice.Post(TitleNotice.ReplacedTitle, TitleNotice.ReplacedText);
        var title = Boot();
        Assert.True(title.problemDialog_!.IsOpen);
        Assert.Equal("Logged in from another place", title.problemDialog_.titleText_!.Text);
        Assert.Equal("This character logged in from another place, so this connection was closed.", title.problemDialog_.mainText_!.Text);
        Assert.Equal(["OK"], title.problemDialog_.buttons_.Select(b => b.text));
        Assert.False(TitleNotice.Pending);
    }

    [Fact]
    public void An_account_record_that_cannot_be_saved_is_told_to_the_player()
    {
        ClientSettings.Set("lang", "en");
        var title = Boot();
        // A directory now holds the name of the store's temporary file, so that file cannot be
        // written and the save made by SetRule fails.
        Directory.CreateDirectory(KeyValueStore.FilePath + ".tmp");
        AccountManager.Instance!.Account!.UserID = "0f8fad5b-d9cb-469f-a165-70867728950e";
        AccountManager.Instance.SetRule();
        host_.Step(2);
        Assert.True(title.problemDialog_!.IsOpen);
        Assert.Equal("The account record could not be saved", title.problemDialog_.titleText_!.Text);
        Directory.Delete(KeyValueStore.FilePath + ".tmp");
    }
}
