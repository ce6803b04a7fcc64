using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tovalia.Client;

/// <summary>
/// The back-end over its JSON API: <c>POST /login</c> and <c>GET /titledata</c>. Network and format faults
/// become failures through the callback, never exceptions, and every callback runs on the caller's context.
/// </summary>
public sealed class HttpBackendClient : IBackendClient, IDisposable
{
    /// <summary>A back-end that does not answer within this time counts as down, so the title can say so.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly HttpClient http_;

    // A pinned certificate file that cannot be read fails every call rather than trusting less than asked.
    private readonly string? trustError_;

    // Why the last https handshake refused the server's certificate, for the failure's message.
    private volatile string? refusal_;

    /// <summary>A client of the back-end at <paramref name="baseAddress"/>; https checks the certificate by <see cref="Network.ServerTrust"/>.</summary>
    public HttpBackendClient(Uri baseAddress)
    {
        var trust = Network.ServerTrust.FromSettings(out var error);
        if (trust is null && baseAddress.Scheme == Uri.UriSchemeHttps) trustError_ = error;
        var handler = trust?.HttpHandler(why => refusal_ = why) ?? new SocketsHttpHandler();
        http_ = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = Timeout };
    }

    public Uri BaseAddress => http_.BaseAddress!;

    private sealed record LoginRequest(
        [property: JsonPropertyName("customId")] string CustomId,
        [property: JsonPropertyName("createAccount")] bool CreateAccount);

    private sealed record LoginResponse(
        [property: JsonPropertyName("token")] string? BackendId,
        [property: JsonPropertyName("newlyCreated")] bool NewlyCreated);

    private sealed record ErrorResponse([property: JsonPropertyName("error")] string? Error);

    public void LoginWithCustomID(string customId, bool createAccount, Action<BackendLoginResult> onSuccess, Action<BackendError> onFailure)
        => Run("POST /login", async op =>
        {
            using var res = await http_.PostAsJsonAsync("login", new LoginRequest(customId, createAccount)).ConfigureAwait(false);
            if (!res.IsSuccessStatusCode) return (null, await Failure(op, res).ConfigureAwait(false));
            var body = await res.Content.ReadFromJsonAsync<LoginResponse>().ConfigureAwait(false);
            if (body?.BackendId is not { Length: > 0 } id)
                return (null, new BackendError(op, (int)res.StatusCode, "the answer carries no account identifier"));
            return (new BackendLoginResult(id, body.NewlyCreated), null);
        }, onSuccess, onFailure);

    public void GetTitleData(Action<IReadOnlyDictionary<string, string>> onSuccess, Action<BackendError> onFailure)
        => Run<IReadOnlyDictionary<string, string>>("GET /titledata", async op =>
        {
            using var res = await http_.GetAsync("titledata").ConfigureAwait(false);
            if (!res.IsSuccessStatusCode) return (null, await Failure(op, res).ConfigureAwait(false));
            var map = await res.Content.ReadFromJsonAsync<Dictionary<string, string>>().ConfigureAwait(false);
            if (map is null) return (null, new BackendError(op, (int)res.StatusCode, "the answer is not a map of texts"));
            return (map, null);
        }, onSuccess, onFailure);

    /// <summary>Runs the call off the main thread and posts the matching callback back to the caller's context.</summary>
    private void Run<T>(string op, Func<string, Task<(T? value, BackendError? error)>> call, Action<T> onSuccess, Action<BackendError> onFailure)
        where T : class
    {
        var context = SynchronizationContext.Current;
        _ = Task.Run(async () =>
        {
            (T? value, BackendError? error) outcome;
            try
            {
                outcome = trustError_ is { } refused ? (null, new BackendError(op, 0, refused)) : await call(op).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException or InvalidOperationException)
            {
                outcome = (null, new BackendError(op, 0, Why(e)));
            }
            Action then = outcome.value is { } v ? () => onSuccess(v) : () => onFailure(outcome.error!);
            if (context is null) then();
            else context.Post(static s => ((Action)s!)(), then);
        });
    }

    private string Why(Exception e)
    {
        if (e is TaskCanceledException) return $"no answer within {Timeout.TotalSeconds} s";
        if (e is HttpRequestException { InnerException: System.Security.Authentication.AuthenticationException auth })
            return "the TLS handshake failed, the back-end is refused: " + (refusal_ ?? auth.Message);
        return e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
    }

    private static async Task<BackendError> Failure(string op, HttpResponseMessage res)
    {
        string text;
        try
        {
            text = await res.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            text = e.Message;
        }
        try
        {
            if (JsonSerializer.Deserialize<ErrorResponse>(text)?.Error is { Length: > 0 } e) text = e;
        }
        catch (JsonException) { }
        if (text.Length > 200) text = text[..200];
        return new BackendError(op, (int)res.StatusCode, text.Length > 0 ? text : res.ReasonPhrase ?? "error");
    }

    public void Dispose() => http_.Dispose();
}
