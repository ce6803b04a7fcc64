/*
 * Checks how OperatorAccess loads the console's token file and which requests it then lets
 * through. Every test case gets its own temporary directory, made in the constructor and deleted
 * in Dispose, because xUnit builds a new instance of the class for each case. The load tests vary
 * the file's text and Unix mode, or leave the file out; the request tests write one good file and
 * vary the header and cookie. Cases that rest on Unix modes return early on Windows and check
 * nothing there.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Abstractions;
using Tovalia.Server.Operator;

namespace Tovalia.Server.Tests.Operator;

public sealed class OperatorAccessTests : IDisposable
{
    private const string Token = "0123456789abcdef0123456789abcdef";
    private readonly string dir_ = Path.Combine(Path.GetTempPath(), "tovalia-access-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(dir_, "operator.json");

    public OperatorAccessTests() => Directory.CreateDirectory(dir_);

    public void Dispose()
    {
        // An IOException during clean-up is swallowed so that it cannot fail a test whose
        // assertions have passed.
        try { Directory.Delete(dir_, true); } catch (IOException) { }
    }

    private void Write(string json, UnixFileMode mode)
    {
        File.WriteAllText(File_, json);
        // WriteAllText takes no mode and a new file's depends on the umask, so the mode is set
        // explicitly afterwards.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(File_, mode);
    }

    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static TheoryData<string, string, UnixFileMode, bool> Files => new()
    {
        { "user-only file", $"{{\"token\":\"{Token}\"}}", UserOnly, true },
        { "group may read", $"{{\"token\":\"{Token}\"}}", UserOnly | UnixFileMode.GroupRead, false },
        { "anyone may read", $"{{\"token\":\"{Token}\"}}", UserOnly | UnixFileMode.OtherRead, false },
        { "short token", "{\"token\":\"abc\"}", UserOnly, false },
        { "no token", "{\"other\":1}", UserOnly, false },
        { "not JSON", "token=" + Token, UserOnly, false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Only_a_user_only_file_with_a_long_token_enables_the_console(string why, string json, UnixFileMode mode, bool enabled)
    {
        if (OperatingSystem.IsWindows()) return;
        Write(json, mode);
        var access = OperatorAccess.Load(File_, NullLogger.Instance);
        // Assert.Equal takes no message, so the comparison goes through Assert.True to show the
        // row's reason on failure.
        Assert.True(enabled == access.Enabled, why);
        // A refused file must not match even the right token: the "group may read" row holds the
        // correct one.
        Assert.Equal(enabled, access.Matches(Token));
    }

    [Fact]
    public void A_missing_file_is_made_user_only_with_a_fresh_token()
    {
        // The "new" directory does not exist yet, so Load has to make it as well as the file.
        var nested = Path.Combine(dir_, "new", "operator.json");
        var access = OperatorAccess.Load(nested, NullLogger.Instance);
        Assert.True(access.Enabled);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UserOnly, File.GetUnixFileMode(nested));
        // The second load must take over the token on disk; a fresh one would lock out whoever had
        // read the file.
        var again = OperatorAccess.Load(nested, NullLogger.Instance);
        var token = System.Text.Json.JsonDocument.Parse(File.ReadAllText(nested)).RootElement.GetProperty("token").GetString()!;
        Assert.True(again.Matches(token));
        // Each new file gets its own random token.
        Assert.False(OperatorAccess.Load(Path.Combine(dir_, "other.json"), NullLogger.Instance).Matches(token));
    }

    /// <summary>
    /// "wrong bearer" keeps the length and changes the last character from f to 0, and "longer
    /// token" adds one after the right 32, so neither a prefix nor a length check alone would do.
    /// </summary>
    public static TheoryData<string, string?, string?, bool> Requests => new()
    {
        { "bearer header", "Bearer " + Token, null, true },
        { "cookie", null, Token, true },
        { "wrong bearer", "Bearer " + Token[..^1] + "0", null, false },
        { "token as basic", "Basic " + Token, null, false },
        { "longer token", "Bearer " + Token + "0", null, false },
        { "empty", null, null, false },
        { "empty cookie", null, "", false },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_passes_with_the_token_in_its_header_or_cookie(string why, string? authorization, string? cookie, bool allowed)
    {
        if (OperatingSystem.IsWindows()) return;
        Write($"{{\"token\":\"{Token}\"}}", UserOnly);
        var access = OperatorAccess.Load(File_, NullLogger.Instance);
        var http = new DefaultHttpContext();
        if (authorization is not null) http.Request.Headers.Authorization = authorization;
        if (cookie is not null) http.Request.Headers.Cookie = $"{OperatorAccess.CookieName}={cookie}";
        Assert.True(allowed == access.Allows(http.Request), why);
    }
}
