/*
 * Tests HttpBackendClient against a real HTTP listener on the loopback address. A test sets
 * reply_, starts a call and runs the host until a callback arrives, while Serve records the
 * request and sends the reply in the background. The callbacks are expected on the thread that
 * runs the host, so the tests have to keep stepping it while they wait.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tovalia.Engine;

namespace Tovalia.Client.Tests.Account;

public sealed class HttpBackendClientTests : IDisposable
{
    private readonly HeadlessHost host_ = new();
    private readonly HttpListener listener_ = new();
    private readonly Uri base_;
    private readonly List<(string method, string path, string body)> requests_ = new();
    /// <summary>
    /// Read by Serve for each request, so a test sets it before it starts the call.
    /// </summary>
    private (int status, string body) reply_ = (200, "{}");

    public HttpBackendClientTests()
    {
        base_ = new Uri($"http://127.0.0.1:{FreePort()}/");
        listener_.Prefixes.Add(base_.ToString());
        listener_.Start();
        // Started without awaiting; the loop runs beside the test until Dispose closes the
        // listener.
        _ = Serve();
    }

    public void Dispose() => listener_.Close();

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port; it is read from the bound socket and then
        // released for the caller.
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
            // Closing the listener makes the pending wait throw one of these two exceptions, which
            // is the normal end of the loop.
            try { ctx = await listener_.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            var body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
            // Recorded before the reply is sent, so the entry is already there when the client's
            // callback runs.
            lock (requests_) requests_.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, body));
            ctx.Response.StatusCode = reply_.status;
            ctx.Response.ContentType = "application/json";
            var bytes = Encoding.UTF8.GetBytes(reply_.body);
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    /// <summary>Runs one login and reports which callback ran, with what, and on which thread.</summary>
    private (BackendLoginResult? ok, BackendError? fail, int thread) Login(Uri address)
    {
        using var client = new HttpBackendClient(address);
        BackendLoginResult? ok = null;
        BackendError? fail = null;
        // No managed thread has the ID -1, so it marks that no callback has run. The callbacks set
        // it after ok or fail, which means the result is in place when the wait ends.
        var thread = -1;
        client.LoginWithCustomID("7c9e6679-7425-40de-944b-e07fc1f90ae7", true,
            r => { ok = r; thread = Environment.CurrentManagedThreadId; },
            e => { fail = e; thread = Environment.CurrentManagedThreadId; });
        // The wait is limited by real time, since the answer comes over a socket and not from
        // simulated frames.
        Assert.True(host_.RunUntilReal(() => thread != -1, TimeSpan.FromSeconds(90)), "no callback");
        return (ok, fail, thread);
    }

    [Fact]
    public void A_login_posts_the_custom_id_and_answers_on_the_main_thread()
    {
        reply_ = (200, "{\"token\":\"A1B2C3\",\"newlyCreated\":true}");
        var (ok, fail, thread) = Login(base_);
        Assert.Null(fail);
        Assert.Equal(new BackendLoginResult("A1B2C3", true), ok);
        // The test itself steps the host, so its own thread is the main thread here.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        var (method, path, body) = Assert.Single(requests_);
        Assert.Equal(("POST", "/login"), (method, path));
        Assert.Contains("\"customId\":\"7c9e6679-7425-40de-944b-e07fc1f90ae7\"", body);
        Assert.Contains("\"createAccount\":true", body);
    }

    /// <summary>
    /// An error status reports the error field of a JSON body, or the raw body when it is not JSON.
    /// A 200 reply also fails when the token is missing or the JSON is cut off; the last case only
    /// requires the report to name the call.
    /// </summary>
    [Theory]
    [InlineData(400, "{\"error\":\"customId must be 1 to 100 characters\"}", "HTTP 400: customId must be 1 to 100 characters")]
    [InlineData(500, "boom", "HTTP 500: boom")]
    [InlineData(200, "{\"newlyCreated\":true}", "no account identifier")]
    [InlineData(200, "[1,2", "POST /login")]
    public void A_refused_or_malformed_login_is_a_failure_with_a_report(int status, string body, string inReport)
    {
        reply_ = (status, body);
        var (ok, fail, thread) = Login(base_);
        Assert.Null(ok);
        Assert.Contains(inReport, fail!.GenerateErrorReport());
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void A_backend_that_is_down_is_a_failure_not_an_exception()
    {
        // FreePort has released this port, so nothing listens there and the connection is refused.
        var (ok, fail, _) = Login(new Uri($"http://127.0.0.1:{FreePort()}/"));
        Assert.Null(ok);
        // Status 0 means that no HTTP response was received.
        Assert.Equal(0, fail!.HttpStatus);
    }

    /// <summary>
    /// The values must be JSON strings: a number as a value, or null in place of the map, makes the
    /// call fail.
    /// </summary>
    [Theory]
    [InlineData("{\"release_android_1.0.0\":\"{\\\"port\\\": 7000}\"}", true)]
    [InlineData("{\"a\": 1}", false)]
    [InlineData("null", false)]
    public void Title_data_is_a_map_of_texts(string body, bool ok)
    {
        reply_ = (200, body);
        using var client = new HttpBackendClient(base_);
        IReadOnlyDictionary<string, string>? data = null;
        BackendError? fail = null;
        client.GetTitleData(d => data = d, e => fail = e);
        Assert.True(host_.RunUntilReal(() => data is not null || fail is not null, TimeSpan.FromSeconds(90)));
        Assert.Equal(ok, data is not null);
        // The inner JSON stays an unparsed text; only the escaping of the outer string is removed.
        if (ok) Assert.Equal("{\"port\": 7000}", data!["release_android_1.0.0"]);
        Assert.Equal(("GET", "/titledata"), (requests_[0].method, requests_[0].path));
    }
}
