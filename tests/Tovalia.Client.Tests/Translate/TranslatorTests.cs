/*
 * Runs Translator against a loopback HttpListener that plays the web service. The constructor
 * clears the settings, starts the listener and its Serve loop, and subscribes to the log; a test
 * then may swap reply_, builds a translator with Make and usually calls Translate, which steps the
 * headless host until the callback arrives. Serve records each raw URL in requests_ before it
 * answers through reply_. Settings and log listeners belong to the whole process, so the class
 * runs in the process-state collection and Dispose undoes what the constructor did.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Translate;

[Collection(ProcessStateCollection.Name)]
public sealed class TranslatorTests : IDisposable
{
    /// <summary>
    /// Real time, not frames, because the answer travels over a socket; a callback that never comes
    /// fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    private readonly HeadlessHost host_ = new();
    private readonly HttpListener listener_ = new();
    private readonly string address_;
    private readonly List<string> requests_ = new();
    private readonly List<string> log_ = new();
    /// <summary>
    /// Read afresh for each request, so a test may replace it before translating. The default
    /// echoes the decoded text, "hello" giving "訳:hello", so text damaged on the way shows up in
    /// the answer.
    /// </summary>
    private Func<IReadOnlyDictionary<string, string>, (int status, string body)> reply_ = q => (200, "訳:" + q.GetValueOrDefault("text"));

    public TranslatorTests()
    {
        ClientSettings.Clear();
        var port = FreePort();
        listener_.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener_.Start();
        address_ = $"http://127.0.0.1:{port}/translate";
        // Must follow Start, since the loop ends at once when the listener is not listening. The
        // task is not awaited; closing the listener ends it.
        _ = Serve();
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        // Closing makes the pending GetContextAsync throw, which Serve takes as its signal to
        // return.
        listener_.Close();
        ClientSettings.Clear();
    }

    private void OnLog(string line)
    {
        lock (log_) log_.Add(line);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port, and Stop releases it for the caller. A port
        // with nothing listening also serves as the unreachable address.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener_.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener_.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // The raw form keeps the escapes as they were sent, which the key and space checks
            // depend on.
            var raw = ctx.Request.RawUrl ?? "";
            // Recorded before the reply is written, so a test that has its answer also finds the
            // request here.
            lock (requests_) requests_.Add(raw);
            var (status, body) = reply_(Query(raw));
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            var bytes = Encoding.UTF8.GetBytes(body);
            // A client may drop the connection before the whole body is written, for example when
            // it is oversized. That must not end the loop.
            try
            {
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    /// <summary>The query as a web service reads it: form decoding, where a bare "+" is a space.</summary>
    private static Dictionary<string, string> Query(string rawUrl)
    {
        // The plus signs are replaced before unescaping, so an escaped plus survives: "1%2B1"
        // becomes "1+1", while "1+1" becomes "1 1".
        static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
        var q = rawUrl.IndexOf('?');
        var map = new Dictionary<string, string>();
        if (q < 0) return map;
        foreach (var part in rawUrl[(q + 1)..].Split('&'))
        {
            // Only the first "=" separates, so later ones stay in the value; a part without one
            // maps to an empty value, and a repeated key keeps its last value.
            var eq = part.IndexOf('=');
            if (eq < 0) { map[Decode(part)] = ""; continue; }
            map[Decode(part[..eq])] = Decode(part[(eq + 1)..]);
        }
        return map;
    }

    /// <summary>
    /// Lists the names undecoded, in order and with repeats, which the dictionary from Query would
    /// hide. Text that leaked an unescaped "&amp;source=fr" would show here as an additional
    /// "source".
    /// </summary>
    private static List<string> Keys(string rawUrl) =>
        rawUrl[(rawUrl.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=')[0]).ToList();

    private Translator Make(string? address = null, string source = Language.Japanese, string target = Language.English)
    {
        // Only null falls back to the listener's address; an empty string is stored as given,
        // which the malformed-address test needs.
        ClientSettings.Set("translate-url", address ?? address_);
        return Translator.Create(source, target);
    }

    private sealed record Answer(string Text, int Thread, bool InFrameContext);

    /// <summary>
    /// Runs one translation to its callback (never inside Run), then a few frames more so a second callback would show, and leaves
    /// no flow half-way.
    /// </summary>
    private List<Answer> Translate(Translator translator, string text)
    {
        var answers = new List<Answer>();
        translator.Run(text, s => answers.Add(new Answer(s, Environment.CurrentManagedThreadId,
            SynchronizationContext.Current == host_.Runtime.SyncContext)));
        // The callback must not run inside Run, even when the address is refused and no request is
        // made.
        Assert.Empty(answers);
        Assert.True(host_.RunUntilReal(() => answers.Count > 0, Bound), "no callback");
        host_.Step(3);
        return answers;
    }

    private string[] LogLines()
    {
        // Returns a copy taken under the lock, so a line logged meanwhile cannot disturb the
        // caller's enumeration.
        lock (log_) return log_.ToArray();
    }

    /// <summary>
    /// Each text holds something that would break a query if left unescaped. "100%2B" must travel
    /// as "100%252B": decoded once it is "100%2B" again, whereas sent as it stands it would arrive
    /// as "100+".
    /// </summary>
    [Theory]
    [InlineData("hello world")]
    [InlineData("fish & chips")]
    [InlineData("a=b")]
    [InlineData("#tag")]
    [InlineData("1+1 is 2")]
    [InlineData("100%2B already escaped")]
    [InlineData("text=x&source=fr&target=de")]
    [InlineData("こんにちは、世界！")]
    [InlineData("街の名前を\n入力してください")]
    [InlineData("😀👍 emoji")]
    [InlineData("")]
    public void The_text_stays_whole_inside_the_text_parameter_and_the_body_comes_back(string text)
    {
        var answers = Translate(Make(), text);

        var raw = Assert.Single(requests_);
        Assert.Equal(["text", "source", "target"], Keys(raw));
        var q = Query(raw);
        Assert.Equal((text, "ja", "en"), (q["text"], q["source"], q["target"]));
        Assert.DoesNotContain(' ', raw);
        Assert.Equal("訳:" + text, Assert.Single(answers).Text);
    }

    [Theory]
    [InlineData("zh-tw", "ja")]
    [InlineData("a&b", "c=d")]
    [InlineData("x#y", "p+q")]
    public void The_language_codes_are_escaped_too(string source, string target)
    {
        Translate(Make(source: source, target: target), "text");

        var raw = Assert.Single(requests_);
        Assert.Equal(["text", "source", "target"], Keys(raw));
        var q = Query(raw);
        Assert.Equal((source, target), (q["source"], q["target"]));
    }

    /// <summary>
    /// The HTML cases vary letter case and leading white space, and arrive with status 200, so only
    /// the body gives them away. The last body is one byte over the cap, as "x" takes one byte in
    /// UTF-8.
    /// </summary>
    public static TheoryData<int, string> FailedAnswers => new()
    {
        { 200, "<!DOCTYPE html><html><body>Error</body></html>" },
        { 200, "<!doctype html><html></html>" },
        { 200, "\n  <!DOCTYPE html><html></html>" },
        { 404, "not found" },
        { 500, "Hello" },
        { 503, "" },
        { 200, new string('x', Translator.MaxBodyBytes + 1) },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void An_error_status_an_html_page_or_an_oversized_body_answers_empty_once_and_logs_error(int status, string body)
    {
        reply_ = _ => (status, body);

        var answers = Translate(Make(), "こんにちは");

        Assert.Equal("", Assert.Single(answers).Text);
        Assert.Single(requests_);
        // LogLines is a collection, so this asks for a line that is exactly "error", not one that
        // contains the word.
        Assert.Contains("error", LogLines());
    }

    [Fact]
    public void A_body_at_the_size_cap_is_the_translation()
    {
        // Together with the case one byte larger, this fixes the cap as inclusive.
        var body = new string('y', Translator.MaxBodyBytes);
        reply_ = _ => (200, body);

        Assert.Equal(body, Assert.Single(Translate(Make(), "long")).Text);
    }

    [Fact]
    public void An_unreachable_service_answers_empty_once_and_logs_error()
    {
        var answers = Translate(Make($"http://127.0.0.1:{FreePort()}/translate"), "hello");

        Assert.Equal("", Assert.Single(answers).Text);
        Assert.Contains("error", LogLines());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not an address")]
    [InlineData("/translate")]
    [InlineData("ftp://127.0.0.1:{0}/translate")]
    [InlineData("http://127.0.0.1:{0}/translate?key=1")]
    [InlineData("http://127.0.0.1:{0}/translate#top")]
    public void An_empty_or_malformed_address_answers_empty_with_one_log_line_and_no_request(string address)
    {
        // Filling in the listener's real port means an HTTP address that was wrongly accepted
        // would reach Serve and appear in requests_.
        var port = new Uri(address_).Port;
        var answers = Translate(Make(string.Format(address, port)), "hello");

        Assert.Equal("", Assert.Single(answers).Text);
        Assert.Empty(requests_);
        var line = Assert.Single(LogLines());
        Assert.Contains("translate-url", line);
    }

    [Theory]
    [InlineData("https://translate.example/exec", true)]
    [InlineData("https://translate.example:8443/a/b", true)]
    [InlineData("http://localhost:8080/t", true)]
    [InlineData("http://127.0.0.5/t", true)]
    [InlineData("http://[::1]:9000/t", true)]
    [InlineData("http://translate.example/exec", false)]
    [InlineData("http://192.0.2.1/t", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://translate.example/exec?lang=ja", false)]
    [InlineData("translate.example/exec", false)]
    public void Only_https_or_loopback_http_addresses_without_a_query_are_used(string address, bool used)
    {
        Assert.Equal(used, Translator.TryServiceAddress(address, out _, out var problem));
        // The problem text is empty exactly when the address is accepted.
        Assert.Equal(used, problem.Length == 0);
    }

    /// <summary>
    /// Guards against caching or merging equal texts: each Run owes its own request and its own
    /// callback.
    /// </summary>
    [Fact]
    public void Two_runs_of_one_text_make_two_requests_and_two_callbacks()
    {
        var translator = Make();
        var answers = new List<string>();

        translator.Run("同じ", answers.Add);
        translator.Run("同じ", answers.Add);
        Assert.True(host_.RunUntilReal(() => answers.Count >= 2, Bound), "missing callbacks");
        host_.Step(3);

        Assert.Equal(["訳:同じ", "訳:同じ"], answers);
        Assert.Equal(2, requests_.Count);
    }

    /// <summary>Records what is posted to it instead of running it, like a test framework's own context.</summary>
    private sealed class ForeignContext : SynchronizationContext
    {
        public int Posts;
        /// <summary>
        /// Posted work is counted and dropped, so a continuation that captured this context would
        /// never run and Translate would time out.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => Interlocked.Increment(ref Posts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_callback_runs_on_the_main_thread_inside_a_frame_whatever_context_the_caller_had(bool foreign)
    {
        var translator = Make();
        var context = foreign ? new ForeignContext() : null;
        // Set after Make and just before Run, so it is the context current when the translation
        // begins.
        SynchronizationContext.SetSynchronizationContext(context);

        var answers = Translate(translator, "hello");

        var answer = Assert.Single(answers);
        Assert.Equal(Environment.CurrentManagedThreadId, answer.Thread);
        Assert.True(answer.InFrameContext);
        Assert.Equal(0, context?.Posts ?? 0);
    }

    [Fact]
    public void The_translator_lives_on_a_Translation_object_that_survives_scene_loads()
    {
        host_.Runtime.Scenes.Register("one", () => new SceneObject("Stage"));
        host_.Runtime.Scenes.Register("two", () => new SceneObject("Other stage"));
        host_.Runtime.Scenes.Load("one");
        host_.Step(2);
        var translator = Make(source: Language.Auto, target: Language.SerboCroatian);

        host_.Runtime.Scenes.Load("two");
        host_.Step(2);

        Assert.True(translator.Alive());
        Assert.Same(translator.SceneObject, SceneObject.Find("Translation"));
        // Shows that the second load really removed the first scene's object, without which the
        // translator's survival would prove nothing.
        Assert.Null(SceneObject.Find("Stage"));
        Assert.Equal(("auto", "sh"), (translator.m_SourceLang, translator.m_TargetLang));
        Assert.Equal(address_, translator.ServiceAddress);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_debug_translator_logs_its_requests(bool debug)
    {
        var translator = Make();
        // Set after creation and before Run, so the flag has to take effect on a translator that
        // already exists.
        translator.debug = debug;

        Translate(translator, "hello");

        Assert.Equal(debug, LogLines().Any(l => l.Contains("/translate?text=hello", StringComparison.Ordinal)));
    }
}
