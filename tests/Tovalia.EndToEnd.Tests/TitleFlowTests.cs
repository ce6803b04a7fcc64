/*
 * Drives the client's title screen headlessly against one embedded server, which the collection
 * fixture starts once and the collection's test classes share. A test first stores the account
 * record or settings it depends on, then calls Boot, which waits for a live title scene. It then
 * taps or presses dialog buttons and steps the host until the expected scene or state appears.
 * Results are read from three places: the scene objects, the record loaded back from storage, and
 * the captured log lines and opened links.
 */
using Microsoft.Xna.Framework;
using Tovalia.Client;
using Tovalia.Engine;
using Tovalia.Server.Hosting;

namespace Tovalia.EndToEnd.Tests;

/// <summary>One reference server and back-end for all title flow tests.</summary>
public sealed class TitleServerFixture : IAsyncLifetime
{
    private readonly string dir_ = Path.Combine(Path.GetTempPath(), "tovalia-title-server-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it runs a test that uses
    /// the fixture.
    /// </summary>
    public EmbeddedServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir_);
        // Only client version 1.0.0 is listed, and the "another version only" case relies on that
        // when it reports itself as 2.0.0.
        Server = await EmbeddedServer.StartAsync(new ServerOptions
        {
            DataDirectory = dir_,
            ClientVersions = ["1.0.0"],
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            AssetsDirectory = Path.Combine(SmokeRun.RepoRoot, "assets"),
        });
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder is deleted because the folder is its data directory.
        // An IOException from the delete leaves the folder behind instead of failing the run.
        await Server.StopAsync();
        try { Directory.Delete(dir_, true); } catch (IOException) { }
    }
}

/// <summary>
/// Test classes naming this collection run one after another, which they need because they change
/// process-wide state such as the client settings, the application version and the singletons.
/// </summary>
[CollectionDefinition(Name)]
public sealed class TitleCollection : ICollectionFixture<TitleServerFixture>
{
    public const string Name = "title flow";
}

[Collection(TitleCollection.Name)]
public sealed class TitleFlowTests : ClientSession
{
    /// <summary>
    /// Links the client asked to open, in order. xUnit creates a new instance of the class for each
    /// test, so the list starts empty.
    /// </summary>
    private readonly List<string> opened_ = new();

    public TitleFlowTests(TitleServerFixture fixture) : base(fixture, "tovalia-title-")
    {
        // Records the link instead of launching a browser or mail program.
        Application.UrlOpener = url => opened_.Add(url);
    }

    /// <summary>
    /// Replaces host_ with a new host, so a test that boots twice must first clear away what the
    /// earlier run left. The title is looked up by type as well as by scene name, since callers use
    /// the returned object at once.
    /// </summary>
    private TitleScene Boot()
    {
        host_ = new HeadlessHost();
        GameBoot.Boot(host_.Runtime);
        Assert.True(host_.RunUntil(() => host_.Runtime.Scenes.ActiveSceneName.StartsWith("title", StringComparison.Ordinal) && Title() is not null, 30));
        host_.Step(2);
        return Title()!;
    }

    /// <summary>
    /// Searches afresh on each call, so after a reload it yields the new title object; tests
    /// compare it with the old one to detect the reload.
    /// </summary>
    private static TitleScene? Title() => Runtime.Current?.FindFirstObjectOfType<TitleScene>();

    private void TapScreen() => Tap(new Point(Screen.Width / 2, Screen.Height / 4));

    /// <summary>
    /// Reads the labels of the active button objects, so what is displayed can be checked
    /// separately from the dialog's buttons_ list.
    /// </summary>
    private static string[] Captions(CommonDialog dialog) =>
        dialog.buttonObjs_.Where(b => b.ActiveSelf).Select(b => b.GetComponentInChildren<Label>()!.Text).ToArray();

    /// <summary>
    /// Loads from storage rather than from AccountManager, so the assertions cover what was really
    /// saved.
    /// </summary>
    private static AccountData? Stored() => new LocalDataCreator().Load<AccountData>(AccountManager.ACCOUNT_KEY);

    private int Count(string line)
    {
        // Matches whole lines only. The lock keeps other holders of it from changing the list
        // during the count.
        lock (log_) return log_.Count(l => l == line);
    }

    [Fact]
    public void A_first_start_asks_for_the_terms_then_the_tap_creates_the_account_and_goes_to_create()
    {
        var title = Boot();
        Assert.True(title.ruleDialog_!.IsOpen);
        Assert.Equal(["同意する", "同意しない"], title.ruleDialog_.buttons_.Select(b => b.text));
        Assert.Equal(["同意する", "同意しない"], Captions(title.ruleDialog_));
        Assert.Equal(TitleScenes.RuleTitle, title.ruleDialog_.titleText_!.Text);
        Assert.Equal(TitleScenes.RuleText, title.ruleDialog_.mainText_!.Text);
        Assert.Equal("ver.1.0.0", title.versionText_!.Text);

        Press(title.ruleDialog_, 0);
        Assert.False(title.ruleDialog_.IsOpen);
        // Agreeing saves the terms version at once, but the user id stays empty until a start
        // creates the account.
        var agreed = Stored()!;
        Assert.Equal("1.0", agreed.TermsService);
        Assert.True(string.IsNullOrEmpty(agreed.UserID));
        Assert.Null(title.StartFlow); // the tap on the dialog's button did not start the game

        TapScreen();
        Assert.NotNull(title.StartFlow);
        Assert.True(WaitScene("create"), "did not reach create:\n" + string.Join('\n', log_));

        var account = AccountManager.Instance!;
        var stored = Stored()!;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", stored.UserID);
        Assert.Equal("1.0", stored.TermsService);
        Assert.False(stored.PlayerCreated);
        Assert.True(account.LoginResult!.NewlyCreated);
        Assert.Equal(fixture_.Server.GamePort, account.Port);
        Assert.Equal(Network.NetworkManager.State.Connect, Network.NetworkManager.Instance!.ConnectionState);
        Assert.Equal(1, Count("Congratulations, you made your first successful API call!"));
    }

    [Fact]
    public void A_second_tap_while_starting_does_nothing()
    {
        // Current terms without a user id skip the dialog yet still make the start create an
        // account.
        new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, new AccountData { TermsService = "1.0" });
        var title = Boot();
        Assert.False(title.ruleDialog_!.IsOpen);
        TapScreen();
        var flow = title.StartFlow;
        TapScreen();
        TapScreen();
        // The same task object and a single success line show that the extra taps began no second
        // start.
        Assert.Same(flow, title.StartFlow);
        Assert.True(WaitScene("create"));
        Assert.Equal(1, Count("Congratulations, you made your first successful API call!"));
    }

    [Fact]
    public void A_returning_player_with_a_character_goes_to_the_game_with_the_same_account()
    {
        new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, new AccountData { TermsService = "1.0" });
        var title = Boot();
        TapScreen();
        Assert.True(WaitScene("create"));
        var first = AccountManager.Instance!.LoginResult!.BackendId;
        // No character is made on the server here; the stored flag alone sends the next start to
        // the game instead of the create scene.
        var record = Stored()!;
        record.PlayerCreated = true;
        new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, record);
        Network.NetworkManager.Instance!.Disconnect();

        // The first run's singleton object must be gone before the second Boot, which then has to
        // find the account from storage.
        EngineObject.DestroyImmediate(AppManager.Instance!.SceneObject);
        title = Boot();
        Assert.False(title.ruleDialog_!.IsOpen);
        TapScreen();
        Assert.True(WaitScene("game"));
        Assert.False(AccountManager.Instance!.LoginResult!.NewlyCreated);
        Assert.Equal(first, AccountManager.Instance.LoginResult.BackendId);
    }

    [Fact]
    public void Terms_of_an_older_version_are_asked_again_and_disagreeing_restarts_title1()
    {
        new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, new AccountData { UserID = "x", TermsService = "0.9" });
        var title = Boot();
        Assert.True(title.ruleDialog_!.IsOpen);
        Press(title.ruleDialog_, 1);
        // The scene name alone could already match before the reload, so the wait also demands a
        // different title object.
        Assert.True(host_.RunUntil(() => host_.Runtime.Scenes.ActiveSceneName == "title1" && Title() is { } t && t != title, 30));
        host_.Step(2);
        Assert.True(Title()!.ruleDialog_!.IsOpen);
        // Disagreeing must leave the old version stored, otherwise the terms would not be asked
        // again.
        Assert.Equal("0.9", Stored()!.TermsService);
    }

    public static TheoryData<string> FailingStarts => new() { "another version only", "back-end down" };

    [Theory]
    [MemberData(nameof(FailingStarts))]
    public void A_start_that_cannot_reach_the_game_shows_the_unavailable_dialog_and_OK_restarts_title1(string why)
    {
        // Any label but this one takes the other branch, so the text must match the entry in
        // FailingStarts exactly.
        if (why == "another version only") Application.Version = "2.0.0";
        else ClientSettings.Set("backend", $"http://127.0.0.1:{FreePort()}/");
        new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, new AccountData { TermsService = "1.0" });
        var title = Boot();
        TapScreen();
        Assert.True(host_.RunUntilReal(() => title.StartFlow!.IsCompleted, Patience), "the start did not end");
        Assert.True(title.manteDialog_!.IsOpen);
        Assert.Equal(["OK"], title.manteDialog_.buttons_.Select(b => b.text));
        Assert.Equal(["OK"], Captions(title.manteDialog_));
        Assert.Equal(TitleScenes.ManteText, title.manteDialog_.mainText_!.Text);
        Assert.Equal(0f, title.fade_!.cutoutRange);
        Assert.False(title.loading_!.Visible);
        Assert.StartsWith("title", host_.Runtime.Scenes.ActiveSceneName);

        Press(title.manteDialog_, 0);
        Assert.True(host_.RunUntil(() => host_.Runtime.Scenes.ActiveSceneName == "title1" && Title() is { } t && t != title, 30));
        // The failed-call line is expected only when nothing answers; a version mismatch ends the
        // start without it.
        Assert.Equal(why == "back-end down" ? 1 : 0, Count("Something went wrong with your first API call.  :("));
    }

    [Fact]
    public void A_corrupt_record_is_kept_aside_and_the_title_starts_as_on_a_first_start()
    {
        KeyValueStore.SetString(AccountManager.ACCOUNT_KEY, "garbage that is not the store's text");
        var title = Boot();
        Assert.True(title.ruleDialog_!.IsOpen);
        // The unreadable text is moved to its own key unchanged, so agreeing to the terms can
        // write a new record without losing it.
        Assert.Equal("garbage that is not the store's text", KeyValueStore.GetString(AccountManager.UNREADABLE_ACCOUNT_KEY));
        Press(title.ruleDialog_, 0);
        TapScreen();
        Assert.True(WaitScene("create"));
        Assert.Equal("1.0", Stored()!.TermsService);
    }

    [Fact]
    public void The_contact_mail_carries_the_identifier_and_percent_encodes_the_Japanese_subject()
    {
        new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, new AccountData { UserID = "0f8fad5b-d9cb-469f-a165-70867728950e", TermsService = "1.0" });
        ClientSettings.Set("support-mail", "help@example.org");
        var title = Boot();
        Tap(TitleUi.Centre(title.MailButton_!));
        var link = Assert.Single(opened_);
        // Each Japanese character becomes three escaped UTF-8 bytes, for example お becomes
        // %E3%81%8A, while the identifier's hex digits and hyphens need no escaping.
        Assert.Equal("mailto:help@example.org?subject=%E3%81%8A%E5%95%8F%E3%81%84%E5%90%88%E3%82%8F%E3%81%9B0f8fad5b-d9cb-469f-a165-70867728950e"
                     + "&body=%E6%9C%AC%E6%96%87%E3%82%92%E5%85%A5%E5%8A%9B", link);
        var subject = Uri.UnescapeDataString(link.Split("subject=")[1].Split('&')[0]);
        Assert.Equal("お問い合わせ0f8fad5b-d9cb-469f-a165-70867728950e", subject);
        Assert.Null(title.StartFlow); // the mail button's tap did not start the game
    }

    [Fact]
    public void Privacy_opens_the_configured_page_and_the_credits_open_and_close()
    {
        ClientSettings.Set("privacy-url", "https://example.org/privacy");
        new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, new AccountData { TermsService = "1.0" });
        var title = Boot();
        Tap(TitleUi.Centre(title.PrivacyButton_!));
        Assert.Equal(["https://example.org/privacy"], opened_);

        Assert.False(title.creditWindowObj_!.ActiveSelf);
        Tap(TitleUi.Centre(title.CreditButton_!));
        Assert.True(title.creditWindowObj_.ActiveSelf);
        host_.Step(10);
        TapScreen();
        // It closes once its closing animation has played.
        Assert.True(host_.RunUntil(() => !title.creditWindowObj_.ActiveSelf, 30));
        // The tap that closed the credits hit the same point that normally starts the game, so it
        // must have been consumed.
        Assert.Null(title.StartFlow);
    }

    [Fact]
    public void DeleteCash_makes_the_next_title_a_first_start()
    {
        new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, new AccountData { UserID = "u", TermsService = "1.0" });
        var title = Boot();
        Assert.False(title.ruleDialog_!.IsOpen);
        title.DeleteCash();
        Assert.False(KeyValueStore.HasKey(AccountManager.ACCOUNT_KEY));
        // The scene is reloaded without a new Boot, so an old record still held in memory would
        // keep the dialog closed and fail the test.
        World.SceneManager.Instance!.LoadScene("title1", null, World.LoadSceneMode.Single);
        Assert.True(host_.RunUntil(() => Title() is { } t && t != title, 30));
        host_.Step(2);
        Assert.True(Title()!.ruleDialog_!.IsOpen);
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port; stopping the listener leaves nothing answering
    /// there, which gives the "back-end down" case its address.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
