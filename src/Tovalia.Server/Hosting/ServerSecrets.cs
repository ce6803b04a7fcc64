using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tovalia.Server.Storage;

namespace Tovalia.Server.Hosting;

/// <summary>
/// The server's own key, from a settings file readable by its user only (created on first start). Account tokens
/// are derived from it, so the database holds nothing that logs in. Silos of one cluster share one file.
/// </summary>
public static class ServerSecrets
{
    public const string FileName = "server-secrets.json";
    private const string KeyMember = "tokenKey";

    /// <summary>The key stored in <paramref name="path"/>, or a new one written there; null (with a log line) when neither works.</summary>
    public static byte[]? LoadOrCreate(string path, Action<string> log)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (File.Exists(path))
            {
                PrivateFiles.Restrict(path);
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(path));
                    if (doc.RootElement.TryGetProperty(KeyMember, out var k) && k.ValueKind == JsonValueKind.String
                        && TryBase64(k.GetString()!, out var key) && key.Length >= 32)
                        return key;
                    log($"The server key file {path} has no usable \"{KeyMember}\" (32 bytes or more, base64); fix or remove it.");
                    return null;
                }
                catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
                {
                    log($"The server key file {path} could not be read: {e.Message}");
                    return null;
                }
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var key = RandomNumberGenerator.GetBytes(32);
                using (var fs = PrivateFiles.CreateNew(path))
                    JsonSerializer.Serialize(fs, new Dictionary<string, string> { [KeyMember] = Convert.ToBase64String(key) });
                return key;
            }
            catch (IOException) when (attempt == 0 && File.Exists(path))
            {
                // Another silo sharing the folder wrote it first: read theirs.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"The server key file {path} could not be written: {e.Message}");
                return null;
            }
        }
        return null;
    }

    private static bool TryBase64(string s, out byte[] bytes)
    {
        bytes = new byte[s.Length];
        if (!Convert.TryFromBase64String(s, bytes, out int n)) return false;
        bytes = bytes[..n];
        return true;
    }
}
