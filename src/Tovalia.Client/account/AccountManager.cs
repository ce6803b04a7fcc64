using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// The device's account: the stored record, the terms consent, the back-end login with the custom identifier,
/// the game server's port from the title data and the connection. Lives on the application object, so what the
/// title learns is still there in character creation and the game scene.
/// </summary>
public sealed partial class AccountManager : Singleton<AccountManager>
{
    public const string RULE_VERSION = "1.0";
    public const string ACCOUNT_KEY = "ACCOUNT_KEY";

    /// <summary>Where an entry that cannot be read is moved, so nothing of it is lost.</summary>
    public const string UNREADABLE_ACCOUNT_KEY = ACCOUNT_KEY + ".unreadable";

    private const string TitleDataKeyPrefix = "release_android_";

    private AccountData? account_;
    private BackendLoginResult? result_;
    private bool backendWait;
    private bool backendResult;
    private int port;
    private IBackendClient? backend_;

    public AccountData? Account => account_;

    /// <summary>The back-end's answer to the last successful login.</summary>
    public BackendLoginResult? LoginResult => result_;

    /// <summary>The game server's port from the title data; 0 until read.</summary>
    public int Port => port;

    /// <summary>The back-end; by default the configured one, or the embedded one once it has started.</summary>
    public IBackendClient? Backend
    {
        get => backend_;
        set => backend_ = value;
    }

    public string UserId
    {
        get
        {
            account_ ??= LoadAccount();
            return account_?.UserID ?? "";
        }
    }

    public bool CheckRule()
    {
        account_ ??= LoadAccount();
        if (account_ is null) return false;
        return account_.TermsService == RULE_VERSION;
    }

    public void SetRule()
    {
        account_ ??= LoadAccount();
        account_ ??= new AccountData { PlayerCreated = false };
        account_.TermsService = RULE_VERSION;
        SaveAccount();
    }

    /// <summary>Drops the loaded record and login, as after the store was emptied.</summary>
    public void ForgetAccount()
    {
        account_ = null;
        result_ = null;
    }

    public bool CheckPlayerCreate() => account_?.PlayerCreated ?? false;

    public async Task<bool> Login()
    {
        account_ ??= LoadAccount() ?? new AccountData();
        if (string.IsNullOrEmpty(account_.UserID)) account_.UserID = Guid.NewGuid().ToString();

        backendWait = false;
        backendResult = false;
        var backend = await ResolveBackend();
        if (backend is null)
            OnLoginFailure(new BackendError("login", 0, "no back-end is available"));
        else
            backend.LoginWithCustomID(account_.UserID, true, OnLoginSuccess, OnLoginFailure);
        await Frames.Until(() => backendWait);
        return backendResult;
    }

    private void OnLoginSuccess(BackendLoginResult result)
    {
        Log.Write("Congratulations, you made your first successful API call!");
        if (result.NewlyCreated && account_ is not null) SaveAccount();
        result_ = result;
        backendWait = true;
        backendResult = true;
    }

    private void OnLoginFailure(BackendError error)
    {
        Log.Write("Something went wrong with your first API call.  :(");
        Log.Write("Here's some debug information:");
        Log.Write(error.GenerateErrorReport());
        account_ = null;
        backendWait = true;
        backendResult = false;
    }

    public async Task<bool> GetTitleData()
    {
        backendWait = false;
        backendResult = false;
        var backend = await ResolveBackend();
        if (backend is null)
            OnTitleDataFailure(new BackendError("title data", 0, "no back-end is available"));
        else
            backend.GetTitleData(OnTitleData, OnTitleDataFailure);
        await Frames.Until(() => backendWait);
        return backendResult;
    }

    private void OnTitleData(IReadOnlyDictionary<string, string> data)
    {
        backendWait = true;
        var key = TitleDataKeyPrefix + Application.Version;
        if (!data.TryGetValue(key, out var json))
        {
            Log.Write($"The title data has no entry {key}: this client version cannot start.");
            return;
        }
        var version = VersionData.FromJson(json);
        if (version is null)
        {
            Log.Write($"The title data entry {key} is not a port object: {json}");
            return;
        }
        port = version.port;
        backendResult = port != 0;
        if (port == 0) Log.Write($"The title data entry {key} names port 0.");
    }

    private void OnTitleDataFailure(BackendError error)
    {
        Log.Write("The title data could not be read: " + error.GenerateErrorReport());
        backendWait = true;
        backendResult = false;
    }

    /// <summary>The back-end to use, waiting for the embedded one to come up when it is still starting.</summary>
    private async Task<IBackendClient?> ResolveBackend()
    {
        if (backend_ is not null && backend_ is not HttpBackendClient) return backend_;
        var url = await EmbeddedServerHost.BackendUrlAsync();
        if (url is null) return null;
        // The world may have moved (a joined window's owner quit and this client now runs the world itself).
        if (backend_ is HttpBackendClient http && http.BaseAddress == url) return backend_;
        return backend_ = new HttpBackendClient(url);
    }

    // ------------------------------------------------------------------ the stored record

    /// <summary>
    /// The stored record, or null when there is none. An entry that cannot be read is moved aside under
    /// <see cref="UNREADABLE_ACCOUNT_KEY"/> and the device continues as on a first start: otherwise one corrupt
    /// entry would stop every start of the game.
    /// </summary>
    private static AccountData? LoadAccount()
    {
        using var store = new LocalDataCreator();
        try
        {
            return store.Load<AccountData>(ACCOUNT_KEY);
        }
        catch (Exception e)
        {
            var text = KeyValueStore.GetString(ACCOUNT_KEY, "");
            var backupKey = UNREADABLE_ACCOUNT_KEY;
            for (var n = 2; KeyValueStore.HasKey(backupKey) && KeyValueStore.GetString(backupKey) != text; n++)
                backupKey = UNREADABLE_ACCOUNT_KEY + "." + n;
            if (KeyValueStore.SetString(backupKey, text) && KeyValueStore.DeleteKey(ACCOUNT_KEY))
                Log.Write($"The stored account record could not be read ({e.GetType().Name}: {e.Message}); it was kept under {backupKey} and this start continues as a first start.");
            else
                Log.Write($"The stored account record could not be read ({e.GetType().Name}: {e.Message}) nor moved aside; this start continues as a first start.");
            return null;
        }
    }

    private void SaveAccount()
    {
        if (account_ is null) return;
        using var store = new LocalDataCreator();
        if (store.Save(ACCOUNT_KEY, account_)) return;
        Log.Notice("The account record could not be saved.");
        // The player must know: a lost record means a new account on the next start.
        TitleNotice.Post(TitleNotice.RecordNotSavedTitle, TitleNotice.RecordNotSavedText);
    }
}
