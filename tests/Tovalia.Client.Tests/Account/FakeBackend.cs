namespace Tovalia.Client.Tests.Account;

/// <summary>A back-end that answers from a script, one frame later, on the caller's context like the real client.</summary>
public sealed class FakeBackend : IBackendClient
{
    public List<(string customId, bool create)> Logins { get; } = new();
    public int TitleDataCalls { get; private set; }

    /// <summary>The login answer: null fails the login.</summary>
    public Func<string, BackendLoginResult?> OnLogin { get; set; } = id => new BackendLoginResult("BK" + id[..8], true);

    /// <summary>The title data: null fails the call.</summary>
    public IReadOnlyDictionary<string, string>? TitleData { get; set; } = new Dictionary<string, string> { ["release_android_1.0.0"] = "{\"port\": 7000}" };

    public void LoginWithCustomID(string customId, bool createAccount, Action<BackendLoginResult> onSuccess, Action<BackendError> onFailure)
    {
        Logins.Add((customId, createAccount));
        var answer = OnLogin(customId);
        Later(() => { if (answer is null) onFailure(new BackendError("POST /login", 503, "down for the test")); else onSuccess(answer); });
    }

    public void GetTitleData(Action<IReadOnlyDictionary<string, string>> onSuccess, Action<BackendError> onFailure)
    {
        TitleDataCalls++;
        var data = TitleData;
        Later(() => { if (data is null) onFailure(new BackendError("GET /titledata", 500, "down for the test")); else onSuccess(data); });
    }

    private static void Later(Action a) => SynchronizationContext.Current!.Post(_ => a(), null);
}
