/*
 * Tests AccountManager from terms consent through login to the lookup of the game port, with a
 * scripted back-end and a temporary data folder. A test usually puts a record in the store,
 * creates the manager with NewManager, drives its tasks with Run, and then checks the manager, the
 * recorded logins, the log and the stored record. Log, Application.Version and KeyValueStore are
 * static, so the class joins a test collection, whose classes do not run in parallel with one
 * another, and resets what it changes.
 */
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Account;

[Collection(ProcessStateCollection.Name)]
public sealed class AccountManagerTests : IDisposable
{
    private readonly TempDataFolder folder_ = new();
    private readonly HeadlessHost host_ = new();
    private readonly FakeBackend backend_ = new();
    private readonly List<string> log_ = new();
    private readonly Action<string> onLog_;

    public AccountManagerTests()
    {
        // The delegate is kept in a field so that Dispose removes the same instance it added.
        onLog_ = l => { lock (log_) log_.Add(l); };
        Log.Written += onLog_;
        Application.Version = "1.0.0";
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep calling into this finished test instance.
        Log.Written -= onLog_;
        folder_.Dispose();
    }

    private AccountManager NewManager()
    {
        // The back-end is assigned before the first frame runs, so the manager already has it when
        // the host steps.
        var m = new SceneObject("App").AddComponent<AccountManager>();
        m.Backend = backend_;
        host_.Step();
        return m;
    }

    private T Run<T>(Task<T> task)
    {
        // The fake back-end posts its answers to the synchronization context, so the host has to
        // be stepped until the task completes; waiting on an unfinished task here could block the
        // answer itself. Once it is complete, Result returns at once.
        Assert.True(host_.RunUntil(() => task.IsCompleted, 30), "the flow did not finish");
        return task.Result;
    }

    /// <summary>
    /// Reads through a new LocalDataCreator, so the tests see what was really saved and not the
    /// manager's record in memory. Null means that nothing is stored.
    /// </summary>
    private static AccountData? Stored() => new LocalDataCreator().Load<AccountData>(AccountManager.ACCOUNT_KEY);

    [Fact]
    public void Terms_consent_saves_the_rule_version_and_no_identifier()
    {
        var m = NewManager();
        // With an empty store there is no accepted version, and UserId gives an empty text, not
        // null.
        Assert.False(m.CheckRule());
        Assert.Equal("", m.UserId);
        m.SetRule();
        Assert.True(m.CheckRule());
        var stored = Stored()!;
        Assert.Equal("1.0", stored.TermsService);
        // Consent alone saves a record without an identifier; the identifier is added by a
        // successful login.
        Assert.Null(stored.UserID);
        Assert.False(stored.PlayerCreated);
    }

    [Theory]
    [InlineData("0.9", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("1.0", true)]
    public void CheckRule_is_true_only_for_the_current_terms(string? accepted, bool expected)
    {
        // The record must be saved before NewManager runs, so that the manager finds it. An older
        // version, an empty text and null all count as not accepted.
        new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, new AccountData { UserID = "u", TermsService = accepted });
        Assert.Equal(expected, NewManager().CheckRule());
    }

    [Fact]
    public void SetRule_keeps_the_identifier_and_character_of_an_older_record()
    {
        new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, new AccountData { UserID = "kept", PlayerCreated = true, TermsService = "0.9" });
        NewManager().SetRule();
        var stored = Stored()!;
        // Only the terms version changes, from 0.9 to 1.0; the other two fields must survive the
        // rewrite.
        Assert.Equal(("kept", true, "1.0"), (stored.UserID, stored.PlayerCreated, stored.TermsService));
    }

    [Fact]
    public void First_login_generates_an_identifier_and_saves_the_record_when_the_account_is_new()
    {
        var m = NewManager();
        m.SetRule();
        Assert.True(Run(m.Login()));

        var (id, create) = Assert.Single(backend_.Logins);
        Assert.True(create);
        // The identifier is a GUID in lowercase with hyphens, in groups of 8, 4, 4, 4 and 12
        // digits.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.Equal(id, Stored()!.UserID);
        Assert.Equal("1.0", Stored()!.TermsService);
        // The fake's default answer is BK plus the first eight characters of the identifier it
        // received, which shows that the result belongs to this login.
        Assert.Equal("BK" + id[..8], m.LoginResult!.BackendId);
        Assert.Contains("Congratulations, you made your first successful API call!", log_);
    }

    [Fact]
    public void A_login_to_an_existing_account_reuses_the_identifier_and_does_not_save()
    {
        new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, new AccountData { UserID = "known-id", TermsService = "1.0" });
        // The raw stored text is compared, so a change to any stored field would show.
        var before = KeyValueStore.GetString(AccountManager.ACCOUNT_KEY);
        backend_.OnLogin = id => new BackendLoginResult("BK", false);
        var m = NewManager();
        Assert.True(Run(m.Login()));
        Assert.Equal("known-id", Assert.Single(backend_.Logins).customId);
        Assert.Equal(before, KeyValueStore.GetString(AccountManager.ACCOUNT_KEY));
    }

    [Fact]
    public void A_failed_login_logs_the_report_drops_the_record_and_the_next_attempt_reloads_it()
    {
        new LocalDataCreator().Save(AccountManager.ACCOUNT_KEY, new AccountData { UserID = "known-id", TermsService = "1.0" });
        backend_.OnLogin = _ => null;
        var m = NewManager();
        Assert.False(Run(m.Login()));
        Assert.Null(m.Account);
        Assert.Null(m.LoginResult);
        var at = log_.IndexOf("Something went wrong with your first API call.  :(");
        // IndexOf gives -1 when the line is missing, so this check must come before the two
        // following entries are read by position.
        Assert.True(at >= 0);
        Assert.Equal("Here's some debug information:", log_[at + 1]);
        Assert.Contains("down for the test", log_[at + 2]);

        backend_.OnLogin = id => new BackendLoginResult("BK", false);
        Assert.True(Run(m.Login()));
        // The failed login cleared Account, so the second attempt can only send the same
        // identifier by loading the record again.
        Assert.Equal(["known-id", "known-id"], backend_.Logins.Select(l => l.customId));
    }

    [Fact]
    public void A_login_that_never_reached_the_backend_keeps_no_identifier_in_the_store()
    {
        // The identifier is only kept once the back-end has made an account for it.
        backend_.OnLogin = _ => null;
        var m = NewManager();
        m.SetRule();
        Assert.False(Run(m.Login()));
        // SetRule has already saved a record, so one exists here, but the failed login must not
        // have added its identifier.
        Assert.Null(Stored()!.UserID);
    }

    /// <summary>
    /// Each row holds a label, the title data, the expected success and the expected port. The key
    /// is release_android_ plus the application version and its value is a JSON text, so version
    /// 1.0.0 with port 7001 gives 7001 even beside an entry for 0.9.0. Failures leave the port at
    /// 0, and null data makes the fake report an error.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>?, bool, int> TitleDataCases => new()
    {
        { "entry for this version", new() { ["release_android_1.0.0"] = "{\"port\": 7000}" }, true, 7000 },
        { "other entries too", new() { ["release_android_0.9.0"] = "{\"port\": 1}", ["release_android_1.0.0"] = "{\"port\":7001}" }, true, 7001 },
        { "another version only", new() { ["release_android_0.9.0"] = "{\"port\": 7000}" }, false, 0 },
        { "port 0", new() { ["release_android_1.0.0"] = "{\"port\": 0}" }, false, 0 },
        { "not json", new() { ["release_android_1.0.0"] = "port=7000" }, false, 0 },
        { "empty map", new(), false, 0 },
        { "back-end fails", null, false, 0 },
    };

    [Theory]
    [MemberData(nameof(TitleDataCases))]
    public void Title_data_gives_the_port_of_this_version(string _, Dictionary<string, string>? data, bool ok, int port)
    {
        backend_.TitleData = data;
        var m = NewManager();
        Assert.Equal(ok, Run(m.GetTitleData()));
        Assert.Equal(port, m.Port);
    }

    [Fact]
    public void The_title_data_key_follows_the_application_version()
    {
        // Set before the lookup, because the key is built from the version; the finally block
        // restores the static value even when an assertion fails.
        Application.Version = "1.2.0";
        try
        {
            backend_.TitleData = new Dictionary<string, string> { ["release_android_1.2.0"] = "{\"port\": 9000}" };
            var m = NewManager();
            Assert.True(Run(m.GetTitleData()));
            Assert.Equal(9000, m.Port);
        }
        finally
        {
            Application.Version = "1.0.0";
        }
    }

    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("AAAAAAAAAAAAAAAAAAAA")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public void A_corrupt_record_is_kept_aside_and_the_start_continues_as_a_first_start(string corrupt)
    {
        // Written directly to the key-value store, since LocalDataCreator would produce a valid
        // entry.
        KeyValueStore.SetString(AccountManager.ACCOUNT_KEY, corrupt);
        var m = NewManager();
        Assert.False(m.CheckRule());
        Assert.Equal(corrupt, KeyValueStore.GetString(AccountManager.UNREADABLE_ACCOUNT_KEY));
        // The unreadable text is moved, not copied: the account key must be gone so that the next
        // save starts a new record.
        Assert.False(KeyValueStore.HasKey(AccountManager.ACCOUNT_KEY));
        Assert.Contains(log_, l => l.Contains("could not be read", StringComparison.Ordinal) && l.Contains(AccountManager.UNREADABLE_ACCOUNT_KEY, StringComparison.Ordinal));

        m.SetRule();
        Assert.True(Run(m.Login()));
        Assert.Equal("1.0", Stored()!.TermsService);
    }

    [Fact]
    public void A_second_corrupt_record_does_not_overwrite_the_first_backup()
    {
        KeyValueStore.SetString(AccountManager.UNREADABLE_ACCOUNT_KEY, "first");
        KeyValueStore.SetString(AccountManager.ACCOUNT_KEY, "second");
        Assert.False(NewManager().CheckRule());
        Assert.Equal("first", KeyValueStore.GetString(AccountManager.UNREADABLE_ACCOUNT_KEY));
        // The first backup is already taken, so the second text goes under the same key with .2
        // appended.
        Assert.Equal("second", KeyValueStore.GetString(AccountManager.UNREADABLE_ACCOUNT_KEY + ".2"));
    }
}
