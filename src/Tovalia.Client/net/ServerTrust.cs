using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tovalia.Client;

namespace Network;

/// <summary>
/// Which server certificate the client accepts, for the game port and the back-end alike: with a pinned file
/// (setting server-cert) exactly the certificate whose public key is the pinned one, whatever its name or issuer;
/// otherwise one the system trusts that names the host we asked for.
/// </summary>
public sealed class ServerTrust
{
    private readonly byte[]? pinnedKeyHash_;

    private ServerTrust(byte[]? pinnedKeyHash, string pinnedFile)
    {
        pinnedKeyHash_ = pinnedKeyHash;
        PinnedFile = pinnedFile;
    }

    /// <summary>The pinned certificate file, or empty when the system's trust decides.</summary>
    public string PinnedFile { get; }

    /// <summary>
    /// The trust the settings ask for; null with <paramref name="error"/> when the pinned file cannot be read as a
    /// certificate (PEM or DER), so a broken pin never falls back to accepting less.
    /// </summary>
    public static ServerTrust? FromSettings(out string error) => Load(ClientSettings.ServerCertFile, out error);

    public static ServerTrust? Load(string pinnedFile, out string error)
    {
        error = "";
        if (pinnedFile.Length == 0) return new ServerTrust(null, "");
        try
        {
            using var cert = X509CertificateLoader.LoadCertificateFromFile(pinnedFile);
            return new ServerTrust(KeyHash(cert), pinnedFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            error = $"The pinned server certificate {pinnedFile} could not be read: {e.Message}";
            return null;
        }
    }

    /// <summary>SHA-256 of the certificate's SubjectPublicKeyInfo: the same across re-issues with one key.</summary>
    public static byte[] KeyHash(X509Certificate2 cert) => SHA256.HashData(cert.PublicKey.ExportSubjectPublicKeyInfo());

    /// <summary>Null when <paramref name="presented"/> is acceptable, else why not (one phrase for the log).</summary>
    public string? Refusal(X509Certificate? presented, SslPolicyErrors errors)
    {
        if (presented is null) return "the server presented no certificate";
        if (pinnedKeyHash_ is not null)
        {
            var given = presented as X509Certificate2;
            using var owned = given is null ? X509CertificateLoader.LoadCertificate(presented.GetRawCertData()) : null;
            var hash = KeyHash(given ?? owned!);
            return CryptographicOperations.FixedTimeEquals(hash, pinnedKeyHash_)
                ? null
                : $"its certificate ({presented.Subject}, key SHA-256 {Convert.ToHexString(hash)}) is not the pinned one in {PinnedFile}";
        }
        if (errors == SslPolicyErrors.None) return null;
        var why = new List<string>();
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch)) why.Add("it does not name this host");
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors)) why.Add("it is not trusted by this system");
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable)) why.Add("none was presented");
        return $"its certificate ({presented.Subject}) is refused: {string.Join(", ", why)}";
    }

    /// <summary>A validation callback that keeps the last refusal for the log line after the handshake fails.</summary>
    public RemoteCertificateValidationCallback Callback(Action<string> refused) => (_, cert, _, errors) =>
    {
        if (Refusal(cert, errors) is not { } why) return true;
        refused(why);
        return false;
    };

    /// <summary>The HTTP handler the back-end client uses, checking its certificate the same way.</summary>
    public SocketsHttpHandler HttpHandler(Action<string> refused) => new()
    {
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Callback(refused) },
    };
}
