using System.Net;
using System.Text;
using Tovalia.Engine;

namespace Tovalia.Client;

/// <summary>
/// Machine translation through a web service: one GET per <see cref="Run"/>, and exactly one callback on the main
/// thread with the service's plain body, or "" on any failure. Lives on its own persistent object "Translation".
/// </summary>
public sealed class Translator : Component
{
    /// <summary>The query appended to the service address: {0} source code, {1} target code, {2} text, all escaped.</summary>
    public const string k_Url = "?text={2}&source={0}&target={1}";

    /// <summary>The whole exchange (connect, headers and body) must end within this.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>A longer body is not a translation of a chat-sized text; it is dropped unread past this.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    private const string HtmlErrorPage = "<!DOCTYPE html>";

    // One client for the whole run: a client per request would leave a socket behind each time.
    private static readonly HttpClient http_ = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        MaxAutomaticRedirections = 3,
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        // The per-request token bounds the body read too, which the client's own time-out does not.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>When set, <see cref="TryLog"/> writes to the log.</summary>
    public bool debug;

    public string m_SourceLang = Language.Auto;
    public string m_TargetLang = Language.English;

    /// <summary>The service address (scheme, host and path); taken from the "translate-url" setting at creation.</summary>
    public string ServiceAddress { get; set; } = "";

    /// <summary>Makes the translator on a holder that survives scene loads and draws nothing.</summary>
    public static Translator Create(string sourceLang, string targetLand)
    {
        var holder = new SceneObject("Translation");
        SceneObject.DontDestroyOnLoad(holder);
        var translator = holder.AddComponent<Translator>();
        translator.m_SourceLang = sourceLang ?? "";
        translator.m_TargetLang = targetLand ?? "";
        translator.ServiceAddress = ClientSettings.TranslateUrl;
        return translator;
    }

    /// <summary>Starts one translation and returns at once; <paramref name="result"/> runs later, on the main thread.</summary>
    public void Run(string text, Action<string> result)
    {
        // The awaits inside resume through the frame context captured here. A caller outside a frame may have
        // another context (or none) installed, so install the frame's own while the flow starts.
        var frame = Runtime.Current?.SyncContext;
        var previous = SynchronizationContext.Current;
        if (frame is not null) SynchronizationContext.SetSynchronizationContext(frame);
        try { _ = TranslateAsync(text, result); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>The flow behind <see cref="Run"/>: fetch off the main thread, answer on it.</summary>
    public async Task TranslateAsync(string text, Action<string> result)
    {
        string answer;
        if (!TryServiceAddress(ServiceAddress, out var address, out var problem))
        {
            Log.Write("Translation is off: " + problem);
            answer = "";
            // Still answer after Run has returned, as a request would: a caller may set up state after Run.
            await Task.Yield();
        }
        else
        {
            var url = BuildUrl(address, m_SourceLang, m_TargetLang, text ?? "");
            TryLog("translate " + url);
            var (body, failure) = await FetchAsync(url);
            if (failure is not null)
            {
                Log.Write("error");
                Log.Write("Translation failed: " + failure);
                answer = "";
            }
            else
            {
                TryLog("translated " + body);
                answer = body;
            }
        }
        try { result?.Invoke(answer); }
        catch (Exception e) { Log.Write("A translation callback failed: " + e); }
    }

    public void TryLog(string msg)
    {
        if (debug) Log.Write(msg);
    }

    /// <summary>
    /// True for an absolute https address without query or fragment; http only on loopback (a local service or a
    /// test). Otherwise <paramref name="problem"/> says why, naming the setting.
    /// </summary>
    internal static bool TryServiceAddress(string? setting, out Uri address, out string problem)
    {
        address = null!;
        problem = "";
        var text = (setting ?? "").Trim();
        if (text.Length == 0)
        {
            problem = "the translate-url setting is empty";
            return false;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            problem = $"the translate-url setting \"{text}\" is not an absolute address";
            return false;
        }
        var secure = uri.Scheme == Uri.UriSchemeHttps;
        if (!secure && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            problem = $"the translate-url setting \"{text}\" must be an https address (http only on loopback)";
            return false;
        }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = $"the translate-url setting \"{text}\" must not carry a query or fragment; the translator adds its own";
            return false;
        }
        address = uri;
        return true;
    }

    /// <summary>The request address: every value percent-escaped (UTF-8), so "&amp;", "=", "#", "+" stay inside it.</summary>
    internal static Uri BuildUrl(Uri address, string sourceLang, string targetLang, string text)
    {
        var query = string.Format(k_Url, Escape(sourceLang), Escape(targetLang), Escape(text));
        return new Uri(address.GetLeftPart(UriPartial.Path) + query);
    }

    // A lone surrogate has no UTF-8 form; the escaping sends it as U+FFFD rather than failing.
    private static string Escape(string value) => Uri.EscapeDataString(value);

    /// <summary>Runs the GET off the main thread; returns the body, or why there is none. Never throws.</summary>
    private static async Task<(string body, string? failure)> FetchAsync(Uri url)
    {
        using var cts = new CancellationTokenSource(RequestTimeout);
        try
        {
            using var res = await http_.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!res.IsSuccessStatusCode) return ("", $"HTTP {(int)res.StatusCode} {res.ReasonPhrase}");
            if (res.Content.Headers.ContentLength > MaxBodyBytes)
                return ("", $"the answer is {res.Content.Headers.ContentLength} bytes, over {MaxBodyBytes}");
            await using var stream = await res.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new byte[MaxBodyBytes + 1];
            var length = 0;
            while (length < buffer.Length)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(length), cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                length += n;
            }
            if (length > MaxBodyBytes) return ("", $"the answer is over {MaxBodyBytes} bytes");
            var body = BodyEncoding(res).GetString(buffer, 0, length);
            if (body.Length > 0 && body[0] == '\uFEFF') body = body[1..];
            if (body.TrimStart().StartsWith(HtmlErrorPage, StringComparison.OrdinalIgnoreCase))
                return ("", "the service answered with an HTML page");
            return (body, null);
        }
        catch (OperationCanceledException)
        {
            return ("", $"no answer within {RequestTimeout.TotalSeconds} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            return ("", e.Message);
        }
    }

    private static Encoding BodyEncoding(HttpResponseMessage res)
    {
        var charset = res.Content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(charset)) return Encoding.UTF8;
        try { return Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return Encoding.UTF8; }
    }
}
