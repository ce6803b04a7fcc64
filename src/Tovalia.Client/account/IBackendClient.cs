namespace Tovalia.Client;

/// <summary>The back-end's answer to a successful custom-identifier login.</summary>
/// <param name="BackendId">The back-end's own identifier of this player; the game server knows the account by it.</param>
/// <param name="NewlyCreated">This login created the account.</param>
public sealed record BackendLoginResult(string BackendId, bool NewlyCreated);

/// <summary>Why a back-end call failed.</summary>
/// <param name="HttpStatus">The HTTP status, or 0 when no answer arrived.</param>
public sealed record BackendError(string Operation, int HttpStatus, string Message)
{
    /// <summary>One line for the log.</summary>
    public string GenerateErrorReport()
        => HttpStatus == 0 ? $"{Operation}: {Message}" : $"{Operation}: HTTP {HttpStatus}: {Message}";
}

/// <summary>
/// The hosted game back-end. Each call returns at once and later invokes exactly one of its two callbacks,
/// on the main thread (the caller's synchronisation context).
/// </summary>
public interface IBackendClient
{
    /// <summary>Logs in with a custom identifier, creating the account when <paramref name="createAccount"/> and it is missing.</summary>
    void LoginWithCustomID(string customId, bool createAccount, Action<BackendLoginResult> onSuccess, Action<BackendError> onFailure);

    /// <summary>Reads every entry of the title data.</summary>
    void GetTitleData(Action<IReadOnlyDictionary<string, string>> onSuccess, Action<BackendError> onFailure);
}
