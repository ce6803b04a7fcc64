using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tovalia.Server.Operator;

/// <summary>
/// The operator token: read from a settings file only its owner may read (made with a fresh random token when
/// missing), compared in constant time with what a request brings in its Authorization header or cookie. A file
/// others could read disables the console rather than trusting a token that may have leaked.
/// </summary>
public sealed class OperatorAccess
{
    public const string CookieName = "tovalia_operator";
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly byte[]? token_;

    private OperatorAccess(byte[]? token) => token_ = token;

    public bool Enabled => token_ is not null;

    public static OperatorAccess Load(string path, ILogger logger)
    {
        try
        {
            if (!File.Exists(path)) Create(path);
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~(UserOnly | UnixFileMode.UserExecute)) != 0)
            {
                logger.LogWarning("Operator console disabled: {Path} may be read by other users (make it user-only, mode 0600)", path);
                return new OperatorAccess(null);
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.TryGetProperty("token", out var t) && t.GetString() is { Length: >= 16 } token)
            {
                logger.LogInformation("Operator console: token in {Path}", path);
                return new OperatorAccess(Encoding.UTF8.GetBytes(token));
            }
            logger.LogWarning("Operator console disabled: {Path} has no \"token\" of at least 16 characters", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            logger.LogWarning("Operator console disabled: {Path} could not be read ({Error})", path, e.Message);
        }
        return new OperatorAccess(null);
    }

    private static void Create(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
        using var fs = new FileStream(path, options);
        fs.Write(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["token"] = token }));
    }

    /// <summary>True when the request carries the token ("Authorization: Bearer …" or the console's cookie).</summary>
    public bool Allows(HttpRequest request)
    {
        if (token_ is null) return false;
        string? given = null;
        var auth = request.Headers.Authorization.ToString();
        if (auth.StartsWith("Bearer ", StringComparison.Ordinal)) given = auth["Bearer ".Length..].Trim();
        else if (request.Cookies.TryGetValue(CookieName, out var c)) given = c;
        return given is not null && Matches(given);
    }

    public bool Matches(string given) =>
        token_ is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), token_);
}
